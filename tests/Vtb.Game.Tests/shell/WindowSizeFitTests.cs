using Vtb.Game.Shell;

namespace Vtb.Game.Tests.Shell;

/// <summary>Window sizes as the display allows them: the panel offers only what fits, a stored size too big is clamped.</summary>
public class WindowSizeFitTests
{
    // display, offered sizes in order
    public static TheoryData<int, int, string> Displays => new()
    {
        { 0, 0, "1280×720 1600×900 1920×1080 960×540" },   // unknown: everything
        { 1280, 720, "1280×720 960×540" },
        { 1920, 1080, "1280×720 1600×900 1920×1080 960×540" },
        { 800, 600, "960×540" },                             // nothing fits: the smallest
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Only_sizes_that_fit_the_display_are_offered(int w, int h, string expected)
    {
        var s = new GameSettings { DisplayWidth = w, DisplayHeight = h };
        Assert.Equal(expected, string.Join(" ", s.FittingSizes().Select(z => $"{z.W}×{z.H}")));
    }

    [Theory]
    [InlineData(1600, 900, 1280, 720)]
    [InlineData(7680, 4320, 1280, 720)]
    [InlineData(1000, 700, 1000, 700)]    // fits as it is, even if not one of the offered sizes
    [InlineData(1280, 720, 1280, 720)]
    public void A_size_bigger_than_the_display_is_clamped(int w, int h, int ew, int eh)
    {
        var s = new GameSettings { DisplayWidth = 1280, DisplayHeight = 720 };
        Assert.Equal((ew, eh), s.Clamped(w, h));
    }
}
