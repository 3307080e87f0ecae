using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Shell;
using Vtb.Game.Story;

namespace Vtb.Game.Scenes;

/// <summary>The scenes of the game by build index: 0 title, 1 creation, 2 main, 3 story, 5 stream.</summary>
public static class GameScenes
{
    public const int Title = 0;
    public const int Creation = 1;
    public const int Main = 2;
    public const int StoryScene = 3;
    public const int Live = 5;

    /// <summary>Registers every scene and puts the settings panel and the developers' shortcuts among the kept objects.</summary>
    public static void Register(World world, GameSettings? settings = null)
    {
        world.RegisterScene(Title, "Title", Tickets.TitleScene.Build);
        world.RegisterScene(Creation, "Creation", Avatar.CreationScene.Build);
        world.RegisterScene(Main, "Main", MainScene.Build);
        world.RegisterScene(StoryScene, "Story", Story.StoryScene.Build);
        world.RegisterScene(Live, "Live", LiveScene.Build);
        SettingsPanel.Build(world, settings ?? GameSettings.Load(world));
    }
}

/// <summary>Lets a scene end the program; the desktop host registers it as a world service.</summary>
public interface IQuitGame
{
    void Quit();
}
