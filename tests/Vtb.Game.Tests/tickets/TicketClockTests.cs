using System.Text.Json;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.Tickets;

/// <summary>
/// The ticket timer against a clock that moves by hand: set back, set decades ahead, slept through. Every
/// timer the game writes loads again on the next start, and the tickets follow the seconds that really passed.
/// </summary>
public class TicketClockTests
{
    static int Saved(TitleWorld w, string key) => JsonDocument.Parse(w.TimerJson).RootElement.GetProperty(key).GetInt32();

    static string NewDataDir() => Path.Combine(Path.GetTempPath(), "vtb-ticket-" + Guid.NewGuid().ToString("N"));

    static void AssertNothingDamaged(TitleWorld w)
    {
        Assert.Empty(Directory.GetFiles(w.Game.DataDir, "VTBtime.json" + SaveFiles.DamagedMark + "*"));
        Assert.DoesNotContain(NoticeBoard.Told(w.World), m => m.StartsWith("存檔損毀"));
        Assert.DoesNotContain(w.Game.Log.Lines, l => l.StartsWith("warning: VTBtime.json"));
    }

    // The clock is set back by the given seconds while the game is closed, the title opens (and writes the
    // timer), closes, and opens again ten seconds later on the same files.
    [Theory]
    [InlineData(600, 1, 4190)]
    [InlineData(25 * 3600, 1, 3600 + StartTickets.MostOwed - 10)]
    [InlineData(3 * 24 * 3600, 0, 3600 + StartTickets.MostOwed - 10)]
    [InlineData(73L * 365 * 24 * 3600, 0, 3600 + StartTickets.MostOwed - 10)]
    public void A_timer_written_after_the_clock_went_back_loads_again_and_only_delays_the_next_ticket(long setBack, int count, int nextAfterRestart)
    {
        var dir = NewDataDir();
        try
        {
            var backThen = TitleWorld.Start.AddSeconds(-setBack);
            using (var w = new TitleWorld(dataDir: dir))
            {
                w.WriteTimer(0, count, TitleWorld.Start);
                w.Clock.Now = backThen;
                w.OpenTitle();
                Assert.Equal(count, w.Tickets.LeftCount);
                Assert.InRange(Saved(w, "curtime"), -StartTickets.MostOwed, 0);
                AssertNothingDamaged(w);
            }
            using (var again = new TitleWorld(dataDir: dir))
            {
                again.Clock.Now = backThen.AddSeconds(10);
                again.OpenTitle();
                AssertNothingDamaged(again);
                Assert.Equal(count, again.Tickets.LeftCount);
                Assert.Equal(nextAfterRestart, again.Tickets.SecondsToNextTicket);
                // None is given meanwhile: the countdown runs as it says.
                again.Clock.Now = again.Clock.Now.AddSeconds(nextAfterRestart - 1);
                again.Game.Step();
                Assert.Equal(count, again.Tickets.LeftCount);
                again.Clock.Now = again.Clock.Now.AddSeconds(1);
                again.Game.Step();
                Assert.Equal(count + 1, again.Tickets.LeftCount);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Files that earlier versions of the game wrote after a clock set back, with no floor under the carried seconds.
    [Theory]
    [InlineData(-89_999, 1)]
    [InlineData(-259_199, 0)]
    [InlineData(-2_147_483_629, 0)]
    public void A_deeply_negative_timer_from_an_earlier_version_loads_with_a_day_owed_at_most(int carried, int count)
    {
        using var w = new TitleWorld();
        w.WriteTimer(carried, count, TitleWorld.Start);
        w.Clock.Now = TitleWorld.Start;
        w.OpenTitle();

        AssertNothingDamaged(w);
        Assert.Equal(count, w.Tickets.LeftCount);
        Assert.Equal(-StartTickets.MostOwed, w.Tickets.CurTime);
        Assert.Equal(-StartTickets.MostOwed, Saved(w, "curtime"));
        Assert.Equal(3600 + StartTickets.MostOwed, w.Tickets.SecondsToNextTicket);
    }

    // Each row: seconds carried and tickets held when the title opens, then how the clock moves while it is
    // open (frames of so many seconds). The same seconds with the game closed give the same tickets.
    [Theory]
    [InlineData("1200 carried, 4800 s waited second by second", 1200, 0, 4800, 1, 1, 1200)]
    [InlineData("1200 carried, 4800 s waited in one jump", 1200, 0, 1, 4800, 1, 1200)]
    [InlineData("an hour in frames of ten seconds", 0, 0, 360, 10, 1, 3600)]
    [InlineData("slept three hours, no ticket", 0, 0, 1, 3 * 3600, 2, 0)]
    [InlineData("slept three hours, one ticket", 0, 1, 1, 3 * 3600, 2, 0)]
    [InlineData("slept 90 minutes with 2000 carried", 2000, 0, 1, 5400, 2, 0)]
    public void While_the_title_is_open_each_ticket_counts_the_seconds_that_really_passed(string _, int carried, int count,
        int frames, int secondsPerFrame, int countAfter, int nextAfter)
    {
        using var open = new TitleWorld();
        open.WriteTimer(carried, count, TitleWorld.Start);
        open.Clock.Now = TitleWorld.Start;
        open.OpenTitle();
        for (int i = 0; i < frames; i++)
        {
            open.Clock.Now = open.Clock.Now.AddSeconds(secondsPerFrame);
            open.Game.Step();
        }
        Assert.Equal((countAfter, nextAfter), (open.Tickets.LeftCount, open.Tickets.SecondsToNextTicket));

        using var closed = new TitleWorld();
        closed.WriteTimer(carried, count, TitleWorld.Start);
        closed.Clock.Now = TitleWorld.Start.AddSeconds((long)frames * secondsPerFrame);
        closed.OpenTitle();
        Assert.Equal((countAfter, nextAfter), (closed.Tickets.LeftCount, closed.Tickets.SecondsToNextTicket));
    }

    [Fact]
    public void A_press_in_the_frame_the_clock_jumps_takes_the_ticket_that_came_due_and_keeps_the_rest()
    {
        using var w = new TitleWorld();
        w.WriteTimer(0, 0, TitleWorld.Start);
        w.Clock.Now = TitleWorld.Start;
        w.OpenTitle();
        // The machine wakes from 70 minutes of sleep and the press arrives before the countdown's frame.
        w.Clock.Now = TitleWorld.Start.AddSeconds(4200);
        Assert.True(w.Game.Click(TitleScene.StartButton));

        Assert.False(w.Game.Shown(TitleScene.NoTicketPanel));
        Assert.Equal(0, w.Tickets.LeftCount);
        Assert.Equal(600, Saved(w, "curtime"));
        Assert.Equal(3000, w.Tickets.SecondsToNextTicket);
    }

    [Fact]
    public void A_buy_in_the_frame_a_ticket_came_back_by_itself_takes_no_points_for_a_ticket_past_two()
    {
        using var w = new TitleWorld();
        w.WriteTimer(0, 1, TitleWorld.Start);
        w.Clock.Now = TitleWorld.Start;
        w.OpenTitle();
        SavedRecord.Load(w.Record, s => s.V點數 = 1500);
        w.Tickets.CheckBuyStaminaBut();
        w.Clock.Now = TitleWorld.Start.AddHours(2);

        w.Tickets.BuyStamina();

        Assert.Equal(2, w.Tickets.LeftCount);
        Assert.Equal(1500f, w.Record.V點數);
        Assert.Equal((0, 2), (Saved(w, "curtime"), Saved(w, "leftcount_int")));
    }
}
