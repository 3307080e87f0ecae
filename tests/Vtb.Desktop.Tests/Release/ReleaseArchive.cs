/*
 * Gives tests one view of a release archive, whether it is a zip or a gzipped tar. The constructor
 * lists the contents once into Entries, keyed by name without a trailing slash, and the indexer
 * fails the test with a list of names when one is missing. Read opens the archive again on each
 * call and finds the bytes by the stored name, so the file must stay in place while the object is
 * in use.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Vtb.Desktop.Tests.Release;

/// <summary>A release archive's entries (names as stored, Unix modes) and the bytes of the ones a test reads.</summary>
public sealed class ReleaseArchive
{
    public sealed record Entry(string Name, bool IsDirectory, UnixFileMode Mode, long Length);

    readonly string path;
    bool IsZip => path.EndsWith(".zip", StringComparison.Ordinal);

    public ReleaseArchive(string path)
    {
        // Set before List runs, because List picks the format from the path.
        this.path = path;
        Assert.True(File.Exists(path), $"no archive {path}");
        Entries = List().ToDictionary(e => e.Name.TrimEnd('/'));
    }

    public IReadOnlyDictionary<string, Entry> Entries { get; }

    /// <summary>The one top-level folder every entry is under.</summary>
    public string Top => Entries.Keys.Select(k => k.Split('/')[0]).Distinct().Single();

    public Entry this[string name] => Entries.TryGetValue(name, out var e) ? e
        : throw new Xunit.Sdk.XunitException($"{Path.GetFileName(path)} has no {name}; it has:\n" + string.Join("\n", Entries.Keys.Order().Take(80)));

    IEnumerable<Entry> List()
    {
        if (IsZip)
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                bool dir = e.FullName.EndsWith('/');
                // The upper 16 bits of a zip entry's external attributes hold the Unix mode. The
                // mask drops the file type: 0x81ED becomes 0x1ED, which is octal 755.
                yield return new Entry(e.FullName, dir, (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF), e.Length);
            }
            yield break;
        }
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } t)
            yield return new Entry(t.Name, t.EntryType == TarEntryType.Directory, t.Mode, t.Length);
    }

    /// <summary>The whole file, or its first <paramref name="max"/> bytes.</summary>
    public byte[] Read(string name, int max = int.MaxValue)
    {
        var entry = this[name];
        if (IsZip)
        {
            using var zip = ZipFile.OpenRead(path);
            using var s = zip.GetEntry(entry.Name)!.Open();
            return ReadUpTo(s, max);
        }
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        // A tar has no index, so this unpacks from the start until the name matches.
        while (tar.GetNextEntry() is { } t)
            if (t.Name == entry.Name) return ReadUpTo(t.DataStream!, max);
        throw new FileNotFoundException(name);
    }

    public string ReadText(string name) => System.Text.Encoding.UTF8.GetString(Read(name));

    /// <summary>
    /// A stream may return fewer bytes than asked for, so this reads on until max is reached or the
    /// data ends. A shorter file gives a shorter array.
    /// </summary>
    static byte[] ReadUpTo(Stream s, int max)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while (ms.Length < max && (n = s.Read(buffer, 0, (int)Math.Min(buffer.Length, max - ms.Length))) > 0) ms.Write(buffer, 0, n);
        return ms.ToArray();
    }
}
