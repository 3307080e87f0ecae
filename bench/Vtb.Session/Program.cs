using System.Diagnostics;
using System.Globalization;
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Avatar;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Story;
using Vtb.Game.Tickets;
using Vtb.Testing;

// A one-hour session without a window: the world ticks 60 frames a second from the main screen of a run
// in progress (tools/tour-fixtures/midrun) and a plain player streams while there is stamina, ends the day
// when there is none, reads the story blocks and starts again from the title after a game over.
//   dotnet run -c Release --project bench/Vtb.Session [-- MINUTES]
// Prints the frames, the streams and days played, the wall time, and the peak managed heap and working set.
double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
var repo = AppContext.BaseDirectory;
while (!Directory.Exists(Path.Combine(repo, "tools", "tour-fixtures"))) repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("tools/tour-fixtures");
var data = Path.Combine(Path.GetTempPath(), "vtb-session-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
foreach (var f in Directory.GetFiles(Path.Combine(repo, "tools", "tour-fixtures", "midrun"))) File.Copy(f, Path.Combine(data, Path.GetFileName(f)));

// The hosted store answers the title's version check, as the desktop host's embedded server does.
using var game = new HeadlessGame(w =>
{
    w.SetService<ICloudDatabase>(new VersionOnlyStore());
    GameScenes.Register(w);
}, seed: 7, dataDir: data);
var world = game.World;
// A long session keeps no log lines or sounds: what is measured is the world's own memory and allocations.
game.Log.Keep = false;
game.Audio.Keep = false;
game.Load(MainScene.SceneNumber);

long frames = (long)(minutes * 60 * 60), heapPeak = 0;
// The world's own allocations while a stream runs (the frames where the player does nothing).
long streamBytes = 0, streamFrames = 0;
int streams = 0, runs = 0;
int? lastScene = null;
var wall = Stopwatch.StartNew();
bool Shown(string name) => world.FindNode<Node>(name) is { ActiveInHierarchy: true };
bool Press(string name) => world.FindNode<Button>(name) is { CanPress: true } b && b.Press();
for (long i = 0; i < frames; i++)
{
    bool streaming = world.Scene?.Index == LiveScene.SceneNumber && world.FindObjectOfType<LiveStreamManager>() is { IsRunning: true };
    long before = GC.GetAllocatedBytesForCurrentThread();
    game.Step();
    // The frame that ends the stream (the settlement, the saves) is not a running one; one that poses a question is.
    if (streaming && i % 6 != 0 && world.FindObjectOfType<LiveStreamManager>() is { IsRunning: true } or { QuestionOpen: true })
    {
        streamBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        streamFrames++;
    }
    if (world.Scene?.Index != lastScene)
    {
        lastScene = world.Scene?.Index;
        if (lastScene == CreationScene.SceneNumber) runs++;
        if (Environment.GetEnvironmentVariable("VTB_SESSION_TRACE") == "1") Console.WriteLine($"{i / 60.0:0.0}s scene {lastScene} streams {streams}");
    }
    if (i % 600 == 0) heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
    if (i % 6 != 0) continue; // a player acts a few times a second, not every frame
    switch (world.Scene?.Index)
    {
        case MainScene.SceneNumber:
            foreach (var topic in new[] { "直播", "剪輯", "訓練", "角色" }) Press("tips_" + topic + "_next");
            if (Press("nextStep_b")) break;
            var ps = world.Instance<PlayerRecord>();
            if (ps == null) break;
            if (ps.Stamina >= 3)
            {
                // Buttons under an open panel take no clicks in the window; the player goes through the panel.
                if (!Shown("startLive") && Press("main_live")) break;
                Press("EventPage_遊戲");
                Press("normalButton");
                if (world.FindNode<TextInput>("EventPage_name") is { Content: "" } name) name.Type("第" + (streams + 1) + "場");
                Press("startLive");
            }
            else if (!Shown("nextStep_b")) Press(MainScene.EndDayButton);
            break;
        case LiveScene.SceneNumber:
            var m = world.FindObjectOfType<LiveStreamManager>();
            if (m == null) break;
            if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show")) Press("答案_1");
            if (!m.Settled && world.Time.TimeScale == 1f) Press("speedUp_but");
            if (m.Settled && Press("Collect_but")) streams++;
            break;
        case StoryScene.SceneNumber:
            Press("story_advance");
            break;
        case TitleScene.SceneNumber:
            Press(Vtb.Game.Tickets.TitleScene.StartButton);
            break;
        case CreationScene.SceneNumber:
            if (world.FindNode<TextInput>("inputfield") is { Content: "" } input) input.Type("星野小夜");
            Press("CanCreateButton");
            Press("confirm_accept");
            break;
    }
}
wall.Stop();
using var self = Process.GetCurrentProcess();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"session {minutes:0} min frames {frames} streams {streams} new-runs {runs} scene {world.Scene?.Index} wall {wall.Elapsed.TotalSeconds:0.0} s heap-peak {heapPeak / 1048576.0:0.0} MiB working-set-peak {self.PeakWorkingSet64 / 1048576.0:0.0} MiB stream-bytes-per-frame {(streamFrames > 0 ? (double)streamBytes / streamFrames : 0):0.0} over {streamFrames} frames"));
try { Directory.Delete(data, true); } catch (IOException) { }

sealed class VersionOnlyStore : ICloudDatabase
{
    public Task<DataReadResult> ReadAsync(string path) => Task.FromResult(new DataReadResult(path switch
    {
        "VersionID" => new DataSnapshot(true, GameVersion.Current.ToString(CultureInfo.InvariantCulture), new Dictionary<string, string>()),
        "Ann" => new DataSnapshot(true, "0", new Dictionary<string, string>()),
        _ => DataSnapshot.Missing,
    }, null));

    public Task<CloudFailure?> WriteAsync(string path, string value) => Task.FromResult<CloudFailure?>(null);
}
