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
        Data = OpenData(dataFolder, log),
        Log = log,
        Audio = audio,
        Launcher = new ProcessUrlLauncher(log),
    };

    /// <summary>
    /// The data folder, after dealing with the temporary files a killed save left: a complete newer one
    /// finishes its rename, the rest (half-written ones, sign-in copies too) are deleted.
    /// </summary>
    public static DiskDataFolder OpenData(string dataFolder, IDebugLog log)
    {
        var data = new DiskDataFolder(dataFolder);
        foreach (var line in data.SweepTemps((_, bytes) => Vtb.Game.Player.SaveFiles.IsComplete(bytes)))
            log.Log("暫存檔: " + line);
        return data;
    }

    /// <summary>The folder the shipped assets are in: beside the executable, or in a macOS bundle's Resources.</summary>
    public static string AssetsFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "assets"));
        if (Directory.Exists(bundled)) return bundled;
        // Running from a source tree without the copy step.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(a, "fonts"))) return a;
        }
        return beside;
    }
}
