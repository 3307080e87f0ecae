#pragma warning disable RS0030 // The lock is the operating system's, on a file beside the saves, taken before the data folder service exists.
namespace Vtb.Desktop.Platform;

/// <summary>
/// One game per data folder: the first start holds an exclusive lock on a small file in the folder for as long as
/// it runs. The lock is the operating system's, so it goes with the process however the process ends (a kill
/// never leaves the folder locked). A second start on the same folder finds it held, says so and touches nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";
    public const string InUseText = "已經有一個遊戲正在使用這個存檔資料夾";

    readonly FileStream? held;

    DataFolderLock(FileStream? held) => this.held = held;

    /// <summary>Whether another running game holds the folder.</summary>
    public bool InUse { get; private init; }

    /// <summary>Why no lock could be taken although nobody holds it (the game then runs without one), else null.</summary>
    public string? Problem { get; private init; }

    /// <summary>Takes the folder's lock. A folder held by another game gives <see cref="InUse"/>, with no file touched.</summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // An existing lock file is only opened, never written: a second start changes nothing in the folder.
            if (!File.Exists(path)) Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path) && e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            return new DataFolderLock(null) { InUse = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write to: the saves will say so themselves; a missing lock must not stop the game.
            return new DataFolderLock(null) { Problem = e.Message };
        }
    }

    /// <summary>Tells the player in a window that the folder is in use (and on the console, for a start from a terminal).</summary>
    public static void TellInUse(string folder)
    {
        Console.Error.WriteLine(InUseText + "：" + folder);
        NoticeWindow.Show(InUseText + "。\n請先關閉另一個遊戲視窗，再開啟遊戲。\n\n" + folder);
    }

    public void Dispose() => held?.Dispose();
}
