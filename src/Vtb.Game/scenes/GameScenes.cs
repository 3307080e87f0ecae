using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Shell;
using Vtb.Game.Story;

namespace Vtb.Game.Scenes;

/// <summary>The scenes of the game, each under the build index its builder names (SceneNumber).</summary>
public static class GameScenes
{
    /// <summary>Registers every scene and puts the settings panel and the developers' shortcuts among the kept objects.</summary>
    public static void Register(World world, GameSettings? settings = null)
    {
        world.RegisterScene(Tickets.TitleScene.SceneNumber, "Title", Tickets.TitleScene.Build);
        world.RegisterScene(Avatar.CreationScene.SceneNumber, "Creation", Avatar.CreationScene.Build);
        world.RegisterScene(MainScene.SceneNumber, "Main", MainScene.Build);
        world.RegisterScene(StoryScene.SceneNumber, "Story", StoryScene.Build);
        world.RegisterScene(LiveScene.SceneNumber, "Live", LiveScene.Build);
        SettingsPanel.Build(world, settings ?? GameSettings.Load(world));
    }
}

/// <summary>Lets a scene end the program; the desktop host registers it as a world service.</summary>
public interface IQuitGame
{
    void Quit();
}
