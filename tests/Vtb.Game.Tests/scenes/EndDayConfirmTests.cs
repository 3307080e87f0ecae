/*
 * Checks the end-of-day button of the main scene through a headless game: with stamina above zero
 * a yes/no question stands before the day end, at zero the click ends the day directly. The last
 * test goes on into the tally and watches its subscriber figure climb to the final total. The
 * tests dismiss the first-visit tips before clicking, because an open tip covers the button.
 */
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Story;

namespace Vtb.Game.Tests.Scenes;

/// <summary>結束今天 asks first while stamina is left, and not when it is spent.</summary>
public class EndDayConfirmTests
{
    [Fact]
    public void With_stamina_left_the_day_ends_only_after_a_yes()
    {
        using var w = new MainWorld();
        w.DismissTips();
        Assert.True(w.Record.Stamina > 0);
        int days = w.Record.Days;
        Assert.True(w.Game.Click(MainScene.EndDayButton));
        Assert.True(w.Game.Shown(MainScene.EndDayConfirm));
        Assert.Equal("今天還有體力，確定要結束嗎？", w.Game.Text(MainScene.EndDayConfirm + "_text"));
        Assert.True(w.Game.Click(MainScene.EndDayConfirm + "_no"));
        // A second of game time passes before the checks, so a day end arriving late after the no
        // would be caught too.
        w.Game.RunFor(1f);
        Assert.False(w.Game.Shown(MainScene.EndDayConfirm));
        Assert.Equal(days, w.Record.Days);

        Assert.True(w.Game.Click(MainScene.EndDayButton));
        Assert.True(w.Game.Click(MainScene.EndDayConfirm + "_yes"));
        Assert.False(w.Game.Shown(MainScene.EndDayConfirm));
        Assert.Equal(days + 1, w.Record.Days);
    }

    [Fact]
    public void With_stamina_spent_the_day_ends_at_once()
    {
        using var w = new MainWorld();
        w.DismissTips();
        // Stamina changes after the screen was entered, so the click must go by the current value.
        SavedRecord.Load(w.Record, s => s.Stamina = 0);
        int days = w.Record.Days;
        Assert.True(w.Game.Click(MainScene.EndDayButton));
        Assert.False(w.Game.Shown(MainScene.EndDayConfirm));
        Assert.Equal(days + 1, w.Record.Days);
    }

    [Fact]
    public void The_tally_counts_up_and_shows_the_chapters_progress()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星", 總訂閱數 = 900, 最多訂閱數 = 900, Stamina = 0 });
        w.DismissTips();
        Assert.True(w.Game.Click(MainScene.EndDayButton));
        w.Game.RunUntil(() => w.Game.Text("tally_after_0").Length > 0, 2, "the first line");
        var days = w.Days;
        int target = days.TallyTotal(TallyLine.訂閱數);
        // Part way through, the line shows a figure between the old total and the new one.
        var first = int.Parse(w.Game.Text("tally_after_0").Split('\n')[0].Replace(",", ""));
        // InRange includes both ends, so a figure still at 900 or already at the target passes.
        Assert.InRange(first, 900, target);
        w.Game.RunUntil(() => w.Game.Find<Vtb.Engine.Button>("nextStep_b").Interactable, 10, "the tally");
        w.Game.RunFor(0.5f);
        Assert.StartsWith(Vtb.Engine.NumberFormat.N0(target) + "\n", w.Game.Text("tally_after_0"));
        // Integer division drops the fraction: a target of 957 shows 95%, and 1,000 or more stays
        // at 100%.
        Assert.Equal($"本章目標 1,000 訂閱：目前 {Vtb.Engine.NumberFormat.N0(target)}（{Math.Min(100, target * 100 / 1000)}%）", w.Game.Text(MainScene.TallyGoal));
    }
}
