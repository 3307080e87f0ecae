/*
 * Checks the pixels that WindowIcon makes from the shipped SVG. One test samples chosen points of
 * the RGBA bytes, one draws twice over a shared temporary cache folder, and one passes a path that
 * does not exist. The tests have only the SVG's path in common; each makes its own RasterCache.
 */
using Vtb.Desktop.Platform;
using Vtb.Desktop.Rendering;

namespace Vtb.Desktop.Tests;

public class WindowIconTests
{
    static string Svg => Path.Combine(DesktopPlatform.AssetsFolder(), "icon", "vtb.svg");

    [Fact]
    public void The_window_icon_is_the_shipped_svg_drawn_with_clear_corners_and_a_white_microphone()
    {
        var px = WindowIcon.Pixels(Svg, new RasterCache(null));
        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, px.Length);
        (int R, int G, int B, int A) At(int x, int y)
        {
            // Pixels lie row by row without padding, four bytes each, so (1, 1) starts at byte
            // (Size + 1) * 4.
            int i = (y * WindowIcon.Size + x) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        Assert.Equal(0, At(1, 1).A); // outside the rounded tile
        var mic = At(64, 40); // the microphone's head, straight (not premultiplied) white
        Assert.True(mic is { A: 255, R: > 240, G: > 240, B: > 240 }, mic.ToString());
        var tile = At(20, 100);
        Assert.True(tile.A == 255 && tile.B > tile.G, tile.ToString());
        // A pixel on the rounded corner, partly covered, keeps its colour at full strength (straight alpha for SDL).
        int edge = Enumerable.Range(0, WindowIcon.Size).Select(x => x * 4 + 8 * WindowIcon.Size * 4)
            .Where(i => px[i + 3] > 0).MinBy(i => px[i + 3]);
        // The faintest visible pixel of row 8. A premultiplied channel cannot exceed its alpha, so
        // below 128 a channel above 150 shows straight alpha.
        Assert.True(px[edge + 3] < 128, $"no faint corner pixel (alpha {px[edge + 3]})");
        Assert.True(Math.Max(px[edge], Math.Max(px[edge + 1], px[edge + 2])) > 150, $"edge pixel {px[edge]},{px[edge + 1]},{px[edge + 2]},{px[edge + 3]}");
    }

    [Fact]
    public void A_second_start_takes_the_icon_from_the_raster_cache()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vtb-icon-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var drawn = WindowIcon.Pixels(Svg, new RasterCache(folder));
            // Fails on no entry as well as on two, so the time compared below belongs to the sole
            // entry.
            var entry = Assert.Single(Directory.GetFiles(folder, "*.raster", SearchOption.AllDirectories));
            var written = File.GetLastWriteTimeUtc(entry);
            // Without the pause a rewrite could land on the same time stamp and go unnoticed.
            Thread.Sleep(20);
            var kept = WindowIcon.Pixels(Svg, new RasterCache(folder));
            Assert.Equal(written, File.GetLastWriteTimeUtc(entry)); // read, not drawn and written again
            Assert.Equal(drawn, kept);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_missing_icon_file_is_reported_not_thrown()
    {
        var log = new Vtb.Engine.MemoryLog();
        Assert.Null(WindowIcon.TryPixels("/nonexistent/vtb.svg", new RasterCache(null), log));
        Assert.Contains(log.Lines, l => l.Contains("視窗圖示"));
    }
}
