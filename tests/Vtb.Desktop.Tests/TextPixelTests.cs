using StbImageSharp;
using static Vtb.Desktop.Tests.ScreenshotPixels;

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
}

/// <summary>
/// A name of rare characters (outside the shipped subset) is drawn, not left blank, wherever it shows: in the
/// creation field, in the confirmation and on the main screen. A missing glyph would draw as a space, so each
/// place must hold about seven characters' more ink than the same place showing only the "b".
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class RareNameTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    const string Rare = "喵囧龘犇燚堃翾b";

    static bool Dark(int r, int g, int b) => r + g + b < 330;
    static bool Red(int r, int g, int b) => r > 170 && g < 110 && b < 110;
    static bool Purple(int r, int g, int b) => b > 180 && r < 170 && g < 150;

    [Fact]
    public void The_field_and_the_confirmation_draw_every_character()
    {
        HostRun Typed(string name) => x.RunWithSave(null, "--scene", "1", "--after", "1.5", "--solo-text", "comfirmtext_", "--no-system-fonts",
            "--type", "inputfield=" + name, "--click", "CanCreateButton");
        using var rare = Typed(Rare);
        using var plain = Typed("b");
        Assert.True(rare.ExitCode == 0, rare.Output);
        Assert.True(plain.ExitCode == 0, plain.Output);
        var (a, b) = (rare.Image(), plain.Image());
        int field = Count(a, 658, 620, 370, 50, Dark), fieldB = Count(b, 658, 620, 370, 50, Dark);
        int confirm = Count(a, 390, 271, 500, 140, Red), confirmB = Count(b, 390, 271, 500, 140, Red);
        Assert.True(field - fieldB > 7 * 25, $"the field holds {field} dark pixels, with only the b {fieldB}");
        Assert.True(confirm - confirmB > 7 * 25, $"the confirmation holds {confirm} red pixels, with only the b {confirmB}");
    }

    [Fact]
    public void The_main_screen_draws_every_character_of_the_saved_name()
    {
        HostRun Saved(string name) => x.RunWithSave("midrun", data =>
        {
            var file = Path.Combine(data, "Vtbplayerdata.json");
            File.WriteAllText(file, File.ReadAllText(file).Replace("星野小夜", name, StringComparison.Ordinal));
        }, "--scene", "2", "--after", "1.5", "--solo-text", "P_data_0", "--no-system-fonts");
        using var rare = Saved(Rare);
        using var plain = Saved("b");
        Assert.True(rare.ExitCode == 0, rare.Output);
        int ink = Count(rare.Image(), 40, 22, 300, 44, Purple), inkB = Count(plain.Image(), 40, 22, 300, 44, Purple);
        Assert.True(ink - inkB > 7 * 25, $"the name holds {ink} purple pixels, with only the b {inkB}");
    }
}
