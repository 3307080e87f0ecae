/*
 * Checks the countdown text as a pure function, and the panel title by pressing the plus button on
 * a loaded title screen.
 */
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.Tickets;

/// <summary>The ticket panel's title says what it is, and the countdown reads as a clock.</summary>
public class TicketPanelLooksTests
{
    /// <summary>
    /// 2590 s is 43 × 60 + 10; hours appear only from 3600 s, and a negative value reads as zero.
    /// </summary>
    [Theory]
    [InlineData(2590, "43:10")]
    [InlineData(59, "00:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    public void The_countdown_is_minutes_and_seconds(int seconds, string expected) =>
        Assert.Equal(expected, StartTickets.Countdown(seconds));

    [Theory]
    [InlineData(1, "補充開始次數")]
    [InlineData(0, "開始次數不足")]
    public void The_plus_button_opens_a_top_up_unless_no_ticket_is_left(int tickets, string title)
    {
        using var w = new TitleWorld();
        // Stamp and clock are equal, so no ticket recovers before the press.
        w.WriteTimer(0, tickets, TitleWorld.Start);
        w.Clock.Now = TitleWorld.Start;
        w.Game.Load(TitleWorld.Title);
        Assert.True(w.Game.Click("buy_stamina"));
        Assert.True(w.Game.Shown(TitleScene.NoTicketPanel));
        Assert.Equal(title, w.Game.Text(TitleScene.NoTicketPanel + "_title"));
    }
}
