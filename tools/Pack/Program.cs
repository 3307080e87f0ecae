using System.Formats.Tar;
using System.IO.Compression;

// Packs one folder into a release archive, the folder itself as the top entry:
//   Pack FOLDER OUT.zip | OUT.tar.gz
// Both keep each file's Unix mode (so the game and its libraries stay executable after unpacking on Linux and
// macOS) and store names as UTF-8; entries are sorted and dated alike, so the same input packs the same bytes.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Pack FOLDER OUT.zip|OUT.tar.gz");
    return 2;
}
var source = new DirectoryInfo(Path.GetFullPath(args[0].TrimEnd('/')));
var target = Path.GetFullPath(args[1]);
if (!source.Exists)
{
    Console.Error.WriteLine($"no such folder: {source.FullName}");
    return 2;
}

var stamp = DateTimeOffset.FromUnixTimeSeconds(
    long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), out var epoch) ? epoch : 1_700_000_000);
var entries = new List<(string Name, FileSystemInfo Item)> { (source.Name + "/", source) };
entries.AddRange(source.EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
    .Select(i => (source.Name + "/" + Path.GetRelativePath(source.FullName, i.FullName).Replace('\\', '/') + (i is DirectoryInfo ? "/" : ""), i)));
entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

Directory.CreateDirectory(Path.GetDirectoryName(target)!);
var temp = target + ".part";
using (var output = File.Create(temp))
{
    if (target.EndsWith(".zip", StringComparison.Ordinal)) Zip(output);
    else if (target.EndsWith(".tar.gz", StringComparison.Ordinal)) TarGz(output);
    else
    {
        Console.Error.WriteLine($"{target}: the name must end in .zip or .tar.gz");
        return 2;
    }
}
File.Move(temp, target, overwrite: true);
Console.WriteLine($"{target} ({new FileInfo(target).Length / 1048576.0:0.0} MB)");
return 0;

UnixFileMode Mode(FileSystemInfo item) => OperatingSystem.IsWindows()
    ? item is DirectoryInfo ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100
    : File.GetUnixFileMode(item.FullName);

void Zip(Stream output)
{
    using var zip = new ZipArchive(output, ZipArchiveMode.Create);
    foreach (var (name, item) in entries)
    {
        var entry = zip.CreateEntry(name, item is DirectoryInfo ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = stamp;
        // Upper 16 bits: the Unix type and mode, which unzip and the macOS archive utility restore.
        int type = item is DirectoryInfo ? 0x4000 : 0x8000;
        entry.ExternalAttributes = (type | (int)Mode(item)) << 16;
        if (item is FileInfo file)
        {
            using var dst = entry.Open();
            using var src = file.OpenRead();
            src.CopyTo(dst);
        }
    }
}

void TarGz(Stream output)
{
    using var gz = new GZipStream(output, CompressionLevel.Optimal);
    using var tar = new TarWriter(gz, TarEntryFormat.Pax);
    foreach (var (name, item) in entries)
    {
        var entry = new PaxTarEntry(item is DirectoryInfo ? TarEntryType.Directory : TarEntryType.RegularFile, name)
        {
            Mode = Mode(item),
            ModificationTime = stamp,
            Uid = 0, Gid = 0, UserName = "", GroupName = "",
        };
        if (item is FileInfo file)
        {
            using var src = file.OpenRead();
            entry.DataStream = src;
            tar.WriteEntry(entry);
        }
        else tar.WriteEntry(entry);
    }
}
