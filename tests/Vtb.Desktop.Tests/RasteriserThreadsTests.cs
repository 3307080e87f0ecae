using System.Diagnostics;
using Vtb.Desktop.Platform;

namespace Vtb.Desktop.Tests;

public class RasteriserThreadsTests
{
    [Theory]
    [InlineData(2, null, "2")]
    [InlineData(15, null, "15")]
    [InlineData(1, null, "1")]
    // A count below one (never reported, but cheap to guard) still leaves the driver a thread.
    [InlineData(0, null, "1")]
    // The player's own count, even zero (drawing on the game's thread), is kept.
    [InlineData(15, "0", null)]
    [InlineData(2, "8", null)]
    public void The_count_is_the_processors_the_process_may_use_unless_the_player_chose(int processors, string? playerSet, string? expected) =>
        Assert.Equal(expected, RasteriserThreads.Choose(processors, playerSet));
}

/// <summary>The count reaches the GL driver in the real window: its rasteriser threads are counted while the window runs.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class RasteriserThreadsWindowTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    [Theory]
    // The runtime told of three processors (as under a quota of three): three threads, whatever the machine has.
    [InlineData("3", null, 3)]
    [InlineData("1", null, 1)]
    // The player's count wins over the processors.
    [InlineData("3", "2", 2)]
    public void The_window_draws_with_as_many_rasteriser_threads_as_it_was_given(string processors, string? playerSet, int expected)
    {
        var environment = new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = processors, [RasteriserThreads.Variable] = playerSet ?? "" };
        int seen = -1;
        using var run = x.RunWithEnvironment(environment, "midrun", (_, p) => seen = RasteriserThreadsOnceDrawing(p), "--scene", "2", "--after", "4");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(expected, seen);
    }

    /// <summary>The process's threads the driver names llvmpipe-N, read once it has drawn for a second.</summary>
    static int RasteriserThreadsOnceDrawing(Process p)
    {
        var clock = Stopwatch.StartNew();
        int count = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited)
        {
            Thread.Sleep(200);
            count = 0;
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{p.Id}/task"))
                    if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal)) count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (count > 0 && clock.Elapsed > TimeSpan.FromSeconds(2)) return count;
        }
        return count;
    }
}

/// <summary>The runtime settings the build ships are the ones the window's process runs with, as its log says at start.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class RuntimeSettingsWindowTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    [Fact]
    public void The_window_runs_without_the_profiling_tier_and_with_the_rasteriser_threads_it_chose()
    {
        var environment = new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = "2", [RasteriserThreads.Variable] = "", ["DOTNET_TieredPGO"] = "" };
        using var run = x.RunWithEnvironment(environment, "midrun", null, "--scene", "2", "--after", "1");
        Assert.True(run.ExitCode == 0, run.Output);
        var line = File.ReadLines(Path.Combine(run.DataDir, FileLog.FileName)).Single(l => l.Contains("執行環境:", StringComparison.Ordinal));
        Assert.Contains("處理器 2，軟體繪圖執行緒 2，分層編譯剖析 關", line);
    }
}
