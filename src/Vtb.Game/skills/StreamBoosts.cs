namespace Vtb.Game.Skills;

/// <summary>
/// What the equipped skills do to one stream: multipliers and chances in whole percent, the close-avoidance
/// count, and the settlement bonuses. Each skill adds its own part (<see cref="SkillInfo.AddStreamEffect"/>).
/// </summary>
public sealed class StreamBoosts
{
    public float 魅力倍率, 技術倍率, 情緒倍率, 知性倍率, 毅力倍率;
    public float SC機率, 觀看數提升, 訂閱機率;
    public float 遊戲提升倍率, 歌唱提升倍率, 聊天提升倍率, 聯動提升倍率, 屬性獲得提升倍率;
    public float 關台機率, 關台迴避次數;
    public float 結算SC, 結算點數, 結算最大觀看;

    public void Add(StreamBoost boost, float amount)
    {
        switch (boost)
        {
            case StreamBoost.魅力倍率: 魅力倍率 += amount; break;
            case StreamBoost.技術倍率: 技術倍率 += amount; break;
            case StreamBoost.情緒倍率: 情緒倍率 += amount; break;
            case StreamBoost.知性倍率: 知性倍率 += amount; break;
            case StreamBoost.毅力倍率: 毅力倍率 += amount; break;
            case StreamBoost.SC機率: SC機率 += amount; break;
            case StreamBoost.觀看數提升: 觀看數提升 += amount; break;
            case StreamBoost.訂閱機率: 訂閱機率 += amount; break;
            case StreamBoost.遊戲提升倍率: 遊戲提升倍率 += amount; break;
            case StreamBoost.歌唱提升倍率: 歌唱提升倍率 += amount; break;
            case StreamBoost.聊天提升倍率: 聊天提升倍率 += amount; break;
            case StreamBoost.聯動提升倍率: 聯動提升倍率 += amount; break;
            case StreamBoost.屬性獲得提升倍率: 屬性獲得提升倍率 += amount; break;
            case StreamBoost.關台機率: 關台機率 += amount; break;
            case StreamBoost.關台迴避次數: 關台迴避次數 += amount; break;
            case StreamBoost.結算SC: 結算SC += amount; break;
            case StreamBoost.結算點數: 結算點數 += amount; break;
            case StreamBoost.結算最大觀看: 結算最大觀看 += amount; break;
        }
    }

    /// <summary>The boosts of the skills in the slots, in slot order; empty slots are skipped.</summary>
    public static StreamBoosts Of(IEnumerable<SkillInfo?>? equipped)
    {
        var b = new StreamBoosts();
        if (equipped != null)
            foreach (var skill in equipped)
                skill?.AddStreamEffect(b);
        return b;
    }
}
