using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Scenes;

/// <summary>Fills the main screen's strip with cards of the most recent streams of the history.</summary>
static class RecentCards
{
    public const int Shown = 6;
    /// <summary>The muted line the strip shows while it holds no card.</summary>
    public const string EmptyHint = "main_strip_empty";

    public static void Fill(StatusPanel status)
    {
        var history = status.Record?.HistoryLiveRecords;
        if (string.IsNullOrEmpty(history) || !history.Contains('□')) return;
        var records = history.Split('△');
        for (int i = records.Length - 1, n = 0; i >= 0 && n < Shown; i--)
        {
            var f = records[i].Split('□');
            if (f.Length < 9) continue; // a record that does not read takes no place in the strip
            // Name, peak viewers, subscribers and super chats, as the card's save string carries them. The
            // letter "s" separates them there, so the name goes in without it and the card gets it back.
            status.CreatePanel(string.Join("s", f[0].Replace('s', 'ｓ'), f[5], f[6], f[7]));
            if (status.View.CardStrip is { Children.Count: > 0 } strip
                && strip.Children[^1].GetBehaviour<StreamRecordCard>() is { } card)
            {
                card.SetData(f[0], card.PeakViewers, card.PeakSubscribers, card.SuperChatTotal);
            }
            n++;
        }
    }
}
