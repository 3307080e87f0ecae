using Vtb.Game.Player;

namespace Vtb.Game.Scenes;

/// <summary>Fills the main screen's strip with cards of the most recent streams of the history.</summary>
static class RecentCards
{
    public const int Shown = 6;

    public static void Fill(PlayerData_ma status)
    {
        var history = status.ps?.History_live_records;
        if (string.IsNullOrEmpty(history) || !history.Contains('□')) return;
        var records = history.Split('△');
        for (int i = records.Length - 1, n = 0; i >= 0 && n < Shown; i--, n++)
        {
            var f = records[i].Split('□');
            if (f.Length < 9) continue;
            // Name, peak viewers, subscribers and super chats, as the card's save string carries them.
            status.CreatePanel(string.Join("s", f[0].Replace('s', 'ｓ'), f[5], f[6], f[7]));
        }
    }
}
