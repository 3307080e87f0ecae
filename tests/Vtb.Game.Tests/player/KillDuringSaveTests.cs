using System.Diagnostics;
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Game.Tests.Player;

/// <summary>
/// A child process saves every kind of data file in a loop and is killed at random moments. After each kill
/// every file must hold the old or the new version whole, and the next start must sweep the temporary files
/// and find nothing damaged.
/// </summary>
public class KillDuringSaveTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static readonly string[] Files = ["Vtbplayerdata.json", "Vtbplayer_Skilldata.json", "VTBtime.json", "settings.json", "Vtbgatcha_history.json"];

    static string ChildDll()
    {
        var own = AppContext.BaseDirectory;
        var dll = Path.Combine(own.Replace("Vtb.Game.Tests", "Vtb.SaveLoop"), "Vtb.SaveLoop.dll");
        Assert.True(File.Exists(dll), "the save loop is built beside the tests: " + dll);
        return dll;
    }

    [Fact]
    public void Killed_while_saving_every_file_is_old_or_new_and_the_next_start_is_clean()
    {
        var dll = ChildDll();
        var dir = Path.Combine(Path.GetTempPath(), "vtb-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(18);
        int kills = 0, tempsLeft = 0, damaged = 0, lost = 0, finished = 0, deleted = 0, repairedAgain = 0;
        int lastFunds = -1;
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(20) && kills < 40)
            {
                // Every third round starts on a damaged player file, and the kill may fall in the repair at start.
                bool repairRound = kills % 3 == 2;
                if (repairRound)
                {
                    var path = Path.Combine(dir, Files[0]);
                    File.WriteAllText(path, File.ReadAllText(path).Replace("\"bgm_\":0", "\"bgm_\":\"on\""));
                }
                using var child = Process.Start(new ProcessStartInfo("dotnet", [dll, dir, kills.ToString()])
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                if (repairRound) Thread.Sleep(rng.Next(50, 700));
                else
                {
                    var ready = child.StandardOutput.ReadLine();
                    Assert.NotNull(ready);
                    Assert.StartsWith("ready", ready);
                    Thread.Sleep(rng.Next(5, 120));
                }
                child.Kill();
                child.WaitForExit();
                kills++;

                // Whole files only: each parses strictly, and the funds never go back past a start.
                foreach (var f in Files)
                {
                    var path = Path.Combine(dir, f);
                    if (!File.Exists(path)) continue;
                    if (SaveFiles.Check(File.ReadAllBytes(path), out _) != null) damaged++;
                }
                int funds = int.Parse(JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, Files[0]))).RootElement
                    .GetProperty("playerData_S").GetString()!.Split('△')[1]);
                if (funds < lastFunds) lost++;
                lastFunds = funds;

                // The next start: temporary files swept, nothing to tell, nothing kept aside.
                foreach (var line in new DiskDataFolder(dir).SweepTemps((_, bytes) => SaveFiles.IsComplete(bytes)))
                {
                    if (line.StartsWith("finished")) finished++;
                    else deleted++;
                }
                tempsLeft += Directory.GetFiles(dir, "*.tmp").Length;
                using var next = new HeadlessGame(w => GameScenes.Register(w), dataDir: dir);
                next.Load(TitleScene.SceneNumber);
                next.Step(2);
                // Never an empty record: a repair cut short leaves the damaged file, which this start repairs again.
                Assert.Equal("小夜", next.World.Instance<PlayerRecord>()!.Vtuber名稱);
                if (!repairRound) Assert.Empty(NoticeBoard.Told(next.World));
                else if (NoticeBoard.Told(next.World).Count > 0) repairedAgain++;
                foreach (var copy in Directory.GetFileSystemEntries(dir, "*" + SaveFiles.DamagedMark + "*")) File.Delete(copy);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        output.WriteLine($"kills {kills}, temps finished {finished}, temps deleted {deleted}, damaged {damaged}, lost {lost}, "
            + $"temps left {tempsLeft}, repairs cut short and redone {repairedAgain}");
        Assert.True(kills >= 10, "kills: " + kills);
        Assert.Equal((0, 0, 0), (damaged, lost, tempsLeft));
    }
}
