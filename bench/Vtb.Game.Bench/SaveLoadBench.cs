/*
 * Times a save and load of the player record against a baseline that writes and reads its saved
 * text through the same data folder. Setup builds a world on a fresh temporary folder, fills the
 * record and saves it once to obtain that text. Both benchmarks use the same file and depend on
 * Setup, and Cleanup disposes the world before it deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Bench;

/// <summary>
/// Saving and reloading the player record with a full 20-stream history, against a plain write and read
/// of the same bytes through the same data folder: what the record's own work costs on top of the disk.
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBench
{
    string dir = "";
    World world = null!;
    PlayerRecord record = null!;
    IDataFolder data = null!;
    string savedText = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "vtb-bench-" + Guid.NewGuid().ToString("N"));
        data = new DiskDataFolder(dir);
        world = new World(new Platform
        {
            Random = new SeededRandom(1),
            Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0)),
            Data = data,
            Log = new QuietLog(),
            Audio = new SilentAudio(),
            Launcher = new RecordingLauncher(),
        });
        world.RegisterScene(0, "bench", s => PlayerRecord.CreateIn(s.Root, new PlayerDefaults()));
        // The scene has to be loaded first, because its callback creates the record that Instance
        // fetches next.
        world.LoadSceneNow(0);
        record = world.Instance<PlayerRecord>()!;
        record.Rename("測試主播");
        // Adds one stream more than the 20 of a full history, so the record is measured at its
        // limit.
        for (int i = 0; i < 21; i++)
            record.AddHistoryRecord("第" + i + "場「晚安雜談」", 120 + i, 80 + i, 60 + i, 40 + i, 1500 + i, 30 + i, 4200 + i, 380 + i);
        record.Save();
        savedText = data.ReadText(PlayerRecord.PlayerFile);
    }

    [Benchmark]
    public void SaveThenLoad()
    {
        record.Save();
        record.Load();
    }

    [Benchmark(Baseline = true)]
    public string RawWriteThenRead()
    {
        data.WriteText(PlayerRecord.PlayerFile, savedText);
        return data.ReadText(PlayerRecord.PlayerFile);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    sealed class QuietLog : IDebugLog
    {
        public void Log(string line) { }
        public void Warning(string line) { }
        public void Error(string line, Exception? exception = null) { }
    }
}
