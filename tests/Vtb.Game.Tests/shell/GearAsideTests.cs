using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Shell;

/// <summary>The settings gear steps aside while a dialog is shown, and comes back when it closes.</summary>
public class GearAsideTests
{
    [Fact]
    public void The_gear_hides_behind_an_open_dialog()
    {
        using var w = new MainWorld(new Vtb.Game.Player.PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星" });
        w.DismissTips();
        w.Game.Step();
        Assert.True(w.Game.Shown("settings_gear"));
        Assert.True(w.Game.Click("main_history"));
        w.Game.Step();
        Assert.False(w.Game.Shown("settings_gear"));
        Assert.True(w.Game.Click("history_close"));
        w.Game.Step();
        Assert.True(w.Game.Shown("settings_gear"));
    }
}
