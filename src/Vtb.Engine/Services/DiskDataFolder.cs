#pragma warning disable RS0030 // This is the data folder service itself: the one place that touches the disk.
using System.Text.RegularExpressions;

namespace Vtb.Engine;

/// <summary>The private data folder on disk, with atomic whole-file writes (temporary file, flush, rename).</summary>
public sealed partial class DiskDataFolder : IDataFolder
{
    public DiskDataFolder(string location)
    {
        Location = Path.GetFullPath(location);
        Directory.CreateDirectory(Location);
    }

    public string Location { get; }

    /// <summary>How many times a write found the folder gone and made it again.</summary>
    public int Recreated { get; private set; }

    string PathOf(string name) => Path.Combine(Location, DataNames.Normalize(name));

    public bool Exists(string name) => File.Exists(PathOf(name));
    public bool IsFolder(string name) => Directory.Exists(PathOf(name));

    public IDataFolder? Subfolder(string name) => new DiskDataFolder(PathOf(name));

    public IReadOnlyList<string> FileNames() =>
        Directory.Exists(Location) ? [.. Directory.GetFiles(Location).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)] : [];
    public string ReadText(string name) => File.ReadAllText(PathOf(name), System.Text.Encoding.UTF8);
    public byte[] ReadBytes(string name) => File.ReadAllBytes(PathOf(name));

    public void WriteText(string name, string text) =>
        WriteBytes(name, new System.Text.UTF8Encoding(false).GetBytes(text));

    public void WriteBytes(string name, byte[] bytes) => Write(name, bytes, overwrite: true);

    public void CreateNew(string name, byte[] bytes)
    {
        if (File.Exists(PathOf(name)) || Directory.Exists(PathOf(name)))
            throw new IOException("The name is taken: " + DataNames.Normalize(name));
        Write(name, bytes, overwrite: false);
    }

    void Write(string name, byte[] bytes, bool overwrite)
    {
        var target = PathOf(name);
        // The folder may have been deleted or unmounted while the game ran: the next save brings it back.
        if (!Directory.Exists(Location))
        {
            Directory.CreateDirectory(Location);
            Recreated++;
        }
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite);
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

    public void Move(string name, string newName)
    {
        var from = PathOf(name);
        var to = PathOf(newName);
        if (File.Exists(to) || Directory.Exists(to)) throw new IOException("The name is taken: " + DataNames.Normalize(newName));
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }

    // ---- temporary files left by a write that was cut short ----

    public const string TempSuffix = ".tmp";

    [GeneratedRegex(@"^(?<target>.+)\.[0-9a-f]{8}\.tmp$")]
    private static partial Regex TempName();

    /// <summary>
    /// Deals with the temporary files a killed write left: the newest complete one of a file that is older
    /// (or missing) finishes its rename; every other one is deleted. Returns one line per file handled.
    /// <paramref name="isComplete"/> judges a temporary file's bytes for its target's name.
    /// </summary>
    public List<string> SweepTemps(Func<string, byte[], bool> isComplete)
    {
        var done = new List<string>();
        string[] files;
        try
        {
            files = Directory.GetFiles(Location, "*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return done;
        }
        foreach (var group in files.Select(f => (Path: f, Match: TempName().Match(Path.GetFileName(f))))
                     .Where(t => t.Match.Success)
                     .GroupBy(t => t.Match.Groups["target"].Value))
        {
            var target = Path.Combine(Location, group.Key);
            DateTime targetTime = File.Exists(target) ? File.GetLastWriteTimeUtc(target) : DateTime.MinValue;
            string? finished = null;
            foreach (var (path, _) in group.OrderByDescending(t => File.GetLastWriteTimeUtc(t.Path)))
            {
                try
                {
                    if (finished == null && File.GetLastWriteTimeUtc(path) >= targetTime && !Directory.Exists(target)
                        && isComplete(group.Key, File.ReadAllBytes(path)))
                    {
                        File.Move(path, target, overwrite: true);
                        finished = path;
                        done.Add("finished " + Path.GetFileName(path) + " -> " + group.Key);
                        continue;
                    }
                    File.Delete(path);
                    done.Add("deleted " + Path.GetFileName(path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    done.Add("could not handle " + Path.GetFileName(path) + ": " + e.Message);
                }
            }
        }
        return done;
    }
}
