/*
 * Drives DialogueRunner without a screen: a short script is loaded through StoryLibrary, Execute
 * starts a block, and Tick and Advance stand for passing time and key presses. The tests read
 * Current, VisibleText and Backlog, or subscribe to the runner's events and compare their order.
 * They cover typing, skip, auto mode, rich text and blocks that cannot start.
 */
using Vtb.Engine;
using Vtb.Game.Story;

namespace Vtb.Game.Tests.Story;

public class DialogueRunnerTests
{
    const string Script =
        "@bg 事務所\n@face 夏凜 微笑\n夏凜：「早安，{name}。」\n@face {name} 害羞\n{name}：「早、早安！」\n@leave\n今天是第一天。\n@call StoryComplete";

    /// <summary>
    /// The source is named with ".txt", but Execute takes the block name without it. Ten characters
    /// a second keep the typing times easy to work out.
    /// </summary>
    static DialogueRunner Runner(string script = Script, string block = "序章") =>
        new(StoryLibrary.FromSources([(block + ".txt", script)])) { PlayerName = "小星", CharactersPerSecond = 10 };

    [Fact]
    public void A_line_types_out_a_first_press_completes_it_and_a_second_goes_on()
    {
        var runner = Runner();
        Assert.True(runner.Execute("序章"));
        Assert.Equal("", runner.VisibleText);
        // 0.35 seconds at ten a second is 3.5 characters; the half is not shown, which leaves
        // three, the opening quote included.
        runner.Tick(0.35f);
        Assert.Equal("「早安", runner.VisibleText);
        Assert.False(runner.IsLineComplete);

        runner.Advance();
        Assert.True(runner.IsLineComplete);
        Assert.Equal("「早安，小星。」", runner.VisibleText);

        runner.Advance();
        Assert.Equal("小星", runner.Current!.Speaker);
        Assert.Equal("「早、早安！」", runner.Current.Text);
        Assert.Equal("", runner.VisibleText);
    }

    [Fact]
    public void Commands_before_a_line_take_effect_as_the_runner_reaches_it()
    {
        var runner = Runner();
        var seen = new List<string>();
        runner.BackgroundChanged += bg => seen.Add("bg " + bg);
        runner.ExpressionChanged += (who, face) => seen.Add($"face {who} {face}");
        runner.PartnerLeft += () => seen.Add("leave");
        runner.LineStarted += line => seen.Add("say " + line.Speaker);
        runner.Called += call => seen.Add("call " + call);

        runner.Execute("序章");
        Assert.Equal(["bg 事務所", "face 夏凜 微笑", "say 夏凜"], seen);
        // Three lines need two presses each, one to complete and one to go on; the sixth passes
        // the last line and reaches the closing call.
        for (int i = 0; i < 6; i++) runner.Advance();
        // The face command passes {name} on unfilled, while the speaker of a line arrives with the
        // name put in.
        Assert.Equal(["bg 事務所", "face 夏凜 微笑", "say 夏凜", "face {name} 害羞", "say 小星", "leave", "say ", "call StoryComplete"], seen);
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void Holding_skip_runs_through_to_the_closing_call_once()
    {
        var runner = Runner();
        var calls = new List<string>();
        runner.Called += calls.Add;
        runner.Execute("序章");
        runner.SkipHeld = true;
        // Ticks go on after the block has ended, so a closing call raised twice would show up in
        // the list.
        for (int i = 0; i < 60; i++) runner.Tick(1f / 60);
        Assert.Equal(["StoryComplete"], calls);
        Assert.Equal(["夏凜", "小星", ""], runner.Backlog.Select(l => l.Speaker));
    }

    [Fact]
    public void Letting_go_of_skip_stops_on_the_line_reached()
    {
        var runner = Runner();
        runner.Execute("序章");
        runner.SkipHeld = true;
        // One and a half intervals are enough for one skip but not for two, so the runner stops on
        // the second line.
        runner.Tick(runner.SkipInterval * 1.5f);
        runner.SkipHeld = false;
        runner.Tick(10f);
        Assert.True(runner.IsRunning);
        Assert.Equal("小星", runner.Current!.Speaker);
    }

    [Theory]
    [InlineData(false, "夏凜")]
    [InlineData(true, "小星")]
    public void Auto_mode_goes_on_after_a_pause_that_grows_with_the_line(bool auto, string speakerAfter)
    {
        var runner = Runner();
        runner.Auto = auto;
        runner.Execute("序章");
        runner.Tick(1f); // "「早安，小星。」" is 8 characters at 10 a second
        Assert.True(runner.IsLineComplete);
        float pause = runner.AutoPause + runner.AutoSecondsPerCharacter * 8;
        // The line is full after 0.8 seconds, but the 0.2 left of the first tick must not count
        // towards the pause: with them this tick would already move on. The next tick crosses the
        // limit by 0.05.
        runner.Tick(pause - 0.05f);
        Assert.Equal("夏凜", runner.Current!.Speaker);
        runner.Tick(0.1f);
        Assert.Equal(speakerAfter, runner.Current!.Speaker);
    }

    [Fact]
    public void The_backlog_holds_the_lines_of_this_block_only()
    {
        var runner = Runner();
        runner.Execute("序章");
        runner.Advance();
        runner.Advance();
        // The second line is listed although none of it has been typed: a line joins the backlog
        // when it starts.
        Assert.Equal(["「早安，小星。」", "「早、早安！」"], runner.Backlog.Select(l => l.Text));
        runner.Execute("序章");
        Assert.Single(runner.Backlog);
    }

    [Fact]
    public void A_typed_name_with_a_tag_in_it_stays_plain_text()
    {
        var runner = Runner();
        runner.PlayerName = "<color=red>星";
        runner.Execute("序章");
        runner.CompleteLine();
        // Plain drops real tags, so the name coming through whole shows that its tag was treated
        // as text.
        Assert.Equal("「早安，<color=red>星。」", RichText.Plain(runner.VisibleText));
        runner.Advance();
        Assert.Equal("<color=red>星", RichText.Plain(runner.Current!.Speaker));
    }

    [Theory]
    [InlineData(0, "<color=red>")]
    [InlineData(1, "<color=red>紅")]
    [InlineData(2, "<color=red>紅色</color>")]
    [InlineData(3, "<color=red>紅色</color>字")]
    public void Typing_never_cuts_a_colour_tag_in_two(int characters, string expected)
    {
        // Only visible characters count. An opening tag comes out even at 0, and a closing tag
        // comes along with the character before it, so 2 already includes it.
        Assert.Equal(expected, TypedRichText.Prefix("<color=red>紅色</color>字", characters));
    }

    [Fact]
    public void A_block_that_is_missing_or_broken_is_not_started()
    {
        var runner = Runner("夏凜：「沒有結尾」");
        Assert.False(runner.Execute("序章"));
        Assert.False(runner.Execute("第9章"));
        Assert.False(runner.IsRunning);
        runner.Advance(); // does nothing, throws nothing
    }
}
