/*
 * Checks that spending, buying or earning a ticket leaves the carried seconds alone, and that a
 * timer file with impossible values is set aside and replaced. Each test prepares the file and the
 * clock before opening the title, then compares the saved JSON with what the title shows.
 */
using System.Text.Json;
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.Tickets;

/// <summary>The seconds counted toward the next ticket survive every change of count; an impossible timer counts as none.</summary>
public class TicketTimerKeptTests
{
    /// <summary>
    /// Reads from the saved file rather than from memory, so a change that was never written is
    /// caught.
    /// </summary>
    static int Saved(TitleWorld w, string key) => JsonDocument.Parse(w.TimerJson).RootElement.GetProperty(key).GetInt32();

    [Theory]
    [InlineData("start")]
    [InlineData("buy")]
    [InlineData("advert")]
    public void Taking_buying_or_earning_a_ticket_keeps_the_seconds_already_counted(string action)
    {
        using var w = new TitleWorld();
        // One ticket held, 1000 s carried, and the title open for 20 minutes more.
        w.WriteTimer(1000, action == "start" ? 1 : 0, TitleWorld.Start);
        // The clock equals the file's stamp, so opening adds nothing and the 1200 s below are
        // counted with the title open.
        w.Clock.Now = TitleWorld.Start;
        w.OpenTitle();
        SavedRecord.Load(w.Record, s => s.V點數 = 1500);
        w.Clock.Now = TitleWorld.Start.AddSeconds(1200);
        w.Game.Step();
        var t = w.Tickets;
        // Start needs a ticket to spend, so it begins with one; the other two begin with none and
        // end with one, below the limit where the seconds would be dropped.
        switch (action)
        {
            case "start":
                Assert.True(w.Game.Click(TitleScene.StartButton));
                Assert.Equal(0, t.LeftCount);
                break;
            case "buy":
                t.CheckBuyStaminaBut();
                t.BuyStamina();
                Assert.Equal(1, t.LeftCount);
                Assert.Equal(500f, w.Record.V點數);
                break;
            default:
                t.AdAddTickets();
                Assert.Equal(1, t.LeftCount);
                break;
        }
        // 1000 carried plus 1200 passed gives 2200, and 3600 - 2200 leaves the 1400 s on the
        // label.
        Assert.Equal(2200, Saved(w, "curtime"));
        w.Game.Step();
        Assert.Equal("自然恢復還有\n1400秒", w.Game.Text("left_count_T"));
    }

    /// <summary>
    /// 3600 carried is already impossible, because a full hour would have become a ticket; the
    /// largest valid value with a ticket missing is 3599.
    /// </summary>
    [Theory]
    [InlineData("{\"curtime\":2000000000,\"eyear\":2026,\"emonth\":3,\"eday\":14,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":0}")]
    [InlineData("{\"curtime\":3600,\"eyear\":2026,\"emonth\":3,\"eday\":14,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":0}")]
    [InlineData("{\"curtime\":0,\"eyear\":2026,\"emonth\":3,\"eday\":14,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":7}")]
    [InlineData("{\"curtime\":0,\"leftcount_int\":0}")]
    public void An_impossible_or_unstamped_timer_is_kept_aside_and_counts_as_missing(string content)
    {
        using var w = new TitleWorld();
        w.Game.Data.WriteText(StartTickets.TimeFile, content);
        w.Clock.Now = TitleWorld.Start;
        w.OpenTitle();
        Assert.Equal(StartTickets.MaxTickets, w.Tickets.LeftCount);
        Assert.Equal(StartTickets.FullText, w.Game.Text("left_count_T"));
        // The replacement file starts clean, with nothing carried and two tickets, while the
        // rejected text lives on only in the copy.
        Assert.Equal((0, 2), (Saved(w, "curtime"), Saved(w, "leftcount_int")));
        var kept = Assert.Single(Directory.GetFiles(w.Game.DataDir, "VTBtime.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(kept));
    }
}
