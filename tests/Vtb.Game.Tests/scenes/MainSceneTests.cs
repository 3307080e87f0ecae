/*
 * Exercises the main scene through MainWorld, which starts a headless game from chosen player
 * values. The tests click buttons or set keys, let frames run, and then read nodes by name. Stored
 * history is one text, with △ between records and □ between the fields of a record; the history
 * pages, the bar chart and the strip of recent cards are checked against that same text.
 * HistoryChart.Series is also called directly, without a game, to pin down how damaged or old text
 * is read.
 */
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Tests.Scenes;

/// <summary>The main screen as a whole: its buttons, the history chart and the recent-stream strip.</summary>
public sealed class MainSceneTests
{
    [Theory]
    [InlineData("main_live", "StreamSetupPage")]
    [InlineData("main_training", "訓練_Panel")]
    [InlineData("main_video", "剪輯_Panel")]
    [InlineData("main_history", "showHistory_panel")]
    [InlineData("main_replay", "story_replay")]
    [InlineData("main_reset", "reset_confirm")]
    [InlineData("main_help", "tips_picker")]
    public void Each_action_button_opens_its_panel(string button, string panel)
    {
        // The tips values are preset because this test never calls DismissTips; a tip opening on
        // entry would cover the button and fail the click.
        using var w = new MainWorld(new PlayerDefaults
        {
            StorySection = 1, BeginnerTips直播 = 1, BeginnerTips剪輯 = 1, BeginnerTips訓練 = 1, BeginnerTips角色 = 1,
        });
        Assert.False(w.Game.Shown(panel));
        Assert.True(w.Game.Click(button));
        w.Game.Step();
        Assert.True(w.Game.Shown(panel));
        // The panel opens over the main scene, so the scene index has to stay 2.
        Assert.Equal(2, w.SceneIndex);
    }

    [Fact]
    public void Every_button_press_on_the_screen_clicks_once()
    {
        using var w = new MainWorld();
        w.DismissTips();
        // Counted after the tips are gone, since closing them presses buttons as well; only the
        // difference of two, one for each press below, matters.
        int before = w.Sounds("sfx/click");
        w.Game.Click("main_replay");
        w.Game.Click("story_replay_close");
        Assert.Equal(before + 2, w.Sounds("sfx/click"));
    }

