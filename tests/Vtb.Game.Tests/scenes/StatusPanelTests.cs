/*
 * Covers StatusPanel in two settings. Most tests run it inside the full main scene through
 * MainWorld and compare the status texts, the record card and the paged history with the player
 * record. The strip tests use StripGame, a bare scene in which the panel is attached to hand-made
 * widgets and cards exist before it runs. Opening the history is more than a display step: it
 * reads the stored text anew and may clear and save it, so the tests take their baselines before
 * that click.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Testing;

namespace Vtb.Game.Tests.Scenes;

/// <summary>The status bar, the record texts, the history panel and the card strip of the main screen.</summary>
public sealed class StatusPanelTests
{
    /// <summary>
    /// Reads the nine history texts in field order, the same order in which MainWorld.HistoryRecord
    /// joins them: name, four plain numbers, peak, subscribers, SC and one last value.
    /// </summary>
    static string[] HistoryFields(HeadlessGame g) => Enumerable.Range(0, 9).Select(i => g.Text("H_data_" + i)).ToArray();

    [Fact]
    public void Status_texts_show_the_record_in_their_order()
    {
        // The values differ from one another, so a text bound to the wrong field shows up as a
        // mismatch.
        using var w = new MainWorld(new PlayerDefaults
        {
            StorySection = 1, Vtuber名稱 = "小星", 毅力 = 11, 魅力 = 22, 技術 = 33, 知性 = 44, 情緒 = 55,
            總訂閱數 = 12345, 資金 = 1234567, V點數 = 9876, Stamina = 3, MaxStamina = 5,
            總觀看數 = 7654321, 最高觀看數 = 4321, 最多訂閱數 = 2100, 最多直播SC金額 = 98765,
        });
        string[] expected = ["小星", "11", "22", "33", "44", "55", "12,345", "1,234,567", "9,876", "3/5"];
        Assert.Equal(expected, Enumerable.Range(0, 10).Select(i => w.Game.Text("P_data_" + i)).ToArray());
        // The 最佳紀錄 card shows all five record values, each on its own row inside the card.
        string[] records = ["7,654,321", "4,321", "12,345", "2,100", "98,765"];
        Assert.Equal(records, Enumerable.Range(0, 5).Select(i => w.Game.Text("main_record_" + i)).ToArray());
        Assert.Equal(["總觀看數", "最高同時觀看", "總訂閱數", "單場最多訂閱", "單場最多SC"], Enumerable.Range(0, 5).Select(i => w.Game.Text("main_record_label_" + i)).ToArray());
        var card = w.Game.Find("main_status");
        // Holds the lower edge of the previous row. Y grows downward, so a row must start at or
        // below this edge and end within the height of the card.
        float bottom = 0;
        for (int i = 0; i < 5; i++)
        {
            var row = w.Game.Find("main_record_" + i);
            Assert.True(w.Game.Shown("main_record_" + i));
            Assert.True(row.Width > 0 && row.Height >= 18);
            Assert.True(row.Y >= bottom && row.Y + row.Height <= card.Height, "row " + i + " overlaps or leaves the card");
            bottom = row.Y + row.Height;
        }
        // The sixth status text has to end above the title of the records, or the two blocks would
        // overlap.
        Assert.True(w.Game.Find("P_data_5").Y + w.Game.Find("P_data_5").Height <= w.Game.Find("main_records_title").Y);
    }

    /// <summary>
    /// The bar has a fixed maximum of 5, while the text uses MaxStamina. With 7 of 6 the bar keeps
    /// the raw value 7, its fraction 7 / 5 = 1.4 is clamped to 1, and the text reads 7/6. Zero and
    /// below count as spent and start the pulse; -2 gives a fraction of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, true, "0/5")]
    [InlineData(1, 5, false, "1/5")]
    [InlineData(-2, 5, true, "-2/5")]
    [InlineData(7, 6, false, "7/6")]
    public void Stamina_fills_a_bar_of_five_and_lights_the_next_day_button_when_spent(int stamina, int max, bool down, string text)
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, Stamina = stamina, MaxStamina = max });
        var bar = w.Game.Find<Bar>("staminaslider");
        Assert.Equal(5f, bar.MaxValue);
        Assert.Equal(stamina, bar.Value);
        Assert.Equal(Math.Clamp(stamina / 5f, 0f, 1f), bar.Fraction);
        Assert.Equal(text, w.Game.Text("P_data_9"));
        var pulse = w.Game.Find(MainScene.EndDayButton).GetBehaviour<Animator>()!;
        Assert.Equal(down, pulse.GetBool("Stamina_down"));
        Assert.Equal(down ? "pulse" : "idle", pulse.CurrentState);
    }

    [Fact]
    public void A_refresh_mirrors_the_subscriber_total_before_showing_it()
    {
        using var w = new MainWorld();
        // The two numbers are loaded apart, 4567 and 1, so the match below shows that 訂閱 was
        // overwritten from the total.
        SavedRecord.Load(w.Record, s => (s.總訂閱數, s.訂閱) = (4567, 1));
        w.Status.RefreshStatus();
        Assert.Equal(4567f, w.Record.訂閱);
        Assert.Equal("4,567", w.Game.Text("P_data_6"));
        Assert.Equal("4,567", w.Game.Text("main_record_2"));
    }

    [Fact]
    public void Three_records_page_with_wrap_both_ways()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = MainWorld.History(3) });
        w.DismissTips();
        Assert.True(w.Game.Click("main_history"));
        Assert.True(w.Game.Shown("showHistory_panel"));
        Assert.Equal(["台1", "1", "2", "3", "4", "100", "10", "100", "5"], HistoryFields(w.Game));
        Assert.Equal("#1", w.Game.Text("翻頁Text"));
        // The log carries the raw history text and the number of records found in it.
        Assert.True(w.Game.Log.Contains("psHistory=" + MainWorld.History(3)));
        Assert.True(w.Game.Log.Contains("△有3行"));

        (string Button, string Page, string Name)[] steps =
        [
            ("history_right", "#2", "台2"), ("history_right", "#3", "台3"), ("history_right", "#1", "台1"),
            ("history_left", "#3", "台3"), ("history_left", "#2", "台2"),
        ];
        // The steps depend on one another, as each starts from the page the last one left: right
        // from #3 wraps to #1, and left from #1 wraps to #3.
        foreach (var (button, page, name) in steps)
        {
            w.Game.Click(button);
            Assert.Equal(page, w.Game.Text("翻頁Text"));
            Assert.Equal(name, w.Game.Text("H_data_0"));
        }
        // The index counts from zero. The steps end on #2, so the index is 1 and the peak is (1 +
        // 1) * 100 = 200, the figure of 台2.
        Assert.Equal((w.Status.ShownHistoryIndex + 1) * 100 + "", w.Game.Text("H_data_5"));
    }

    [Fact]
    public void Twenty_one_records_are_discarded_and_the_save_rewritten()
    {
        // One record above the 20 that are kept. Going over the limit drops the whole history, not
        // just the oldest record.
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = MainWorld.History(21) });
        w.DismissTips();
        // Saves made so far are the baseline, so that exactly one more can be put down to opening
        // the history.
        int saves = w.Saves;
        // Confirms that the file held the records beforehand; otherwise finding it empty later
        // would prove nothing.
        Assert.Contains("台21", w.Game.Data.ReadText(PlayerRecord.PlayerFile));
        w.Game.Click("main_history");
        Assert.All(HistoryFields(w.Game), f => Assert.Equal("-", f));
        Assert.Equal("", w.Record.HistoryLiveRecords);
        Assert.Empty(w.Status.AllHistory);
        Assert.Equal(saves + 1, w.Saves);
        Assert.Contains("\"History_live_records\":\"\"", w.Game.Data.ReadText(PlayerRecord.PlayerFile));
        Assert.True(w.Game.Log.Contains("△有21行"));
    }

    [Fact]
    public void Twenty_records_are_kept()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = MainWorld.History(20) });
        w.DismissTips();
        w.Game.Click("main_history");
        Assert.Equal(20, w.Status.AllHistory.Count);
        // Left from the first page wraps to the last, which reaches the twentieth record in one
        // click.
        w.Game.Click("history_left");
        Assert.Equal("#20", w.Game.Text("翻頁Text"));
        Assert.Equal("台20", w.Game.Text("H_data_0"));
    }

    [Fact]
    public void An_empty_history_shows_dashes_and_keeps_the_page_label()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = MainWorld.History(3) });
        w.DismissTips();
        w.Game.Click("main_history");
        w.Game.Click("history_left");
        Assert.Equal("#3", w.Game.Text("翻頁Text"));
        w.Game.Click("history_close");

        // Empties the record while the panel is closed and was last on #3. Reopening resets the
        // index to 0 and fills in dashes, but the page label is not rewritten.
        w.Record.ClearHistory();
        w.Game.Click("main_history");
        Assert.All(HistoryFields(w.Game), f => Assert.Equal("-", f));
        Assert.Equal("#3", w.Game.Text("翻頁Text"));
        Assert.Equal(0, w.Status.ShownHistoryIndex);
    }

    [Fact]
    public void An_older_history_text_found_at_load_is_cleared_and_the_panel_shows_no_streams()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = MainWorld.History(2) });
        w.DismissTips();
        w.Game.Click("main_history");
        w.Game.Click("history_right");
        var before = HistoryFields(w.Game);
        w.Game.Click("history_close");

        Assert.NotEqual("-", before[0]);

        // This text has none of the current separators. It is already gone once the load returns,
        // before the panel is opened again.
        SavedRecord.Load(w.Record, s => s.HistoryLiveRecords = "舊的紀錄k1k2");
        Assert.Equal("", w.Record.HistoryLiveRecords);
        w.Game.Click("main_history");
        Assert.All(HistoryFields(w.Game), f => Assert.Equal("-", f));
    }

    [Fact]
    public void The_history_panel_toggles_and_logs_its_visibility()
    {
        using var w = new MainWorld();
        w.DismissTips();
        // The log line states the visibility before the switch: the opening call logs False and
        // the closing call logs True.
        w.Status.ShowHistoryPanel();
        Assert.True(w.Game.Shown("showHistory_panel"));
        Assert.True(w.Game.Log.Contains("active in hierarchy = False"));
        w.Status.ShowHistoryPanel();
        Assert.False(w.Game.Shown("showHistory_panel"));
        Assert.True(w.Game.Log.Contains("active in hierarchy = True"));
    }

    // ---- the card strip, on a screen of its own with cards placed beforehand ----

    static HeadlessGame StripGame(int cards, out StatusPanel status)
    {
        // The scene builder runs during game.Load, so the panel is caught in this variable and
        // handed out only afterwards.
        StatusPanel? made = null;
        var game = new HeadlessGame(world => world.RegisterScene(2, "strip", s =>
        {
            PlayerRecord.CreateIn(s.Root, new PlayerDefaults { StorySection = 1 });
            var strip = s.Root.Add(new Node("Content_RT"));
            // These cards carry the tag by which the panel counts them. The untagged node added
            // after them must not count, neither for the width nor in ContentPanel.
            for (int i = 0; i < cards; i++) strip.Add(new Node("card" + i) { Tag = StatusPanel.RecordTag });
            strip.Add(new Node("untagged"));
            // The view is attached before the panel joins a node, because reading View on a panel
            // without one throws.
            made = new StatusPanel();
            var widgets = s.Root.Add(new Node("widgets"));
            Text T(string name) => widgets.Add(new Text(name));
            made.Attach(new StatusPanelView
            {
                PlayerTexts = [],
                StaminaBar = widgets.Add(new Bar("stamina")),
                NextDayPulse = widgets.Add(new Node("pulse")).AddBehaviour<Animator>(),
                總觀看數 = T("a"),
                最高觀看數 = T("b"),
                總訂閱數 = T("c"),
                最多訂閱數 = T("d"),
                最多直播SC金額 = T("e"),
                HistoryTexts = [],
                PageNumber = T("page"),
                HistoryPanel = widgets.Add(new Node("history")),
                CardStrip = strip,
                MakeCard = (name, _, _, _) => new Node(name),
            });
            s.Root.Add(new Node("status")).AddBehaviour(made);
        }));
        game.Load(2);
        status = made!;
        return game;
    }

    [Fact]
    public void The_panel_takes_its_widgets_once_and_refuses_a_second_set()
    {
        using var game = StripGame(0, out var status);
        var strip = game.Find("Content_RT");
        Assert.Same(strip, status.View.CardStrip);
        // A refused second set must leave the first in place, which the next check confirms; the
        // last check covers a panel that was never given a view.
        Assert.Throws<InvalidOperationException>(() => status.Attach(status.View with { CardStrip = new Node("other") }));
        Assert.Same(strip, status.View.CardStrip);
        Assert.Throws<InvalidOperationException>(() => new StatusPanel().View);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    public void Ten_cards_or_fewer_size_the_strip_300_per_card(int cards)
    {
        using var game = StripGame(cards, out var status);
        // Runs for the half second after which a surplus card would be replaced, so the missing
        // log line has meaning.
        game.RunFor(0.5f);
        // The untagged node adds no width: three cards give 900, and none gives 0.
        Assert.Equal(cards * 300f, game.Find("Content_RT").Width);
        Assert.Equal(cards, status.ContentPanel.Count);
        Assert.False(game.Log.Contains("超過10個，開始替換"));
    }

    [Fact]
    public void Eleven_cards_lose_the_first_after_half_a_second()
    {
        using var game = StripGame(11, out var status);
        // Stops just short of the half second, when the first card must still be there.
        game.RunFor(0.45f);
        Assert.NotNull(game.World.FindNode<Node>("card0"));
        // Brings the total to 0.51 seconds, past the limit. One more frame runs before the lookup,
        // so the card need not vanish in the very frame that removes it.
        game.RunFor(0.06f);
        game.Step();
        Assert.Null(game.World.FindNode<Node>("card0"));
        Assert.Equal(10, status.ContentPanel.Count);
        Assert.Equal("card1", status.ContentPanel[0].Name);
        Assert.True(game.Log.Contains("超過10個，開始替換"));
    }
}
