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
    /// <summary>Second amount of the special kinds, as the description states it (their effects carry the signs).</summary>
    public int SpecialDecreaseAmount { get; init; }
    public SkillEffectKind EffectKind { get; init; }

    IReadOnlyList<SkillEffect>? effects;

    /// <summary>
    /// What the skill adds to a stream, in order. A kind with one parameter adds <see cref="PlusAmount"/> to it
    /// unless the table lists effects; the special kinds always list theirs (the catalogue refuses them otherwise).
    /// </summary>
    public IReadOnlyList<SkillEffect> Effects
    {
        get => effects ?? (BoostOfKind(EffectKind) is { } boost ? [new SkillEffect(boost, PlusAmount)] : []);
        init => effects = value;
    }

    /// <summary>The one value a kind raises, or null for the special kinds whose effects the table lists.</summary>
    public static StreamBoost? BoostOfKind(SkillEffectKind kind) => kind switch
    {
        SkillEffectKind.魅力增加 => StreamBoost.魅力倍率,
        SkillEffectKind.技術增加 => StreamBoost.技術倍率,
        SkillEffectKind.情緒增加 => StreamBoost.情緒倍率,
        SkillEffectKind.知性增加 => StreamBoost.知性倍率,
        SkillEffectKind.毅力增加 => StreamBoost.毅力倍率,
        SkillEffectKind.SC機率增加 => StreamBoost.SC機率,
        SkillEffectKind.觀看數增加 => StreamBoost.觀看數提升,
        SkillEffectKind.訂閱機率增加 => StreamBoost.訂閱機率,
        SkillEffectKind.結算SC增加 => StreamBoost.結算SC,
        SkillEffectKind.結算點數增加 => StreamBoost.結算點數,
        SkillEffectKind.結算觀看增加 => StreamBoost.結算最大觀看,
        _ => null,
    };

    /// <summary>Adds what this skill does to a stream.</summary>
    public void AddStreamEffect(StreamBoosts b)
    {
        foreach (var effect in Effects) b.Add(effect.Boost, effect.Amount);
    }

    public override string ToString() => $"{SkillID} {SkillName}";
}
