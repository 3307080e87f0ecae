namespace Vtb.Engine;

/// <summary>
/// The private data folder of the player. Files are addressed by a plain file name (a leading "/" is
/// accepted, as the save files are named "/Vtbplayerdata.json"); names that would leave the folder are refused.
/// Every write replaces the whole file atomically: a crash leaves the old file or the new one, never half.
/// </summary>
public interface IDataFolder
{
    /// <summary>Absolute path of the folder, for messages.</summary>
    string Location { get; }
    bool Exists(string name);
    string ReadText(string name);
    void WriteText(string name, string text);
    byte[] ReadBytes(string name);
    void WriteBytes(string name, byte[] bytes);
    void Delete(string name);
    /// <summary>
    /// Renames a file (or a folder sitting where a file should be) to a new name in the same folder, used to
    /// keep a damaged save aside. Never replaces anything: a taken new name throws <see cref="IOException"/>.
    /// </summary>
    void Move(string name, string newName);
    /// <summary>Writes a file that must not exist yet (a kept copy); a taken name throws <see cref="IOException"/>.</summary>
    void CreateNew(string name, byte[] bytes);
    /// <summary>True when a folder sits under this name (where a file is expected).</summary>
    bool IsFolder(string name);

    /// <summary>A folder inside this one (made when missing), for files the player moves by hand; null where there is none.</summary>
    IDataFolder? Subfolder(string name) => null;

    /// <summary>The plain files in this folder, by name.</summary>
    IReadOnlyList<string> FileNames() => [];
}

public static class DataNames
{
    /// <summary>Turns "/Vtbplayerdata.json" into "Vtbplayerdata.json" and refuses anything but a plain file name.</summary>
    public static string Normalize(string name)
    {
        var n = name.StartsWith('/') || name.StartsWith('\\') ? name[1..] : name;
        if (n.Length == 0 || n == "." || n == ".." || n.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
            throw new ArgumentException($"Not a plain file name: '{name}'", nameof(name));
        return n;
    }
}

/// <summary>A data folder in memory, for tests that need no disk.</summary>
public sealed class MemoryDataFolder : IDataFolder
{
    readonly Dictionary<string, byte[]> files = [];

    public string Location => "memory:";
    public IReadOnlyCollection<string> Names => files.Keys;
    public bool Exists(string name) => files.ContainsKey(DataNames.Normalize(name));
    public string ReadText(string name) => System.Text.Encoding.UTF8.GetString(ReadBytes(name));
    public void WriteText(string name, string text) => WriteBytes(name, System.Text.Encoding.UTF8.GetBytes(text));

    public byte[] ReadBytes(string name) =>
        files.TryGetValue(DataNames.Normalize(name), out var b)
            ? (byte[])b.Clone()
            : throw new FileNotFoundException("No such file in the data folder", name);

    public void WriteBytes(string name, byte[] bytes) => files[DataNames.Normalize(name)] = (byte[])bytes.Clone();
    public void Delete(string name) => files.Remove(DataNames.Normalize(name));

    public void Move(string name, string newName)
    {
        if (Exists(newName)) throw new IOException("The name is taken: " + newName);
        var bytes = ReadBytes(name);
        Delete(name);
        WriteBytes(newName, bytes);
    }

    public void CreateNew(string name, byte[] bytes)
    {
        if (Exists(name)) throw new IOException("The name is taken: " + name);
        WriteBytes(name, bytes);
    }

    public bool IsFolder(string name) => false;

    readonly Dictionary<string, MemoryDataFolder> folders = [];

    public IDataFolder? Subfolder(string name)
    {
        var n = DataNames.Normalize(name);
        if (!folders.TryGetValue(n, out var folder)) folders[n] = folder = new MemoryDataFolder();
        return folder;
    }

    public IReadOnlyList<string> FileNames() => [.. files.Keys.Order(StringComparer.Ordinal)];
}
