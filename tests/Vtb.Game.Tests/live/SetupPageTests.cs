/*
 * Drives the stream setup page on the small main screen and checks when its mode and start buttons
 * can be used, what a start writes to the player record and what reopening clears. WithStamina
 * gives each test a fresh world with the page open; most tests then choose a type and a mode, type
 * a name and press the start button. A start costs 3 stamina in normal mode and 5 in hard mode,
 * and the record is written before the scene changes.
 */
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

public class SetupPageTests
{
    static LiveWorld WithStamina(int stamina) => new LiveWorld(new PlayerDefaults { Stamina = stamina }).OnMain();

    /// <summary>
    /// The rows sit on both limits: 3 is the least for normal mode and 5 for hard, so 4 allows only
    /// the first and 2 neither.
    /// </summary>
    [Theory]
    [InlineData(5, true, true)]
    [InlineData(4, true, false)]
    [InlineData(3, true, false)]
    [InlineData(2, false, false)]
    public void Mode_buttons_follow_the_action_stamina(int stamina, bool normal, bool hard)
    {
        using var w = WithStamina(stamina);
        Assert.Equal(normal, w.Page.NormalButton.Interactable);
        Assert.Equal(hard, w.Page.HardButton.Interactable);
        Assert.Equal("目前體力：" + stamina, w.Game.Text("EventPage_stamina"));
    }

    [Fact]
    public void Too_little_stamina_leaves_the_start_button_off()
    {
        using var w = WithStamina(2);
        w.Game.Click("EventPage_遊戲");
        // At 2 stamina neither mode button can be pressed, so the choices are made by direct
        // calls. The start button has to stay off even with type, mode and name all given.
        w.Page.SetLivePower(true);
        w.Page.NoteChoice(1);
        w.Game.Type("EventPage_name", "早安");
        Assert.False(w.Page.StartLive.Interactable);
    }

    [Fact]
    public void One_character_a_type_and_normal_mode_start_a_stream_and_spend_three_stamina()
    {
        // Exactly the price of normal mode, so the start must be allowed at the limit and leave 0.
        using var w = WithStamina(3);
        Assert.False(w.Page.StartLive.Interactable);
        w.Game.Click("EventPage_歌唱");
        w.Game.Click("normalButton");
        w.Game.Type("EventPage_name", "歌");
        Assert.True(w.Page.StartLive.Interactable);
        Assert.True(w.Game.Click("startLive"));
        Assert.Equal(0, w.Record.Stamina);
        Assert.Equal(1f, w.Record.HardModeRate);
        Assert.Equal(StreamType.歌唱, w.Record.CurrentStreamType);
        Assert.Equal("歌", w.Record.直播名字);
        // The page is still up during the transition; a second press that worked would spend
        // stamina again.
        Assert.False(w.Game.Click("startLive"));
        // The change of scene has to come later than 0.9 seconds after the start and within about
        // one second more.
        w.Game.RunFor(0.9f);
        Assert.Equal(LiveWorld.Main, w.SceneIndex);
        w.Game.RunUntil(() => w.SceneIndex == LiveWorld.StreamScene, 1f);
        Assert.True(w.Game.Log.Contains("過場！"));
    }

    [Fact]
    public void Hard_mode_spends_five_and_sets_the_rate()
    {
        // Starting from 6 leaves 1, which tells a cost of 5 apart from spending everything.
        using var w = WithStamina(6);
        w.Game.Click("EventPage_聯動");
        w.Game.Click("hardButton");
        w.Game.Type("EventPage_name", "合作");
        w.Game.Click("startLive");
        Assert.Equal(1, w.Record.Stamina);
        Assert.Equal(1.5f, w.Record.HardModeRate);
        Assert.False(w.Record.NormalLive);
    }

    [Fact]
    public void Emptying_the_name_keeps_the_start_button_but_an_empty_name_cannot_start()
    {
        using var w = WithStamina(5);
        w.Game.Click("EventPage_遊戲");
        w.Game.Click("normalButton");
        w.Game.Type("EventPage_name", "abc");
        // The button was switched on by the first name and stays on when the field is emptied, so
        // the press itself has to refuse: no stamina is spent and a message appears.
        w.Game.Type("EventPage_name", "");
        Assert.False(w.Page.NameEntered);
        Assert.True(w.Page.StartLive.Interactable);
        w.Game.Click("startLive");
        Assert.Equal(5, w.Record.Stamina);
        Assert.NotEqual("", w.Game.Text("EventPage_message"));
    }

    [Theory]
    [InlineData("a△b")]
    [InlineData("□")]
    public void A_name_with_a_record_delimiter_gets_the_rules_message_and_cannot_start(string name)
    {
        using var w = WithStamina(5);
        w.Game.Click("EventPage_聊天");
        w.Game.Click("normalButton");
        w.Game.Type("EventPage_name", name);
        // The expected message is taken from NameRules, so a change of its wording does not break
        // this test.
        NameRules.Check(name, out var message);
        Assert.Equal(message, w.Game.Text("EventPage_message"));
        // 開始 is off, as for any name that cannot start: it does not look pressable and a press does nothing.
        Assert.False(w.Page.StartLive.Interactable);
        Assert.False(w.Game.Click("startLive"));
        Assert.Equal(5, w.Record.Stamina);
        Assert.Equal(message, w.Game.Text("EventPage_message"));
        w.Game.RunFor(1.5f);
        Assert.Equal(LiveWorld.Main, w.SceneIndex);

        w.Game.Type("EventPage_name", "好名字");
        Assert.True(w.Page.StartLive.Interactable);
        Assert.Equal("", w.Game.Text("EventPage_message"));
    }

    /// <summary>
    /// 聊天 is the label that gives 雜談. The type's own name 雜談 and the unknown "chat" both end at 聯動,
    /// the type set just before.
    /// </summary>
    [Theory]
    [InlineData("聊天", StreamType.雜談)]
    [InlineData("遊戲", StreamType.遊戲)]
    [InlineData("雜談", StreamType.聯動)]
    [InlineData("chat", StreamType.聯動)]
    public void Type_labels(string label, StreamType expected)
    {
        using var w = WithStamina(5);
        w.Page.SetLiveState("聯動");
        w.Page.SetLiveState(label);
        // Called directly, without a name or a mode, because it writes the chosen type to the
        // record, where the check reads it.
        w.Page.ClickStreamDecreaseStamina();
        Assert.Equal(expected, w.Record.CurrentStreamType);
    }

    [Fact]
    public void Reopening_the_page_resets_the_choices_and_the_name()
    {
        using var w = WithStamina(5);
        var streamBefore = w.Record.直播名字;
        w.Game.Click("EventPage_遊戲");
        w.Game.Click("normalButton");
        w.Game.Type("EventPage_name", "第一次");
        Assert.Equal("live/chip_on", w.Game.Find<Vtb.Engine.Image>("EventPage_遊戲_chip").Texture);
        w.Game.Click("EventPage_back");
        Assert.False(w.Game.Shown("StreamSetupPage"));
        Assert.True(w.Game.Shown("MainButtons"));
        w.Page.Open();
        Assert.Equal("", w.Game.Text("EventPage_name"));
        Assert.False(w.Page.TypeChosen || w.Page.ModeChosen || w.Page.NameEntered);
        Assert.Equal("live/chip_off", w.Game.Find<Vtb.Engine.Image>("EventPage_遊戲_chip").Texture);
        Assert.Equal(streamBefore, w.Record.直播名字); // the record takes the name only when a stream starts
    }
}
