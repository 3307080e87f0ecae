using System.Diagnostics;
using System.Text.Json;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Game.Tests.Player;

/// <summary>
/// The real game process plays ten-draws, days with their tally and edits, and is killed at random moments. The
/// next start must find the state after the last whole operation, or after the one the kill fell into, whole:
/// a draw with its price, its ten skills and its history line; a day with all of its tally; an edit whose price
/// and stamina are spent as it starts (its stream used up), with or without its reward.
/// </summary>
public class KillDuringOperationsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const string PendingStream = "晚安歌回□1234□20□20□20□20□1";

    static string ChildDll()
    {
        var dll = Path.Combine(AppContext.BaseDirectory.Replace("Vtb.Game.Tests", "Vtb.SaveLoop"), "Vtb.SaveLoop.dll");
        Assert.True(File.Exists(dll), "the save loop is built beside the tests: " + dll);
        return dll;
    }

    sealed record Summary(long Funds, long Points, int Day, int Stamina, bool Pending, int Copies, int Draws)
    {
        public static Summary Parse(string text)
        {
            var p = text.Split(' ');
            return new(long.Parse(p[0]), long.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]), p[4] == "pending", int.Parse(p[5]), int.Parse(p[6]));
        }

        public static Summary Read(string dir)
        {
            var player = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "Vtbplayerdata.json"))).RootElement
                .GetProperty("playerData_S").GetString()!.Split('△');
            var skills = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "Vtbplayer_Skilldata.json"))).RootElement
                .GetProperty("RecordSkill").GetString()!.Split('s').Take(64).Sum(int.Parse);
            var history = Path.Combine(dir, "Vtbgatcha_history.json");
            int draws = File.Exists(history) ? JsonDocument.Parse(File.ReadAllBytes(history)).RootElement.GetProperty("draws").GetArrayLength() : 0;
            return new(long.Parse(player[1]), long.Parse(player[3]), int.Parse(player[9]), int.Parse(player[10]), player[17] == PendingStream, skills, draws);
        }
    }

    // Whether a start may find `now` after `before` and a kill inside an operation of this kind.
    static bool Whole(string kind, Summary before, Summary now)
    {
        if (now == before) return true;
        return kind switch
        {
            "draw" => now == before with { Funds = before.Funds - 99_999, Copies = before.Copies + 10, Draws = before.Draws + 1 },
            "day" => now.Day == before.Day + 1 && now.Funds >= before.Funds && now.Points >= before.Points
                && (now with { Funds = 0, Points = 0, Day = 0, Stamina = 0 }) == (before with { Funds = 0, Points = 0, Day = 0, Stamina = 0 }),
            "stream" => now.Pending && (now with { Pending = false, Day = 0, Stamina = 0 }) == (before with { Pending = false, Day = 0, Stamina = 0 }),
            "edit" => before.Pending && !now.Pending && now.Stamina == before.Stamina - 1
                && (now == before with { Funds = before.Funds - 2000, Stamina = before.Stamina - 1, Pending = false }
                    || (now.Funds > before.Funds - 2000 && now.Points >= before.Points && now.Copies == before.Copies && now.Draws == before.Draws)),
            _ => false,
        };
    }

    [Fact]
    public void Killed_during_a_draw_a_tally_or_an_edit_the_next_start_finds_whole_operations()
    {
        var dll = ChildDll();
        var rng = new Random(29);
        var inside = new Dictionary<string, int> { ["draw"] = 0, ["day"] = 0, ["stream"] = 0, ["edit"] = 0 };
        var violations = new List<string>();
        int kills = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(25) && kills < 30)
        {
            var dir = Path.Combine(Path.GetTempPath(), "vtb-killops-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var lines = new List<string>();
                using (var child = Process.Start(new ProcessStartInfo("dotnet", [dll, dir, kills.ToString(), "ops"])
                { RedirectStandardOutput = true, UseShellExecute = false })!)
                {
                    var ready = child.StandardOutput.ReadLine();
                    Assert.NotNull(ready);
                    Assert.StartsWith("ready", ready);
                    lines.Add(ready);
                    var reader = Task.Run(() =>
                    {
                        while (child.StandardOutput.ReadLine() is { } l) lock (lines) lines.Add(l);
                    });
                    Thread.Sleep(rng.Next(5, 150));
                    child.Kill();
                    child.WaitForExit();
                    reader.Wait(5000);
                }
                kills++;
                List<string> seen;
                lock (lines) seen = [.. lines];
                // The last whole state the child reported, and the operation it had begun since, if any.
                var lastDone = seen.FindLastIndex(l => l.StartsWith("done ") || l.StartsWith("ready "));
                var before = Summary.Parse(string.Join(' ', seen[lastDone].Split(' ').Skip(seen[lastDone].StartsWith("ready") ? 1 : 2)));
                var begun = seen.Skip(lastDone + 1).LastOrDefault(l => l.StartsWith("op "))?.Split(' ')[2];

                // The next start puts a unit cut short in place before it reads anything.
                using (var next = new HeadlessGame(w => GameScenes.Register(w), dataDir: dir))
                {
                    next.Load(TitleScene.SceneNumber);
                    next.Step(2);
                }
                Assert.False(File.Exists(Path.Combine(dir, SaveFiles.UnitMarker)));
                var now = Summary.Read(dir);
                if (begun != null) inside[begun]++;
                if (!Whole(begun ?? "", before, now)) violations.Add($"kill {kills} in {begun ?? "between"}: {before} -> {now}");
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        output.WriteLine($"kills {kills}: inside a draw {inside["draw"]}, a tally {inside["day"]}, an edit {inside["edit"]}, "
            + $"a stream's result {inside["stream"]}; violations {violations.Count}");
        foreach (var v in violations) output.WriteLine(v);
        Assert.True(kills >= 10, "kills: " + kills);
        Assert.True(inside["draw"] + inside["day"] + inside["edit"] > 0, "no kill fell inside an operation");
        Assert.Empty(violations);
    }
}
