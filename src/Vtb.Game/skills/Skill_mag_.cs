using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Skills;

/// <summary>
/// The skill equipment controller of a scene. Its six <see cref="equit_skills"/> are the live list of
/// equipped skills that a stream reads; the player record fills them from the skill save file when a
/// scene loads and refreshes them through <see cref="checkslot"/> and <see cref="CheckAllSkill"/>.
/// On the main screen it also runs the equipment screen: six slots and a list of the 64 skills.
/// </summary>
public class Skill_mag_ : Behaviour
{
    public const int SlotCount = 6;
    /// <summary>Selection values besides a slot index: nothing selected, and the selected slot tapped again.</summary>
    public const int NoSlot = 100, Deselected = 50;

    List<Skill_Cr>? allSkills;

    /// <summary>The 64 catalogue skills in ID order; taken from the world's catalogue unless a scene sets them.</summary>
    public List<Skill_Cr> all_skills
    {
        get => allSkills ??= [.. SkillCatalogue.Of(World).All];
        set => allSkills = value;
    }

    /// <summary>The list rows, entry i showing <see cref="all_skills"/> entry i. Scenes without the screen have none.</summary>
    public List<skill_slot_> all_skillslot = [];

    /// <summary>Copies held, entry i for the skill with ID 1000 + i.</summary>
    public int[] skill_left = new int[SkillCatalogue.Count];

    /// <summary>Slot 0 … 5: the equipped skill, or null for an empty slot.</summary>
    public Skill_Cr?[] equit_skills = new Skill_Cr?[SlotCount];

    /// <summary>The slot buttons, coloured <see cref="Normalcolor"/> or <see cref="Chosencolor"/>.</summary>
    public List<Panel> slot_button = [];

    /// <summary>Slot labels: the equipped skill's name or empty. A scene may leave the list empty.</summary>
    public List<Text> slot_Skillname = [];

    /// <summary>Shown in a slot while it is empty (the label itself then reads nothing).</summary>
    public List<Node> slot_EmptyHint = [];

    public Rgba Normalcolor = Rgba.White, Chosencolor = Rgba.Hex("#FFE0EE");

    /// <summary>The skill list panel; hidden whenever no slot is selected.</summary>
    public Node? skill_chosen;

    /// <summary>The list's heading ("技能清單 — 技能欄 N") and its scrolling area, when the screen has them.</summary>
    public Text? skill_chosen_title;
    public ScrollArea? skill_list;

    /// <summary>The equipment screen itself, when this scene has one.</summary>
    public Node? skillPanel;

    /// <summary>The stream's skill panel: one description per slot.</summary>
    public List<Text> LivePanel_skillDescription = [];

    public Playerstat? pc;

    /// <summary>Selected slot 0 … 5; 100 when none is selected; 50 after the selected slot was tapped again.</summary>
    public int current_ClickSkillSlot = NoSlot;

    public bool HasSelectedSlot => current_ClickSkillSlot is >= 0 and < SlotCount;

    bool panelWasShown;

    protected override void Awake()
    {
        pc = FindObjectOfType<Playerstat>();
        current_ClickSkillSlot = NoSlot;
        Live_skillPanel_set();
    }

    protected override void Update()
    {
        if (skillPanel == null) return;
        // The counts change on the draw screen: refresh whenever the screen comes into view.
        bool shown = skillPanel.ActiveInHierarchy;
        if (shown && !panelWasShown) CheckAllSkill();
        panelWasShown = shown;

        if (shown && skill_list != null && skill_chosen is { ActiveInHierarchy: true })
        {
            float step = 900f * Time.UnscaledDeltaTime;
            if (World.Keys.IsDown(Key.Down)) skill_list.ScrollBy(step);
            if (World.Keys.IsDown(Key.Up)) skill_list.ScrollBy(-step);
        }
    }

    /// <summary>The player record, looked up again when the one found at start has gone.</summary>
    public Playerstat? Record()
    {
        if (pc == null || !pc.IsActiveAndEnabled) pc = FindObjectOfType<Playerstat>();
        return pc;
    }

    // ---- the screen ----

    /// <summary>Shows the equipment screen with fresh counts and no slot selected.</summary>
    public void Open()
    {
        if (skillPanel == null) return;
        closeSkillPanel();
        skillPanel.SetActive(true);
        panelWasShown = true;
        CheckAllSkill();
    }

    /// <summary>Leaves the equipment screen, clearing the selection.</summary>
    public void Close()
    {
        closeSkillPanel();
        skillPanel?.SetActive(false);
    }

    /// <summary>Esc first puts the list away, then leaves the screen.</summary>
    public void Back()
    {
        if (HasSelectedSlot) closeSkillPanel();
        else Close();
    }

