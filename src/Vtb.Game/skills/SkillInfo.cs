namespace Vtb.Game.Skills;

/// <summary>
/// One skill of the catalogue. Records are loaded once per world and shared by reference: the equipment
/// list, the draw lists and the equipment slots all hold the same objects and compare them by identity.
/// </summary>
public sealed class SkillInfo
{
    public int SkillID { get; init; }
    public int SkillRank { get; init; }
    public string SkillName { get; init; } = "";
    public string SkillDescription { get; init; } = "";
    /// <summary>Amount added to the stream parameter of the skill's kind (whole percent for the multipliers).</summary>
    public int PlusAmount { get; init; }
    /// <summary>Second amount of the special kinds: taken from, or added to, a second parameter.</summary>
    public int SpecialDecreaseAmount { get; init; }
    public SkillEffectKind EffectKind { get; init; }

    /// <summary>
    /// Adds what this skill does to a stream. The kinds with one parameter add their amount to it; the special
    /// kinds name their parameters by skill.
    /// </summary>
    public void AddStreamEffect(StreamBoosts b)
    {
        float p = PlusAmount, d = SpecialDecreaseAmount;
        switch (EffectKind)
        {
            case SkillEffectKind.魅力增加: b.魅力倍率 += p; break;
            case SkillEffectKind.技術增加: b.技術倍率 += p; break;
            case SkillEffectKind.情緒增加: b.情緒倍率 += p; break;
            case SkillEffectKind.知性增加: b.知性倍率 += p; break;
            case SkillEffectKind.毅力增加: b.毅力倍率 += p; break;
            case SkillEffectKind.四維特殊影響:
                switch (SkillID)
                {
                    case 1020: b.魅力倍率 += p; b.技術倍率 -= d; break;
                    case 1021: b.毅力倍率 += p; b.魅力倍率 -= d; b.技術倍率 -= d; b.知性倍率 -= d; b.毅力倍率 -= d; break;
                    case 1022: b.情緒倍率 += p; b.知性倍率 -= d; break;
                    case 1023: b.技術倍率 += p; b.情緒倍率 -= d; break;
                    case 1024: b.知性倍率 += p; b.魅力倍率 -= d; break;
                }
                break;
            case SkillEffectKind.SC機率增加: b.SC機率 += p; break;
            case SkillEffectKind.觀看數增加: b.觀看數提升 += p; break;
            case SkillEffectKind.訂閱機率增加: b.訂閱機率 += p; break;
            case SkillEffectKind.直播特性屬性獲得增加:
                switch (SkillID)
                {
                    case 1037: b.遊戲提升倍率 += p; break;
                    case 1038: b.歌唱提升倍率 += p; break;
                    case 1039: b.聊天提升倍率 += p; break;
                    case 1040: b.聯動提升倍率 += p; break;
                }
                break;
            case SkillEffectKind.一般直播特殊影響:
                switch (SkillID)
                {
                    case 1041: b.屬性獲得提升倍率 += p; b.關台機率 += d; break;
                    case 1042: b.SC機率 += p; b.關台機率 += d; break;
                    case 1043: b.觀看數提升 += p; b.關台機率 += d; break;
                    case 1044: b.觀看數提升 += p; b.訂閱機率 += p; b.關台機率 += d; break;
                    case 1045 or 1046 or 1047: b.關台迴避次數 += 3; break;
                }
                break;
            case SkillEffectKind.結算SC增加: b.結算SC += p; break;
            case SkillEffectKind.結算點數增加: b.結算點數 += p; break;
            case SkillEffectKind.結算觀看增加: b.結算最大觀看 += p; break;
            case SkillEffectKind.結算特殊影響:
                switch (SkillID)
                {
                    case 1059: b.結算最大觀看 += p; break;
                    case 1060: b.結算點數 += p; break;
                    case 1061: b.結算SC += p; break;
                    case 1062: b.結算最大觀看 += p; b.結算SC -= d; break;
                    case 1063: b.結算點數 += p; b.結算SC -= d; break;
                }
                break;
        }
    }

    public override string ToString() => $"{SkillID} {SkillName}";
}
