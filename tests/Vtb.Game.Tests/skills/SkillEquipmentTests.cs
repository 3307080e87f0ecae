/*
 * Drives the skill equipment screen in a headless game and compares what it shows with the
 * equipped skills in memory and the player record behind them. Each test builds a
 * SkillScreenWorld, sets the copies held through OpenSkills, selects a slot and then clicks a row,
 * because a row's button acts on whichever slot is selected at that moment. Equipping moves a copy
 * from the record's count into the slot, and taking it out or replacing it moves the copy back.
 */
using Vtb.Engine;
using Vtb.Game.Skills;
using static Vtb.Game.Skills.SkillPanel;

namespace Vtb.Game.Tests.Skills;

public class SkillEquipmentTests
{
    /// <summary>
    /// Row turns these IDs into list rows 3, 10 and 20, for example 1003 - 1000 = 3.
    /// </summary>
    const int A = 1003, B = 1010, C = 1020;
    static int Row(int id) => id - 1000;

    static SkillListRow RowOf(SkillScreenWorld w, int id) => w.Skills.View!.Rows[Row(id)];

    /// <summary>
    /// The caption tells the two uses of the button apart: 裝備 offers to equip the skill, 裝備中 marks
    /// it as the one in the selected slot, where a press takes it out. Enabled is therefore not
    /// simply a matter of count above zero.
    /// </summary>
    static void AssertRow(SkillScreenWorld w, int id, string name, string count, string caption, bool enabled)
    {
        Assert.Equal(name, w.Game.Text(RowName(Row(id))));
        Assert.Equal(count, w.Game.Text(RowCount(Row(id))));
        Assert.Equal(caption, w.Game.Text(RowButton(Row(id))));
        Assert.Equal(enabled, w.Button(RowButton(Row(id))).Interactable);
    }

    /// <summary>
    /// The mark is read from the button's fill colour, so it is checked separately from the
    /// caption.
    /// </summary>
    static bool Marked(SkillScreenWorld w, int id) => w.Button(RowButton(Row(id))).Fill == RowEquippedColour;

