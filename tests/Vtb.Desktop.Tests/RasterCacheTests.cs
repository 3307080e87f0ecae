/*
 * Exercises a picture cache by writing entries to a temporary folder and reading them back. An
 * entry is found by its key, the width and height asked for and a hash of the source content, so a
 * change in one of these has to miss. Some tests damage or delete the stored files between calls,
 * which shows whether an answer came from disk or from the memory that Prefetch fills. xUnit makes
 * a new instance for each test, so the tests share no folder, and Dispose clears up after each.
 */
using Vtb.Desktop.Rendering;

namespace Vtb.Desktop.Tests;

public sealed class RasterCacheTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The first Write creates the folder, so a test that writes
    /// nothing leaves none behind.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "vtb-raster-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing after a test that never wrote, and that is no error. Other
        // failures to delete still surface.
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Three by two pixels at four bytes each make 24 bytes. The values run 0, 7, 14 up to 161
    /// without a repeat, so a shifted or swapped byte shows.
    /// </summary>
    static readonly byte[] Pixels = [.. Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 7))];
    /// <summary>
    /// Four different values, one negative and one fractional, so a lost sign, a rounding or two
    /// swapped fields would break the comparison.
    /// </summary>
    static readonly RasterCache.Box Box = new(-2, 1.5f, 512, 640);

    [Fact]
    public void A_kept_picture_reads_back_as_written_for_the_same_content_and_size()
    {
        var cache = new RasterCache(folder);
        var hash = RasterCache.Hash("<svg/>"u8.ToArray());
        cache.Write("avatar/body/0/line", 480, 600, hash, Box, 3, 2, Pixels);
        Assert.True(cache.TryRead("avatar/body/0/line", 480, 600, hash, out var box, out int w, out int h, out var rgba));
        // 480 by 600 is the size the lookup asks for, while 3 by 2 is the size of the stored
        // picture. The cache keeps them apart.
        Assert.Equal((Box, 3, 2), (box, w, h));
        Assert.Equal(Pixels, rgba);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    public static TheoryData<string, int, int, bool> Misses => new()
    {
        // key, width and height asked for, whether the source content changed
        { "avatar/body/0/line", 480, 600, true },
        { "avatar/body/0/line", 481, 600, false },
        { "avatar/body/0/colour", 480, 600, false },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Another_content_size_or_picture_is_a_miss(string key, int width, int height, bool changed)
    {
        var cache = new RasterCache(folder);
        var hash = RasterCache.Hash("<svg/>"u8.ToArray());
        cache.Write("avatar/body/0/line", 480, 600, hash, Box, 3, 2, Pixels);
        // Each row differs from the written entry in one respect only, so a hit would show which
        // part of the lookup is being ignored.
        var asked = changed ? RasterCache.Hash("<svg width='2'/>"u8.ToArray()) : hash;
        Assert.False(cache.TryRead(key, width, height, asked, out _, out _, out _, out _));
    }

    [Fact]
    public void A_damaged_entry_or_no_folder_is_a_miss_and_a_rewrite_mends_it()
    {
        var cache = new RasterCache(folder);
        var hash = RasterCache.Hash("<svg/>"u8.ToArray());
        cache.Write("ui/star", 64, 64, hash, Box, 3, 2, Pixels);
        var file = Directory.GetFiles(folder, "*.raster", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(file);
        // With only the last six bytes gone the file still starts like a good entry, so a valid
        // beginning must not be enough for a hit.
        File.WriteAllBytes(file, bytes[..(bytes.Length - 6)]);
        Assert.False(cache.TryRead("ui/star", 64, 64, hash, out _, out _, out _, out _));
        // Three bytes are too few for the entry, and the read must return false rather than throw.
        File.WriteAllBytes(file, [1, 2, 3]);
        Assert.False(cache.TryRead("ui/star", 64, 64, hash, out _, out _, out _, out _));
        cache.Write("ui/star", 64, 64, hash, Box, 3, 2, Pixels);
        Assert.True(cache.TryRead("ui/star", 64, 64, hash, out _, out _, out _, out _));

        // A null folder turns the cache off: writing does nothing and reading misses, with no
        // exception from either.
        var none = new RasterCache(null);
        none.Write("ui/star", 64, 64, hash, Box, 3, 2, Pixels);
        Assert.False(none.TryRead("ui/star", 64, 64, hash, out _, out _, out _, out _));
    }

    [Fact]
    public void The_folder_follows_the_platform_convention()
    {
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("/x/cache/vtb", RasterCache.DefaultFolder(n => n == "XDG_CACHE_HOME" ? "/x/cache" : null));
            // The lambda answers any variable name with a relative path. That value must be passed
            // over for the .cache folder.
            Assert.EndsWith(Path.Combine(".cache", "vtb"), RasterCache.DefaultFolder(_ => "relative/ignored"));
        }
    }

    [Fact]
    public void Read_ahead_pictures_come_from_memory_once_each_size_and_only_for_their_own_content()
    {
        var cache = new RasterCache(folder);
        var hash = RasterCache.Hash("<svg/>"u8.ToArray());
        cache.Write("title/sparkle", 24, 24, hash, Box, 3, 2, Pixels);
        cache.Write("title/sparkle", 33, 33, hash, Box, 3, 2, Pixels);
        cache.Write("title/sparkle_big", 24, 24, hash, Box, 3, 2, Pixels);
        cache.Prefetch("title/sparkle");
        // Read ahead: the files can go, both sizes are still there, once; a key that only shares the prefix was not read.
        foreach (var f in Directory.GetFiles(folder, "*.raster", SearchOption.AllDirectories)) File.Delete(f);
        Assert.True(cache.TryRead("title/sparkle", 24, 24, hash, out _, out int w, out int h, out var rgba));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(Pixels, rgba);
        Assert.True(cache.TryRead("title/sparkle", 33, 33, hash, out _, out _, out _, out _));
        // The first read took the picture out of memory, and its file is gone, so the same size
        // now misses.
        Assert.False(cache.TryRead("title/sparkle", 24, 24, hash, out _, out _, out _, out _));
        Assert.False(cache.TryRead("title/sparkle_big", 24, 24, hash, out _, out _, out _, out _));

        cache.Write("ui/star", 64, 64, hash, Box, 3, 2, Pixels);
        cache.Prefetch("ui/star");
        // The entry is in memory and on disk here, yet a different content hash must still miss.
        Assert.False(cache.TryRead("ui/star", 64, 64, RasterCache.Hash("<svg width='2'/>"u8.ToArray()), out _, out _, out _, out _));
        cache.Write("ui/gear", 32, 32, hash, Box, 3, 2, Pixels);
        cache.Prefetch("ui/gear");
        cache.DropPrefetched();
        // The slash in the key becomes an underscore in the file name. With the file deleted, a
        // hit below could only come from memory that DropPrefetched failed to clear.
        File.Delete(Directory.GetFiles(folder, "ui_gear_*.raster", SearchOption.AllDirectories).Single());
        Assert.False(cache.TryRead("ui/gear", 32, 32, hash, out _, out _, out _, out _));
        new RasterCache(null).Prefetch("ui/gear"); // no folder: nothing to read, no error
        new RasterCache(Path.Combine(folder, "none")).Prefetch("ui/gear");
    }
}
