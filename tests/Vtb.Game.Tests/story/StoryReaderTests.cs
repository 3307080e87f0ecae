/*
 * Drives the story scene's reader through its buttons and keys, mostly with a short prologue built
 * in memory, and checks what the player sees. An advance press has two effects in turn: it
 * completes a line that is still typing, and on a complete line it moves to the next, so two
 * presses pass one line. Skip, auto mode and the backlog are tested against that same pace. When
 * the script reaches its StoryComplete call, the chapter rises and the scene hands over to the
 * main screen.
 */
using Vtb.Engine;
using Vtb.Game.Story;

namespace Vtb.Game.Tests.Story;

public class StoryReaderTests
{
    /// <summary>
    /// Four lines wait for the reader: a greeting, the player's reply, a narration and a farewell.
    /// The @ commands run between them without a press of their own, and {name} is filled in both
    /// as a speaker and inside a text.
    /// </summary>
    const string Prologue =
        "@bg 事務所\n@face 夏凜 微笑\n夏凜：「早安，{name}。今天是你的第一天。」\n{name}：「請多指教！」\n@leave\n窗外下起了小雨。\n夏凜：「出發吧。」\n@call StoryComplete";

    static StoryWorld Reading(string script = Prologue)
    {
        // The source has to be named 序章.txt, because chapter 0 with request 0 asks for the block
        // 序章.
        var story = new StoryWorld("小星", StoryLibrary.FromSources([("序章.txt", script)]));
        story.OpenStory(0, 0);
        return story;
    }

    [Fact]
    public void The_reader_shows_the_speaker_the_background_and_the_figures()
    {
        using var story = Reading();
        var partner = story.Game.Find<Image>("story_partner");
        Assert.Equal("story/bg/事務所", story.Game.Find<Image>("story_bg").Texture);
        Assert.NotNull(story.Game.Find("story_avatar").GetBehaviourInChildren<Vtb.Game.Avatar.AvatarEditor>());
        Assert.True(partner.ActiveSelf);
        Assert.Equal("story/char/夏凜/微笑", partner.Texture);
        Assert.Equal("夏凜", story.Game.Text("story_speaker"));

        story.Game.Click("story_advance");
        story.Game.Click("story_advance");
        Assert.Equal("小星", story.Game.Text("story_speaker"));
        story.Game.Click("story_advance");
        story.Game.Click("story_advance");
        Assert.False(partner.ActiveSelf); // left before the narration
        Assert.False(story.Game.Shown("story_nameplate"));
    }

    [Fact]
    public void Enter_completes_the_typing_line_and_the_next_press_moves_on()
    {
        using var story = Reading();
        // Six frames are about a tenth of a second, too short for the greeting to finish typing.
        story.Game.Step(6); // a few characters in
        Assert.NotEqual("「早安，小星。今天是你的第一天。」", story.Game.Text("story_text"));
        Assert.False(story.Game.Shown("story_next"));

        Press(story, Key.Enter);
        Assert.Equal("「早安，小星。今天是你的第一天。」", story.Game.Text("story_text"));
        Assert.True(story.Game.Shown("story_next"));
        Press(story, Key.Space);
        Assert.Equal("小星", story.Game.Text("story_speaker"));
    }

    [Fact]
    public void Holding_ctrl_skips_to_the_end_and_letting_go_stops()
    {
        using var story = Reading();
        story.Game.World.Keys.Set(Key.Control, true);
        story.Game.Step(5); // 0.08 s: one line on, at one every 0.06 s
        story.Game.World.Keys.Set(Key.Control, false);
        // Two seconds without the key would pass many lines at skipping speed, so staying on the
        // second line shows that the release took effect.
        story.Game.RunFor(2);
        Assert.Equal("「請多指教！」", story.Reader.Runner.Current!.Text);
        Assert.Equal(0, story.Record.StorySection);

        story.Game.World.Keys.Set(Key.Control, true);
        story.Game.RunUntil(() => story.SceneIndex == 2, 5);
        Assert.Equal(1, story.Record.StorySection);
    }

    [Fact]
    public void The_skip_button_fast_forwards_for_a_mouse_player()
    {
        using var story = Reading();
        story.Game.Click("story_skip");
        Assert.Equal("快轉：開", story.Game.Text("story_skip"));
        // Nobody clicks the button again: the end of the block itself switches skipping off and
        // restores the plain label.
        story.Game.RunUntil(() => !story.Reader.Runner.IsRunning, 2);
        Assert.Equal("快轉", story.Game.Text("story_skip"));
    }

    [Fact]
    public void Auto_mode_reads_on_by_itself_and_can_be_turned_off()
    {
        using var story = Reading();
        story.Game.Click("story_auto");
        Assert.Equal("自動：開", story.Game.Text("story_auto"));
        // Four seconds are enough to type the greeting, pause and open the reply, but not to go
        // past the reply.
        story.Game.RunFor(4);
        Assert.Equal("小星", story.Game.Text("story_speaker"));

        story.Game.Click("story_auto");
        Assert.Equal("自動", story.Game.Text("story_auto"));
        story.Game.RunFor(10);
        Assert.Equal("小星", story.Game.Text("story_speaker"));
    }

