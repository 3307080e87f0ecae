using Vtb.Engine;

namespace Vtb.Game.Skills;

/// <summary>
/// One row of the equipment list: a skill's name, description and copies held, and a button that equips
/// it into the selected slot ("裝備") or, while the row is marked as that slot's skill, takes it out ("裝備中").
/// The button's colour is the row's mode.
/// </summary>
public sealed class skill_slot_ : Behaviour
{
    public const string EquipCaption = "裝備";
    public const string EquippedCaption = "裝備中";

    public Text button_text = null!;
    public Panel ButtonImage = null!;
    public Rgba normalcolor, equitcolor;
    public Button equitbutton = null!;
    public Text skillname_t = null!, skilldescription_t = null!, left_length_t = null!;
    /// <summary>The rank badge beside the name; hidden while the row shows "-".</summary>
    public Image? rank_badge;
    public Skill_Cr? myskill;
    public bool nor;
    /// <summary>The screen's controller, set by the builder (rows live under a panel that is often hidden).</summary>
    public Skill_mag_ mag = null!;

    public void CheckmySelf(Skill_Cr skill__, int left, Skill_Cr? equit_1, Skill_Cr? equit_2, Skill_Cr? equit_3,
        Skill_Cr? equit_4, Skill_Cr? equit_5, Skill_Cr? equit_6)
    {
        myskill = skill__;
        bool equipped = ReferenceEquals(skill__, equit_1) || ReferenceEquals(skill__, equit_2) || ReferenceEquals(skill__, equit_3)
            || ReferenceEquals(skill__, equit_4) || ReferenceEquals(skill__, equit_5) || ReferenceEquals(skill__, equit_6);
        button_text.text = EquipCaption;
        if (left > 0 || equipped)
        {
            skillname_t.text = skill__.SkillName;
            skilldescription_t.text = skill__.SkillDescription;
            left_length_t.text = "x" + (left > 0 ? left : 0);
            equitbutton.Interactable = left > 0;
            SetColour(normalcolor);
            ShowBadge(skill__.SkillRank);
        }
        else
        {
            // A skill never won stays a mystery; the button colour is left as it was.
            skillname_t.text = "-";
            skilldescription_t.text = "-";
            left_length_t.text = "x0";
            equitbutton.Interactable = false;
            ShowBadge(0);
        }
    }

    /// <summary>Marks the row when it holds <paramref name="skill"/> (the selected slot's skill), else unmarks it.</summary>
    public void CheckEquitSkill(Skill_Cr? skill)
    {
        if (skill != null && ReferenceEquals(myskill, skill))
        {
            button_text.text = EquippedCaption;
            SetColour(equitcolor);
            // Even with no copy left the skill can still be taken out.
            equitbutton.Interactable = true;
        }
        else
        {
            button_text.text = EquipCaption;
            SetColour(normalcolor);
        }
    }

    /// <summary>The row's button: equip in the normal colour, take out in the marked one.</summary>
    public void Equit()
    {
        // With no slot selected the list is hidden and there is nothing to act on.
        if (!mag.HasSelectedSlot || myskill == null) return;
        if (ButtonImage.Fill == normalcolor) nor = true;
        else
        {
            nor = false;
            mag.Record()?.UnequitSkill(mag.current_ClickSkillSlot);
            mag.Log.Log("解除安裝");
        }
        mag.EquitSkill(myskill, nor);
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
        if (rank_badge == null) return;
        rank_badge.SetActive(rank is >= 1 and <= 5);
        if (rank is >= 1 and <= 5) rank_badge.Texture = "skills/rank_" + rank;
    }
}
