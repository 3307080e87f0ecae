using Vtb.Engine;

namespace Vtb.Testing;

/// <summary>
/// The game without a window: a world with a seeded random source, a manual clock, a temporary data
/// folder, captured log lines and silent audio. Tests drive it the way a player does, by widget name.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    readonly bool ownsData;

    /// <param name="wrapData">Puts a folder of the test's own (one that counts or fails writes) in front of the disk.</param>
    public HeadlessGame(Action<World>? registerScenes = null, ulong seed = 1, DateTime? start = null, string? dataDir = null,
        Func<IDataFolder, IDataFolder>? wrapData = null)
    {
        ownsData = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vtb-test-" + Guid.NewGuid().ToString("N"));
        Data = new DiskDataFolder(DataDir);
        Clock = new ManualClock(start ?? DefaultStart);
        Random = new SeededRandom(seed);
        World = NewWorld(Random, Clock, wrapData?.Invoke(Data) ?? Data, Log, Audio, Launcher);
        registerScenes?.Invoke(World);
    }

    /// <summary>
    /// A bare world over a data folder of the test's own (in memory, or one that fails on purpose), with the
    /// seeded random source, manual clock and silent audio a headless game has, and errors rethrown.
    /// </summary>
    public static World BareWorld(IDataFolder data, ulong seed = 1, MemoryLog? log = null) =>
        NewWorld(new SeededRandom(seed), new ManualClock(DefaultStart), data, log ?? new MemoryLog(), new SilentAudio(), new RecordingLauncher());

    static readonly DateTime DefaultStart = new(2026, 1, 1, 12, 0, 0);

    static World NewWorld(SeededRandom random, ManualClock clock, IDataFolder data, MemoryLog log, SilentAudio audio, RecordingLauncher launcher) =>
        new(new Platform { Random = random, Clock = clock, Data = data, Log = log, Audio = audio, Launcher = launcher })
        { RethrowErrors = true };

    public World World { get; }
    public ManualClock Clock { get; }
    public SeededRandom Random { get; }
    public MemoryLog Log { get; } = new();
    public SilentAudio Audio { get; } = new();
    public RecordingLauncher Launcher { get; } = new();
    public DiskDataFolder Data { get; }
    public string DataDir { get; }

    /// <summary>Real seconds of one frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The local clock moves with the real time of the frames (off: it moves only when told).</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    /// <summary>Asks for a scene and runs frames until it is the running one.</summary>
    public void Load(int index)
    {
        var load = World.LoadScene(index);
        for (int i = 0; i < 10 && !load.IsDone; i++) Step();
        if (!load.IsDone) throw new InvalidOperationException($"Scene {index} did not load.");
    }

    public void Step(int frames = 1, float? frameTime = null)
    {
        var dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++)
        {
            if (ClockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(dt));
            World.Tick(dt);
        }
    }

    /// <summary>Runs frames until the given game seconds have passed.</summary>
    public void RunFor(float gameSeconds)
    {
        double end = World.Time.Time + gameSeconds - 1e-9;
        int guard = 0;
        while (World.Time.Time < end)
        {
            if (World.Time.TimeScale <= 0 || World.Time.Paused) throw new InvalidOperationException("Game time is paused.");
            Step();
            if (++guard > 10_000_000) throw new InvalidOperationException("RunFor did not finish.");
        }
    }

    /// <summary>Runs frames until the condition holds; fails after the given game seconds.</summary>
    public void RunUntil(Func<bool> condition, float maxGameSeconds = 600, string? what = null)
    {
        double end = World.Time.Time + maxGameSeconds;
        // Paused game time does not move: a wait under a pause counts real seconds instead, so it still ends.
        double realEnd = World.Time.UnscaledTime + maxGameSeconds;
        while (!condition())
        {
            bool stopped = World.Time.Paused || World.Time.TimeScale <= 0;
            if (World.Time.Time > end || stopped && World.Time.UnscaledTime > realEnd)
                throw new TimeoutException($"Still waiting after {maxGameSeconds} game seconds{(what == null ? "" : ": " + what)}.");
            Step();
        }
    }

    public T Find<T>(string name) where T : Node =>
        World.FindNode<T>(name) ?? throw new InvalidOperationException($"No {typeof(T).Name} named '{name}' in the running scene.");

    public Node Find(string name) => Find<Node>(name);

    /// <summary>Presses a button by name as a player would; false when it is hidden or not interactable.</summary>
    public bool Click(string name) => Find<Button>(name).Press();

    /// <summary>Types into a text field (raising its edited event), and submits it unless told not to.</summary>
    public void Type(string name, string text, bool submit = true)
    {
        var input = Find<TextInput>(name);
        input.Type(text);
        if (submit) input.Submit();
    }

    /// <summary>What a player reads on a text, a button label or a text field.</summary>
    public string Text(string name) => Find(name) switch
    {
        Text t => t.PlainText,
        Button b => b.Label.PlainText,
        TextInput i => i.Content,
        var n => throw new InvalidOperationException($"{n} shows no text."),
    };

    /// <summary>The text with its colour tags.</summary>
    public string RichTextOf(string name) => Find<Text>(name).Content;

    public float Value(string name) => Find<Bar>(name).Value;

    public bool Shown(string name) => World.FindNode<Node>(name) is { } n && n.ActiveInHierarchy;

    public string AnimState(string name) =>
        Find(name).GetBehaviour<Animator>()?.CurrentState ?? throw new InvalidOperationException($"'{name}' has no animator.");

    public void Dispose()
    {
        World.Dispose();
        if (ownsData)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
