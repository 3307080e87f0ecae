/*
 * Builds the chart dialog once, with its plots, bars and labels, and from then on only moves,
 * resizes, shows or hides those widgets. Build has to run first, because it fills the widget
 * fields that the instance methods use. Open picks a chapter and Page moves to a neighbouring one;
 * both store it in the chapter field and end in Refresh, which lays out the whole page from it.
 * The diary is read again on each of these calls, so no day entries are kept between them.
 */
using Vtb.Engine;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Story;

namespace Vtb.Game.Scenes;

/// <summary>
/// The run's chart, one chapter a page: a bar for each day's closing total of subscribers (with the chapter's
/// target drawn across it and said in words), funds, views and V points, each plot scaled to its own largest
/// value. Drawn from the run diary; opens on the chapter being played.
/// </summary>
public sealed class RunChart : Behaviour
{
    public const string PanelName = "runchart_panel";
    public const string OpenButton = "main_chart";
    public const string ChapterLabel = "runchart_chapter";
    public const string TargetLabel = "runchart_target";
    public const string EmptyLabel = "runchart_empty";
    /// <summary>
    /// The plot index ties together PlotNames, PlotColours, the plots list and the cases of Value,
    /// so a change in count or order has to reach all of them.
    /// </summary>
    public const int Plots = 4;
    static readonly string[] PlotNames = ["訂閱數", "資金", "觀看數", "V點數"];
    static readonly Rgba[] PlotColours = [Palette.Primary, Palette.Gold, Palette.Secondary, Palette.Accent];

    /// <summary>
    /// Bars[d] belongs to day d + 1. Bars are children of Area, while the day numbers sit in the
    /// surrounding box.
    /// </summary>
    sealed record Plot(Node Area, Text Key, List<Panel> Bars, List<Text> DayNumbers);

    readonly List<Plot> plots = [];
    Panel dialog = null!;
    Text chapterLabel = null!, targetLabel = null!, empty = null!;
    Panel targetLine = null!;
    Button left = null!, right = null!;
    /// <summary>
    /// May hold a chapter the diary has no days for, as when Open runs before any day was closed.
    /// </summary>
    int chapter;

    /// <summary>The chapter on the page.</summary>
    public int Chapter => chapter;