    [Fact]
    public void The_backlog_lists_the_lines_read_and_holds_the_story_while_open()
    {
        using var story = Reading();
        // Four clicks pass two lines and open the narration. The backlog lists that current line
        // too, in full, although no click has completed it yet.
        for (int i = 0; i < 4; i++) story.Game.Click("story_advance");
        story.Game.Click("story_log");
        Assert.True(story.Game.Shown("story_backlog"));
        Assert.Equal("夏凜\n「早安，小星。今天是你的第一天。」", story.Game.Text("story_backlog_row0"));
        Assert.Equal("小星\n「請多指教！」", story.Game.Text("story_backlog_row1"));
        Assert.Equal("窗外下起了小雨。", story.Game.Text("story_backlog_row2"));

        story.Game.Click("story_advance");
        Assert.Equal("窗外下起了小雨。", story.Reader.Runner.Current!.Text);

        Assert.Equal("story_backlog", story.Game.World.HandleEscape()?.Name); // Esc closes it
        Assert.False(story.Game.Shown("story_backlog"));
        story.Game.Click("story_log");
        story.Game.Click("story_backlog_close");
        Assert.False(story.Game.Shown("story_backlog"));
    }

    /// <summary>
    /// These names hold a closed tag, an unclosed tag and a bare double bracket. Unescaped, they
    /// could be read as markup; escaped twice, the escape itself would show in the plain text.
    /// </summary>
    [Theory]
    [InlineData("<b>星</b>")]
    [InlineData("<color=red>星")]
    [InlineData("a<<b")]
    public void A_name_with_markup_shows_in_the_backlog_as_typed_escaped_once_on_rows_of_their_own_height(string name)
    {
        using var story = new StoryWorld(name, StoryLibrary.FromSources([("序章.txt", Prologue)]));
        story.OpenStory(0, 0);
        for (int i = 0; i < 4; i++) story.Game.Click("story_advance");
        story.Game.Click("story_log");

        var spoken = story.Game.Find<Vtb.Engine.Text>("story_backlog_row1");
        Assert.Equal(name + "\n「請多指教！」", spoken.PlainText);
        Assert.Equal("<color=#B82A62>" + Vtb.Engine.RichText.Escape(name) + "</color>\n「請多指教！」", spoken.Content);
        // Two lines at size 22 with a line factor of 1.25 take 55, and 6 more makes 61.
        Assert.Equal(2 * 22 * 1.25f + 6, spoken.Height, 3);
    }

    [Fact]
    public void Auto_mode_waits_while_the_backlog_is_open_and_its_rows_fit_their_lines()
    {
        using var story = Reading();
        // This one click only completes the greeting, so auto mode has a finished line to leave
        // and just the open backlog holds it back.
        story.Game.Click("story_advance");
        story.Game.Click("story_auto");
        story.Game.Click("story_log");
        var before = story.Reader.Runner.Current!.Text;
        story.Game.RunFor(10);
        Assert.Equal(before, story.Reader.Runner.Current!.Text);
        var row = story.Game.Find<Vtb.Engine.Text>("story_backlog_row0");
        Assert.True(row.Height >= 2 * 22 * 1.25f, "a speaker's row holds its name and its line");
        Assert.Equal(Vtb.Engine.TextAlign.TopLeft, row.Align);

        story.Game.Click("story_backlog_close");
        story.Game.RunFor(4);
        Assert.NotEqual(before, story.Reader.Runner.Current?.Text);
    }

    [Fact]
    public void A_broken_script_is_reported_when_the_scene_is_built_and_can_be_passed()
    {
        using var story = Reading("夏凜：「早」\n@face 夏凜 開心\n@call StoryComplete");
        Assert.True(story.Game.Log.Contains("序章.txt 第2行：不認得的表情「開心」"));
        Assert.Contains("序章.txt 第2行", story.Game.Text("story_text"));

        // The faulty block is replaced by its error message, and a press on that still completes
        // the chapter, so the player is not stuck.
        story.Game.Click("story_advance");
        story.Game.Click("story_advance"); // a second press does not complete twice
        story.Game.RunUntil(() => story.SceneIndex == 2, 3);
        Assert.Equal(1, story.Record.StorySection);
        // One hand-over in the log proves that the second click, made during the exit, did not
        // complete the story again.
        Assert.Equal(1, story.Game.Log.Lines.Count(l => l == "go scene is calling"));
    }

    static void Press(StoryWorld story, Key key)
    {
        // The key is down for a single frame. No step follows the release, so the caller's next
        // step is the first one with the key up.
        story.Game.World.Keys.Set(key, true);
        story.Game.Step();
        story.Game.World.Keys.Set(key, false);
    }
}
