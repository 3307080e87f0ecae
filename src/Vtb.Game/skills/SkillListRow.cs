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
    public required Rgba NormalColour { get; init; }
    public required Rgba EquippedColour { get; init; }
    public required Button EquipButton { get; init; }
    public required Text NameText { get; init; }
    public required Text DescriptionText { get; init; }
    public required Text CopiesText { get; init; }
    /// <summary>The rank badge beside the name; hidden while the row shows "-".</summary>
    public Image? RankBadge { get; init; }
    /// <summary>The skill the row shows, set by <see cref="ShowSkill"/>.</summary>
    public SkillInfo? Skill { get; private set; }
    /// <summary>The screen's controller, set by the builder (rows live under a panel that is often hidden).</summary>
    public required SkillEquipment Equipment { get; init; }

    /// <summary>Shows <paramref name="skill"/> with the copies held; a skill never won and not in one of the
    /// <paramref name="equipped"/> slots shows as "-".</summary>
    public void ShowSkill(SkillInfo skill, int copiesLeft, IReadOnlyList<SkillInfo?> equipped)
    {
        Skill = skill;
        bool isEquipped = equipped.Any(e => ReferenceEquals(skill, e));
        ButtonText.Content = EquipCaption;
        if (copiesLeft > 0 || isEquipped)
        {
            NameText.Content = skill.SkillName;
            DescriptionText.Content = skill.SkillDescription;
            CopiesText.Content = "x" + (copiesLeft > 0 ? copiesLeft : 0);
            EquipButton.Interactable = copiesLeft > 0;
            SetColour(NormalColour);
            ShowBadge(skill.SkillRank);
        }
        else
        {
            // A skill never won stays a mystery; the button colour is left as it was.
            NameText.Content = "-";
            DescriptionText.Content = "-";
            CopiesText.Content = "x0";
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

    /// <summary>Real seconds after a press in which a second one on the same row and slot choice is the same click again.</summary>
    public const double DoublePressSeconds = 0.4;
    double lastPressAt = double.NegativeInfinity;
    int lastPressChoice = -1;

    /// <summary>The row's button: equip in the normal colour, take out in the marked one.</summary>
    public void Equip()
    {
        // With no slot selected the list is hidden and there is nothing to act on.
        if (!Equipment.HasSelectedSlot || Skill == null) return;
        // A double-click is one wish: its second press would take out at once the skill the first put in.
        double now = Equipment.Time.UnscaledTime;
        if (Equipment.SlotChoices == lastPressChoice && now - lastPressAt < DoublePressSeconds) return;
        (lastPressAt, lastPressChoice) = (now, Equipment.SlotChoices);
        bool equip = ButtonImage.Fill == NormalColour;
        if (!equip)
        {
            Equipment.Record()?.UnequipSkill(Equipment.SelectedSlot);
            Equipment.Log.Log("解除安裝");
        }
        Equipment.EquipSkill(Skill, equip);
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
