using System.Globalization;

namespace Vtb.Desktop.Tests;

/// <summary>
/// Once a screen has settled, a frame allocates nothing on the game's thread: no collection ever interrupts an
/// idle screen. Counted in the real window by the host's own <c>--fps-report</c>, whose second line names every
/// frame that allocated after its first second. The first second after that still allows the one-time work a
/// screen does when an answer arrives (the start button's shadow once the version check answers); from then on
/// not one byte. A count of bytes, not a timing.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class SettledFrameTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    const double SettledFrom = 2.0;

    public static TheoryData<string, string?, string> Screens() => new()
    {
        { "title", "midrun", "--scene 0" },
        { "creation", null, "--scene 1" },
        { "main", "midrun", "--scene 2" },
        { "draw", "midrun", "--scene 2 --click main_gatcha" },
        { "training", "midrun", "--scene 2 --click main_training" },
        { "settings", "midrun", "--scene 2 --click settings_gear" },
        { "tally", "midrun", "--scene 2 --tour tally" },
        { "story", "midrun", "--scene 3" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_settled_screen_allocates_nothing_per_frame_signed_out(string screen, string? fixture, string args)
    {
        using var run = x.RunForReport(fixture, null, [.. args.Split(' '), "--fps-report", "4"]);
        AssertNothingAllocatedOnceSettled(screen, run);
    }

    [Fact]
    public void The_title_and_the_main_screen_allocate_nothing_per_frame_signed_in_as_administrator()
    {
        // The administrator tour registers on the embedded service and opens the administrator panel: the
        // title then asks every frame whether the account is an administrator.
        using var title = x.RunForReport("midrun", null, "--scene", "0", "--tour", "admin", "--admin", Tour.AdminEmail, "--fps-report", "4");
        AssertNothingAllocatedOnceSettled("title signed in", title);
        Assert.DoesNotContain("不能按", title.Output);

        Assert.True(File.Exists(Path.Combine(title.DataDir, Vtb.Desktop.Cloud.SessionFile.FileName)), "the sign-in was not kept:\n" + title.Output);

        // The same data folder again: the kept session signs in at start.
        using var main = x.RunForReport("midrun", data => Copy(title.DataDir, data), "--scene", "2", "--admin", Tour.AdminEmail, "--fps-report", "4");
        AssertNothingAllocatedOnceSettled("main signed in", main);
    }

    // A running stream: chat lines come, messages change and the counters move several times a second. From the
    // report's first second on, every text laid out again for it allocates nothing (the frame itself may still
    // allocate for the stream's own once-a-second work).
    [Fact]
    public void A_running_stream_lays_its_changing_texts_out_without_allocating()
    {
        using var run = x.RunForReport("midrun", null, "--scene", "2", "--tour", "stream", "--fps-report", "4");
        Assert.True(run.ExitCode == 0, run.Output);
        var line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("text-layout-bytes ", StringComparison.Ordinal))?.Trim();
        Assert.True(line != null, "no text layout figures\n" + run.Output);
        var fields = line.Split(' ');
        long bytes = long.Parse(fields[1], CultureInfo.InvariantCulture), layouts = long.Parse(fields[3], CultureInfo.InvariantCulture);
        // Three seconds of a stream lay out chat lines, messages and counters many times over.
        Assert.True(layouts >= 10, $"too few texts changed to count: {line}");
        Assert.True(bytes == 0, $"texts allocated laying out: {line}\n{run.Output}");
    }

    static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (!file.EndsWith(".lock", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    static void AssertNothingAllocatedOnceSettled(string screen, HostRun run)
    {
        Assert.True(run.ExitCode == 0, run.Output);
        var lines = run.Output.Split('\n');
        Assert.True(run.ReportFigure("frames") > 60, $"{screen}: too few frames to count\n{run.Output}");

        var allocating = lines.FirstOrDefault(l => l.StartsWith("allocating-frames ", StringComparison.Ordinal))?.Trim();
        if (allocating == null) return;
        var frames = allocating.Split(' ').Skip(1).ToList();
        Assert.False(frames.Contains("…"), $"{screen}: allocates frame after frame\n{allocating}");
        var late = frames.Where(f => double.Parse(f[..f.IndexOf('s', StringComparison.Ordinal)], CultureInfo.InvariantCulture) >= SettledFrom).ToList();
        Assert.True(late.Count == 0, $"{screen}: frames allocate after {SettledFrom} s: {string.Join(' ', late)}");
    }
}
