using StbImageSharp;

namespace Vtb.Desktop.Tests;

/// <summary>
/// A text drawn among every other text of a screen looks the same, pixel for pixel, as the same text drawn
/// alone: nothing else is drawn over it and no other glyph in the atlas overwrites its glyphs.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class TextPixelTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    public static TheoryData<string, string, string, int, int, int, int> Texts => new()
    {
        // save, scene, text widget, its rectangle on the canvas
        { "midrun", "2", "P_data_0", 40, 22, 300, 44 },
        { "lastday", "2", "P_data_0", 40, 22, 300, 44 },
        { "midrun", "2", "main_status_title", 40, 106, 200, 40 },
        { "midrun", "2", "left_target", 920, 188, 320, 48 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_among_the_others_matches_the_text_alone(string save, string scene, string widget, int rx, int ry, int rw, int rh)
    {
        using var all = x.RunWithSave(save, "--scene", scene, "--after", "1.5");
        using var alone = x.RunWithSave(save, "--scene", scene, "--after", "1.5", "--solo-text", widget);
        Assert.True(all.ExitCode == 0, all.Output);
        Assert.True(alone.ExitCode == 0, alone.Output);
        var a = all.Image();
        var b = alone.Image();

        int ink = 0, differ = 0;
        for (int y = ry; y < ry + rh; y++)
        for (int xx = rx; xx < rx + rw; xx++)
        {
            var (r1, g1, b1) = Pixel(a, xx, y);
            var (r2, g2, b2) = Pixel(b, xx, y);
            if (r2 + g2 + b2 < 600) ink++;
            if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 24) differ++;
        }
        Assert.True(ink > 40, $"{widget} drew almost nothing alone ({ink} dark pixels)");
        Assert.True(differ == 0, $"{widget}: {differ} pixels of its box differ between the full screen and the text alone");
    }

    static (int, int, int) Pixel(ImageResult img, int px, int py)
    {
        int i = (py * img.Width + px) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
