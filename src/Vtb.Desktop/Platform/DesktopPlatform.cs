using Vtb.Desktop.Audio;
using Vtb.Engine;

namespace Vtb.Desktop.Platform;

/// <summary>The services a desktop world runs on: clock-seeded random, local clock, data folder, log, audio, browser.</summary>
public static class DesktopPlatform
{
    public static string DataFolder(HostOptions options) =>
        Path.GetFullPath(options.DataDir ?? DataFolderPath.Default());

    public static ulong ClockSeed() => (ulong)DateTime.Now.Ticks ^ ((ulong)Environment.ProcessId << 40);

    /// <summary>
    /// The services. A data folder that cannot be made (a read-only parent, a full disk) leaves the game in a folder
    /// in memory, so it plays on without saving; <paramref name="folderFailure"/> says why, for the player's notice.
    /// </summary>
    public static Vtb.Engine.Platform Create(string dataFolder, FileLog log, IAudioOutput audio, out string? folderFailure)
    {
        IDataFolder data;
        folderFailure = null;
        try
        {
            data = OpenData(dataFolder, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            folderFailure = Vtb.Game.Shell.DiskErrors.Describe(ex);
            log.Error("無法建立存檔資料夾 " + dataFolder + "：" + ex.Message + "；這次不會存檔");
            data = new MemoryDataFolder();
        }
        return new()
        {
            Random = new SeededRandom(ClockSeed()),
            Clock = new SystemClock(),
            Data = data,
            Log = log,
            Audio = audio,
            Launcher = new ProcessUrlLauncher(log),
        };
    }

    /// <summary>What the player is told when the data folder could not be made: the folder, why, and that nothing is saved.</summary>
    public static string FolderNotice(string dataFolder, string reason) =>
        "無法建立存檔資料夾（" + reason + "）：\n" + dataFolder
        + "\n\n這次的遊戲不會存檔，關閉後進度不會保留。請確認這個位置可以寫入、儲存空間足夠，"
        + "或用 --data-dir 指定另一個資料夾，再重新開啟遊戲。";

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