    /// <summary>A slot button: selects the slot and opens the list, or closes it when the slot was selected.</summary>
    public void TapSlot(int slotID)
    {
        ClickSkill_slot(slotID);
        if (current_ClickSkillSlot != slotID) return;
        if (skill_chosen_title != null) skill_chosen_title.text = "技能清單 — 技能欄 " + (slotID + 1);
        skill_chosen?.SetActive(true);
        ScrollToFirstUsefulRow(slotID);
    }

    /// <summary>
    /// Opens the list on the slot's own skill, or else on the first skill that can be equipped, so that a
    /// player holding a few skills does not have to scroll past dozens of empty "-" rows to find them.
    /// </summary>
    void ScrollToFirstUsefulRow(int slotID)
    {
        if (skill_list == null) return;
        var own = equit_skills[slotID];
        var row = (own == null ? null : all_skillslot.FirstOrDefault(r => ReferenceEquals(r.myskill, own)))
            ?? all_skillslot.FirstOrDefault(r => r.equitbutton.Interactable);
        skill_list.Arrange();
        skill_list.Scroll = row == null ? 0 : Math.Clamp(row.Node.Y - skill_list.Padding, 0, skill_list.MaxScroll);
    }

    // ---- refresh ----

    /// <summary>Refreshes the slot labels from the equipped skills.</summary>
    public void checkslot()
    {
        for (int i = 0; i < SlotCount && i < slot_Skillname.Count; i++)
            slot_Skillname[i].text = equit_skills[i]?.SkillName ?? "";
        for (int i = 0; i < SlotCount && i < slot_EmptyHint.Count; i++)
            slot_EmptyHint[i].SetActive(equit_skills[i] == null);
    }

    /// <summary>Refreshes the counts, rows and slot labels from the player record, then saves the skill store.</summary>
    public virtual void CheckAllSkill()
    {
        var record = Record();
        if (record != null)
            for (int k = 0; k < SkillCatalogue.Count; k++) skill_left[k] = record.GetSkillCount(SkillCatalogue.FirstId + k);
        var e = equit_skills;
        for (int i = 0; i < all_skillslot.Count && i < all_skills.Count; i++)
            all_skillslot[i].CheckmySelf(all_skills[i], skill_left[i], e[0], e[1], e[2], e[3], e[4], e[5]);
        if (HasSelectedSlot && equit_skills[current_ClickSkillSlot] is { } selected)
            foreach (var row in all_skillslot) row.CheckEquitSkill(selected);
        checkslot();
        record?.Save_Skill_data();
    }

    // ---- selection and equipping ----

    public void ClickSkill_slot(int slotID)
    {
        if (slotID == current_ClickSkillSlot)
        {
            SetSlotColour(slotID, Normalcolor);
            skill_chosen?.SetActive(false);
            current_ClickSkillSlot = Deselected;
            return;
        }
        if (slotID is < 0 or >= SlotCount) return;
        current_ClickSkillSlot = slotID;
        for (int i = 0; i < SlotCount; i++) SetSlotColour(i, Normalcolor);
        SetSlotColour(slotID, Chosencolor);
        // An empty slot leaves the rows' marks as they were.
        if (equit_skills[slotID] is { } held)
            foreach (var row in all_skillslot) row.CheckEquitSkill(held);
    }

    /// <summary>Puts <paramref name="theSkill"/> into the selected slot (<paramref name="repeated"/> true) or takes the slot's skill out.</summary>
    public void EquitSkill(Skill_Cr theSkill, bool repeated)
    {
        if (!HasSelectedSlot) return;
        var record = Record();
        int slot = current_ClickSkillSlot;
        var held = equit_skills[slot];
        if (held != null)
        {
            if (repeated)
            {
                record?.changeSkill_left(held.SkillID, theSkill.SkillID);
                equit_skills[slot] = theSkill;
            }
            else
            {
                record?.changeSkill_left(held.SkillID, 0);
                equit_skills[slot] = null;
            }
            CheckAllSkill();
        }
        else if (repeated)
        {
            equit_skills[slot] = theSkill;
            record?.changeSkill_left(0, theSkill.SkillID);
            CheckAllSkill();
        }
        // An empty slot asked to give its skill back has nothing to give.
    }

    /// <summary>Closes the list and clears the selection.</summary>
    public void closeSkillPanel()
    {
        for (int i = 0; i < SlotCount; i++) SetSlotColour(i, Normalcolor);
        skill_chosen?.SetActive(false);
        current_ClickSkillSlot = NoSlot;
        Live_skillPanel_set();
    }

    /// <summary>Writes the equipped skills' descriptions to the stream's skill panel.</summary>
    public void Live_skillPanel_set()
    {
        for (int i = 0; i < LivePanel_skillDescription.Count && i < SlotCount; i++)
            LivePanel_skillDescription[i].text = equit_skills[i]?.SkillDescription ?? "";
    }

    void SetSlotColour(int slot, Rgba colour)
    {
        if (slot < 0 || slot >= slot_button.Count) return;
        var b = slot_button[slot];
        b.Fill = colour;
        if (b is Button button) button.HoverFill = colour;
    }
}
