namespace Vtb.Desktop.Tests;

public sealed class QhdXvfbFixture() : XvfbFixture("2560x1440x24");

/// <summary>
/// The art and the glyphs drawn from shared pages, in the real window: a busy screen is a few draw calls, not one
/// per card, icon and text (counted by the host's own <c>--fps-report</c>, the GL driver's count of draws).
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class DrawCallWindowTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    public const int MostDrawCalls = 30;

    public static TheoryData<string, string> Screens() => new()
    {
        { "title", "--scene 0" },
        { "main", "--scene 2" },
        { "draw", "--scene 2 --click main_gatcha" },
        { "training", "--scene 2 --click main_training" },
        { "settings", "--scene 2 --click settings_gear" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_busy_screen_draws_in_a_few_draw_calls(string screen, string args)
    {
        using var run = x.RunForReport("midrun", null, [.. args.Split(' '), "--fps-report", "2"]);
        AssertFewDrawCalls(screen, run);
    }

    /// <summary>The most draw calls of any settled frame, from the report line; above zero (the screen drew) and at most <see cref="MostDrawCalls"/>.</summary>
    internal static void AssertFewDrawCalls(string screen, HostRun run)
    {
        Assert.True(run.ExitCode == 0, $"{screen}: {run.Output}");
        Assert.InRange(run.ReportFigure("most-draw-calls"), 1, MostDrawCalls);
    }
}

/// <summary>
/// The same at 2560×1440, where every picture and glyph is rasterised twice as large, and pages that fill: on small
/// pages the glyphs overflow onto pages the font opens, and the screen looks exactly as on one large page.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class LargeWindowAtlasTests(QhdXvfbFixture x) : IClassFixture<QhdXvfbFixture>
{
    static readonly string[] Large = ["--size", "2560x1440"];

    [Theory]
    [InlineData("training", "--scene 2 --click main_training")]
    [InlineData("settings", "--scene 2 --click settings_gear")]
    public void A_busy_screen_in_a_large_window_draws_in_a_few_draw_calls(string screen, string args)
    {
        using var run = x.RunForReport("midrun", null, [.. args.Split(' '), .. Large, "--fps-report", "2"]);
        DrawCallWindowTests.AssertFewDrawCalls(screen, run);
    }

    [Fact]
    public void Glyphs_that_fill_a_page_go_on_to_the_next_and_the_screen_looks_the_same()
    {
        // The name confirmation: symbols from the symbol face beside the Chinese, regular and bold.
        string[] confirm = ["--scene", "1", "--after", "1.5", "--type", "inputfield=✧星野❤小夜✦", "--click", "CanCreateButton", .. Large];
        using var onePage = x.Run(confirm);
        using var small = x.Run([.. confirm, "--atlas-page", "256"]);
        Assert.True(onePage.ExitCode == 0, onePage.Output);
        Assert.True(small.ExitCode == 0, small.Output);

        var log = File.ReadAllText(Path.Combine(small.DataDir, "game.log"));
        Assert.Contains("(字形)", log);
        Assert.DoesNotContain("圖集", File.ReadAllText(Path.Combine(onePage.DataDir, "game.log")));

        var a = onePage.Image();
        var b = small.Image();
        Assert.Equal((2560, 1440), (a.Width, a.Height));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // The software rasteriser may round a texel or two differently between runs; a glyph gone or misplaced is far more.
        int differing = 0;
        for (int i = 0; i < a.Data.Length; i++)
            if (Math.Abs(a.Data[i] - b.Data[i]) > 16) differing++;
        Assert.True(differing == 0, $"{differing} channels differ by more than 16 between one page and small pages");
    }
}
