using Vtb.Engine;

namespace Vtb.Game.Skills;

/// <summary>
/// One row of the equipment list: a skill's name, description and copies held, and a button that equips
/// it into the selected slot ("裝備") or, while the row is marked as that slot's skill, takes it out ("裝備中").
/// The button's colour is the row's mode.
/// </summary>
public sealed class SkillListRow : Behaviour
{
    public const string EquipCaption = "裝備";
    public const string EquippedCaption = "裝備中";

    public required Text ButtonText { get; init; }
    public required Panel ButtonImage { get; init; }
    public Rgba NormalColour, EquippedColour;
    public required Button EquipButton { get; init; }
    public required Text SkillnameT { get; init; }
    public required Text SkilldescriptionT { get; init; }
    public required Text LeftLengthT { get; init; }
    /// <summary>The rank badge beside the name; hidden while the row shows "-".</summary>
    public Image? RankBadge { get; init; }
    public SkillInfo? Skill;
    public bool IsNormal;
    /// <summary>The screen's controller, set by the builder (rows live under a panel that is often hidden).</summary>
    public required SkillEquipment Equipment { get; init; }

    public void ShowSkill(SkillInfo skill__, int left, SkillInfo? equit_1, SkillInfo? equit_2, SkillInfo? equit_3,
        SkillInfo? equit_4, SkillInfo? equit_5, SkillInfo? equit_6)
    {
        Skill = skill__;
        bool equipped = ReferenceEquals(skill__, equit_1) || ReferenceEquals(skill__, equit_2) || ReferenceEquals(skill__, equit_3)
            || ReferenceEquals(skill__, equit_4) || ReferenceEquals(skill__, equit_5) || ReferenceEquals(skill__, equit_6);
        ButtonText.Content = EquipCaption;
        if (left > 0 || equipped)
        {
            SkillnameT.Content = skill__.SkillName;
            SkilldescriptionT.Content = skill__.SkillDescription;
            LeftLengthT.Content = "x" + (left > 0 ? left : 0);
            EquipButton.Interactable = left > 0;
            SetColour(NormalColour);
            ShowBadge(skill__.SkillRank);
        }
        else
        {
            // A skill never won stays a mystery; the button colour is left as it was.
            SkillnameT.Content = "-";
            SkilldescriptionT.Content = "-";
            LeftLengthT.Content = "x0";
            EquipButton.Interactable = false;
            ShowBadge(0);
        }
    }

    /// <summary>Marks the row when it holds <paramref name="skill"/> (the selected slot's skill), else unmarks it.</summary>
    public void ShowEquipped(SkillInfo? skill)
    {
        if (skill != null && ReferenceEquals(Skill, skill))
        {
            ButtonText.Content = EquippedCaption;
            SetColour(EquippedColour);
            // Even with no copy left the skill can still be taken out.
            EquipButton.Interactable = true;
        }
        else
        {
            ButtonText.Content = EquipCaption;
            SetColour(NormalColour);
        }
    }

    /// <summary>The row's button: equip in the normal colour, take out in the marked one.</summary>
    public void Equip()
    {
        // With no slot selected the list is hidden and there is nothing to act on.
        if (!Equipment.HasSelectedSlot || Skill == null) return;
        if (ButtonImage.Fill == NormalColour) IsNormal = true;
        else
        {
            IsNormal = false;
            Equipment.Record()?.UnequipSkill(Equipment.CurrentClickSkillSlot);
            Equipment.Log.Log("解除安裝");
        }
        Equipment.EquipSkill(Skill, IsNormal);
    }

    void SetColour(Rgba colour)
    {
        ButtonImage.Fill = colour;
        if (ButtonImage is Button b)
        {
            b.HoverFill = Mix(colour, Rgba.White, 0.15f);
            b.PressedFill = Mix(colour, Rgba.Black, 0.12f);
        }
    }

    static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);

    void ShowBadge(int rank)
    {
        if (RankBadge == null) return;
        RankBadge.SetActive(rank is >= 1 and <= 5);
        if (rank is >= 1 and <= 5) RankBadge.Texture = "skills/rank_" + rank;
    }
}
