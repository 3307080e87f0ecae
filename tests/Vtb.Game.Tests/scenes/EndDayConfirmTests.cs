using Vtb.Game.Player;
using Vtb.Game.Scenes;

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
        w.Record.Stamina = 0;
        int days = w.Record.Days;
        Assert.True(w.Game.Click(MainScene.EndDayButton));
        Assert.False(w.Game.Shown(MainScene.EndDayConfirm));
        Assert.Equal(days + 1, w.Record.Days);
    }
}
