#pragma warning disable RS0030 // This is the data folder service itself: the one place that touches the disk.
namespace Vtb.Engine;

/// <summary>The private data folder on disk, with atomic whole-file writes (temporary file, flush, rename).</summary>
public sealed class DiskDataFolder : IDataFolder
{
    public DiskDataFolder(string location)
    {
        Location = Path.GetFullPath(location);
        Directory.CreateDirectory(Location);
    }

    public string Location { get; }

    string PathOf(string name) => Path.Combine(Location, DataNames.Normalize(name));

    public bool Exists(string name) => File.Exists(PathOf(name));
    public string ReadText(string name) => File.ReadAllText(PathOf(name), System.Text.Encoding.UTF8);
    public byte[] ReadBytes(string name) => File.ReadAllBytes(PathOf(name));

    public void WriteText(string name, string text) =>
        WriteBytes(name, new System.Text.UTF8Encoding(false).GetBytes(text));

    public void WriteBytes(string name, byte[] bytes)
    {
        var target = PathOf(name);
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public void Delete(string name)
    {
        var p = PathOf(name);
        if (File.Exists(p)) File.Delete(p);
    }

    public void Move(string name, string newName) => File.Move(PathOf(name), PathOf(newName), overwrite: true);
}
