/*
 * Checks where the skill list is scrolled to when a slot is chosen: to the held skill, to the
 * slot's own skill, or to the top when nothing is held. RowInView measures the row against the
 * visible part of the list after a game step has run.
 */
using Vtb.Engine;
using Vtb.Game.Skills;
using Vtb.Game.Tests.Skills;

namespace Vtb.Game.Tests.Skills;

/// <summary>
/// After a first draw a player holds one skill somewhere down the 64-row list; choosing a slot should show
/// that skill, not a screen of empty "-" rows.
/// </summary>
public sealed class SkillListOpensOnHeldSkillTests
{
    static bool RowInView(SkillScreenWorld w, int index)
    {
        var list = w.Game.Find<ScrollArea>(SkillPanel.ScrollName);
        // Rows are laid out first, so that the position read below is current.
        list.Arrange();
        var row = w.Game.Find("skill_row_" + index);
        // Row positions count from the top of the content, so the scroll is taken off. The row
        // must fit whole; one cut at either edge does not count.
        float top = row.Y - list.Scroll;
        return top >= 0 && top + row.Height <= list.Height;
    }

    [Fact]
    public void Choosing_a_slot_shows_the_only_skill_held()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills((1037, 1));
        Assert.True(w.Game.Click(SkillPanel.SlotButton(0)));
        w.Game.Step();
        int index = 1037 - SkillCatalogue.FirstId;
        Assert.True(RowInView(w, index), "the held skill's row is scrolled out of sight");
        Assert.True(w.Game.Click(SkillPanel.RowButton(index)));
        Assert.Equal(w.Skill(1037).SkillName, w.Game.Text(SkillPanel.SlotName(0)));
    }

    [Fact]
    public void Choosing_a_filled_slot_shows_its_own_skill()
    {
        using var w = new SkillScreenWorld();
        // 1003 is held too and lies higher up, so going to the first held skill would miss the
        // slot's own.
        w.OpenSkills((1003, 1), (1050, 1));
        Assert.True(w.Game.Click(SkillPanel.SlotButton(1)));
        Assert.True(w.Game.Click(SkillPanel.RowButton(1050 - SkillCatalogue.FirstId)));
        Assert.True(w.Game.Click(SkillPanel.SlotButton(1))); // deselect
        Assert.True(w.Game.Click(SkillPanel.SlotButton(1)));
        w.Game.Step();
        Assert.True(RowInView(w, 1050 - SkillCatalogue.FirstId));
        Assert.Equal(SkillListRow.EquippedCaption, w.Game.Text(SkillPanel.RowButton(1050 - SkillCatalogue.FirstId)));
    }

    [Fact]
    public void With_nothing_held_the_list_starts_at_the_top()
    {
        using var w = new SkillScreenWorld();
        w.OpenSkills();
        // Moves the list away from the top first; otherwise a scroll of 0 would prove nothing.
        w.Game.Find<ScrollArea>(SkillPanel.ScrollName).Scroll = 500;
        Assert.True(w.Game.Click(SkillPanel.SlotButton(0)));
        Assert.Equal(0, w.Game.Find<ScrollArea>(SkillPanel.ScrollName).Scroll);
    }
}
