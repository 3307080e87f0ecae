using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Skills;

/// <summary>
/// The skill equipment controller of a scene. Its six <see cref="equit_skills"/> are the live list of
/// equipped skills that a stream reads; the player record fills them from the skill save file when a
/// scene loads and refreshes them through <see cref="checkslot"/> and <see cref="CheckAllSkill"/>.
/// </summary>
public class Skill_mag_ : Behaviour
{
    public const int SlotCount = 6;

    List<Skill_Cr>? allSkills;

    /// <summary>The 64 catalogue skills in ID order; taken from the world's catalogue unless a scene sets them.</summary>
    public List<Skill_Cr> all_skills
    {
        get => allSkills ??= [.. SkillCatalogue.Of(World).All];
        set => allSkills = value;
    }

    /// <summary>Copies held, entry i for the skill with ID 1000 + i.</summary>
    public int[] skill_left = new int[SkillCatalogue.Count];

    /// <summary>Slot 0 … 5: the equipped skill, or null for an empty slot.</summary>
    public Skill_Cr?[] equit_skills = new Skill_Cr?[SlotCount];

    /// <summary>Slot labels: the equipped skill's name or empty. A scene may leave the list empty.</summary>
    public List<Text> slot_Skillname = [];

    /// <summary>The stream's skill panel: one description per slot.</summary>
    public List<Text> LivePanel_skillDescription = [];

    public Playerstat? pc;

    /// <summary>Selected slot 0 … 5; 100 when none is selected; 50 after the selected slot was tapped again.</summary>
    public int current_ClickSkillSlot = 100;

    protected override void Awake()
    {
        pc = FindObjectOfType<Playerstat>();
        current_ClickSkillSlot = 100;
        Live_skillPanel_set();
    }

    /// <summary>Refreshes the slot labels from the equipped skills.</summary>
    public void checkslot()
    {
        for (int i = 0; i < SlotCount && i < slot_Skillname.Count; i++)
            slot_Skillname[i].text = equit_skills[i]?.SkillName ?? "";
    }

    /// <summary>Refreshes the counts and slot labels from the player record, then saves the skill store.</summary>
    public virtual void CheckAllSkill()
    {
        var record = pc ?? FindObjectOfType<Playerstat>();
        if (record != null)
            for (int k = 0; k < SkillCatalogue.Count; k++) skill_left[k] = record.GetSkillCount(SkillCatalogue.FirstId + k);
        // The list rows of the equipment screen refresh here once the screen has them.
        checkslot();
        record?.Save_Skill_data();
    }

    /// <summary>Writes the equipped skills' descriptions to the stream's skill panel.</summary>
    public void Live_skillPanel_set()
    {
        for (int i = 0; i < LivePanel_skillDescription.Count && i < SlotCount; i++)
            LivePanel_skillDescription[i].text = equit_skills[i]?.SkillDescription ?? "";
    }
}
