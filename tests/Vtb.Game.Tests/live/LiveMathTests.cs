/*
 * Pins the stream formulas of LiveMath with worked numbers, without a game or a world. The cases
 * cover the timed and answer gains, the attribute picked by a roll, chances and caps, and the
 * settlement figures. Rolls are passed in as arguments, so each result is exact and the edges of
 * every range can be tested directly.
 */
using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

public class LiveMathTests
{
    /// <summary>
    /// The fraction goes before the hard rate is applied: 67.1 becomes 67, and 67 × 1.5 = 100.5.
    /// With a type bonus of 10 percent the result is 73 and not 74, so fractions are dropped and
    /// not rounded.
    /// </summary>
    [Theory]
    // Gaming, charm 100, technique 50, emotion 20, intellect 20: Q = 61, a draw of 1.1 Q gives V = 67.
    [InlineData(1f, 0f, 0f, 67f)]
    [InlineData(1.5f, 0f, 0f, 100.5f)]
    [InlineData(1f, 10f, 0f, 73f)]
    [InlineData(1f, 10f, 20f, 87f)]
    public void Timed_gain_of_the_worked_example(float hard, float typeBonus, float allBonus, float expected)
    {
        float q = LiveMath.TimedQ(StreamType.遊戲, 100, 50, 20, 20);
        Assert.Equal(61f, q, 3);
        Assert.Equal(expected, LiveMath.TimedGain(1.1f * q, typeBonus, allBonus, hard));
    }

    /// <summary>
    /// For gaming, 0 to 39 gives 內容, 41 to 69 心情 and 71 to 84 知識. The edge values 40 and 70 fall
    /// through to 特質 along with everything from 85, and so does a type outside the four.
    /// </summary>
    [Theory]
    [InlineData(StreamType.遊戲, 39, StreamAttribute.內容)]
    [InlineData(StreamType.遊戲, 40, StreamAttribute.特質)]
    [InlineData(StreamType.遊戲, 41, StreamAttribute.心情)]
    [InlineData(StreamType.遊戲, 70, StreamAttribute.特質)]
    [InlineData(StreamType.遊戲, 71, StreamAttribute.知識)]
    [InlineData(StreamType.遊戲, 84, StreamAttribute.知識)]
    [InlineData(StreamType.遊戲, 85, StreamAttribute.特質)]
    [InlineData(StreamType.歌唱, 19, StreamAttribute.內容)]
    [InlineData(StreamType.歌唱, 59, StreamAttribute.心情)]
    [InlineData(StreamType.雜談, 45, StreamAttribute.知識)]
    [InlineData(StreamType.聯動, 95, StreamAttribute.特質)]
    [InlineData((StreamType)7, 0, StreamAttribute.特質)]
    public void Attribute_picked_by_the_thresholds(StreamType type, int r2, StreamAttribute expected) =>
        Assert.Equal(expected, LiveMath.PickAttribute(type, r2));

    [Theory]
    [InlineData(StreamType.遊戲, 40, 29, 14, 17)]
    [InlineData(StreamType.歌唱, 20, 39, 29, 12)]
    [InlineData(StreamType.雜談, 30, 9, 19, 42)]
    [InlineData(StreamType.聯動, 20, 29, 39, 12)]
    public void Attribute_odds_per_type(StreamType type, int 內容, int 心情, int 知識, int 特質)
    {
        var counts = new int[4];
        // Running through all hundred rolls turns the odds into exact counts. For gaming, 特質 gets
        // 85 to 99 plus the edges 40 and 70, which makes 17.
        for (int r2 = 0; r2 < 100; r2++) counts[(int)LiveMath.PickAttribute(type, r2)]++;
        Assert.Equal([內容, 心情, 知識, 特質], counts);
    }

    /// <summary>
    /// The bonus is a percentage of the base chance: 15 × 1.2 = 18, while 15 × 6 = 90 is cut to the
    /// cap of 75.
    /// </summary>
    [Theory]
    [InlineData(15f, 20f, 18f)]
    [InlineData(15f, 0f, 15f)]
    [InlineData(15f, 500f, 75f)]
    public void Super_chat_chance_and_its_cap(float baseChance, float bonus, float expected) =>
        Assert.Equal(expected, LiveMath.SuperChatChance(baseChance, bonus));

