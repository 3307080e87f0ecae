using System.Globalization;
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Live;

/// <summary>One stream card of the history strip: stream name, peak viewers, the second figure and the super chat total.</summary>
public sealed class StreamRecordCard : Behaviour
{
    public const float Width = 220, Height = 150;
    public const int NameLength = 8;

    public required Text 直播名稱 { get; init; }
    public required Text 最高觀看 { get; init; }
    public required Text 最高訂閱 { get; init; }
    public required Text SC總和 { get; init; }
    public string StreamName { get; private set; } = "";
    public int PeakViewers { get; private set; }
    public int PeakSubscribers { get; private set; }
    public int SuperChatTotal { get; private set; }

    protected override void OnEnable() => SetPanel();

    public void SetData(string name, int peakViewers, int peakSubscribers, int superChatTotal)
    {
        StreamName = name ?? "";
        PeakViewers = peakViewers;
        PeakSubscribers = peakSubscribers;
        SuperChatTotal = superChatTotal;
        SetPanel();
    }

    public void SetPanel()
    {
        直播名稱.Content = RichText.Escape(ShortName(StreamName));
        最高觀看.Content = Plain(PeakViewers);
        最高訂閱.Content = Plain(PeakSubscribers);
        SC總和.Content = "$" + Plain(SuperChatTotal);
    }

    /// <summary>The name as the card shows it: eight characters or more are cut to eight and "..".</summary>
    public static string ShortName(string name)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements < NameLength ? name : info.SubstringByTextElements(0, NameLength) + "..";
    }

    // The card shows its three figures as stored: 1234, not 1,234.
    static string Plain(int v) => NumberFormat.Plain(v);

    /// <summary>
    /// Builds a card at (x, y) under the caller's list; the texts are named prefix + "_直播名稱", "_最高觀看",
    /// "_最高訂閱" and "_SC總和".
    /// </summary>
    public static StreamRecordCard Build(string prefix, float x = 0, float y = 0, string secondLabel = "訂閱")
    {
        var card = Ui.Card(prefix, x, y, Width, Height, Palette.CardAlt);
        card.CornerRadius = 16;
        card.Shadow = 4;
        card.Add(new Panel(prefix + "_stripe") { X = 0, Y = 0, Width = Width, Height = 8, Fill = Palette.Primary, CornerRadius = 4 });
        var name = card.Add(Ui.Label(prefix + "_直播名稱", "", 14, 14, Width - 28, 34, FontSizes.Body, bold: true));
        name.Wrap = false;
        name.ShrinkToFit = true;
        Text Row(string key, string label, float y, Rgba colour)
        {
            card.Add(Ui.Label(prefix + "_" + key + "_label", label, 14, y, 90, 28, FontSizes.Small, Palette.TextMuted));
            return card.Add(Ui.Label(prefix + "_" + key, "0", 96, y, Width - 110, 28, FontSizes.Small, colour, TextAlign.Right, bold: true));
        }
        return card.AddBehaviour(new StreamRecordCard
        {
            直播名稱 = name,
            最高觀看 = Row("最高觀看", "最高觀看", 54, Palette.Secondary),
            最高訂閱 = Row("最高訂閱", secondLabel, 84, Palette.Primary),
            SC總和 = Row("SC總和", "SC 總和", 114, Palette.Gold),
        });
    }
}
