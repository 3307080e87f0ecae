using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using Vtb.Desktop.Platform;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// Rasterised pictures kept on disk between runs, so a start does not parse and draw the art again: one file
/// per picture and size, holding the hash of the source file's content it was made from (a changed picture
/// is drawn afresh and its entry replaced). A damaged, foreign or unreadable entry is a miss; failing to
/// write one only costs the next start its time. A release also ships a read-only folder of the same files
/// (<paramref name="prepared"/>), read when the user's folder lacks an entry and never written, so a very first
/// start reads its art as a later one does; its entries are checked like any other.
/// </summary>
public sealed class RasterCache(string? folder, string? prepared = null)
{
    const uint Magic = 0x52425456; // "VTBR"
    const int Version = 1;
    const int HeaderBytes = 4 + 4 + 32 + 4 * 4 + 2 * 4;

    /// <summary>What is kept of a picture besides its pixels: the source's view box.</summary>
    public readonly record struct Box(float Left, float Top, float Width, float Height);

    public string? Folder { get; } = folder;

    /// <summary>The shipped, read-only folder of prepared entries; none in a build from the source tree.</summary>
    public string? Prepared { get; } = prepared;

    /// <summary>The per-user cache folder: $XDG_CACHE_HOME/vtb (~/.cache/vtb), %LOCALAPPDATA%\vtb\cache, ~/Library/Caches/vtb.</summary>
    public static string? DefaultFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "vtb", "cache");
        }
        if (OperatingSystem.IsMacOS()) return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Caches", "vtb");
        var xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "vtb");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "vtb");
    }

    public static byte[] Hash(byte[] content) => SHA256.HashData(content);

    string? PathOf(string key, int width, int height) => PathIn(Folder, key, width, height);

    static string? PathIn(string? root, string key, int width, int height) =>
        root == null ? null : Path.Combine(root, "art", $"{CacheFiles.SafeName(key)}_{width}x{height}.raster");

    /// <summary>
    /// The pixels (premultiplied RGBA, <paramref name="width"/>×<paramref name="height"/>) of a picture drawn from
    /// content with this hash for a request of <paramref name="wantWidth"/>×<paramref name="wantHeight"/>, if kept.
    /// </summary>
    public bool TryRead(string key, int wantWidth, int wantHeight, byte[] hash, out Box box, out int width, out int height, out byte[] rgba)
    {
        box = default;
        rgba = [];
        width = height = 0;
        var entry = Find(PathOf(key, wantWidth, wantHeight), hash) ?? Find(PathIn(Prepared, key, wantWidth, wantHeight), hash);
        if (entry == null) return false;
        (box, width, height, rgba) = (entry.Box, entry.Width, entry.Height, entry.Rgba);
        return true;
    }

    Entry? Find(string? path, byte[] hash)
    {
        if (path == null) return null;
        if (!ahead.TryRemove(path, out var entry))
        {
            if (!File.Exists(path)) return null;
            entry = ReadEntry(path);
        }
        return entry != null && entry.Hash.AsSpan().SequenceEqual(hash) ? entry : null;
    }

    sealed record Entry(byte[] Hash, Box Box, int Width, int Height, byte[] Rgba);

    // Entries read ahead of their first use, each taken once.
    readonly ConcurrentDictionary<string, Entry?> ahead = new();

    /// <summary>
    /// Reads every kept size of a picture into memory, so its first use does not wait for the disk and the
    /// inflating (a worker, while the window opens). Whatever is not used stays on disk as before.
    /// </summary>
    public void Prefetch(string key)
    {
        PrefetchFrom(Folder, key);
        PrefetchFrom(Prepared, key);
    }

    void PrefetchFrom(string? root, string key)
    {
        if (root == null) return;
        var folder = Path.Combine(root, "art");
        var prefix = CacheFiles.SafeName(key) + "_";
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var path in Directory.EnumerateFiles(folder, prefix + "*.raster"))
            {
                var size = Path.GetFileNameWithoutExtension(path)[prefix.Length..];
                int x = size.IndexOf('x', StringComparison.Ordinal);
                if (x <= 0 || !int.TryParse(size[..x], out _) || !int.TryParse(size[(x + 1)..], out _) || ahead.ContainsKey(path)) continue;
                ahead.TryAdd(path, ReadEntry(path));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Read at first use instead.
        }
    }

    /// <summary>Forgets what was read ahead and not used (sizes the window did not ask for).</summary>
    public void DropPrefetched() => ahead.Clear();

    /// <summary>A kept file's content; null when it is damaged, foreign or unreadable.</summary>
    static Entry? ReadEntry(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[HeaderBytes];
            file.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != Version)
                return null;
            var f = head[40..];
            var box = new Box(BinaryPrimitives.ReadSingleLittleEndian(f), BinaryPrimitives.ReadSingleLittleEndian(f[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(f[8..]), BinaryPrimitives.ReadSingleLittleEndian(f[12..]));
            int w = BinaryPrimitives.ReadInt32LittleEndian(f[16..]), h = BinaryPrimitives.ReadInt32LittleEndian(f[20..]);
            if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
            var rgba = new byte[w * h * 4];
            using var inflate = new DeflateStream(file, CompressionMode.Decompress);
            inflate.ReadExactly(rgba);
            return new Entry(head.Slice(8, 32).ToArray(), box, w, h, rgba);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Deletes all but the <paramref name="keep"/> newest entries whose key starts with <paramref name="keyPrefix"/>.</summary>
    public void Prune(string keyPrefix, int keep)
    {
        if (Folder != null) CacheFiles.KeepNewest(Path.Combine(Folder, "art"), CacheFiles.SafeName(keyPrefix) + "*.raster", keep);
    }

    /// <summary>Keeps a picture's pixels; written to a temporary file and moved into place, so a reader never sees half.</summary>
    public void Write(string key, int wantWidth, int wantHeight, byte[] hash, Box box, int width, int height, byte[] rgba)
    {
        var path = PathOf(key, wantWidth, wantHeight);
        if (path == null) return;
        CacheFiles.Write(path, file =>
        {
            Span<byte> head = stackalloc byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head[4..], Version);
            hash.CopyTo(head[8..]);
            var f = head[40..];
            BinaryPrimitives.WriteSingleLittleEndian(f, box.Left);
            BinaryPrimitives.WriteSingleLittleEndian(f[4..], box.Top);
            BinaryPrimitives.WriteSingleLittleEndian(f[8..], box.Width);
            BinaryPrimitives.WriteSingleLittleEndian(f[12..], box.Height);
            BinaryPrimitives.WriteInt32LittleEndian(f[16..], width);
            BinaryPrimitives.WriteInt32LittleEndian(f[20..], height);
            file.Write(head);
            using var deflate = new DeflateStream(file, CompressionLevel.Fastest);
            deflate.Write(rgba);
        });
    }
}
