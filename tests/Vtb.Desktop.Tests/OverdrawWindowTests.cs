namespace Vtb.Desktop.Tests;

/// <summary>
/// The fill work of a settled screen in the real window, from the host's own <c>--fps-report</c>: the target
/// pixels its quads covered after clipping and culling, in window areas. An opaque card hides what lies under
/// it, so a dialog over the main screen costs little more than the main screen. A count, not a timing.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class OverdrawWindowTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    const double MostScreens = 2.5;

    public static TheoryData<string, string?, string> Screens() => new()
    {
        { "title", "midrun", "--scene 0" },
        { "creation", null, "--scene 1" },
        { "main", "midrun", "--scene 2" },
        { "draw", "midrun", "--scene 2 --click main_gatcha" },
        // The dialog's opaque card over the whole main screen: what lies under it is not drawn.
        { "training", "midrun", "--scene 2 --click main_training" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_settled_screen_draws_at_most_two_and_a_half_screens_of_pixels(string screen, string? fixture, string args)
    {
        using var run = x.RunForReport(fixture, null, [.. args.Split(' '), "--fps-report", "2"]);
        Assert.True(run.ExitCode == 0, $"{screen}: {run.Output}");
        double overdraw = run.ReportFigure("overdraw");
        // Below one screen nothing would be drawn under the widgets at all: the figure would be broken.
        Assert.InRange(overdraw, 1.0, MostScreens);
    }
}
