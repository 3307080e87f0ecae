/*
 * Checks the texts of the ticket panel and its countdown. The countdown is tested as a plain
 * function, and the label and panel title through a title loaded from a prepared timer file.
 */
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.Tickets;

/// <summary>The ticket panel's title says what it is, and the countdown counts plain seconds.</summary>
public class TicketPanelLooksTests
{
    /// <summary>
    /// Seconds are never split into minutes, and a negative value is shown as 0.
    /// </summary>
    [Theory]
    [InlineData(2590, "2590秒")]
    [InlineData(59, "59秒")]
    [InlineData(3600, "3600秒")]
    [InlineData(0, "0秒")]
    [InlineData(-5, "0秒")]
    public void The_countdown_is_plain_seconds(int seconds, string expected) =>
        Assert.Equal(expected, StartTickets.Countdown(seconds));

    /// <summary>
    /// 600 s pass in both rows. With one ticket, 3600 - 600 leaves 3000; with two there is nothing
    /// to wait for, so it reads 0.
    /// </summary>
    [Theory]
    [InlineData(2, "自然恢復還有\n0秒")]
    [InlineData(1, "自然恢復還有\n3000秒")]
    public void The_ticket_label_reads_the_seconds_left_and_0_at_two_of_two(int tickets, string label)
    {
        using var w = new TitleWorld();
        w.WriteTimer(0, tickets, TitleWorld.Start);
        w.Clock.Now = TitleWorld.Start.AddSeconds(600);
        w.Game.Load(TitleWorld.Title);
        w.Game.Step();
        Assert.Equal(label, w.Game.Text("left_count_T"));
    }

    [Theory]
    [InlineData(1, "補充開始次數")]
    [InlineData(0, "開始次數不足")]
    public void The_plus_button_opens_a_top_up_unless_no_ticket_is_left(int tickets, string title)
    {
        using var w = new TitleWorld();
        w.WriteTimer(0, tickets, TitleWorld.Start);
        w.Clock.Now = TitleWorld.Start;
        w.Game.Load(TitleWorld.Title);
        // The plus button works with a ticket in hand too, and opens the same panel that start
        // shows when none is left.
        Assert.True(w.Game.Click("buy_stamina"));
        Assert.True(w.Game.Shown(TitleScene.NoTicketPanel));
        Assert.Equal(title, w.Game.Text(TitleScene.NoTicketPanel + "_title"));
    }
}
