/*
 * Checks the data folder lock from both sides: through DataFolderLock directly, and through the
 * real game started against a folder that a flock process holds. Holder starts that process and
 * returns only once HeldElsewhere sees the lock, so what follows never races its start. The window
 * test then finds the game's window with xwininfo, presses its button with xdotool, and compares
 * folder listings taken before, during and after. The fixture supplies the display and the path of
 * the game to run.
 */
using System.Diagnostics;
using Vtb.Desktop.Platform;

namespace Vtb.Desktop.Tests;

/// <summary>
/// One game per data folder, with the lock held by another real process (flock(1) takes the same lock the game
/// does, and with --no-fork it is the process that holds it): the second game says so in a window and leaves the folder untouched; the holder's death frees it.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class DataFolderLockTests(XvfbFixture x) : IClassFixture<XvfbFixture>, IDisposable
{
    /// <summary>
    /// Only a name is made here; each test creates the folder itself. xUnit builds a new instance
    /// per test, so the tests never share a folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vtb-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that stopped before creating its folder leaves nothing to delete, and that must
        // not hide the first failure.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    Process Holder(string data)
    {
        // With -n flock exits at once if it cannot get the lock, which the HasExited check below
        // turns into a failure. The sleep of 120 seconds bounds how long the lock lasts, so a test
        // has to finish within it.
        var holder = Process.Start(new ProcessStartInfo("flock", ["-n", "--no-fork", Path.Combine(data, DataFolderLock.FileName), "sleep", "120"]) { UseShellExecute = false })!;
        var sw = Stopwatch.StartNew();
        while (!HeldElsewhere(data))
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10) && !holder.HasExited, "the holder never took the lock");
            Thread.Sleep(50);
        }
        return holder;
    }

    /// <summary>
    /// Asks by trying to take the lock. When the folder is free the probe holds it briefly, and
    /// disposing it on return gives it back.
    /// </summary>
    static bool HeldElsewhere(string data)
    {
        using var probe = DataFolderLock.Take(data);
        return probe.InUse;
    }

    /// <summary>
    /// Sorted because the file system promises no order. The write time catches a rewrite that
    /// keeps the length. FileInfo.Length throws for a directory, so the folder may hold only files.
    /// </summary>
    static string[] Listing(string data) =>
        Directory.GetFileSystemEntries(data).Order()
            .Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks).ToArray();

    /// <summary>
    /// Takes the text between the first and second colon: "Absolute upper-left X:  100" gives
    /// "100". First throws if no line starts with the label.
    /// </summary>
    static string Line(string info, string label) =>
        info.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim();

    (int Code, string Output) X(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting; a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void A_second_game_on_a_held_folder_says_so_in_a_window_and_touches_no_file()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Vtbplayerdata.json"), """{"guestLogin":1}""");
        using var holder = Holder(data);
        try
        {
            // Taken after the holder has the lock, so the lock file is already part of the
            // listing.
            var before = Listing(data);
            var shot = Path.Combine(dir, "out.png");
            var psi = new ProcessStartInfo("dotnet", [x.Host, "--screenshot", shot, "--after", "0.2", "--data-dir", data])
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.Environment["DISPLAY"] = x.Display;
            psi.Environment["SDL_VIDEODRIVER"] = "x11";
            psi.Environment["VTB_SILENT"] = "1";
            using var game = Process.Start(psi)!;
            // Drained from the start so a full pipe cannot stall the game; the text is used only
            // after it has exited.
            var stderr = game.StandardError.ReadToEndAsync();
            try
            {
                // The window stays until the player presses its button.
                string info = "";
                var sw = Stopwatch.StartNew();
                while (!info.Contains("Width: 640") && sw.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
                {
                    Thread.Sleep(200);
                    info = X("xwininfo", "-name", "虛擬主播養成計畫").Output;
                }
                Assert.True(info.Contains("Width: 640"), "no window showed the message; exited: " + game.HasExited);
                // A further second shows that the window does not close by itself.
                Thread.Sleep(1000);
                Assert.False(game.HasExited);
                Assert.Equal(before, Listing(data));
                // 確定 sits at the bottom middle of the window; the press is held over a few frames as a hand would.
                int left = int.Parse(Line(info, "Absolute upper-left X:")), top = int.Parse(Line(info, "Absolute upper-left Y:"));
                // xdotool wants screen coordinates, so the window's corner is added; 320 is half
                // of its 640 width.
                X("xdotool", "mousemove", (left + 320).ToString(), (top + 192).ToString());
                Thread.Sleep(200);
                X("xdotool", "mousedown", "1");
                Thread.Sleep(300);
                X("xdotool", "mouseup", "1");
                Assert.True(game.WaitForExit(15_000), "the game did not leave after 確定");
            }
            finally
            {
                if (!game.HasExited) game.Kill(true);
            }
            Assert.Equal(3, game.ExitCode);
            Assert.Contains(DataFolderLock.InUseText, stderr.Result);
            Assert.Equal(before, Listing(data));
            // The screenshot was asked for after 0.2 s, so its absence shows the game never got as
            // far as playing.
            Assert.False(File.Exists(shot));
        }
        finally
        {
            if (!holder.HasExited) holder.Kill();
        }
    }

    [Fact]
    public void The_lock_is_one_holders_and_goes_with_the_holding_process()
    {
        Directory.CreateDirectory(dir);
        using (var first = DataFolderLock.Take(dir))
        {
            Assert.False(first.InUse);
            Assert.True(HeldElsewhere(dir));
        }
        Assert.False(HeldElsewhere(dir));

        using var holder = Holder(dir);
        Assert.True(HeldElsewhere(dir));
        // Killed, never closed: the operating system takes the lock back with the process.
        holder.Kill();
        // Kill only requests the end; without this wait, Take could run while the process still
        // holds the lock.
        holder.WaitForExit();
        using var after = DataFolderLock.Take(dir);
        Assert.False(after.InUse);
        Assert.Null(after.Problem);
    }
}
