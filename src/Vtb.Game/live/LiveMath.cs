using Vtb.Game.Player;

namespace Vtb.Game.Live;

/// <summary>
/// The stream's formulas, in single precision, with the random draws passed in so each one can be checked on
/// its own. The controller draws the numbers and calls these.
/// </summary>
public static class LiveMath
{
    public const float ProgressPerSecond = 2f;
    public const float StaminaPerSecond = 5f;
    public const float SpeedButtonProgress = 20f;
    public const float Checkpoint1 = 30f, Checkpoint2 = 56f, Checkpoint3 = 78f, EndPoint = 99.5f;
    public const float SuperChatChanceCap = 75f;
    public const float TallyCap = 99999f;
    public const float BarScale = 300f;
    public const float TotalStaminaCap = 999f;
    public const float StreamPointsCap = 1000f;
    public const float FastSpeed = 3f;

    /// <summary>Drops the fraction, toward zero.</summary>
    public static float Trunc(float x) => MathF.Truncate(x);

    /// <summary>A stat raised by a whole-percent multiplier: v + m / 100 × v.</summary>
    public static float Boosted(int v, float m) => v + m / 100f * v;

    public static float TotalStamina(float plusStamina, float maxStamina, float 毅力, float 毅力倍率) =>
        plusStamina + maxStamina + 毅力 + 毅力 * 毅力倍率 / 100f;

    public static float CapTotalStamina(float total) => total > TotalStaminaCap ? TotalStaminaCap : total;

    public static float ViewerRate(float statSum, float 觀看數提升) => statSum + statSum * 觀看數提升 / 100f;

    /// <summary>Bounds of the stream points drawn per tick.</summary>
    public static (float Low, float High) StreamPointBounds(float viewerRate)
    {
        float u = viewerRate / 10f;
        return (1f + 0.1f * u, 4f + 0.5f * u);
    }

    public static float SuperChatChance(float baseChance, float bonus) =>
        MathF.Min(baseChance + baseChance * bonus / 100f, SuperChatChanceCap);

    public static (float Low, float High) SuperChatBounds(float livePlusRate, float viewerRate) =>
        (2f * livePlusRate + 2f, viewerRate + livePlusRate * viewerRate);

    public static float SuperChatAmount(float draw, float hardPlusRate) => Trunc(draw * hardPlusRate);

    /// <summary>Stat weights of the timed gains (charm, technique, emotion, intellect) and the thresholds A, B, C.</summary>
    public static (float W魅力, float W技術, float W情緒, float W知性, int A, int B, int C) TimedWeights(StreamType type) => type switch
    {
        StreamType.遊戲 => (0.4f, 0.3f, 0.15f, 0.15f, 40, 30, 15),
        StreamType.歌唱 => (0.2f, 0.4f, 0.3f, 0.1f, 20, 40, 30),
        StreamType.雜談 => (0.3f, 0.1f, 0.2f, 0.4f, 30, 10, 20),
        StreamType.聯動 => (0.2f, 0.3f, 0.4f, 0.1f, 20, 30, 40),
        _ => (0f, 0f, 0f, 0f, 0, 0, 0),
    };

    /// <summary>Stat weights of the answer gains; collaboration differs from the timed gains.</summary>
    public static (float W魅力, float W技術, float W情緒, float W知性) AnswerWeights(StreamType type) => type switch
    {
        StreamType.遊戲 => (0.4f, 0.3f, 0.15f, 0.15f),
        StreamType.歌唱 => (0.2f, 0.4f, 0.3f, 0.1f),
        StreamType.雜談 => (0.3f, 0.1f, 0.2f, 0.4f),
        StreamType.聯動 => (0.2f, 0.1f, 0.4f, 0.3f),
        _ => (0f, 0f, 0f, 0f),
    };

    public static float TimedQ(StreamType type, float 魅力, float 技術, float 情緒, float 知性)
    {
        var w = TimedWeights(type);
        return w.W魅力 * 魅力 + w.W技術 * 技術 + w.W情緒 * 情緒 + w.W知性 * 知性;
    }

    public static float AnswerA(StreamType type, float 魅力, float 技術, float 情緒, float 知性)
    {
        var w = AnswerWeights(type);
        return w.W魅力 * 魅力 + w.W技術 * 技術 + w.W情緒 * 情緒 + w.W知性 * 知性;
    }

    /// <summary>The timed attribute gain from the draw in [1.1 Q, 1.35 Q].</summary>
    public static float TimedGain(float draw, float typeBonus, float allBonus, float hardPlusRate)
    {
        float v = Trunc(draw);
        return hardPlusRate * Trunc(v + typeBonus / 100f * v + allBonus / 100f * v);
    }

    /// <summary>Which attribute a timed gain goes to; the exact thresholds fall through to 特質.</summary>
    public static StreamAttribute PickAttribute(StreamType type, int r2)
    {
        var (_, _, _, _, a, b, c) = TimedWeights(type);
        if (r2 < a) return StreamAttribute.內容;
        if (a < r2 && r2 < a + b) return StreamAttribute.心情;
        if (a + b < r2 && r2 < a + b + c) return StreamAttribute.知識;
        return StreamAttribute.特質;
    }

    /// <summary>Bounds of R in the subscriber roll, from the boosted stats' sum.</summary>
    public static (float Low, float High) SubscriberBounds(float statSum)
    {
        float o = statSum * 0.2f;
        return (0.8f * o, 1.5f * o);
    }

    public static float SubscriberGain(float r, float 訂閱機率, float hardPlusRate) =>
        Trunc(1f + hardPlusRate * (r + r * 訂閱機率 / 100f));

    public static float ViewerFloor(float livePlusRate, float viewerRate, float hardPlusRate) =>
        livePlusRate * viewerRate * hardPlusRate;

    /// <summary>The answer gain from the draw in [1.1 a, 1.35 a]; the mode's rate enters twice.</summary>
    public static float AnswerGain(float draw, float livePlusRate)
    {
        float s = Trunc(livePlusRate * Trunc(draw));
        return Trunc(s * 1.8f * livePlusRate);
    }

    /// <summary>The close roll: the close chance out of 101 equally likely draws c in [0, 101).</summary>
    public static bool CloseRoll(float 關台機率, int c) => 關台機率 > c;

    /// <summary>A tally after a gain, capped.</summary>
    public static float AddToTally(float tally, float num) => MathF.Min(tally + Trunc(num), TallyCap);

    public static float SettledPeak(float peak, float bonus) => Trunc(peak + peak * bonus / 100f);

    /// <summary>Settled super-chat income: penalties can take it down to zero, never turn it into a bonus.</summary>
    public static float SettledSuperChat(float total, float bonus) => MathF.Max(0f, Trunc(total + total * bonus / 100f));

    public static float SettledPoints(float points, float bonus, float hardPlusRate) =>
        MathF.Min(Trunc(hardPlusRate * (points + points * bonus / 100f)), StreamPointsCap);
}
