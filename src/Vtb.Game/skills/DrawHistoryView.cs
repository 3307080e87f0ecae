using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Skills;

/// <summary>
/// The history dialog of the draw screen: one card per recorded draw with its time, currency and the
/// names won in rank colours. The cards are made once and refilled, newest first.
/// </summary>
public sealed class DrawHistoryView
{
    readonly SkillDraw sys;
    readonly Text empty;
    readonly List<(Panel Row, Text Time, Text Currency, Text Names)> rows = [];

    public DrawHistoryView(SkillDraw sys, Panel dialog, ScrollArea list, Text empty)
    {
        this.sys = sys;
        Panel = dialog;
        List = list;
        this.empty = empty;
        dialog.CloseRequested += Close;
        float w = list.Width - 2 * list.Padding;
        for (int i = 0; i < DrawHistory.Limit; i++)
        {
            var row = list.Add(new Panel("抽卡紀錄_row_" + i) { X = list.Padding, Width = w, Height = 64, Fill = Palette.Card, CornerRadius = 12 });
            var time = row.Add(Ui.Label("抽卡紀錄_time_" + i, "", 14, 8, 230, 24, FontSizes.Small, Palette.TextMuted));
            var currency = row.Add(Ui.Label("抽卡紀錄_currency_" + i, "", 14, 32, 230, 26, FontSizes.Small, Palette.Secondary, bold: true));
            var names = row.Add(Ui.Label("抽卡紀錄_names_" + i, "", 250, 6, w - 264, 52, FontSizes.Small, Palette.Text, TextAlign.Left));
            row.SetActive(false);
            rows.Add((row, time, currency, names));
        }
    }

    public Panel Panel { get; }
    public ScrollArea List { get; }

    public void Open()
    {
        Refresh();
        List.Scroll = 0;
        Panel.SetActive(true);
    }

    public void Close() => Panel.SetActive(false);

    /// <summary>Fills the cards from the kept history.</summary>
    public void Refresh()
    {
        var records = sys.History.Records;
        empty.SetActive(records.Count == 0);
        for (int i = 0; i < rows.Count; i++)
        {
            var (row, time, currency, names) = rows[i];
            if (i >= records.Count)
            {
                row.SetActive(false);
                continue;
            }
            var r = records[i];
            time.Content = r.Time;
            currency.Content = r.Currency + (r.Names.Count == 10 ? " 十連抽" : " 單抽");
            names.Content = string.Join("、", r.Names.Select((n, k) => DrawTables.ListedName(RichText.Escape(n), k < r.Ranks.Count ? r.Ranks[k] : 1)));
            // A ten-draw needs room for three lines of names.
            float height = r.Names.Count > 3 ? 104 : 64;
            row.Height = height;
            names.Height = height - 12;
            row.SetActive(true);
        }
    }
}
