using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Skills;

/// <summary>
/// The skill equipment controller of a scene. Its six <see cref="EquippedSkills"/> are the live list of
/// equipped skills that a stream reads; the player record fills them from the skill save file when a
/// scene loads and refreshes them through <see cref="RefreshSlotLabels"/> and <see cref="RefreshFromRecord"/>.
/// On the main screen it also runs the equipment screen: six slots and a list of the 64 skills.
/// </summary>
public class SkillEquipment : Behaviour
{
    public const int SlotCount = 6;
    /// <summary>Selection values besides a slot index: nothing selected, and the selected slot tapped again.</summary>
    public const int NoSlot = 100, Deselected = 50;

    List<SkillInfo>? allSkills;

    /// <summary>The 64 catalogue skills in ID order; taken from the world's catalogue unless a scene sets them.</summary>
    public List<SkillInfo> AllSkills
    {
        get => allSkills ??= [.. SkillCatalogue.Of(World).All];
        set => allSkills = value;
    }

    /// <summary>The list rows, entry i showing <see cref="AllSkills"/> entry i. Scenes without the screen have none.</summary>
    public List<SkillListRow> SkillRows = [];

    /// <summary>Copies held, entry i for the skill with ID 1000 + i.</summary>
    public int[] CopiesHeld = new int[SkillCatalogue.Count];

    /// <summary>Slot 0 … 5: the equipped skill, or null for an empty slot.</summary>
    public SkillInfo?[] EquippedSkills = new SkillInfo?[SlotCount];

    /// <summary>The slot buttons, coloured <see cref="NormalColour"/> or <see cref="ChosenColour"/>.</summary>
    public List<Panel> SlotButton = [];

    /// <summary>Slot labels: the equipped skill's name or empty. A scene may leave the list empty.</summary>
    public List<Text> SlotNames = [];

    /// <summary>Shown in a slot while it is empty (the label itself then reads nothing).</summary>
    public List<Node> SlotEmptyHint = [];

    public Rgba NormalColour = Rgba.White, ChosenColour = Rgba.Hex("#FFE0EE");

    /// <summary>The skill list panel; hidden whenever no slot is selected.</summary>
    public Node? SkillListPanel;

    /// <summary>The list's heading ("技能清單 — 技能欄 N") and its scrolling area, when the screen has them.</summary>
    public Text? SkillListTitle;
    public ScrollArea? SkillList;

    /// <summary>The equipment screen itself, when this scene has one.</summary>
    public Node? SkillPanel;

    /// <summary>The stream's skill panel: one description per slot.</summary>
    public List<Text> StreamSkillDescriptions = [];

    public PlayerRecord? Player;

    /// <summary>Selected slot 0 … 5; 100 when none is selected; 50 after the selected slot was tapped again.</summary>
    public int SelectedSlot = NoSlot;

    public bool HasSelectedSlot => SelectedSlot is >= 0 and < SlotCount;

    bool panelWasShown;

    protected override void Awake()
    {
        Player = FindObjectOfType<PlayerRecord>();
        SelectedSlot = NoSlot;
        ShowStreamSkillDescriptions();
    }

    protected override void Update()
    {
        if (SkillPanel == null) return;
        // The counts change on the draw screen: refresh whenever the screen comes into view.
        bool shown = SkillPanel.ActiveInHierarchy;
        if (shown && !panelWasShown) RefreshFromRecord();
        panelWasShown = shown;

        if (shown && SkillList != null && SkillListPanel is { ActiveInHierarchy: true })
        {
            float step = 900f * Time.UnscaledDeltaTime;
            if (World.Keys.IsDown(Key.Down)) SkillList.ScrollBy(step);
            if (World.Keys.IsDown(Key.Up)) SkillList.ScrollBy(-step);
        }
    }

    /// <summary>The player record, looked up again when the one found at start has gone.</summary>
    public PlayerRecord? Record()
    {
        if (Player == null || !Player.IsActiveAndEnabled) Player = FindObjectOfType<PlayerRecord>();
        return Player;
    }

    // ---- the screen ----

    /// <summary>Shows the equipment screen with fresh counts and no slot selected.</summary>
    public void Open()
    {
        if (SkillPanel == null) return;
        CloseSkillPanel();
        SkillPanel.SetActive(true);
        panelWasShown = true;
        RefreshFromRecord();
    }

    /// <summary>Leaves the equipment screen, clearing the selection.</summary>
    public void Close()
    {
        CloseSkillPanel();
        SkillPanel?.SetActive(false);
    }

    /// <summary>Esc first puts the list away, then leaves the screen.</summary>
    public void Back()
    {
        if (HasSelectedSlot) CloseSkillPanel();
        else Close();
    }

    /// <summary>A slot button: selects the slot and opens the list, or closes it when the slot was selected.</summary>
    public void TapSlot(int slotID)
    {
        ClickSkillSlot(slotID);
        if (SelectedSlot != slotID) return;
        if (SkillListTitle != null) SkillListTitle.Content = "技能清單 — 技能欄 " + (slotID + 1);
        SkillListPanel?.SetActive(true);
        ScrollToFirstUsefulRow(slotID);
    }

