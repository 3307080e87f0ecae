/*
 * Runs ContrastWalk over one-scene headless games, so contrast can be checked without a window.
 * Two tests hand a small node tree to the Walk helper, which loads it as scene 9, steps once,
 * measures and returns the failures. The disabled-button test repeats those steps itself, because
 * the helper insists on one measured text and that test expects none.
 */
using Vtb.Engine;
using Vtb.Testing;

namespace Vtb.Desktop.Tests.Contrast;

/// <summary>The contrast walk itself: what it measures a text against, and the two thresholds.</summary>
public class ContrastWalkTests
{
    /// <summary>
    /// Checks that exactly one text was measured before returning, so an empty list means the text
    /// passed, not that the walk missed it.
    /// </summary>
    static List<LowContrast> Walk(Action<Node> build)
    {
        using var game = new HeadlessGame(w => w.RegisterScene(9, "probe", s => build(s.Root)));
        game.Load(9);
        game.Step();
        var walk = new ContrastWalk(Path.Combine(XvfbFixture.RepoRoot(), "assets", "art"));
        walk.Walk(game.World, "probe");
        Assert.Equal(1, walk.TextsMeasured);
        return walk.Failures;
    }

    /// <summary>
    /// The first and third rows share one 3.73:1 pair, so size alone turns the failure into a pass.
    /// The 22 px rows are still under 24 and need the stricter ratio: red gives about 2.7:1 on
    /// #433953 and 5:1 on #0C0614.
    /// </summary>
    [Theory]
    // colour, fill behind, font size, passes
    [InlineData("#8A7FA0", "#FFFFFF", 18f, false)] // the old grey body text: 3.73:1
    [InlineData("#675C7E", "#FFFFFF", 18f, true)]
    [InlineData("#8A7FA0", "#FFFFFF", 28f, true)] // 24 px and up needs 3:1
    [InlineData("#FF6FA5", "#FFFFFF", 34f, false)] // 2.6:1 fails even large
    [InlineData("#FF0000", "#433953", 22f, false)] // red on the old stream bar
    [InlineData("#FF0000", "#0C0614", 22f, true)]
    public void A_text_is_measured_against_the_fill_behind_it(string colour, string fill, float size, bool passes)
    {
        var failures = Walk(root =>
        {
            var card = root.Add(new Panel("card") { Width = 400, Height = 100, Fill = Rgba.Hex(fill) });
            card.Add(new Text("label", "讀得清楚嗎") { X = 10, Y = 10, Width = 300, Height = 40, FontSize = size, Colour = Rgba.Hex(colour) });
        });
        Assert.Equal(passes, failures.Count == 0);
    }

    [Fact]
    public void A_colour_tag_is_measured_on_its_own_and_a_half_transparent_card_blends_with_what_is_under_it()
    {
        var failures = Walk(root =>
        {
            root.Add(new Panel("under") { Width = 400, Height = 100, Fill = Rgba.Hex("#000000") });
            var card = root.Add(new Panel("card") { Width = 400, Height = 100, Fill = new Rgba(255, 255, 255, 128) });
            card.Add(new Text("label", "目標 <color=#FFFFFF>1,000</color> 訂閱") { X = 10, Y = 10, Width = 300, Height = 40, FontSize = 18, Colour = Rgba.Hex("#000000") });
        });
        // Black reads on the mid grey (5.3:1); the white figure does not (4.0:1).
        var only = Assert.Single(failures);
        Assert.Equal(Rgba.White, only.Colour);
        // White at alpha 128 over black gives 255 × 128 / 255 = 128; the range leaves room for
        // rounding.
        Assert.InRange(only.Behind.R, 120, 135);
    }

    [Fact]
    public void The_label_of_a_button_that_cannot_be_used_is_left_out()
    {
        using var game = new HeadlessGame(w => w.RegisterScene(9, "probe", s =>
        {
            var b = s.Root.Add(new Button("off") { Width = 200, Height = 60, Fill = Rgba.Hex("#D9D2E3"), Interactable = false });
            // White on this fill is only about 1.5:1, so the label would be reported if it were
            // measured.
            b.Add(new Text("off_label", "不能按") { FontSize = 18, Colour = Rgba.White });
        }));
        game.Load(9);
        game.Step();
        var walk = new ContrastWalk(Path.Combine(XvfbFixture.RepoRoot(), "assets", "art"));
        walk.Walk(game.World, "probe");
        Assert.Equal(0, walk.TextsMeasured);
        Assert.Empty(walk.Failures);
    }
}
