using StbImageSharp;
using static Vtb.Desktop.Tests.ScreenshotPixels;

namespace Vtb.Desktop.Tests;

/// <summary>A handheld's 16:10 screen (1280×800) under Xvfb.</summary>
public sealed class HandheldXvfbFixture() : XvfbFixture("1280x800x24");

/// <summary>
/// The real window at 1280×800 in a stream's question: the canvas letterboxes with bars in the scene's colours,
/// and a pad step shows the pad-button glyphs on the answers.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class GamepadWindowTests(HandheldXvfbFixture x) : IClassFixture<HandheldXvfbFixture>
{
    static readonly string[] Question = ["--scene", "2", "--after", "0.6", "--tour", "question", "--size", "1280x800"];

    [Fact]
    public void At_16_10_the_bars_continue_the_scene_and_a_pad_press_shows_the_glyphs_on_the_answers()
    {
        using var pad = x.RunWithSave("midrun", [.. Question, "--pad", "Right"]);
        Assert.True(pad.ExitCode == 0, pad.Output);
        File.Copy(pad.Screenshot, Path.Combine(Path.GetTempPath(), "vtb-gamepad-16x10.png"), true); // to look at
        using var plain = x.RunWithSave("midrun", Question);
        Assert.True(plain.ExitCode == 0, plain.Output);
        var withPad = pad.Image();
        var without = plain.Image();
        Assert.Equal((1280, 800), (withPad.Width, withPad.Height));

        // 40 rows of bar above and below the canvas, each one colour, close to the canvas row next to it and
        // not the dark clear colour.
        foreach (var (bar, edge) in new[] { (20, 40), (780, 759) })
        {
            var c = Pixel(withPad, 640, bar);
            Assert.Equal(c, Pixel(withPad, 5, bar));
            Assert.Equal(c, Pixel(withPad, 1275, bar));
            Assert.True(Close(c, Pixel(withPad, 5, edge), 24), $"bar {c} against the canvas edge {Pixel(withPad, 5, edge)}");
            Assert.False(Close(c, (18, 14, 28), 30), "the bar is the dark clear colour");
        }

        // The glyphs hang over the answer buttons' top-left corners (canvas y 482, the window's 522): just above
        // the buttons the white card turns pink (the A glyph) only with the pad in use.
        int Pink(ImageResult img) => Count(img, 220, 523, 880, 8, (r, g, b) => r > 230 && g is > 90 and < 135 && b is > 140 and < 190);
        int glyphs = Differing(withPad, without, 522, 30);
        Assert.True(glyphs > 600, $"only {glyphs} pixels differ where the glyphs go");
        Assert.True(Pink(withPad) > Pink(without) + 60, $"no A glyph ({Pink(withPad)} pink pixels against {Pink(without)})");
    }

    static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    static int Differing(ImageResult a, ImageResult b, int y0, int rows)
    {
        int count = 0;
        for (int i = y0 * a.Width * 4; i < (y0 + rows) * a.Width * 4; i += 4)
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) count++;
        return count;
    }
}
