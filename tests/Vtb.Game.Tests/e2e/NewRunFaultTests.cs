using Vtb.Engine;
using Vtb.Game.Scenes;

namespace Vtb.Game.Tests.E2e;

/// <summary>What a new player meets on the first day of a run, through the real scenes.</summary>
public sealed class NewRunFaultTests
{
    [Fact]
    public void The_first_stream_of_a_new_run_reaches_the_totals_the_main_screen_shows()
    {
        using var p = new Player();
        WholeRunTests.StartNewRun(p);
        Assert.Equal("0", p.Game.Text("P_data_6"));
        var (_, _, subs, peak) = p.Stream("初配信");
        Assert.True(subs > 0);
        Assert.Equal((subs, peak), (p.Saved.Subscribers, p.Saved.Views));
        Assert.Equal(NumberFormat.N0(subs), p.Game.Text("P_data_6"));
        // The day's tally grows from that total.
        Assert.InRange(p.EndDay(), subs, subs * 2);
    }
}
