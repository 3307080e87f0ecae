/*
 * Plays a stream with settlement skills equipped, ends it with 400 of super-chat income and
 * follows the settled figure through the model, the settlement text, the collect button, the
 * player's money and the history record.
 */
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

/// <summary>The super-chat penalties of the settlement skills, through a real stream.</summary>
public sealed class SuperChatPenaltyTests
{
    // 1062 and 1063 each take 50 % off the settled super-chat income.
    [Theory]
    [InlineData(new[] { 1062 }, 200)]
    [InlineData(new[] { 1062, 1063 }, 0)]
    [InlineData(new[] { 1062, 1063, 1062, 1063, 1062, 1063 }, 0)]
    public void Penalties_lower_the_income_down_to_zero_and_never_raise_it(int[] equipped, int settled)
    {
        using var w = new LiveWorld(new PlayerDefaults { 魅力 = 30, 技術 = 30, 情緒 = 30, 知性 = 30, 毅力 = 500, Stamina = 5, 資金 = 1000 });
        var m = w.StartStream(equipped: equipped);
        w.Game.Step();
        w.EndStreamWith(superChats: 400f);
        // The halves add up instead of multiplying: 400 × (1 − 0.5 − 0.5) is 0, not 100. Six of
        // them stop at 0 instead of reaching −800.
        Assert.Equal(settled, (int)m.New結算SC);
        Assert.StartsWith(NumberFormat.N0(settled) + "(", w.Game.RichTextOf("累積SC_A"));
        Assert.True(w.Game.Click("Collect_but"));
        Assert.Equal(1000 + settled, w.Record.資金);
        Assert.EndsWith("□" + settled + "□" + (int)m.New直播結算, w.Record.HistoryLiveRecords);
    }
}