    /// <summary>
    /// Opens the list on the slot's own skill, or else on the first skill that can be equipped, so that a
    /// player holding a few skills does not have to scroll past dozens of empty "-" rows to find them.
    /// </summary>
    void ScrollToFirstUsefulRow(int slotID)
    {
        if (SkillList == null) return;
        var own = EquippedSkills[slotID];
        var row = (own == null ? null : SkillRows.FirstOrDefault(r => ReferenceEquals(r.Skill, own)))
            ?? SkillRows.FirstOrDefault(r => r.EquipButton.Interactable);
        SkillList.Arrange();
        SkillList.Scroll = row == null ? 0 : Math.Clamp(row.Node.Y - SkillList.Padding, 0, SkillList.MaxScroll);
    }

    // ---- refresh ----

    /// <summary>Refreshes the slot labels from the equipped skills.</summary>
    public void RefreshSlotLabels()
    {
        for (int i = 0; i < SlotCount && i < SlotNames.Count; i++)
            SlotNames[i].Content = EquippedSkills[i]?.SkillName ?? "";
        for (int i = 0; i < SlotCount && i < SlotEmptyHint.Count; i++)
            SlotEmptyHint[i].SetActive(EquippedSkills[i] == null);
    }

    /// <summary>Refreshes the counts, rows and slot labels from the player record, then saves the skill store.</summary>
    public virtual void RefreshFromRecord()
    {
        var record = Record();
        if (record != null)
            for (int k = 0; k < SkillCatalogue.Count; k++) CopiesHeld[k] = record.GetSkillCount(SkillCatalogue.FirstId + k);
        RefreshRows();
        RefreshSlotLabels();
        record?.SaveSkillData();
    }

    /// <summary>Every row from the counts held, marked for the skill of the slot chosen now (none: no mark).</summary>
    void RefreshRows()
    {
        for (int i = 0; i < SkillRows.Count && i < AllSkills.Count; i++)
            SkillRows[i].ShowSkill(AllSkills[i], CopiesHeld[i], EquippedSkills);
        var selected = HasSelectedSlot ? EquippedSkills[SelectedSlot] : null;
        foreach (var row in SkillRows) row.ShowEquipped(selected);
    }

    // ---- selection and equipping ----

    public void ClickSkillSlot(int slotID)
    {
        if (slotID == SelectedSlot)
        {
            SetSlotColour(slotID, NormalColour);
            SkillListPanel?.SetActive(false);
            SelectedSlot = Deselected;
            return;
        }
        if (slotID is < 0 or >= SlotCount) return;
        SelectedSlot = slotID;
        for (int i = 0; i < SlotCount; i++) SetSlotColour(i, NormalColour);
        SetSlotColour(slotID, ChosenColour);
        // The rows follow the slot chosen now: an empty slot marks none, and each row's button is usable again
        // as its copies allow.
        RefreshRows();
    }

    /// <summary>Puts <paramref name="theSkill"/> into the selected slot (<paramref name="repeated"/> true) or takes the slot's skill out.</summary>
    public void EquipSkill(SkillInfo theSkill, bool repeated)
    {
        if (!HasSelectedSlot) return;
        var record = Record();
        int slot = SelectedSlot;
        var held = EquippedSkills[slot];
        if (held != null)
        {
            if (repeated)
            {
                record?.ChangeSkillLeft(held.SkillID, theSkill.SkillID);
                EquippedSkills[slot] = theSkill;
            }
            else
            {
                record?.ChangeSkillLeft(held.SkillID, 0);
                EquippedSkills[slot] = null;
            }
            RefreshFromRecord();
        }
        else if (repeated)
        {
            EquippedSkills[slot] = theSkill;
            record?.ChangeSkillLeft(0, theSkill.SkillID);
            RefreshFromRecord();
        }
        // An empty slot asked to give its skill back has nothing to give.
    }

    /// <summary>Closes the list and clears the selection.</summary>
    public void CloseSkillPanel()
    {
        for (int i = 0; i < SlotCount; i++) SetSlotColour(i, NormalColour);
        SkillListPanel?.SetActive(false);
        SelectedSlot = NoSlot;
        ShowStreamSkillDescriptions();
    }

    /// <summary>Writes the equipped skills' descriptions to the stream's skill panel.</summary>
    public void ShowStreamSkillDescriptions()
    {
        for (int i = 0; i < StreamSkillDescriptions.Count && i < SlotCount; i++)
            StreamSkillDescriptions[i].Content = EquippedSkills[i]?.SkillDescription ?? "";
    }

    void SetSlotColour(int slot, Rgba colour)
    {
        if (slot < 0 || slot >= SlotButton.Count) return;
        var b = SlotButton[slot];
        b.Fill = colour;
        if (b is Button button) button.HoverFill = colour;
    }
}
