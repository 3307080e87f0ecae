/*
 * Drives the main and creation scenes through MainWorld to check when the back button is offered
 * and what it leaves behind. One test enters through the restyle button, changes a part and goes
 * back; the other loads the creation scene directly, with no restyle begun, and must find the
 * button hidden.
 */
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Avatar;

/// <summary>換造型 can be left with 返回: the main screen again, the saved look unchanged.</summary>
public class RestyleBackTests
{
    [Fact]
    public void Back_from_a_restyle_keeps_the_look_and_returns_to_the_main_screen()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星", BeginnerTips角色 = 1 });
        w.DismissTips();
        var look = w.Record.AvatarStyle;
        Assert.True(w.Game.Click("main_style"));
        w.Game.RunUntil(() => w.SceneIndex == CreationScene.SceneNumber, 5, "the creation screen");
        w.Game.Step(2);
        Assert.True(w.Game.Shown(CreationScene.BackButton));
        var part = CreationScene.Parts[0].Part;
        // Without a real change to the figure, the unchanged look checked at the end would prove
        // nothing.
        Assert.True(w.Game.Click($"{part}_plus"));
        Assert.True(w.Game.Click(CreationScene.BackButton));
        w.Game.RunUntil(() => w.SceneIndex == MainScene.SceneNumber, 5, "the main screen");
        Assert.Equal(look, w.Record.AvatarStyle);
        // Going back must also end the restyle, not just change the scene.
        Assert.False(w.Record.ChangeStyle);
    }

    [Fact]
    public void A_new_streamer_has_no_way_back()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星", BeginnerTips角色 = 1 });
        w.Game.Load(CreationScene.SceneNumber);
        w.Game.Step(2);
        Assert.False(w.Game.Shown(CreationScene.BackButton));
    }
}
