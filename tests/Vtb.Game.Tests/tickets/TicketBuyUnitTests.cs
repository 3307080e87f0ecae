using Vtb.Game.Player;
using Vtb.Game.Tests.E2e;
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.Tickets;

/// <summary>
/// A ticket bought with V points changes two files (the timer file and the player file): killed at any of its
/// writes, the next start finds both files before the buy or both after it, never the ticket without its price.
/// </summary>
public sealed class TicketBuyUnitTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vtb-ticketbuy-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var d in new[] { dir, dir + "-after" })
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    static (int Tickets, float VPoints) Found(string folder)
    {
        using var w = new TitleWorld(dataDir: folder);
        w.OpenTitle();
        return (w.Tickets.LeftCount, w.Record.V點數);
    }

    [Fact]
    public void A_kill_at_any_write_of_a_buy_leaves_the_ticket_and_its_price_together()
    {
        int kills = 0;
        for (int at = 0; ; at++)
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            WholeOperationsTests.DyingFolder? folder = null;
            using (var w = new TitleWorld(dataDir: dir, wrapData: _ => folder = new WholeOperationsTests.DyingFolder(dir, dir + "-after")))
            {
                w.WriteTimer(0, 0, TitleWorld.Start);
                w.OpenTitle();
                SavedRecord.Load(w.Record, s => (s.Vtuber名稱, s.V點數) = ("小鈴", 1500));
                w.Tickets.CheckBuyStaminaBut();
                folder!.DieAfter(at);
                w.Tickets.BuyStamina();
                // The game in memory went on to the end of the buy.
                Assert.Equal((1, 500f), (w.Tickets.LeftCount, w.Record.V點數));
            }
            if (!folder.Dead) break;
            kills++;
            var found = Found(dir);
            Assert.True(found is (0, 1500f) or (1, 500f), $"killed at write {at}: {found}");
        }
        Assert.True(kills >= 3, "the buy wrote fewer files than a unit does");
        Assert.Equal((1, 500f), Found(dir));
    }
}
