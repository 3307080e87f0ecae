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
    readonly IReadOnlyList<Text> streamDescriptions;
    readonly int[] copiesHeld = new int[SkillCatalogue.Count];

    /// <summary>A controller without the equipment screen; on the stream it writes the equipped skills'
    /// descriptions into <paramref name="streamDescriptions"/>, one per slot.</summary>
    public SkillEquipment(IReadOnlyList<Text>? streamDescriptions = null) => this.streamDescriptions = streamDescriptions ?? [];

    /// <summary>The 64 catalogue skills in ID order, from the world's catalogue.</summary>
    public IReadOnlyList<SkillInfo> AllSkills => allSkills ??= [.. SkillCatalogue.Of(World).All];

    /// <summary>The equipment screen's widgets, once the screen builder has handed them over; null in scenes without it.</summary>
    public SkillEquipmentView? View { get; private set; }

    /// <summary>Takes the equipment screen's widgets; called once by the screen builder.</summary>
    public void ShowOn(SkillEquipmentView view)
    {
        if (View != null) throw new InvalidOperationException("The equipment screen has its widgets already.");
        View = view;
    }

    IReadOnlyList<SkillListRow> Rows => View?.Rows ?? [];

    /// <summary>Copies held, entry i for the skill with ID 1000 + i.</summary>
    public IReadOnlyList<int> CopiesHeld => copiesHeld;

    /// <summary>Slot 0 … 5: the equipped skill, or null for an empty slot.</summary>
    public SkillInfo?[] EquippedSkills { get; } = new SkillInfo?[SlotCount];

    public PlayerRecord? Player { get; private set; }

    /// <summary>Selected slot 0 … 5; 100 when none is selected; 50 after the selected slot was tapped again.</summary>
    public int SelectedSlot { get; private set; } = NoSlot;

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
        if (View == null) return;
        // The counts change on the draw screen: refresh whenever the screen comes into view.
        bool shown = View.Panel.ActiveInHierarchy;
        if (shown && !panelWasShown) RefreshFromRecord();
        panelWasShown = shown;

        if (shown && View.ListPanel.ActiveInHierarchy)
        {
            float step = 900f * Time.UnscaledDeltaTime;
            if (World.Keys.IsDown(Key.Down)) View.List.ScrollBy(step);
            if (World.Keys.IsDown(Key.Up)) View.List.ScrollBy(-step);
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
        if (View == null) return;
        CloseSkillPanel();
        View.Panel.SetActive(true);
        panelWasShown = true;
        RefreshFromRecord();
    }

    /// <summary>Leaves the equipment screen, clearing the selection.</summary>
    public void Close()
    {
        CloseSkillPanel();
        View?.Panel.SetActive(false);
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
        if (SelectedSlot != slotID || View == null) return;
        View.ListTitle.Content = "技能清單 — 技能欄 " + (slotID + 1);
        View.ListPanel.SetActive(true);
        ScrollToFirstUsefulRow(slotID);
    }

    /// <summary>
    /// Opens the list on the slot's own skill, or else on the first skill that can be equipped, so that a
    /// player holding a few skills does not have to scroll past dozens of empty "-" rows to find them.
    /// </summary>
    void ScrollToFirstUsefulRow(int slotID)
    {
        if (View == null) return;
        var own = EquippedSkills[slotID];
        var row = (own == null ? null : Rows.FirstOrDefault(r => ReferenceEquals(r.Skill, own)))
            ?? Rows.FirstOrDefault(r => r.EquipButton.Interactable);
        var list = View.List;
        list.Arrange();
        list.Scroll = row == null ? 0 : Math.Clamp(row.Node.Y - list.Padding, 0, list.MaxScroll);
    }

    // ---- refresh ----

    /// <summary>Refreshes the slot labels from the equipped skills.</summary>
    public void RefreshSlotLabels()
    {
        if (View == null) return;
        for (int i = 0; i < SlotCount; i++)
        {
            View.SlotNames[i].Content = EquippedSkills[i]?.SkillName ?? "";
            View.SlotEmptyHints[i].SetActive(EquippedSkills[i] == null);
        }
    }

    /// <summary>Refreshes the counts, rows and slot labels from the player record, then saves the skill store.</summary>
    public virtual void RefreshFromRecord()
    {
        var record = Record();
        if (record != null)
            for (int k = 0; k < SkillCatalogue.Count; k++) copiesHeld[k] = record.GetSkillCount(SkillCatalogue.FirstId + k);
        RefreshRows();
        RefreshSlotLabels();
        record?.SaveSkillData();
    }

    /// <summary>Every row from the counts held, marked for the skill of the slot chosen now (none: no mark).</summary>
    void RefreshRows()
    {
        for (int i = 0; i < Rows.Count && i < AllSkills.Count; i++)
            Rows[i].ShowSkill(AllSkills[i], copiesHeld[i], EquippedSkills);
        var selected = HasSelectedSlot ? EquippedSkills[SelectedSlot] : null;
        foreach (var row in Rows) row.ShowEquipped(selected);
    }

    // ---- selection and equipping ----

    /// <summary>Counts the slots chosen: a row's press after a new choice is a new wish, however soon it comes.</summary>
    public int SlotChoices { get; private set; }

    void ClickSkillSlot(int slotID)
    {
        if (slotID == SelectedSlot)
        {
            SetSlotColour(slotID, false);
            View?.ListPanel.SetActive(false);
            SelectedSlot = Deselected;
            return;
        }
        if (slotID is < 0 or >= SlotCount) return;
        SelectedSlot = slotID;
        SlotChoices++;
        for (int i = 0; i < SlotCount; i++) SetSlotColour(i, false);
        SetSlotColour(slotID, true);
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
        for (int i = 0; i < SlotCount; i++) SetSlotColour(i, false);
        View?.ListPanel.SetActive(false);
        SelectedSlot = NoSlot;
        ShowStreamSkillDescriptions();
    }

    /// <summary>Writes the equipped skills' descriptions to the stream's skill panel.</summary>
    public void ShowStreamSkillDescriptions()
    {
        for (int i = 0; i < streamDescriptions.Count && i < SlotCount; i++)
            streamDescriptions[i].Content = EquippedSkills[i]?.SkillDescription ?? "";
    }

    void SetSlotColour(int slot, bool chosen)
    {
        if (View == null || slot < 0 || slot >= SlotCount) return;
        var colour = chosen ? View.ChosenColour : View.NormalColour;
        var b = View.SlotButtons[slot];
        b.Fill = colour;
        b.HoverFill = colour;
    }
}

