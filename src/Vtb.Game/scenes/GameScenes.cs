using Vtb.Engine;

namespace Vtb.Game.Scenes;

/// <summary>The scenes of the game by build index (Part 10.2): 0 title, 1 creation, 2 main, 3 story, 5 stream.</summary>
public static class GameScenes
{
    public const int Title = 0;

    public static void Register(World world)
    {
        world.RegisterScene(Title, "Title", TitleStandIn.Build);
    }
}

/// <summary>Lets a scene end the program; the desktop host registers it as a world service.</summary>
public interface IQuitGame
{
    void Quit();
}