    [Fact]
    public void Rows_show_held_skills_and_hide_the_ones_never_won()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((A, 3));
        // With no slot selected there is nothing to equip into, so the placeholder stands where
        // the list would be.
        Assert.False(w.Game.Shown(ListName));
        Assert.True(w.Game.Shown(PlaceholderName));
        w.Game.Click(SlotButton(0));
        Assert.True(w.Game.Shown(ListName));
        AssertRow(w, A, w.Skill(A).SkillName, "x3", "裝備", true);
        Assert.Equal(w.Skill(A).SkillDescription, w.Game.Text(RowDescription(Row(A))));
        AssertRow(w, B, "-", "x0", "裝備", false);
        Assert.Equal("-", w.Game.Text(RowDescription(Row(B))));
        // Skills that were never won keep their row, which is why Row can work by plain
        // subtraction.
        Assert.Equal(64, w.Skills.View!.Rows.Count);
    }

    [Fact]
    public void Equipping_into_an_empty_slot_takes_one_copy()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((A, 3));
        w.Game.Click(SlotButton(2));
        Assert.Equal(2, w.Skills.SelectedSlot);
        Assert.Equal(w.Skills.View!.ChosenColour, w.Button(SlotButton(2)).Fill);

        Assert.True(w.Game.Click(RowButton(Row(A))));
        Assert.Equal(w.Skill(A).SkillName, w.Game.Text(SlotName(2)));
        Assert.Same(w.Skill(A), w.Skills.EquippedSkills[2]);
        AssertRow(w, A, w.Skill(A).SkillName, "x2", "裝備中", true);
        Assert.True(Marked(w, A));
        Assert.Equal(2, w.Record.GetSkillCount(A));
        Assert.Equal(A, w.Record.GetEquipSkill(2));
        // The file lists the slots separated by "s", with 0 for an empty one. Slot 2 is followed
        // by the empty slots 3, 4 and 5, hence the three zeros.
        Assert.Contains("s" + A + "s0s0s0", w.Game.Data.ReadText("/Vtbplayer_Skilldata.json"));
    }

    [Fact]
    public void Equipping_over_a_skill_swaps_the_copies()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((A, 3), (B, 1));
        w.Game.Click(SlotButton(2));
        w.Game.Click(RowButton(Row(A)));
        // Slot 2 still holds A, so this press returns A's copy (2 back to 3) and takes B's only
        // one (1 down to 0).
        w.Game.Click(RowButton(Row(B)));
        Assert.Equal(3, w.Record.GetSkillCount(A));
        Assert.Equal(0, w.Record.GetSkillCount(B));
        Assert.Equal(w.Skill(B).SkillName, w.Game.Text(SlotName(2)));
        Assert.Equal(B, w.Record.GetEquipSkill(2));
        AssertRow(w, B, w.Skill(B).SkillName, "x0", "裝備中", true);
        AssertRow(w, A, w.Skill(A).SkillName, "x3", "裝備", true);
    }

    [Fact]
    public void The_last_copy_in_a_slot_can_still_be_taken_out()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((C, 1));
        w.Game.Click(SlotButton(4));
        w.Game.Click(RowButton(Row(C)));
        // Closing drops the selection, so the refresh draws the rows with no slot to mark against.
        w.Skills.CloseSkillPanel();
        w.Skills.RefreshFromRecord();
        // Equipped with no copy left: shown, but nothing to equip.
        AssertRow(w, C, w.Skill(C).SkillName, "x0", "裝備", false);

        w.Game.Click(SlotButton(4));
        // Selecting the slot that holds C enables the row despite x0. If the count alone decided,
        // the last copy would be stuck in its slot.
        AssertRow(w, C, w.Skill(C).SkillName, "x0", "裝備中", true);
        w.Game.Click(RowButton(Row(C)));
        Assert.Null(w.Skills.EquippedSkills[4]);
        Assert.Equal("", w.Game.Text(SlotName(4)));
        Assert.True(w.Game.Shown("slot_empty_4"));
        Assert.Equal(1, w.Record.GetSkillCount(C));
        Assert.True(w.Game.Log.Contains("解除安裝"));
        // The message counts slots from one, so index 4 is reported as the fifth.
        Assert.True(w.Game.Log.Contains("把第5個技能解除了。"));
        AssertRow(w, C, w.Skill(C).SkillName, "x1", "裝備", true);
        // Game time runs before the record's slot entry is read, while the count and
        // EquippedSkills above are checked straight after the click.
        w.Game.RunFor(0.3f);
        Assert.Equal(0, w.Record.GetEquipSkill(4));
    }

    [Fact]
    public void One_skill_in_two_slots_uses_two_copies()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((A, 2));
        w.Game.Click(SlotButton(0));
        w.Game.Click(RowButton(Row(A)));
        // Reopening refreshes the rows, so A's row is no longer marked by slot 0.
        w.Game.Click(ReturnName);
        // Called without arguments, OpenSkills leaves the counts alone, so A stays at the one copy
        // left after slot 0 took the other.
        w.OpenSkills();
        w.Game.Click(SlotButton(1));
        AssertRow(w, A, w.Skill(A).SkillName, "x1", "裝備", true);
        w.Game.Click(RowButton(Row(A)));
        Assert.Equal(0, w.Record.GetSkillCount(A));
        Assert.Same(w.Skill(A), w.Skills.EquippedSkills[0]);
        Assert.Same(w.Skill(A), w.Skills.EquippedSkills[1]);

        // A moment later (a press at once would be the second half of a double-click).
        w.Game.RunFor((float)SkillListRow.DoublePressSeconds + 0.05f);
        // Slot 1 is selected, so only its copy comes back (0 to 1) and slot 0 keeps the same
        // skill.
        w.Game.Click(RowButton(Row(A)));
        Assert.Null(w.Skills.EquippedSkills[1]);
        Assert.Same(w.Skill(A), w.Skills.EquippedSkills[0]);
        Assert.Equal(1, w.Record.GetSkillCount(A));
    }

    [Fact]
    public void Tapping_the_selected_slot_again_deselects_it()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((A, 1));
        w.Game.Click(SlotButton(3));
        w.Game.Click(SlotButton(3));
        Assert.Equal(SkillEquipment.Deselected, w.Skills.SelectedSlot);
        Assert.False(w.Game.Shown(ListName));
        Assert.Equal(w.Skills.View!.NormalColour, w.Button(SlotButton(3)).Fill);
        // The list is hidden: a row's handler has no slot to act on.
        Assert.False(w.Game.Click(RowButton(Row(A))));
        // The handler is called directly because a click cannot reach the hidden button. The count
        // and all slots must stay as they were.
        RowOf(w, A).Equip();
        Assert.Equal(1, w.Record.GetSkillCount(A));
        Assert.All(w.Skills.EquippedSkills, Assert.Null);
        w.Game.Click(SlotButton(3));
        Assert.Equal(3, w.Skills.SelectedSlot);
        Assert.True(w.Game.Shown(ListName));
    }

    [Fact]
    public void An_empty_slot_chosen_after_one_holding_a_skill_marks_no_row_and_takes_a_copy()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((A, 2));
        w.Game.Click(SlotButton(0));
        w.Game.Click(RowButton(Row(A)));
        w.Game.Click(SlotButton(5));
        Assert.Equal(5, w.Skills.SelectedSlot);
        Assert.Equal("裝備", w.Game.Text(RowButton(Row(A))));
        Assert.False(Marked(w, A));

        // A's row was already pressed for slot 0 and the test runs no time in between, yet this
        // press must count, since another slot has been chosen since. It uses the second copy,
        // taking the count from 1 to 0.
        Assert.True(w.Game.Click(RowButton(Row(A))));
        Assert.Same(w.Skill(A), w.Skills.EquippedSkills[5]);
        Assert.Same(w.Skill(A), w.Skills.EquippedSkills[0]);
        Assert.Equal(0, w.Record.GetSkillCount(A));
        Assert.Equal(A, w.Record.GetEquipSkill(0));
    }

    [Fact]
    public void Closing_clears_the_selection_and_the_equipment_survives_a_restart()
    {
        // Because the folder is passed in, SkillScreenWorld does not delete it on disposal. That
        // lets the second world read the same files, and leaves the clean-up to the finally block.
        var dir = Path.Combine(Path.GetTempPath(), "vtb-skills-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new SkillScreenWorld(dataDir: dir))
            {
                w.OpenSkills((A, 1), (B, 2));
                w.Game.Click(SlotButton(1));
                w.Game.Click(RowButton(Row(A)));
                w.Game.Click(SlotButton(3));
                w.Game.Click(RowButton(Row(B)));
                w.Game.Click(ReturnName);
                Assert.False(w.Game.Shown(PanelName));
                Assert.Equal(SkillEquipment.NoSlot, w.Skills.SelectedSlot);
                Assert.False(w.Game.Shown(ListName));
                Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(w.Skills.View!.NormalColour, w.Button(SlotButton(i)).Fill));
                w.Game.RunFor(0.3f);
            }
            // The first world is already disposed here, and this one is disposed on leaving the
            // try block, before the folder is deleted.
            using var again = new SkillScreenWorld(dataDir: dir);
            // The slots are filled from the files as the world starts, before the screen has been
            // opened.
            Assert.Same(again.Skill(A), again.Skills.EquippedSkills[1]);
            Assert.Same(again.Skill(B), again.Skills.EquippedSkills[3]);
            again.OpenSkills();
            Assert.Equal(again.Skill(B).SkillName, again.Game.Text(SlotName(3)));
            // B started with two copies and A with one, and each has one in a slot, so 1 and 0
            // remain.
            Assert.Equal("x1", again.Game.Text(RowCount(Row(B))));
            Assert.Equal("x0", again.Game.Text(RowCount(Row(A))));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Escape_puts_the_list_away_before_leaving_the_screen()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((A, 1));
        w.Game.Click(SlotButton(0));
        // Each Escape undoes one layer: the first closes the list and clears the selection, the
        // second closes the panel.
        w.Game.World.HandleEscape();
        Assert.True(w.Game.Shown(PanelName));
        Assert.False(w.Game.Shown(ListName));
        Assert.Equal(SkillEquipment.NoSlot, w.Skills.SelectedSlot);
        w.Game.World.HandleEscape();
        Assert.False(w.Game.Shown(PanelName));
    }
}
