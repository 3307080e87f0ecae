using StbImageSharp;

namespace Vtb.Desktop.Tests;

/// <summary>A screen big enough for a full-screen 1080p window.</summary>
public sealed class FullHdXvfbFixture() : XvfbFixture("1920x1080x24");

/// <summary>Texts keep their spacing in windows of other sizes than the canvas (the real window, its screenshot).</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class TextSizesWindowTests(FullHdXvfbFixture x) : IClassFixture<FullHdXvfbFixture>
{
    /// <summary>
    /// The chapter goal 「在剩餘天數必須達到 1000 訂閱。」 on the main screen: its number is a colour run of its own, placed
    /// after the space. Between the last ink of 到 and the first of 1 a space's width must stay blank.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1000, 900)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_space_before_a_colour_run_stays_at_every_window_size(int width, int height)
    {
        using var run = x.RunWithSave("midrun", "--scene", "2", "--size", $"{width}x{height}", "--after", "2");
        Assert.True(run.ExitCode == 0, run.Output);
        var img = run.Image();
        Assert.Equal((width, height), (img.Width, img.Height));
        float scale = Math.Min(width / 1280f, height / 720f);
        float left = (width - 1280 * scale) / 2, top = (height - 720 * scale) / 2;
        int X(float canvas) => (int)(left + canvas * scale);
        int Y(float canvas) => (int)(top + canvas * scale);

        // Columns of the goal line's band with dark ink (the text) and with the number's violet (#5A4AD0).
        int firstViolet = -1, lastDarkBefore = -1;
        for (int px = X(900); px < X(1250) && firstViolet < 0; px++)
        {
            bool dark = false, violet = false;
            for (int py = Y(200); py < Y(230); py++)
            {
                int i = (py * img.Width + px) * 4;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r < 140 && g < 140 && b < 160 && Math.Abs(r - g) < 40) dark = true;
                if (b > 180 && b - g > 50 && r < 200 && b - r > 40) violet = true;
            }
            if (violet) firstViolet = px;
            else if (dark) lastDarkBefore = px;
        }
        Assert.True(firstViolet > 0 && lastDarkBefore > 0, $"goal line not found ({lastDarkBefore}, {firstViolet})");
        // The space of the small text is about 4 canvas pixels wide; touching glyphs leave none.
        float gap = (firstViolet - lastDarkBefore - 1) / scale;
        Assert.True(gap >= 3f, $"{width}x{height}: only {gap:0.0} canvas px between 到 and 1");
    }
}
