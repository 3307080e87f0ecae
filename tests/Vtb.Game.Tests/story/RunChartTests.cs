/*
 * Covers the record of confirmed days from the tally through its file to the chart and the chapter
 * summary. A day is ended and confirmed in a MainWorld, RunDiary gains an entry, and the chart
 * file is written together with the player file. Several tests then open a second world on the
 * same folder to see what survived, so the first must be disposed before it. The wording of
 * targets, verdicts and empty summaries is checked directly, without a world.
 */
using System.Text;
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Story;
using Vtb.Game.Tests.Player;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Story;

/// <summary>
/// The run chart: every confirmed tally keeps its day's four totals in the chart's own file, saved with the
/// player file as one unit; the chart opens from the main screen and draws the chapter's days; its file is read
/// strictly (damage kept aside and told, the days that read kept).
/// </summary>
public sealed class RunChartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and theory row, so each has its own folder. The
    /// path is only chosen here; the folder appears when something is written to it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vtb-runchart-" + Guid.NewGuid().ToString("N"));
    string ChartFile => Path.Combine(dir, RunDiary.FileName);

    public void Dispose()
    {
        // The tests of wording never create the folder, so its absence is expected here.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A chapter 1 run well below the target of 1,000, with nothing of its own in the chart yet.
    /// These are defaults: a folder with a saved player file overrides them.
    /// </summary>
    static PlayerDefaults Start(int day = 3) => new() { StorySection = 1, Vtuber名稱 = "小星", Days = day, 總訂閱數 = 400, 總觀看數 = 2000, 資金 = 50, Stamina = 0 };

    /// <summary>
    /// Ends and confirms days one after another. The second after each click lets the tally dialog
    /// close before the next day is ended.
    /// </summary>
    static void EndDays(MainWorld w, int count)
    {
        for (int i = 0; i < count; i++)
        {
            w.EndDayAndTally();
            Assert.True(w.Game.Click("nextStep_b"));
            w.Game.RunFor(1f);
        }
    }

    /// <summary>
    /// Parses the file itself instead of asking RunDiary, so an entry held only in memory does not
    /// count as saved.
    /// </summary>
    static int[] Days(string file) =>
        JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.GetProperty("days").EnumerateArray().Select(d => d.GetProperty("day").GetInt32()).ToArray();

    [Fact]
    public void Each_confirmed_day_is_kept_and_the_chart_opened_from_the_main_screen_draws_it()
    {
        // Declared outside the first world so that it can be compared with what the second one
        // loads.
        DayEntry last;
        using (var w = new MainWorld(Start(), dataDir: dir))
        {
            w.DismissTips();
            EndDays(w, 3);
            var diary = RunDiary.Of(w.Game.World);
            // Ending a day counts it first, so a run that starts on day 3 keeps days 4, 5 and 6.
            Assert.Equal([4, 5, 6], diary.Days.Select(d => d.Day));
            last = diary.Days[^1];
            // The entry holds the totals as they stand after the confirmation, with the V points
            // cut to a whole number.
            Assert.Equal(new DayEntry(1, 6, w.Record.總訂閱數, w.Record.總觀看數, w.Record.資金, (int)w.Record.V點數), last);

            Assert.True(w.Game.Click(RunChart.OpenButton));
            Assert.True(w.Game.Shown(RunChart.PanelName));
            Assert.Equal("第 1 章", w.Game.Text(RunChart.ChapterLabel));
            // Bars are numbered from 0 and days from 1, so days 4 to 6 are bars 3 to 5 in each
            // plot; the chapter's other days stay hidden.
            for (int p = 0; p < RunChart.Plots; p++)
                for (int d = 0; d < DayCycle.ChapterDays; d++)
                    Assert.Equal(d is >= 3 and <= 5, w.Game.Shown($"runchart_bar_{p}_{d}"));
            Assert.Contains("第 6 天 " + NumberFormat.N0(last.Subscribers), w.Game.Text("runchart_key_0"));
            // Three days at no more than 3 percent growth take 400 subscribers to about 437 at
            // most, so the target is certainly still missed.
            Assert.Contains("還差 " + NumberFormat.N0(1000 - last.Subscribers), w.Game.Text(RunChart.TargetLabel));
            Assert.False(w.Game.Shown(RunChart.EmptyLabel));
            // Esc closes it like every dialog.
            w.Game.World.HandleEscape();
            Assert.False(w.Game.Shown(RunChart.PanelName));
        }
        Assert.Equal([4, 5, 6], Days(ChartFile));
        using var again = new MainWorld(Start(6), dataDir: dir);
        Assert.Equal(last, RunDiary.Of(again.Game.World).Days[^1]);
        // A file the game wrote itself must load without any notice of damage.
        Assert.Empty(NoticeBoard.Told(again.Game.World));
    }

    [Fact]
    public void A_chart_with_no_day_says_so_and_a_reset_empties_it()
    {
        using var w = new MainWorld(Start(), dataDir: dir);
        w.DismissTips();
        Assert.True(w.Game.Click(RunChart.OpenButton));
        Assert.True(w.Game.Shown(RunChart.EmptyLabel));
        // With no day to compare there is nothing to say about the target, so the label stays
        // empty.
        Assert.Equal("", w.Game.Text(RunChart.TargetLabel));
        w.Game.Click("runchart_close");
        EndDays(w, 1);
        Assert.Single(Days(ChartFile));

        Assert.True(w.Game.Click("main_reset"));
        Assert.True(w.Game.Click("reset_yes"));
        Assert.Empty(RunDiary.Of(w.Game.World).Days);
        // The reset has to empty the file too, or the old run's days would return at the next
        // start.
        Assert.Empty(Days(ChartFile));
    }

    /// <summary>
    /// With 300 of 1,000 subscribers 700 are missing, and exactly 1,000 already counts as met.
    /// </summary>
    [Theory]
    [InlineData(1, 300, "本章目標 1,000 訂閱：還差 700（橫線是目標）")]
    [InlineData(1, 1000, "本章目標 1,000 訂閱：已達成（橫線是目標）")]
    [InlineData(5, 60000, "本章目標 50,000 訂閱：已達成（橫線是目標）")]
    [InlineData(9, 60000, "")] // free play has no target
    public void The_target_is_said_in_words_met_or_by_how_many_it_is_missed(int chapter, int subscribers, string said) =>
        Assert.Equal(said, RunChart.TargetText(DayCycle.TargetOf(chapter), [new(chapter, 1, subscribers, 0, 0, 0)]));

    [Fact]
    public void In_the_easier_mode_the_words_say_the_lowered_target_the_line_is_drawn_at() =>
        Assert.Equal("本章目標 100 訂閱：還差 10（橫線是目標）", RunChart.TargetText(RunMode.Scaled(1000, easy: true), [new(1, 1, 90, 0, 0, 0)]));

    [Fact]
    public void A_tally_whose_unit_cannot_be_saved_leaves_neither_the_record_nor_the_chart_ahead()
    {
        // Set while the world is being built, when it wraps its data folder, so it can be used as
        // soon as the constructor returns.
        FaultyFolder? faulty = null;
        using (var w = new MainWorld(Start(), dataDir: dir, wrapData: d => faulty = new FaultyFolder(d)))
        {
            w.DismissTips();
            EndDays(w, 1);
            // The first day is saved normally. From here on writing the unit's marker fails, so
            // the second confirmation cannot complete its save.
            faulty!.FailWritesTo = SaveFiles.UnitMarker;
            EndDays(w, 1);
        }
        // Day 5 must be missing from both files. If one had been replaced without the other, the
        // restart would show a record and a chart that disagree.
        Assert.Equal([4], Days(ChartFile));
        using var again = new MainWorld(Start(), dataDir: dir);
        Assert.Equal(4, again.Record.Days);
        Assert.Equal([4], RunDiary.Of(again.Game.World).Days.Select(d => d.Day));
    }

    /// <summary>
    /// One valid entry, placed in most of the files below, so the count of kept days shows whether
    /// the damage around it cost this day as well.
    /// </summary>
    const string Good = "{\"chapter\":1,\"day\":2,\"subs\":500,\"views\":10,\"funds\":20,\"vpoints\":3}";

    /// <summary>
    /// A bad entry or one with an unknown key is dropped alone, while text that does not parse, a
    /// repeated key or a wrong outer shape loses all the days. Any of these counts as damage, so
    /// even a file whose days survive is copied aside.
    /// </summary>
    [Theory]
    // A byte-order mark is not damage.
    [InlineData("bom", 1, false)]
    [InlineData("not-json", 0, true)]
    [InlineData("cut-short", 0, true)]
    [InlineData("bad-entry", 1, true)]
    [InlineData("unknown-key", 1, true)]
    [InlineData("repeated-key", 0, true)]
    [InlineData("wrong-shape", 0, true)]
    // A chapter's note that does not read is dropped; the days stay.
    [InlineData("bad-note", 1, true)]
    public void A_damaged_chart_file_is_kept_aside_told_and_what_reads_is_kept(string kind, int kept, bool damaged)
    {
        Directory.CreateDirectory(dir);
        // Cutting the entry at 20 characters ends it right after its day number, which leaves the
        // object and the list open.
        byte[] bytes = kind switch
        {
            "bom" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"days\":[" + Good + "]}")],
            "not-json" => [0xFF, 0xFE, 0x00, 0x41],
            "cut-short" => Encoding.UTF8.GetBytes("{\"days\":[" + Good[..20]),
            "bad-entry" => Encoding.UTF8.GetBytes("{\"days\":[" + Good + ",{\"chapter\":1,\"day\":-3,\"subs\":1,\"views\":1,\"funds\":1,\"vpoints\":1}]}"),
            "unknown-key" => Encoding.UTF8.GetBytes("{\"days\":[" + Good + ",{\"chapter\":1,\"day\":3,\"subs\":1,\"views\":1,\"funds\":1,\"vpoints\":1,\"x\":1}]}"),
            "repeated-key" => Encoding.UTF8.GetBytes("{\"days\":[" + Good + "],\"days\":[]}"),
            "bad-note" => Encoding.UTF8.GetBytes("{\"days\":[" + Good + "],\"chapters\":[{\"chapter\":1,\"skills\":[3]}]}"),
            _ => Encoding.UTF8.GetBytes("[1,2,3]"),
        };
        File.WriteAllBytes(ChartFile, bytes);
        using var w = new MainWorld(Start(), dataDir: dir);
        Assert.Equal(MainScene.SceneNumber, w.SceneIndex); // the game goes on
        Assert.Equal(kept, RunDiary.Of(w.Game.World).Days.Count);
        var copies = Directory.GetFiles(dir, RunDiary.FileName + SaveFiles.DamagedMark + "*");
        Assert.Equal(damaged ? 1 : 0, copies.Length);
        // The copy must equal the damaged file byte for byte, including the parts that could not
        // be read.
        if (damaged) Assert.Equal(bytes, File.ReadAllBytes(copies[0]));
        Assert.Equal(damaged, NoticeBoard.Told(w.Game.World).Any(m => m.StartsWith("存檔損毀：走勢紀錄")));
        // The next day writes a clean file with what was kept and the new day.
        w.DismissTips();
        EndDays(w, 1);
        // The run goes from day 3 to day 4, which does not collide with the kept day 2, so the
        // count grows by exactly one.
        Assert.Equal(kept + 1, Days(ChartFile).Length);
    }

    [Fact]
    public void What_a_chapter_noted_is_kept_across_a_restart_and_shown_in_its_summary()
    {
        // Nothing here ends a day or asks for a save, so the notes have to be on disk once this
        // world is closed.
        using (var w = new MainWorld(Start(14), dataDir: dir))
        {
            var diary = RunDiary.Of(w.Game.World);
            // The day 0 entry holds the totals the chapter began with; the summary measures growth
            // from these and not from the defaults in Start.
            diary.StartChapter(new DayEntry(1, 0, 100, 1000, 5000, 10));
            diary.NoteStream(1, new StreamNote("晚安歌回", 300, 40));
            diary.NoteStream(1, new StreamNote("早安雜談", 200, 90)); // fewer viewers: not the best
            diary.NoteVideo(1, new VideoNote("晚安歌回", 1500, 20));
            diary.NoteDraw(1, ["歌姬", "話術"]);
        }
        using var again = new MainWorld(Start(14), dataDir: dir);
        again.DismissTips();
        // Day 14 becomes 15, the chapter's last, so the confirmation below leads to the summary.
        again.EndDayAndTally();
        Assert.True(again.Game.Click("nextStep_b"));
        Assert.True(again.Game.Shown(ChapterSummary.PanelName));
        Assert.Equal("第 1 章總結", again.Game.Text(ChapterSummary.PanelName + "_title"));
        var r = again.Record;
        // The funds were noted as 5,000 but the run holds 50 plus at most 120 of ad income, so
        // that line must show a loss with a minus sign and the positive difference.
        Assert.Equal("本章成長（第 1 天到第 15 天）\n"
            + "訂閱數：100 → " + NumberFormat.N0(r.總訂閱數) + "（+" + NumberFormat.N0(r.總訂閱數 - 100) + "）\n"
            + "資金：5,000 → " + NumberFormat.N0(r.資金) + "（-" + NumberFormat.N0(5000 - r.資金) + "）\n"
            + "觀看數：1,000 → " + NumberFormat.N0(r.總觀看數) + "（+" + NumberFormat.N0(r.總觀看數 - 1000) + "）\n"
            + "V點數：10 → " + NumberFormat.N0((int)r.V點數) + "（+" + NumberFormat.N0((int)r.V點數 - 10) + "）", again.Game.Text(ChapterSummary.GrowthText));
        // The stream with 300 viewers wins although the other gained more new subscribers: 90
        // against 40.
        Assert.Equal("最佳直播：晚安歌回（最高觀看 300、新增訂閱 40）\n最佳影片：晚安歌回（收益 1,500 資金、20 V點數）\n抽到的技能（2 個）：歌姬、話術",
            again.Game.Text(ChapterSummary.BestText));
        Assert.Equal("目標 1,000 訂閱：未達成，還差 " + NumberFormat.N0(1000 - r.總訂閱數) + " 訂閱", again.Game.Text(ChapterSummary.VerdictText));
        // Esc does not skip it; its button goes on to the story.
        // Esc opens the settings over it instead, which take the presses until a second Esc closes them.
        again.Game.World.HandleEscape();
        Assert.True(again.Game.Shown(ChapterSummary.PanelName));
        Assert.False(again.Game.Click(ChapterSummary.ContinueButton));
        again.Game.World.HandleEscape();
        Assert.True(again.Game.Shown(ChapterSummary.PanelName));
        Assert.True(again.Game.Click(ChapterSummary.ContinueButton));
        // The scene change plays first and takes under a second, then one more step brings the
        // story scene.
        again.Game.RunFor(1f);
        again.Game.Step();
        Assert.Equal(3, again.SceneIndex);
    }

    /// <summary>
    /// The same 90 subscribers lack 910 in a normal run and 10 in an easy one. Chapter 0 has no
    /// target, so its verdict is empty.
    /// </summary>
    [Theory]
    [InlineData(1, 90, false, "目標 1,000 訂閱：未達成，還差 910 訂閱")]
    [InlineData(1, 90, true, "目標 100 訂閱：未達成，還差 10 訂閱")]
    [InlineData(1, 100, true, "目標 100 訂閱：達成！")]
    [InlineData(8, 100_000, true, "目標 100,000 訂閱：達成！")]
    [InlineData(0, 5, true, "")]
    public void The_summary_judges_by_the_runs_own_target(int chapter, int subscribers, bool easy, string verdict) =>
        Assert.Equal(verdict, ChapterSummary.Verdict(chapter, subscribers, easy));

    [Fact]
    public void A_chapter_with_nothing_noted_says_so()
    {
        // A chapter without notes is passed as null, and each of the three lines then says what
        // did not happen.
        Assert.Equal("最佳直播：本章沒有直播\n最佳影片：本章沒有上傳影片\n抽到的技能：本章沒有抽技能", ChapterSummary.Best(null));
        Assert.Equal("這一章沒有留下結算紀錄。", ChapterSummary.Growth([], null));
        // Without the easy argument the full target applies, and meeting it exactly is a pass.
        Assert.Equal("目標 1,000,000 訂閱：達成！", ChapterSummary.Verdict(8, 1_000_000));
    }
}
