using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Scenes;

/// <summary>
/// A small bar chart of the stored streams, oldest first: peak viewers, subscribers gained and super chats
/// side by side for each stream, each series scaled to its own largest value (the key says that value); the
/// stream on the page is lit with its figures over its bars, and each stream is numbered under the plot as
/// the pages are (#1, #2 …).
/// </summary>
public sealed class HistoryChart : Behaviour
{
    public const int MaxStreams = 20;
    static readonly Rgba[] SeriesColours = [Palette.Secondary, Palette.Primary, Palette.Gold];
    static readonly string[] SeriesNames = ["最高觀看", "新增訂閱", "SC收益"];
    static readonly int[] SeriesFields = [5, 6, 7];

    StatusPanel? status;
    Node plot = null!;
    Text empty = null!;
    readonly List<Panel> bars = [];
    readonly List<Text> keys = [];
    readonly List<Text> numbers = [];
    readonly List<Text> values = [];

    public static HistoryChart Build(Node parent, StatusPanel status, float x, float y, float w, float h)
    {
        var card = parent.Add(new Panel("history_chart") { X = x, Y = y, Width = w, Height = h, Fill = Palette.CardAlt, CornerRadius = 16 });
        var chart = new HistoryChart { status = status };
        chart.plot = card.Add(new Node("history_chart_plot") { X = 20, Y = 56, Width = w - 40, Height = h - 80 });
        chart.empty = card.Add(Ui.Label("history_chart_empty", "還沒有直播紀錄，開一場直播吧！", 0, h / 2 - 20, w, 40, FontSizes.Body, Palette.TextMuted, TextAlign.Center));
        for (int s = 0; s < 3; s++)
        {
            card.Add(new Panel($"history_chart_key_{s}") { X = 20 + s * 150, Y = 20, Width = 16, Height = 16, CornerRadius = 4, Fill = SeriesColours[s] });
            var key = card.Add(Ui.Label($"history_chart_keytext_{s}", SeriesNames[s], 42 + s * 150, 12, 124, 30, FontSizes.Small, Palette.TextMuted));
            key.Wrap = false;
            key.ShrinkToFit = true;
            chart.keys.Add(key);
        }
        for (int i = 0; i < MaxStreams; i++)
        {
            var n = card.Add(Ui.Label($"history_chart_x_{i}", "", 0, h - 24, 40, 22, 13, Palette.TextMuted, TextAlign.Center));
            n.SetActive(false);
            chart.numbers.Add(n);
        }
        for (int s = 0; s < 3; s++)
        {
            var v = chart.plot.Add(Ui.Label($"history_chart_value_{s}", "", 0, 0, 60, 18, 12, SeriesColours[s], TextAlign.Bottom, bold: true));
            v.Wrap = false;
            v.ShrinkToFit = true;
            v.SetActive(false);
            chart.values.Add(v);
        }
        for (int i = 0; i < MaxStreams * 3; i++)
        {
            var bar = chart.plot.Add(new Panel($"history_bar_{i}") { Fill = SeriesColours[i % 3], CornerRadius = 3 });
            bar.SetActive(false);
            chart.bars.Add(bar);
        }
        card.AddBehaviour(chart);
        status.HistoryChanged += chart.Refresh;
        return chart;
    }

    /// <summary>The three series of each stored stream, oldest first (records that do not read are left out).</summary>
    public static List<int[]> Series(string? history) => Rows(history).ConvertAll(r => r.Values);

    // Each row keeps the position of its record in the history, which is what the history panel pages by.
    static List<(int Record, int[] Values)> Rows(string? history)
    {
        var rows = new List<(int, int[])>();
        if (string.IsNullOrEmpty(history) || !history.Contains('□')) return rows;
        var records = history.Split('△');
        for (int i = 0; i < records.Length; i++)
        {
            var f = records[i].Split('□');
            if (f.Length < 9) continue;
            var row = new int[3];
            for (int s = 0; s < 3; s++) row[s] = int.TryParse(f[SeriesFields[s]], out var v) ? Math.Max(0, v) : 0;
            rows.Add((i, row));
        }
        return rows.Count > MaxStreams ? rows.GetRange(rows.Count - MaxStreams, MaxStreams) : rows;
    }

    public void Refresh()
    {
        var rows = Rows(status?.Record?.HistoryLiveRecords);
        empty.SetActive(rows.Count == 0);
        foreach (var b in bars) b.SetActive(false);
        foreach (var n in numbers) n.SetActive(false);
        foreach (var v in values) v.SetActive(false);
        var max = new int[3];
        foreach (var (_, r) in rows)
            for (int s = 0; s < 3; s++) max[s] = Math.Max(max[s], r[s]);
        for (int s = 0; s < 3; s++)
            keys[s].Content = rows.Count == 0 ? SeriesNames[s] : $"{SeriesNames[s]} 最高 {NumberFormat.N0(max[s])}";
        if (rows.Count == 0) return;
        float slot = plot.Width / rows.Count;
        float barWidth = Math.Min(18, (slot - 6) / 3);
        // Every stream numbered when they fit, else every other one, the lit one always.
        int every = rows.Count <= 10 ? 1 : 2;
        for (int i = 0; i < rows.Count; i++)
        {
            bool current = status != null && rows[i].Record == status.ShownHistoryIndex;
            var number = numbers[i];
            number.Content = "#" + (rows[i].Record + 1);
            number.SetBounds(plot.X + i * slot + slot / 2 - 20, number.Y, 40, 22);
            number.Colour = current ? Palette.Text : Palette.TextMuted;
            number.SetActive(current || i % every == 0);
            for (int s = 0; s < 3; s++)
            {
                float share = max[s] == 0 ? 0 : rows[i].Values[s] / (float)max[s];
                float height = Math.Max(3, share * plot.Height);
                var bar = bars[i * 3 + s];
                bar.SetBounds(i * slot + (slot - barWidth * 3) / 2 + s * barWidth, plot.Height - height, barWidth - 2, height);
                bar.Fill = current ? SeriesColours[s] : SeriesColours[s].WithAlpha(0.45f);
                bar.SetActive(true);
                if (current)
                {
                    // The lit stream's figures stand over its bars, staggered so they never overlap.
                    var v = values[s];
                    v.Content = s == 2 ? NumberFormat.Money(rows[i].Values[s]) : NumberFormat.N0(rows[i].Values[s]);
                    float cx = bar.X + bar.Width / 2;
                    v.SetBounds(Math.Clamp(cx - 30, 0, plot.Width - 60), Math.Max(0, plot.Height - height - 18 - (2 - s) * 16), 60, 18);
                    v.SetActive(true);
                }
            }
        }
    }
}
