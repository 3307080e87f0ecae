using Vtb.Game.Player;
using Vtb.Game.Skills;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Skills;

/// <summary>The equipment screen's rows on the real main screen, as the chosen slot changes.</summary>
public sealed class EquipmentRowTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void After_equipping_a_skill_an_empty_slot_shows_its_row_as_equippable_as_its_copies_allow(int copies, bool secondCopy)
    {
        using var w = new MainWorld();
        w.DismissTips();
        w.Record.SetSkillCount(1000, copies);
        Assert.True(w.Game.Click("main_skills"));
        Assert.True(w.Game.Click(SkillPanel.SlotButton(0)));
        Assert.True(w.Game.Click(SkillPanel.RowButton(0)));
        Assert.Equal(SkillListRow.EquippedCaption, w.Game.Text(SkillPanel.RowButton(0)));

        // The empty slot: no row is marked, and the skill can go in again only while a copy is left.
        Assert.True(w.Game.Click(SkillPanel.SlotButton(1)));
        Assert.Equal(SkillListRow.EquipCaption, w.Game.Text(SkillPanel.RowButton(0)));
        Assert.Equal(secondCopy, w.Game.Click(SkillPanel.RowButton(0)));
        w.Game.RunFor(0.3f);
        Assert.Equal(secondCopy ? 1000 : 0, w.Record.GetEquipSkill(1));
        Assert.Equal(1000, w.Record.GetEquipSkill(0));

        // Back on the first slot its row is marked again and takes the skill out.
        Assert.True(w.Game.Click(SkillPanel.SlotButton(0)));
        Assert.Equal(SkillListRow.EquippedCaption, w.Game.Text(SkillPanel.RowButton(0)));
        Assert.True(w.Game.Click(SkillPanel.RowButton(0)));
        w.Game.RunFor(0.3f);
        Assert.Equal(0, w.Record.GetEquipSkill(0));
        Assert.Equal(SkillListRow.EquipCaption, w.Game.Text(SkillPanel.RowButton(0)));
    }

    [Fact]
    public void A_double_click_on_equip_equips_once_and_a_later_press_takes_the_skill_out()
    {
        using var w = new MainWorld();
        w.DismissTips();
        w.Record.SetSkillCount(1000, 2);
        Assert.True(w.Game.Click("main_skills"));
        Assert.True(w.Game.Click(SkillPanel.SlotButton(0)));

        // The two presses of a double-click, one frame apart.
        w.Game.Click(SkillPanel.RowButton(0));
        w.Game.Step();
        w.Game.Click(SkillPanel.RowButton(0));
        Assert.Equal(SkillListRow.EquippedCaption, w.Game.Text(SkillPanel.RowButton(0)));
        w.Game.RunFor(0.3f);
        Assert.Equal(1000, w.Record.GetEquipSkill(0));
        Assert.Equal(1, w.Record.GetSkillCount(1000));

        w.Game.RunFor((float)SkillListRow.DoublePressSeconds);
        Assert.True(w.Game.Click(SkillPanel.RowButton(0)));
        Assert.Equal(SkillListRow.EquipCaption, w.Game.Text(SkillPanel.RowButton(0)));
        w.Game.RunFor(0.3f);
        Assert.Equal(0, w.Record.GetEquipSkill(0));
    }
}
