/*
 * Runs the game three times on one private cache folder and compares the screenshots. The first
 * run composes the figure and stores it, the second must give the same pixels, and the third
 * starts after the stored pictures were painted magenta, so magenta on its screen proves they were
 * read. The later runs need the files the first one wrote.
 */
using Vtb.Desktop.Rendering;
using static Vtb.Desktop.Tests.ScreenshotPixels;

namespace Vtb.Desktop.Tests;

/// <summary>The streamer's figure, composed once into one picture, kept in the cache folder and read back by the next start.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class LayerStackCacheTests(XvfbFixture x) : IClassFixture<XvfbFixture>, IDisposable
{
    readonly string cacheHome = Path.Combine(Path.GetTempPath(), "vtb-stack-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder does not exist if a run failed before storing anything.
        try { Directory.Delete(cacheHome, true); } catch (DirectoryNotFoundException) { }
    }

    HostRun MainScreen() => x.RunWithCache(cacheHome, "midrun", null, "--scene", "2", "--after", "1.5");

    [Fact]
    public void A_later_start_draws_the_kept_figure_pixel_for_pixel_and_really_reads_it()
    {
        using var composed = MainScreen();
        Assert.True(composed.ExitCode == 0, composed.Output);
        var art = Path.Combine(cacheHome, "vtb", "art");
        var kept = Directory.GetFiles(art, "stack_*.raster");
        Assert.NotEmpty(kept);

        using var readBack = MainScreen();
        Assert.True(readBack.ExitCode == 0, readBack.Output);
        var first = composed.Image();
        Assert.Equal(first.Data, readBack.Image().Data);

        // Kept looks painted over in magenta (same key and content hash): the next start shows them as they are kept.
        var cache = new RasterCache(Path.Combine(cacheHome, "vtb"));
        foreach (var file in kept)
        {
            // A name such as stack_KEY_300x400 splits into the prefix, the key and the size.
            var name = Path.GetFileNameWithoutExtension(file).Split('_');
            var size = name[2].Split('x');
            int w = int.Parse(size[0]), h = int.Parse(size[1]);
            // The 32 bytes from offset 8 are the content hash, written back unchanged so that the
            // next start still accepts the entry.
            var hash = File.ReadAllBytes(file)[8..40];
            var magenta = new byte[w * h * 4];
            for (int i = 0; i < magenta.Length; i += 4) (magenta[i], magenta[i + 1], magenta[i + 2], magenta[i + 3]) = (255, 0, 255, 255);
            cache.Write("stack/" + name[1], w, h, hash, default, w, h, magenta);
        }
        using var painted = MainScreen();
        Assert.True(painted.ExitCode == 0, painted.Output);
        static bool IsMagenta(int r, int g, int b) => r > 240 && g < 20 && b > 240;
        // The area has 20,000 pixels: none may be magenta at first, and over three quarters must
        // be afterwards.
        Assert.Equal(0, Count(first, 560, 560, 200, 100, IsMagenta));
        Assert.True(Count(painted.Image(), 560, 560, 200, 100, IsMagenta) > 15000, "the figure was not read from the cache folder");
    }
}
