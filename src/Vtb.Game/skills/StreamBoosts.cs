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
