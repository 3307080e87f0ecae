using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Training;
using Vtb.Game.Video;
using Vtb.Testing;

namespace Vtb.Game.Tests.Training;

/// <summary>Counts the status panel refreshes the screens ask for.</summary>
sealed class StatusProbe : Behaviour, IPlayerStatusPanel
{
    public int Refreshes;
    public void RefreshStatus() => Refreshes++;
    public void SetPlayerRecordText() { }
}

/// <summary>
/// A headless main screen with what training and video editing need: the player record (with the given
/// starting values), the audio controller, a status panel probe and both screens, built as the main
/// screen builds them.
/// </summary>
sealed class MainScreenWorld : IDisposable
{
    public const int Main = MainScene.SceneNumber;

    /// <param name="trainingTable">The training table's text; the shipped one when null.</param>
    /// <param name="comments">The viewer comment table; the shipped one when null.</param>
    public MainScreenWorld(PlayerDefaults? defaults = null, ulong seed = 11, string? trainingTable = null, CommentTables? comments = null)
    {
        var d = defaults ?? new PlayerDefaults { StorySection = 1 };
        Game = new HeadlessGame(world => world.RegisterScene(Main, "main", s =>
        {
            PlayerRecord.CreateIn(s.Root, d);
            s.Root.Add(new Node("Audio")).AddBehaviour<GameAudio>();
            s.Root.Add(new Node("Status")).AddBehaviour<StatusProbe>();
            TrainingPanel.Build(s.Root, trainingTable == null ? TrainingTable.LoadEmbedded() : TrainingTable.Parse(trainingTable));
            VideoPanel.Build(s.Root, comments);
        }), seed);
        Game.Load(Main);
        Game.Step();
    }

    public HeadlessGame Game { get; }
    public PlayerRecord Record => Game.World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("No player record.");
    public TrainingScreen Training => Game.World.FindObjectOfType<TrainingScreen>()!;
    public VideoEditor Video => Game.World.FindObjectOfType<VideoEditor>()!;
    public StatusProbe Status => Game.World.FindObjectOfType<StatusProbe>()!;

    public int Saves => Game.Log.Lines.Count(l => l == "已存檔。");
    public int Sounds(int id) => Game.Audio.OneShots.Count(s => s.Clip == "sfx/" + id);
    public Button Button(string name) => Game.Find<Button>(name);

    public void OpenTraining()
    {
        Game.Find(TrainingPanel.PanelName).SetActive(true);
        Game.Step();
    }

    public void OpenEditor(string pending)
    {
        SavedRecord.Load(Record, s => s.ReadyEditVideo = pending);
        Game.Find("剪輯_Panel").SetActive(true);
        Game.Step();
    }

    public void Dispose() => Game.Dispose();
}
