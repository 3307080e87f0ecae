using Vtb.Desktop.Platform;

namespace Vtb.Desktop.Tests;

public class WindowIconTests
{
    [Fact]
    public void The_window_icon_is_the_shipped_svg_drawn_with_clear_corners_and_a_white_microphone()
    {
        var svg = Path.Combine(DesktopPlatform.AssetsFolder(), "icon", "vtb.svg");
        var px = WindowIcon.Pixels(svg, WindowIcon.Size);
        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, px.Length);
        (int R, int G, int B, int A) At(int x, int y)
        {
            int i = (y * WindowIcon.Size + x) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        Assert.Equal(0, At(1, 1).A); // outside the rounded tile
        var mic = At(64, 40); // the microphone's head, straight (not premultiplied) white
        Assert.True(mic is { A: 255, R: > 240, G: > 240, B: > 240 }, mic.ToString());
        var tile = At(20, 100);
        Assert.True(tile.A == 255 && tile.B > tile.G, tile.ToString());
    }

    [Fact]
    public void A_missing_icon_file_is_reported_not_thrown()
    {
        var log = new Vtb.Engine.MemoryLog();
        WindowIcon.Set(new IntPtr(1), "/nonexistent/vtb.svg", log);
        Assert.Contains(log.Lines, l => l.Contains("視窗圖示"));
    }
}