    public static RunChart Build(Node root)
    {
        var chart = new RunChart();
        var dialog = chart.dialog = Ui.Dialog(PanelName, "走勢圖", 1040, 620);
        var card = Ui.CardOf(dialog);
        chart.chapterLabel = card.Add(Ui.Label(ChapterLabel, "", 360, 66, 320, 40, FontSizes.Subheading, align: TextAlign.Center, bold: true));
        chart.left = card.Add(Ui.Button("runchart_left", "◀", 290, 62, 64, 48, ButtonStyle.Quiet));
        chart.right = card.Add(Ui.Button("runchart_right", "▶", 686, 62, 64, 48, ButtonStyle.Quiet));
        (chart.left.PadShortcut, chart.right.PadShortcut) = (PadButton.LeftShoulder, PadButton.RightShoulder);
        chart.left.Clicked += () => chart.Page(true);
        chart.right.Clicked += () => chart.Page(false);
        for (int p = 0; p < Plots; p++)
        {
            // Two columns by two rows: p = 3 gives column 1 and row 1, so x = 530 and y = 332.
            float x = 30 + (p % 2) * 500, y = 118 + (p / 2) * 214;
            var box = card.Add(new Panel($"runchart_plot_{p}") { X = x, Y = y, Width = 480, Height = 204, Fill = Palette.CardAlt, CornerRadius = 12 });
            box.Add(new Panel($"runchart_swatch_{p}") { X = 14, Y = 14, Width = 14, Height = 14, CornerRadius = 4, Fill = PlotColours[p] });
            var key = box.Add(Ui.Label($"runchart_key_{p}", PlotNames[p], 36, 6, 430, 30, FontSizes.Small, Palette.Text, bold: true));
            key.Wrap = false;
            key.ShrinkToFit = true;
            var area = box.Add(new Node($"runchart_area_{p}") { X = 14, Y = 40, Width = 452, Height = 134 });
            var bars = new List<Panel>();
            var numbers = new List<Text>();
            float slot = area.Width / DayCycle.ChapterDays;
            for (int d = 0; d < DayCycle.ChapterDays; d++)
            {
                var bar = area.Add(new Panel($"runchart_bar_{p}_{d}") { Fill = PlotColours[p], CornerRadius = 3 });
                bar.SetActive(false);
                bars.Add(bar);
                // Placed in the box rather than the area, hence the added 14, which is the area's
                // own offset; y = 176 is just under the area's bottom edge at 40 + 134 = 174.
                var n = box.Add(Ui.Label($"runchart_day_{p}_{d}", (d + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    14 + d * slot, 176, slot, 24, 13, Palette.Text, TextAlign.Center));
                numbers.Add(n);
            }
            chart.plots.Add(new Plot(area, key, bars, numbers));
        }
        // A child of the subscriber plot's area, so that it shares the bars' coordinates.
        chart.targetLine = chart.plots[0].Area.Add(new Panel("runchart_target_line") { Height = 2, Fill = Palette.Text });
        chart.targetLabel = card.Add(Ui.Label(TargetLabel, "", 30, 552, 700, 40, FontSizes.Small, Palette.Text));
        chart.empty = card.Add(Ui.Label(EmptyLabel, "還沒有結算過的日子，結束一天後就會畫出來。", 0, 300, 1040, 40, FontSizes.Body, Palette.Text, TextAlign.Center));
        var close = card.Add(Ui.Button("runchart_close", "關閉", 850, 548, 160, 52));
        close.Clicked += chart.Close;
        dialog.CloseRequested += chart.Close;
        dialog.AddBehaviour(new ArrowPager { Page = chart.Page });
        dialog.SetActive(false);
        root.Add(dialog);
        // The behaviour sits on a node of its own, so hiding the dialog does not deactivate the
        // node that carries it.
        root.Add(new Node("runchart_controller")).AddBehaviour(chart);
        return chart;
    }

    /// <summary>Opens the chart on the chapter being played (or the last one with days kept).</summary>
    public void Open()
    {
        var record = World.Instance<Player.PlayerRecord>();
        var chapters = RunDiary.Of(World).Chapters();
        int now = record?.StorySection ?? 0;
        // With days kept for chapters 1 and 2 while 3 is being played, this opens 2. The Count
        // test comes before chapters[^1], which would throw on an empty list.
        chapter = chapters.Contains(now) || chapters.Count == 0 ? now : chapters[^1];
        dialog.SetActive(true);
        Refresh();
    }

    public void Close() => dialog.SetActive(false);

    /// <summary>One chapter back (left) or on, among the chapters with days kept.</summary>
    public void Page(bool back)
    {
        var chapters = RunDiary.Of(World).Chapters();
        int i = chapters.IndexOf(chapter);
        // A chapter without kept days has no neighbours to step to, so paging does nothing.
        if (i < 0) return;
        i += back ? -1 : 1;
        if (i < 0 || i >= chapters.Count) return;
        chapter = chapters[i];
        Refresh();
    }

    void Refresh()
    {
        var diary = RunDiary.Of(World);
        var days = diary.DaysOf(chapter);
        var chapters = diary.Chapters();
        int at = chapters.IndexOf(chapter);
        left.Interactable = at > 0;
        // Without the at >= 0 test, an index of -1 would enable this button whenever the diary
        // holds a chapter.
        right.Interactable = at >= 0 && at < chapters.Count - 1;
        chapterLabel.Content = chapter >= 9 ? "自由遊玩" : "第 " + chapter + " 章";
        empty.SetActive(days.Count == 0);
        int? target = RunMode.Of(World).TargetOf(chapter);
        for (int p = 0; p < Plots; p++)
        {
            var plot = plots[p];
            // Starting from 0 means that negative values never set the scale.
            int max = 0;
            foreach (var d in days) max = Math.Max(max, Value(d, p));
            if (p == 0 && target is { } t) max = Math.Max(max, t);
            plot.Key.Content = days.Count == 0 ? PlotNames[p]
                : PlotNames[p] + "　第 " + days[^1].Day + " 天 " + NumberFormat.N0(Value(days[^1], p)) + "（最高 " + NumberFormat.N0(max) + "）";
            float slot = plot.Area.Width / DayCycle.ChapterDays;
            for (int d = 0; d < DayCycle.ChapterDays; d++)
            {
                // Matched by day number, not by list position, so a missing day leaves a gap
                // instead of shifting later bars.
                var entry = days.Find(e => e.Day == d + 1);
                var bar = plot.Bars[d];
                bar.SetActive(entry != null);
                if (entry == null) continue;
                // The cast avoids integer division, and the zero test avoids dividing by zero when
                // no value is above 0.
                float share = max == 0 ? 0 : Value(entry, p) / (float)max;
                // At least 3 high, so a day worth zero or less still shows a stub. A value of 250
                // against a max of 1000 gives 0.25 * 134 = 33.5.
                float height = Math.Max(3, share * plot.Area.Height);
                // Y runs downwards, so subtracting the height stands the bar on the area's bottom
                // edge; 4 units stay free on either side.
                bar.SetBounds(d * slot + 4, plot.Area.Height - height, slot - 8, height);
            }
        }
        targetLine.SetActive(target != null && days.Count > 0);
        if (target is { } goal && days.Count > 0)
        {
            // The subscriber plot is scaled to at least the target, so the line always falls inside it.
            int top = Math.Max(goal, days.Max(e => e.Subscribers));
            var area = plots[0].Area;
            // Must use the same scale as the subscriber bars. A goal of 500 with a top of 1000
            // gives 134 - 67 - 1 = 66, which centres the line, 2 thick, on 67.
            targetLine.SetBounds(0, area.Height - goal / (float)top * area.Height - 1, area.Width, 2);
        }
        targetLabel.Content = TargetText(target, days);
    }

    /// <summary>The chapter's target (the one its line is drawn at) said in words: met, or how many are still missing.</summary>
    public static string TargetText(int? chapterTarget, List<DayEntry> days)
    {
        // Judged by the last entry in the list, not the best one, so a total that falls back under
        // the target reads as missing again: 700 against 1000 leaves 300.
        if (chapterTarget is not { } target || days.Count == 0) return "";
        int now = days[^1].Subscribers;
        return now >= target
            ? "本章目標 " + NumberFormat.N0(target) + " 訂閱：已達成（橫線是目標）"
            : "本章目標 " + NumberFormat.N0(target) + " 訂閱：還差 " + NumberFormat.N0(target - now) + "（橫線是目標）";
    }

    /// <summary>
    /// Any index past 2 reads V points, so a further plot needs its own case here.
    /// </summary>
    static int Value(DayEntry e, int plot) => plot switch
    {
        0 => e.Subscribers,
        1 => e.Funds,
        2 => e.Views,
        _ => e.VPoints,
    };
}
