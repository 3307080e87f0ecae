using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Skills;
using Vtb.Game.Story;
using Vtb.Testing;

namespace Vtb.Game.Tests.Skills;

/// <summary>Counts the status panel refreshes the screens ask for.</summary>
sealed class SkillStatusProbe : Behaviour, IPlayerStatusPanel
{
    public int Refreshes;
    public void RefreshStatus() => Refreshes++;
    public void SetPlayerRecordText() { }
}

/// <summary>The data folder with a count of the writes of each file.</summary>
sealed class WriteCountingFolder(IDataFolder inner) : IDataFolder
{
    public Dictionary<string, int> Writes { get; } = [];
    public string Location => inner.Location;
    public bool Exists(string name) => inner.Exists(name);
    public bool IsFolder(string name) => inner.IsFolder(name);
    public string ReadText(string name) => inner.ReadText(name);
    public byte[] ReadBytes(string name) => inner.ReadBytes(name);
    public void WriteText(string name, string text) { Count(name); inner.WriteText(name, text); }
    public void WriteBytes(string name, byte[] bytes) { Count(name); inner.WriteBytes(name, bytes); }
    public void Delete(string name) => inner.Delete(name);
    public void Move(string name, string newName) => inner.Move(name, newName);
    public void CreateNew(string name, byte[] bytes) { Count(name); inner.CreateNew(name, bytes); }
    void Count(string name) => Writes[name.TrimStart('/')] = Writes.GetValueOrDefault(name.TrimStart('/')) + 1;
}

/// <summary>Stands in for the version watcher and counts its checks.</summary>
sealed class VersionProbe : Behaviour, IVersionCheck
{
    public int Checks;
    public void CheckVersion() => Checks++;
}

/// <summary>
/// A headless main screen with the player record (given starting values), audio, a status probe, a
/// version probe and both skill screens, built as the main screen builds them. The data folder can be
/// handed to a second world to "restart" on the same files.
/// </summary>
sealed class SkillScreenWorld : IDisposable
{
    public const int Main = MainScene.SceneNumber;
    readonly bool ownsDir;

    public SkillScreenWorld(PlayerDefaults? defaults = null, ulong seed = 5, string? dataDir = null, bool withVersionWatcher = true,
        Func<IDataFolder, IDataFolder>? wrapData = null)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vtb-skills-" + Guid.NewGuid().ToString("N"));
        var d = defaults ?? new PlayerDefaults { StorySection = 1 };
        Game = new HeadlessGame(world => world.RegisterScene(Main, "main", s =>
        {
            PlayerRecord.CreateIn(s.Root, d);
            s.Root.Add(new Node("Audio")).AddBehaviour<GameAudio>();
            s.Root.Add(new Node("Status")).AddBehaviour<SkillStatusProbe>();
            if (withVersionWatcher) s.Root.Add(new Node("Version")).AddBehaviour<VersionProbe>();
            SkillPanel.Build(s.Root);
            DrawPanel.Build(s.Root);
        }), seed, dataDir: DataDir, wrapData: wrapData);
        Game.Load(Main);
        Game.Step();
    }

    public string DataDir { get; }
    public HeadlessGame Game { get; }
    public PlayerRecord Record => Game.World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("No player record.");
    public SkillEquipment Skills => Game.World.FindObjectOfType<SkillEquipment>()!;
    public SkillDraw Draw => Game.World.FindObjectOfType<SkillDraw>()!;
    public DrawMachine Look => Game.World.FindObjectOfType<DrawMachine>()!;
    public SkillStatusProbe Status => Game.World.FindObjectOfType<SkillStatusProbe>()!;
    public VersionProbe? Version => Game.World.FindObjectOfType<VersionProbe>();
    public SkillCatalogue Catalogue => SkillCatalogue.Of(Game.World);
    public SkillInfo Skill(int id) => Catalogue.ById(id)!;

    public Button Button(string name) => Game.Find<Button>(name);
    public int Sounds(int id) => Game.Audio.OneShots.Count(s => s.Clip == "sfx/" + id);

    /// <summary>The equipment screen opened, with the given copies held (skill ID → count).</summary>
    public void OpenSkills(params (int Id, int Count)[] held)
    {
        foreach (var (id, count) in held) Record.SetSkillCount(id, count);
        Skills.Open();
        Game.Step();
    }

    public void OpenDraw()
    {
        Draw.Open();
        Game.Step();
    }

    public void Dispose()
    {
        Game.Dispose();
        if (ownsDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