/// <summary>
/// The widgets of the equipment screen its controller drives; <see cref="SkillPanel"/> builds them and hands them
/// over through <see cref="SkillEquipment.ShowOn"/>. Slot lists are indexed by slot, <see cref="Rows"/> by skill (ID 1000 + i).
/// </summary>
public sealed record SkillEquipmentView
{
    public required Node Panel { get; init; }
    /// <summary>The slot buttons, coloured <see cref="NormalColour"/> or, while chosen, <see cref="ChosenColour"/>.</summary>
    public required IReadOnlyList<Button> SlotButtons { get; init; }
    public required Rgba NormalColour { get; init; }
    public required Rgba ChosenColour { get; init; }
    /// <summary>Slot labels: the equipped skill's name or empty.</summary>
    public required IReadOnlyList<Text> SlotNames { get; init; }
    /// <summary>Shown in a slot while it is empty.</summary>
    public required IReadOnlyList<Node> SlotEmptyHints { get; init; }
    /// <summary>The skill list; hidden whenever no slot is selected.</summary>
    public required Node ListPanel { get; init; }
    /// <summary>The list's heading ("技能清單 — 技能欄 N").</summary>
    public required Text ListTitle { get; init; }
    public required ScrollArea List { get; init; }
    public required IReadOnlyList<SkillListRow> Rows { get; init; }
}
