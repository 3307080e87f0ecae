/*
 * Pins down how a player's skill copies and equipped slots are kept in the record and in the skill
 * file. RecordSkill joins 70 numbers with "s": parts 0 to 63 are the copies held of IDs 1000 to
 * 1063, and parts 64 to 69 are the IDs in the six slots. The tests change the record or the skill
 * controller, then read the parts back from the saved JSON. When a controller is present, a save
 * takes the ID of each filled slot from it, while an emptied slot keeps its old ID in the record
 * until a delayed check clears it.
 */
using System.Text.Json;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Player;

public class SkillStoreTests
{
    static string StoredRecordSkill(PlayerWorld w) =>
        JsonDocument.Parse(w.SkillJson).RootElement.GetProperty("RecordSkill").GetString()!;

    /// <summary>
    /// For a count, index is the ID minus 1000, so 1030 is part 30; for a slot it is 64 plus the
    /// zero-based slot, so slot 5 is part 69.
    /// </summary>
    static int StoredPart(PlayerWorld w, int index) => int.Parse(StoredRecordSkill(w).Split('s')[index]);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(98, 99)]
    [InlineData(99, 99)]
    public void A_draw_adds_a_copy_up_to_99_and_always_saves(int held, int after)
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        ps.SetSkillCount(1030, held);
        // With the file gone, the part read at the end can only come from a save made by
        // AddDrawnCopy. This matters for 99, where the count does not change.
        w.Data.Delete(PlayerRecord.SkillFile);
        ps.AddDrawnCopy(w.Catalogue.ById(1030)!);
        Assert.Equal(after, ps.GetSkillCount(1030));
        Assert.Equal(after, StoredPart(w, 30));
    }

    [Fact]
    public void Returning_a_copy_has_no_upper_limit_and_taking_one_no_lower_limit()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        ps.SetSkillCount(1010, 99);
        // The first ID gains a copy and the second loses one: 1010 goes from 99 to 100, past the
        // limit a draw keeps, and 1011 from 0 to -1.
        ps.ChangeSkillLeft(1010, 1011);
        Assert.Equal(100, ps.GetSkillCount(1010));
        Assert.Equal(-1, ps.GetSkillCount(1011));
        ps.ChangeSkillLeft(999, 1064); // outside the catalogue: no count changes
        Assert.Equal((100, -1), (ps.GetSkillCount(1010), ps.GetSkillCount(1011)));
        Assert.Equal(100, StoredPart(w, 10));
    }

    [Fact]
    public void The_slots_are_restored_whether_or_not_slot_1_holds_a_skill()
    {
        using var w = new PlayerWorld();
        w.Data.WriteText(PlayerRecord.SkillFile, Fixtures.SkillFile(Fixtures.RecordSkill(slots: [0, 0, 1025, 0, 4242, 1063])));
        var ps = w.Start(PlayerWorld.RecordAndSkills);
        var slots = w.Skills!.EquippedSkills;
        Assert.Equal([null, null, w.Catalogue.ById(1025), null, null, w.Catalogue.ById(1063)], slots);
        Assert.Equal(4242, ps.GetEquipSkill(4)); // an ID the catalogue lacks is kept in the record but fills no slot
    }

    [Fact]
    public void A_new_players_store_is_70_zeros()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        Assert.Equal(string.Join('s', Enumerable.Repeat(0, 70)), ps.RecordSkill);
        Assert.Equal(69, ps.RecordSkill.Count(c => c == 's'));
    }

    /// <summary>
    /// The index is zero-based but the log counts slots from 1, and only slot 0 has the longer line
    /// with the stored value.
    /// </summary>
    [Theory]
    [InlineData(0, "把第1個技能解除了,EquitSkill1的數值為：0")]
    [InlineData(1, "把第2個技能解除了。")]
    [InlineData(5, "把第6個技能解除了。")]
    public void UnequipSkill_clears_the_slot_logs_and_saves(int id, string line)
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        ps.SetEquipSkill(id, 1001);
        ps.UnequipSkill(id);
        Assert.Equal(0, ps.GetEquipSkill(id));
        Assert.True(w.Log.Contains(line));
        Assert.Equal(0, StoredPart(w, 64 + id));
    }

    [Fact]
    public void UnequipSkill_with_another_index_changes_nothing_but_saves()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        ps.SetEquipSkill(0, 1001);
        // Deleted so that the 1001 read back below proves that UnequipSkill(6) saved, even though
        // 6 is past the last slot, 5.
        w.Data.Delete(PlayerRecord.SkillFile);
        ps.UnequipSkill(6);
        Assert.Equal(1001, ps.GetEquipSkill(0));
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("解除了"));
        Assert.Equal(1001, StoredPart(w, 64));
    }

    [Fact]
    public void Unequipping_on_the_screen_keeps_the_id_until_the_delayed_check_clears_it()
    {
        using var w = new PlayerWorld();
        // The only copy of 1025 sits in slot 1 and none is held loose, so after the unequip its
        // count must be exactly 1.
        w.Data.WriteText(PlayerRecord.SkillFile, Fixtures.SkillFile(Fixtures.RecordSkill(new() { [1025] = 0 }, [0, 1025, 0, 0, 0, 0])));
        var ps = w.Start(PlayerWorld.RecordAndSkills);
        var mag = w.Skills!;
        var skill = w.Catalogue.ById(1025)!;
        Assert.Same(skill, mag.EquippedSkills[1]);

        // What the equipment screen does when the equipped row of slot 2 is tapped.
        ps.UnequipSkill(1);
        Assert.Equal(1025, StoredPart(w, 65)); // the slot still holds the skill, so the save writes it back
        // Gives the copy back; 0 is no catalogue ID, so nothing is taken in exchange.
        ps.ChangeSkillLeft(1025, 0);
        mag.EquippedSkills[1] = null;
        // The controller's slot is now null, yet the record keeps 1025: a save copies over filled
        // slots only, so clearing is left to the delayed check.
        mag.RefreshFromRecord();
        Assert.Equal(1025, StoredPart(w, 65));
        Assert.Equal(1, StoredPart(w, 25));
        Assert.Equal(1025, ps.GetEquipSkill(1));

        // Game time decides: at 0.1 s the ID is still there, and by 0.25 s in all the check has
        // cleared it.
        w.Game.RunFor(0.1f);
        Assert.Equal(1025, ps.GetEquipSkill(1));
        w.Game.RunFor(0.15f);
        Assert.Equal(0, ps.GetEquipSkill(1));
        Assert.True(w.Log.Contains("第1技能是空的，變為0"));
        Assert.Equal(0, StoredPart(w, 65)); // written at once, so a restart cannot hand out the copy twice

        ps.SaveSkillData();
        Assert.Equal(0, StoredPart(w, 65));
        Assert.Equal(1, StoredPart(w, 25));
    }

    [Fact]
    public void DelayCheck_without_a_controller_leaves_the_slots()
    {
        using var w = new PlayerWorld();
        // Without a skill controller nothing can tell which slots are empty, so ClearEmptySlots
        // must not wipe the stored IDs.
        var ps = w.Start(PlayerWorld.RecordOnly);
        ps.SetEquipSkill(3, 1050);
        ps.ClearEmptySlots();
        Assert.Equal(1050, ps.GetEquipSkill(3));
    }

    [Fact]
    public void The_store_takes_equipped_ids_from_the_controller_on_save()
    {
        using var w = new PlayerWorld();
        var ps = w.Start(PlayerWorld.RecordAndSkills);
        w.Skills!.EquippedSkills[3] = w.Catalogue.ById(1044);
        ps.SaveSkillData();
        Assert.Equal(1044, ps.GetEquipSkill(3));
        Assert.Equal(1044, StoredPart(w, 67));
    }

    [Fact]
    public void CheckAllSkill_copies_the_counts_and_refreshes_the_slot_labels()
    {
        using var w = new PlayerWorld();
        var ps = w.Start(PlayerWorld.RecordAndSkills);
        ps.SetSkillCount(1063, 7);
        var mag = w.Skills!;
        // Set on the controller alone; the refresh has to update the label and also save the ID,
        // which the last assertion reads from the file.
        mag.EquippedSkills[0] = w.Catalogue.ById(1002);
        mag.RefreshFromRecord();
        Assert.Equal(7, mag.CopiesHeld[63]);
        Assert.Equal(w.Catalogue.ById(1002)!.SkillName, mag.View!.SlotNames[0].Content);
        Assert.Equal("", mag.View!.SlotNames[1].Content);
        Assert.Equal(1002, StoredPart(w, 64));
    }
}
