using Vtb.Desktop.Audio;
using Vtb.Engine;

namespace Vtb.Desktop.Platform;

/// <summary>The services a desktop world runs on: clock-seeded random, local clock, data folder, log, audio, browser.</summary>
public static class DesktopPlatform
{
    public static string DataFolder(HostOptions options) =>
        Path.GetFullPath(options.DataDir ?? DataFolderPath.Default());

    public static ulong ClockSeed() => (ulong)DateTime.Now.Ticks ^ ((ulong)Environment.ProcessId << 40);

    public static Vtb.Engine.Platform Create(string dataFolder, FileLog log, IAudioOutput audio) => new()
    {
        Random = new SeededRandom(ClockSeed()),
        Clock = new SystemClock(),
        Data = new DiskDataFolder(dataFolder),
        Log = log,
        Audio = audio,
        Launcher = new ProcessUrlLauncher(log),
    };

    /// <summary>The folder the shipped assets are in (copied beside the executable).</summary>
    public static string AssetsFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        // Running from a source tree without the copy step.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(a, "fonts"))) return a;
        }
        return beside;
    }
}