    [Fact]
    public void All_stats_zero()
    {
        Assert.Equal((1f, 4f), LiveMath.StreamPointBounds(0f));
        Assert.Equal((4f, 0f), LiveMath.SuperChatBounds(1f, 0f));
        Assert.Equal(0f, LiveMath.TimedGain(1.1f * LiveMath.TimedQ(StreamType.遊戲, 0, 0, 0, 0), 0, 0, 1f));
        // Even with no stats and no viewers to draw on, the subscriber gain does not drop below 1.
        Assert.Equal(1f, LiveMath.SubscriberGain(0f, 0f, 1.5f));
    }

    /// <summary>
    /// Both rates multiply the floor: 340 × 1.5 × 1.5 = 765.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 340f)]
    [InlineData(1.5f, 1.5f, 765f)]
    public void Viewer_floor(float livePlusRate, float hard, float expected) =>
        Assert.Equal(expected, LiveMath.ViewerFloor(livePlusRate, 340f, hard));

    /// <summary>
    /// The percentage raises 毅力 alone and not the base: 100 + 100 × 1.5 = 250. In the second case
    /// 2100 is cut to 999.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 250f)]
    [InlineData(2000f, 0f, 999f)]
    public void Total_stamina_and_its_cap(float 毅力, float 毅力倍率, float expected) =>
        Assert.Equal(expected, LiveMath.CapTotalStamina(LiveMath.TotalStamina(0f, 100f, 毅力, 毅力倍率)));

    [Fact]
    public void Boosted_charm_and_audience_rate()
    {
        float charm = LiveMath.Boosted(80, 25f);
        Assert.Equal(100f, charm);
        Assert.Equal(340f, LiveMath.ViewerRate(charm + 80 + 80 + 80, 0f));
        Assert.Equal(0f, LiveMath.Boosted(80, -100f));
    }

    /// <summary>
    /// The rate counts twice: 120 × 1.5 × 1.5 = 270, not 180.
    /// </summary>
    [Theory]
    [InlineData(1f, 120f)]
    [InlineData(1.5f, 270f)]
    public void Answer_gain_of_the_worked_example(float livePlusRate, float expected)
    {
        Assert.Equal(61f, LiveMath.AnswerA(StreamType.遊戲, 100, 50, 20, 20), 3);
        Assert.Equal(expected, LiveMath.AnswerGain(67.1f, livePlusRate));
    }

    [Fact]
    public void Collaboration_answers_weigh_intellect_over_technique()
    {
        // The arguments run charm, technique, emotion, intellect. Technique and intellect swap
        // their weights of 0.1 and 0.3 between the two formulas, giving 28 for an answer and 24
        // for the timed value.
        Assert.Equal(0.2f * 10 + 0.1f * 20 + 0.4f * 30 + 0.3f * 40, LiveMath.AnswerA(StreamType.聯動, 10, 20, 30, 40), 4);
        Assert.Equal(0.2f * 10 + 0.3f * 20 + 0.4f * 30 + 0.1f * 40, LiveMath.TimedQ(StreamType.聯動, 10, 20, 30, 40), 4);
    }

    /// <summary>
    /// The roll must be strictly below the chance, so a chance of 100 still survives a roll of 100
    /// and only 101 is certain.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(100f, 99, true)]
    [InlineData(100f, 100, false)]
    [InlineData(101f, 100, true)]
    public void Close_roll(float chance, int c, bool closes) => Assert.Equal(closes, LiveMath.CloseRoll(chance, c));

    [Fact]
    public void Settlement_figures()
    {
        Assert.Equal(1357f, LiveMath.SettledPeak(1234f, 10f));
        Assert.Equal(0f, LiveMath.SettledSuperChat(500f, -150f));
        Assert.Equal(250f, LiveMath.SettledSuperChat(500f, -50f));
        Assert.Equal(1000f, LiveMath.SettledPoints(900f, 0f, 1.5f));
        Assert.Equal(900f, LiveMath.SettledPoints(900f, 0f, 1f));
        // The peak has no floor at zero, unlike the super chat two checks above.
        Assert.Equal(-10f, LiveMath.SettledPeak(100f, -110f));
    }

    /// <summary>
    /// 99990 + 25 would be 100015, and the tally stops at 99999.
    /// </summary>
    [Fact]
    public void Tally_cap() => Assert.Equal(99999f, LiveMath.AddToTally(99990f, 25f));
}
