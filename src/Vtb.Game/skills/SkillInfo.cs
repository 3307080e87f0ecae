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

    public override string ToString() => $"{SkillID} {SkillName}";
}