    [Fact]
    public void The_history_button_opens_the_history_with_its_chart()
    {
        // The arguments after the name are peak viewers, subscribers and SC. The values are picked
        // so that the largest of each series falls in a different record: 400 in 乙, 40 in 丙 and
        // 100 in 甲 and 丙.
        var history = string.Join('△', MainWorld.HistoryRecord("甲", 100, 10, 50), MainWorld.HistoryRecord("乙", 400, 20, 0),
            MainWorld.HistoryRecord("丙", 200, 40, 100));
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = history });
        w.DismissTips();
        Assert.True(w.Game.Click("main_history"));
        Assert.False(w.Game.Shown("history_chart_empty"));
        var shownBars = Enumerable.Range(0, 60).Count(i => w.Game.Shown("history_bar_" + i));
        // Three records with three bars each give nine. Bars are numbered record * 3 + series, so
        // 乙 owns bars 3 to 5 and 丙 owns 6 to 8.
        Assert.Equal(9, shownBars);
        // Each series is scaled to its own largest value: 乙 has the highest peak, 丙 the most subscribers.
        var plot = w.Game.Find("history_chart_plot");
        // Bar 3 is the peak of 乙, 400 of 400, and so fills the plot.
        Assert.Equal(plot.Height, w.Game.Find("history_bar_3").Height);
        // Bar 7 is the subscribers of 丙, 2 * 3 + 1, at the series maximum of 40.
        Assert.Equal(plot.Height, w.Game.Find("history_bar_7").Height);
        // Bar 4 is the subscribers of 乙, 20 of 40, hence half the plot, compared to three
        // decimals.
        Assert.Equal(plot.Height / 2, w.Game.Find("history_bar_4").Height, 3);
        Assert.Equal(3f, w.Game.Find("history_bar_5").Height); // a zero still shows a sliver

        // The highlight follows the page: the first record lights bar 0, and one page to the right
        // moves it three bars on to bar 3.
        Assert.Equal(Palette.Secondary, w.Game.Find<Panel>("history_bar_0").Fill);
        w.Game.Click("history_right");
        Assert.Equal(Palette.Secondary, w.Game.Find<Panel>("history_bar_3").Fill);
        Assert.NotEqual(Palette.Secondary, w.Game.Find<Panel>("history_bar_0").Fill);
    }

    [Fact]
    public void The_arrow_keys_page_the_history_while_it_is_open()
    {
        var history = string.Join('△', MainWorld.HistoryRecord("甲", 100), MainWorld.HistoryRecord("乙", 200), MainWorld.HistoryRecord("丙", 300));
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = history });
        w.DismissTips();
        // Holds the key for one frame and releases it for another, so that the next call counts as
        // a new press and not as a key still held.
        void Press(Vtb.Engine.Key k)
        {
            w.Game.World.Keys.Set(k, true);
            w.Game.Step();
            w.Game.World.Keys.Set(k, false);
            w.Game.Step();
        }
        // If this press did page, the label read after opening would not be #1.
        Press(Vtb.Engine.Key.Right); // closed: nothing pages
        w.Game.Click("main_history");
        var first = w.Game.Text("H_data_0");
        Assert.Equal("#1", w.Game.Text("翻頁Text"));
        Press(Vtb.Engine.Key.Right);
        Assert.Equal("#2", w.Game.Text("翻頁Text"));
        Assert.NotEqual(first, w.Game.Text("H_data_0"));
        Press(Vtb.Engine.Key.Left);
        Assert.Equal("#1", w.Game.Text("翻頁Text"));
        Assert.Equal(first, w.Game.Text("H_data_0"));
    }

    [Fact]
    public void The_chart_lights_the_stream_on_the_page_even_past_a_record_it_leaves_out()
    {
        // The first record has three fields instead of nine. The pager still gives it page 1, but
        // the chart skips it, so page and bar positions differ by one record.
        var history = string.Join('△', "壞掉的□1□2", MainWorld.HistoryRecord("甲", 100), MainWorld.HistoryRecord("乙", 200));
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = history });
        w.DismissTips();
        w.Game.Click("main_history");
        w.Game.Click("history_right");
        // Page 2 holds 甲, which is the first record in the chart; the light must therefore fall on
        // bar 0, not on bar 3 as the page number alone would suggest.
        Assert.Equal("甲", w.Game.Text("H_data_0"));
        Assert.Equal(6, Enumerable.Range(0, 60).Count(i => w.Game.Shown("history_bar_" + i)));
        Assert.Equal(Palette.Secondary, w.Game.Find<Panel>("history_bar_0").Fill);
        Assert.NotEqual(Palette.Secondary, w.Game.Find<Panel>("history_bar_3").Fill);
    }

    [Fact]
    public void An_empty_history_shows_the_chart_message()
    {
        using var w = new MainWorld();
        w.DismissTips();
        w.Game.Click("main_history");
        Assert.True(w.Game.Shown("history_chart_empty"));
        Assert.DoesNotContain(Enumerable.Range(0, 60), i => w.Game.Shown("history_bar_" + i));
    }

    /// <summary>
    /// Pairs a history text with the rows expected from it. A row takes the sixth, seventh and
    /// eighth fields, which are peak, subscribers and SC. Null, empty text and records with too few
    /// fields give no row, while a full record with bad figures keeps its row: -5 and x both become
    /// 0, leaving [0, 0, 12].
    /// </summary>
    public static TheoryData<string?, int[][]> SeriesCases => new()
    {
        { null, [] },
        { "", [] },
        { "舊格式k1k2k3", [] },
        { MainWorld.HistoryRecord("a", 5, 6, 7), [[5, 6, 7]] },
        { "短□1□2△" + MainWorld.HistoryRecord("b", 9, 8, 7), [[9, 8, 7]] },
        { "負□0□0□0□0□-5□x□12□0", [[0, 0, 12]] },
        { MainWorld.HistoryRecord("a", 1) + "△" + MainWorld.HistoryRecord("b", 2), [[1, 10, 100], [2, 10, 100]] },
    };

    [Theory]
    [MemberData(nameof(SeriesCases))]
    public void Series_reads_the_three_figures_of_each_full_record(string? history, int[][] expected) =>
        Assert.Equal(expected, HistoryChart.Series(history));

    [Fact]
    public void Series_keeps_at_most_the_newest_twenty()
    {
        // Record i has a peak of 100 * i and the newest stands last, so of 25 records numbers 6 to
        // 25 remain, with peaks from 600 to 2500.
        var rows = HistoryChart.Series(MainWorld.History(25));
        Assert.Equal(20, rows.Count);
        Assert.Equal(600, rows[0][0]);
        Assert.Equal(2500, rows[^1][0]);
    }

    // ---- the recent-stream strip ----

    static (string Name, string Peak, string Subs, string Sc)[] Cards(MainWorld w) =>
        w.Game.Find("Content_RT").Children.Select(c => (
            c.Find<Text>("record_直播名稱")!.PlainText, c.Find<Text>("record_最高觀看")!.PlainText,
            c.Find<Text>("record_最高訂閱")!.PlainText, c.Find<Text>("record_SC總和")!.PlainText)).ToArray();

    [Fact]
    public void The_strip_shows_the_six_newest_streams_newest_first()
    {
        // Eight records are more than the strip takes, so 台1 and 台2 drop out.
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = MainWorld.History(8) });
        var cards = Cards(w);
        Assert.Equal(["台8", "台7", "台6", "台5", "台4", "台3"], cards.Select(c => c.Name));
        Assert.Equal(("台8", "800", "10", "$100"), cards[0]);
        // The strip is sized by its cards, 300 for each of the six.
        Assert.Equal(6 * 300f, w.Game.Find("Content_RT").Width);
        Assert.All(w.Game.Find("Content_RT").Children, c => Assert.Equal(StatusPanel.RecordTag, c.Tag));
    }

    [Fact]
    public void A_stream_name_with_an_s_keeps_its_card_numbers_and_its_name()
    {
        var history = MainWorld.HistoryRecord("sing songs", 123, 45, 678);
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = history });
        // The ten-character name is cut to its first eight plus two dots on the card only; the
        // StreamRecordCard behaviour keeps it whole.
        Assert.Equal([("sing son..", "123", "45", "$678")], Cards(w));
        Assert.Equal("sing songs", w.Game.Find("Content_RT").Children[0].GetBehaviour<StreamRecordCard>()!.StreamName);
    }

    [Fact]
    public void Records_that_do_not_read_take_no_place_in_the_strip()
    {
        // The two broken records stand at the newest end. If they used up places, only four cards
        // would be left of the six.
        var history = MainWorld.History(7) + "△壞掉□1△也壞□2□3";
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = history });
        Assert.Equal(["台7", "台6", "台5", "台4", "台3", "台2"], Cards(w).Select(c => c.Name));
    }

    [Fact]
    public void No_history_leaves_the_strip_empty()
    {
        using var w = new MainWorld();
        Assert.Empty(w.Game.Find("Content_RT").Children);
        Assert.Equal(0f, w.Game.Find("Content_RT").Width);
    }
}
