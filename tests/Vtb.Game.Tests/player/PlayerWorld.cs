using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Skills;
using Vtb.Testing;

namespace Vtb.Game.Tests.Player;

/// <summary>
/// A headless game with small scenes for the player record: 0 holds the record alone, 2 the record and a
/// skill equipment controller with its (hidden) screen, 3 only a controller, 4 nothing. The data folder is a
/// temporary one that outlives the game, so a test can "restart" on the same files.
/// </summary>
sealed class PlayerWorld : IDisposable
{
    public const int RecordOnly = 0, RecordAndSkills = 2, SkillsOnly = 3, Empty = 4;

    readonly bool ownsDir;

    public PlayerWorld(string? dataDir = null, PlayerDefaults? defaults = null, ulong seed = 7, DateTime? start = null)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vtb-player-" + Guid.NewGuid().ToString("N"));
        Defaults = defaults ?? new PlayerDefaults();
        Game = new HeadlessGame(world =>
        {
            world.RegisterScene(RecordOnly, "record", s => PlayerRecord.CreateIn(s.Root, Defaults));
            world.RegisterScene(RecordAndSkills, "record+skills", s =>
            {
                PlayerRecord.CreateIn(s.Root, Defaults);
                AddSkillController(s.Root);
            });
            world.RegisterScene(SkillsOnly, "skills", s => AddSkillController(s.Root));
            world.RegisterScene(Empty, "empty", _ => { });
        }, seed, start, DataDir);
    }

    // The equipment screen as the main screen builds it (hidden), for its six slot labels.
    static void AddSkillController(Node root) => SkillPanel.Build(root);

    public string DataDir { get; }
    public PlayerDefaults Defaults { get; }
    public HeadlessGame Game { get; }
    public World World => Game.World;
    public MemoryLog Log => Game.Log;
    public IDataFolder Data => Game.Data;

    public PlayerRecord Record => World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("No player record.");
    public SkillEquipment? Skills => World.FindObjectOfType<SkillEquipment>();
    public SkillCatalogue Catalogue => SkillCatalogue.Of(World);

    /// <summary>Starts the app on a scene (the title by default) and returns the persistent record.</summary>
    public PlayerRecord Start(int scene = RecordOnly)
    {
        Game.Load(scene);
        return Record;
    }

    public string PlayerJson => Data.ReadText(PlayerRecord.PlayerFile);
    public string SkillJson => Data.ReadText(PlayerRecord.SkillFile);

    public string[] DamagedFiles(string prefix) =>
        Directory.GetFiles(DataDir).Select(Path.GetFileName).Where(n => n!.StartsWith(prefix + ".damaged-")).ToArray()!;

    public void Dispose()
    {
        Game.Dispose();
        if (ownsDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
