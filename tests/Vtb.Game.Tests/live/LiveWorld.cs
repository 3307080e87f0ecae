using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;
using Vtb.Testing;

namespace Vtb.Game.Tests.Live;

/// <summary>
/// A headless game with the stream scene (5) and a small stand-in main screen (2): the player record, a skill
/// equipment controller and the stream setup page mounted over an empty screen.
/// </summary>
sealed class LiveWorld : IDisposable
{
    public const int Main = MainScene.SceneNumber, StreamScene = LiveScene.SceneNumber;

    public LiveWorld(PlayerDefaults? defaults = null, ulong seed = 11, string? dataDir = null)
    {
        Defaults = defaults ?? new PlayerDefaults { Stamina = 5 };
        Game = new HeadlessGame(world =>
        {
            world.RegisterScene(Main, "main", s =>
            {
                var mag = s.Root.Add(new Node("SkillMag"));
                mag.AddBehaviour(new SkillEquipment());
                PlayerRecord.CreateIn(s.Root, Defaults);
                var bar = s.Root.Add(new Node("MainButtons"));
                StreamSetupPage.Build(s.Root, bar);
            });
            world.RegisterScene(StreamScene, "live", LiveScene.Build);
        }, seed, dataDir: dataDir);
    }

    public PlayerDefaults Defaults { get; }
    public HeadlessGame Game { get; }
    public World World => Game.World;
    public PlayerRecord Record => World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("No player record.");
    public StreamSetupPage Page => World.FindObjectOfType<StreamSetupPage>(includeHidden: true) ?? throw new InvalidOperationException("No setup page.");
    public LiveStreamManager Stream => World.FindObjectOfType<LiveStreamManager>() ?? throw new InvalidOperationException("No stream.");
    public int SceneIndex => World.Scene?.Index ?? -1;

    /// <summary>Starts on the main screen with the setup page open.</summary>
    public LiveWorld OnMain()
    {
        Game.Load(Main);
        Page.Open();
        return this;
    }

    /// <summary>Sets the record up for a stream and loads the stream scene directly.</summary>
    public LiveStreamManager StartStream(StreamType type = StreamType.遊戲, bool normal = true, string name = "測試直播",
        Action<PlayerRecord>? setup = null, params int[] equipped)
    {
        Game.Load(Main);
        var r = Record;
        r.StartStream(name, type, normal, stamina: 0, rate: normal ? 1f : 1.5f);
        for (int i = 0; i < equipped.Length; i++) r.SetEquipSkill(i, equipped[i]);
        setup?.Invoke(r);
        r.Save();
        r.SaveSkillData();
        Game.Load(StreamScene);
        return Stream;
    }

    /// <summary>
    /// Stops the running stream where it stands, with the figures given in place of what its random gains
    /// reached (the others stay as they are).
    /// </summary>
    public LiveStreamManager Hold(float? points = null, float? superChats = null, float? subscribers = null, float? peak = null,
        (float 內容, float 心情, float 知識, float 特質)? tallies = null)
    {
        var m = Stream;
        m.HoldWith(points, superChats, subscribers, peak, tallies);
        return m;
    }

    /// <summary>Ends the running stream with these figures: the real close and settlement follow.</summary>
    public LiveStreamManager EndStreamWith(float? points = null, float? superChats = null, float? subscribers = null, float? peak = null,
        (float 內容, float 心情, float 知識, float 特質)? tallies = null)
    {
        var m = Hold(points, superChats, subscribers, peak, tallies);
        m.CutLive();
        return m;
    }

    /// <summary>Answers questions with the given button until the stream is settled.</summary>
    public void PlayToSettlement(int button = 0, float maxSeconds = 900)
    {
        Game.RunUntil(() =>
        {
            if (Stream.QuestionOpen && Stream.View.QuestionPanel.IsInState("Live_show")) Game.Click("答案_" + (button + 1));
            return Stream.Settled;
        }, maxSeconds, "the settlement");
    }

    public void Dispose() => Game.Dispose();
}
