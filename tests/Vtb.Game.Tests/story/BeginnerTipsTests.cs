/*
 * Checks the beginner tips at two levels. TipsScreen builds a bare scene with chosen page counts,
 * and its tests call ShowOnFirstVisit, ShowArea and NextPage directly; the MainWorld tests click
 * through the main screen with the pages of TipPages. In both, the player record holds one flag
 * per topic, 0 for unseen and 1 for seen. Stepping past the last page sets it, while opening a
 * topic or closing it with Escape does not.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Story;
using Vtb.Game.Tests.Scenes;
using Vtb.Testing;

namespace Vtb.Game.Tests.Story;

/// <summary>The beginner tips, on a screen whose topics have pages of the test's choosing.</summary>
public sealed class BeginnerTipsTests
{
    /// <summary>
    /// The order matters: the index picks the topic's page count in TipsScreen, and the flags in
    /// RookieTipsText are compared in this order. Each name must also be a TipsState member, or
    /// Enum.Parse throws.
    /// </summary>
    static readonly string[] Topics = ["直播", "剪輯", "訓練", "角色"];

    sealed class TipsScreen : IDisposable
    {
        public TipsScreen(PlayerDefaults? d = null, int[]? pages = null)
        {
            // One count per entry of Topics, in the same order. The defaults are repeated in the
            // page counts of the first theory below, so change both together.
            var counts = pages ?? [3, 2, 4, 1];
            Game = new HeadlessGame(world => world.RegisterScene(2, "tips", s =>
            {
                PlayerRecord.CreateIn(s.Root, d ?? new PlayerDefaults { StorySection = 1 });
                Version = s.Root.Add(new Node("version")).AddBehaviour<VersionProbe>();
                var topics = new Dictionary<TipsState, TipTopicView>();
                for (int t = 0; t < Topics.Length; t++)
                {
                    var panel = s.Root.Add(new Node("panel_" + Topics[t]));
                    var pages = new List<Node>();
                    for (int i = 0; i < counts[t]; i++)
                    {
                        var page = panel.Add(new Node($"page_{Topics[t]}_{i}"));
                        // Pages and panels start hidden, so whatever a test finds active was shown
                        // by BeginnerTips.
                        page.SetActive(false);
                        pages.Add(page);
                    }
                    panel.SetActive(false);
                    // The next button hangs from the root, not from the panel, so ShownPages can
                    // treat the panel's children as pages only.
                    topics[Enum.Parse<TipsState>(Topics[t])] = new TipTopicView(panel, pages, s.Root.Add(new Button("next_" + Topics[t])));
                }
                var tips = new BeginnerTips();
                // The view is attached before the behaviour joins the scene, so it is in place by
                // the time the behaviour can run.
                tips.Attach(new BeginnerTipsView { Topics = topics, Picker = s.Root.Add(new Node("picker")) });
                Tips = s.Root.Add(new Node("tips")).AddBehaviour(tips);
            }));
            Game.Load(2);
            Game.Step();
        }

        public HeadlessGame Game { get; }
        public BeginnerTips Tips { get; private set; } = null!;
        public VersionProbe Version { get; private set; } = null!;
        public PlayerRecord Record => Game.World.Instance<PlayerRecord>()!;
        public int Saves => Game.Log.Lines.Count(l => l == "已存檔。");

        /// <summary>
        /// Reads each page's own active flag, whatever the panel's state. A page left active inside
        /// a closed panel would still be listed, which is what the Assert.Empty checks after
        /// closing rely on.
        /// </summary>
        public string[] ShownPages(string topic) =>
            Game.World.Scene!.Root.Find("panel_" + topic)!.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Any other text falls to 直播, matching how BeginnerTips treats an unknown topic.
    /// </summary>
    static int Flag(PlayerRecord p, string topic) => topic switch
    {
        "剪輯" => p.BeginnerTips剪輯,
        "訓練" => p.BeginnerTips訓練,
        "角色" => p.BeginnerTips角色,
        _ => p.BeginnerTips直播,
    };

    /// <summary>
    /// Opening shows page 0, so k pages take k calls of NextPage, the last of which closes the
    /// panel. With 剪輯 and its two pages, the first call shows page 1 and the second closes it and
    /// sets the flag.
    /// </summary>
    [Theory]
    [InlineData("直播", 3)]
    [InlineData("剪輯", 2)]
    [InlineData("訓練", 4)]
    [InlineData("角色", 1)]
    public void A_first_visit_pages_through_and_k_plus_one_steps_close_and_mark_it_seen(string topic, int pages)
    {
        using var s = new TipsScreen();
        s.Tips.ShowOnFirstVisit(topic);
        Assert.Equal(1, s.Version.Checks);
        for (int i = 0; i < pages; i++)
        {
            Assert.True(s.Game.Shown("panel_" + topic));
            Assert.Equal([$"page_{topic}_{i}"], s.ShownPages(topic));
            // Checked on every page, the last included, so the flag cannot be set early.
            Assert.Equal(0, Flag(s.Record, topic));
            s.Tips.NextPage();
        }
        Assert.False(s.Game.Shown("panel_" + topic));
        Assert.Empty(s.ShownPages(topic));
        Assert.Equal(1, Flag(s.Record, topic));
        Assert.Equal(0, s.Tips.PagesShown);
        Assert.Equal(2, s.Saves); // one at start-up, one for the flag
        // Exactly one flag may change: finishing 訓練, for instance, must give 0s0s1s0.
        Assert.Equal(Topics.Select(t => t == topic ? "1" : "0"), s.Record.RookieTipsText.Split('s'));
        Assert.Contains(s.Record.RookieTipsText, s.Game.Data.ReadText(PlayerRecord.PlayerFile));
        foreach (var other in Topics.Where(t => t != topic)) Assert.False(s.Game.Shown("panel_" + other));
    }

    [Fact]
    public void A_seen_topic_shows_nothing_but_still_checks_the_version()
    {
        using var s = new TipsScreen(new PlayerDefaults { StorySection = 1, BeginnerTips訓練 = 1 });
        s.Tips.ShowOnFirstVisit("訓練");
        Assert.Equal(1, s.Version.Checks);
        Assert.False(s.Game.Shown("panel_訓練"));
        // A first-visit call for a seen topic leaves the topic's name in the log. The ShowArea
        // test below uses the absence of that line to show that it does not take this path.
        Assert.True(s.Game.Log.Contains("訓練"));
    }

    [Theory]
    [InlineData("配信")]
    [InlineData("")]
    [InlineData("live")]
    public void An_unknown_topic_is_the_stream_topic(string text)
    {
        using var s = new TipsScreen();
        s.Tips.ShowOnFirstVisit(text);
        Assert.Equal(TipsState.直播, s.Tips.Topic);
        Assert.True(s.Game.Shown("panel_直播"));
        // Three steps, because 直播 has three pages by default; the last one must set that topic's
        // flag and no other.
        for (int i = 0; i < 3; i++) s.Tips.NextPage();
        Assert.Equal(1, s.Record.BeginnerTips直播);
        Assert.Equal(0, s.Record.BeginnerTips剪輯 + s.Record.BeginnerTips訓練 + s.Record.BeginnerTips角色);
    }

    [Fact]
    public void Show_tips_ignores_the_flag_and_skips_the_version_check()
    {
        using var s = new TipsScreen(new PlayerDefaults { StorySection = 1, BeginnerTips剪輯 = 1 });
        s.Tips.ShowArea("剪輯");
        Assert.Equal(0, s.Version.Checks);
        Assert.True(s.Game.Shown("panel_剪輯"));
        Assert.Equal(["page_剪輯_0"], s.ShownPages("剪輯"));
        // Called while 剪輯 is still open, so moving to another area needs no closing first.
        s.Tips.ShowArea("訓練");
        Assert.False(s.Game.Log.Contains("訓練"));
        s.Tips.ShowArea("不明");
        Assert.True(s.Game.Shown("panel_直播"));
    }

    [Fact]
    public void A_topic_of_one_page_shows_it_and_closes_on_the_first_step()
    {
        // The single page is both first and last, so one step must close the panel and set the
        // flag.
        using var s = new TipsScreen(pages: [1, 1, 1, 1]);
        s.Tips.ShowOnFirstVisit("剪輯");
        Assert.Equal(["page_剪輯_0"], s.ShownPages("剪輯"));
        s.Tips.NextPage();
        Assert.False(s.Game.Shown("panel_剪輯"));
        Assert.Empty(s.ShownPages("剪輯"));
        Assert.Equal(1, s.Record.BeginnerTips剪輯);
    }

    [Fact]
    public void The_main_screen_shows_the_character_tips_on_a_first_visit_and_the_training_tips_with_training()
    {
        using var w = new MainWorld();
        Assert.True(w.Game.Shown("tips_角色"));
        Assert.True(w.Game.Shown("tips_角色_page0"));
        // Entry 3 of TipPages.All is 角色. One click per page is needed, the last one closing the
        // tips, and each must land on a live button.
        for (int i = 0; i < TipPages.All[3].Pages.Length; i++) Assert.True(w.Game.Click("tips_角色_next"));
        Assert.False(w.Game.Shown("tips_角色"));
        Assert.Equal(1, w.Record.BeginnerTips角色);

        w.Game.Click("main_training");
        Assert.True(w.Game.Shown("tips_訓練"));
        w.DismissTips();
        // The training screen covers the main screen's buttons until it is closed.
        Assert.False(w.Game.Click("main_help"));
        w.Game.World.HandleEscape();
        Assert.True(w.Game.Click("main_help"));
        // 角色 is already marked seen here, yet the picker opens it again from its first page.
        Assert.True(w.Game.Click("tips_pick_角色"));
        Assert.True(w.Game.Shown("tips_角色_page0"));
    }

    [Fact]
    public void The_character_help_tells_what_easy_mode_lowers_and_where_it_is_chosen()
    {
        // All four flags are set so that no first-visit tips cover the main screen's buttons.
        using var w = new MainWorld(new PlayerDefaults
        {
            StorySection = 1, BeginnerTips直播 = 1, BeginnerTips剪輯 = 1, BeginnerTips訓練 = 1, BeginnerTips角色 = 1,
        });
        Assert.True(w.Game.Click("main_help"));
        Assert.True(w.Game.Click("tips_pick_角色"));
        string? body = null;
        // Walks through the pages until the tips close, keeping the body of the page titled with
        // the easy mode's name. The limit of 20 turns tips that never close into a finished loop
        // instead of a hang.
        for (int i = 0; w.Game.Shown("tips_角色") && i < 20; i++)
        {
            if (w.Game.Shown($"tips_角色_page{i}") && w.Game.Text($"tips_角色_page{i}_title") == RunMode.EasyName)
                body = w.Game.Text($"tips_角色_page{i}_body");
            Assert.True(w.Game.Click("tips_角色_next"));
        }
        Assert.NotNull(body);
        // Chapter 1's target as an easy run asks for it, the dialog it is chosen in, and the main screen's mark.
        Assert.Equal(100, RunMode.Scaled(DayCycle.TargetOf(1)!.Value, easy: true));
        // The sentence names the same 100 as the check above, so changing chapter 1's target or
        // the easy scaling means changing the help text too.
        Assert.Contains("第一章只要 100 訂閱", body);
        Assert.Contains("確認名字", body);
        Assert.Contains("【" + RunMode.EasyName + "】", body);
    }

    /// <summary>
    /// The index is the topic's numeric TipsState value, used to find its entry in TipPages. It is
    /// not the position in the picker, which lists 角色 first.
    /// </summary>
    [Theory]
    [InlineData("角色", 3)]
    [InlineData("直播", 0)]
    [InlineData("剪輯", 1)]
    [InlineData("訓練", 2)]
    public void The_help_button_lets_the_player_read_any_areas_tips_again(string topic, int index)
    {
        using var w = new MainWorld(new PlayerDefaults
        {
            StorySection = 1, BeginnerTips直播 = 1, BeginnerTips剪輯 = 1, BeginnerTips訓練 = 1, BeginnerTips角色 = 1,
        });
        Assert.True(w.Game.Click("main_help"));
        Assert.True(w.Game.Shown("tips_picker"));
        // Only 剪輯 has a label that differs from its key: the button reads 影片剪輯, but its node is
        // still named tips_pick_剪輯.
        Assert.Equal(["角色", "直播", "影片剪輯", "訓練"], new[] { "角色", "直播", "剪輯", "訓練" }.Select(t => w.Game.Text("tips_pick_" + t)));
        Assert.True(w.Game.Click("tips_pick_" + topic));
        Assert.False(w.Game.Shown("tips_picker"));
        Assert.True(w.Game.Shown("tips_" + topic + "_page0"));
        var pages = TipPages.All.Single(t => (int)t.Topic == index).Pages.Length;
        for (int i = 0; i < pages; i++) Assert.True(w.Game.Click("tips_" + topic + "_next"));
        Assert.False(w.Game.Shown("tips_" + topic));

        // The picker closes without showing anything, too.
        Assert.True(w.Game.Click("main_help"));
        Assert.True(w.Game.Click("tips_picker_close"));
        Assert.False(w.Game.Shown("tips_picker"));
    }

    [Fact]
    public void Seen_character_tips_stay_closed_on_the_next_visit()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, BeginnerTips角色 = 1 });
        Assert.False(w.Game.Shown("tips_角色"));
    }

    [Fact]
    public void Esc_closes_the_tips_unseen_and_only_the_step_after_the_last_page_marks_them_seen()
    {
        using var w = new MainWorld();
        Assert.True(w.Game.Shown("tips_角色"));
        // HandleEscape returns the node it dealt with, which proves that the tips took the key and
        // not a screen beneath them.
        Assert.Equal("tips_角色", w.Game.World.HandleEscape()?.Name);
        Assert.False(w.Game.Shown("tips_角色"));
        Assert.Equal(0, w.Record.BeginnerTips角色);

        w.Game.Click("main_training");
        Assert.True(w.Game.Shown("tips_訓練"));
        int pages = TipPages.All.First(t => t.Topic == TipsState.訓練).Pages.Length;
        // Starts at 1 because page 0 is already open, which makes pages - 1 clicks to reach the
        // last page. Only there does the caption change from 下一步 to 完成.
        for (int i = 1; i < pages; i++)
        {
            Assert.Equal("下一步", w.Game.Text("tips_訓練_next"));
            w.Game.Click("tips_訓練_next");
            Assert.Equal(0, w.Record.BeginnerTips訓練);
        }
        Assert.Equal("完成", w.Game.Text("tips_訓練_next"));
        w.Game.Click("tips_訓練_next");
        Assert.False(w.Game.Shown("tips_訓練"));
        Assert.Equal(1, w.Record.BeginnerTips訓練);
        // Finishing the training tips must not mark the character tips, which were closed with
        // Escape.
        Assert.Equal(0, w.Record.BeginnerTips角色);
    }
}
