using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Story;
using Vtb.Testing;

namespace Vtb.Game.Tests.Scenes;

/// <summary>
/// The real main screen (scene 2, with every scene of the game registered) entered from a small start scene
/// (9) that holds the player record with the given starting values, as the title screen would leave it.
/// Scene 1 is a marker scene when asked for, so the restyle button has somewhere to go.
/// </summary>
sealed class MainWorld : IDisposable
{
    public const int StartScene = 9;

    public MainWorld(PlayerDefaults? defaults = null, ulong seed = 21, bool withCreation = false, bool enter = true, string? dataDir = null,
        Func<IDataFolder, IDataFolder>? wrapData = null)
    {
        var d = defaults ?? new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星" };
        Game = new HeadlessGame(world =>
        {
            GameScenes.Register(world);
            world.RegisterScene(StartScene, "start", s => PlayerRecord.CreateIn(s.Root, d));
            if (withCreation) world.RegisterScene(1, "creation", s => s.Root.Add(new Node("creation_marker")));
        }, seed, dataDir: dataDir, wrapData: wrapData);
        Game.Load(StartScene);
        if (enter) Enter();
    }

    public HeadlessGame Game { get; }
    public PlayerRecord Record => Game.World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("No player record.");
    public int SceneIndex => Game.World.Scene!.Index;
    public StatusPanel Status => Game.World.FindObjectOfType<StatusPanel>()!;
    public DayCycle Days => Game.World.FindObjectOfType<DayCycle>()!;
    public int Saves => Game.Log.Lines.Count(l => l == "已存檔。");
    public int Sounds(string clip) => Game.Audio.OneShots.Count(s => s.Clip == clip);

    /// <summary>Opens the main screen and runs its first frame.</summary>
    public void Enter()
    {
        Game.Load(MainScene.SceneNumber);
        Game.Step();
    }

    /// <summary>
    /// Closes whatever first-visit tips opened, so the screen is as the player sees it afterwards. A notice (a
    /// damaged file) sits over the tips and takes the presses, so it is read first.
    /// </summary>
    public void DismissTips()
    {
        while (Game.Shown(Vtb.Game.Shell.Ui.NoticeBoard.DialogName)) Assert.True(Game.Click(Vtb.Game.Shell.Ui.NoticeBoard.OkName));
        foreach (var topic in new[] { "直播", "剪輯", "訓練", "角色" })
            while (Game.Shown("tips_" + topic)) Assert.True(Game.Click("tips_" + topic + "_next"), "the tips are covered");
    }

    /// <summary>Ends the day and runs the tally to its end.</summary>
    public void EndDayAndTally()
    {
        Assert.True(DayEnd.Click(Game));
        Game.RunUntil(() => Game.Find<Button>("nextStep_b").Interactable, 10, "the tally");
    }

    /// <summary>One stored stream record of nine fields.</summary>
    public static string HistoryRecord(string name, int peak, int subs = 10, int sc = 100, int v = 5) =>
        string.Join('□', name, "1", "2", "3", "4", peak.ToString(), subs.ToString(), sc.ToString(), v.ToString());

    public static string History(int count) =>
        string.Join('△', Enumerable.Range(1, count).Select(i => HistoryRecord("台" + i, 100 * i)));

    public void Dispose() => Game.Dispose();
}

/// <summary>結束今天 as a player presses it: confirming the question it asks while stamina is left.</summary>
public static class DayEnd
{
    public static bool Click(Vtb.Testing.HeadlessGame game)
    {
        if (!game.Click(MainScene.EndDayButton)) return false;
        if (game.Shown(MainScene.EndDayConfirm)) return game.Click(MainScene.EndDayConfirm + "_yes");
        return true;
    }
}
