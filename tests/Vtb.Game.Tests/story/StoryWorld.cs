using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Story;
using Vtb.Testing;

namespace Vtb.Game.Tests.Story;

/// <summary>
/// A headless game with the real story scene (3) between two stand-ins: 0 holds the player record and a
/// marker, 2 only a marker. Tests put the record where they need it and then load the story scene.
/// </summary>
sealed class StoryWorld : IDisposable
{
    public StoryWorld(string name = "小星", StoryLibrary? library = null)
    {
        Game = new HeadlessGame(world =>
        {
            world.RegisterScene(0, "title", s =>
            {
                PlayerRecord.CreateIn(s.Root, new PlayerDefaults { Vtuber名稱 = name });
                s.Root.Add(new Node("title_marker"));
            });
            world.RegisterScene(2, "main", s => s.Root.Add(new Node("main_marker")));
            world.RegisterScene(3, "story", s => StoryScene.Build(s, library ?? StoryLibrary.LoadEmbedded()));
        }, seed: 3);
        Game.Load(0);
    }

    public HeadlessGame Game { get; }
    public PlayerRecord Record => Game.World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("No player record.");
    public StoryFlowchart Reader => Game.World.FindObjectOfType<StoryFlowchart>()!;
    public int SceneIndex => Game.World.Scene!.Index;

    /// <summary>Sets the chapter and the request, as the main screen leaves them, and opens the story scene.</summary>
    public void OpenStory(int storySection, int now_readstory)
    {
        SavedRecord.Load(Record, s => s.StorySection = storySection);
        Record.ChooseStory(now_readstory);
        Game.Load(3);
        Game.Step(); // the controllers start
    }

    /// <summary>Holds Ctrl until the block has called back and the next scene has loaded.</summary>
    public void SkipToNextScene()
    {
        Reader.SetSkipHeld(true);
        Game.RunUntil(() => SceneIndex != 3, 120, "the story scene to hand over");
    }

    public void Dispose() => Game.Dispose();
}
