namespace Vtb.Game.Shell;

/// <summary>Says in the player's words why a file could not be written: a full disk is named as such.</summary>
public static class DiskErrors
{
    // ENOSPC on Linux and macOS (the exception carries the errno); ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    const int NoSpace = 28;
    const int WindowsDiskFull = unchecked((int)0x80070070), WindowsHandleDiskFull = unchecked((int)0x80070027);

    public const string DiskFull = "磁碟已滿";

    public static bool IsDiskFull(Exception e) =>
        e is IOException && (OperatingSystem.IsWindows()
            ? e.HResult is WindowsDiskFull or WindowsHandleDiskFull
            : e.HResult == NoSpace);

    /// <summary>磁碟已滿 for a full disk, else the system's own message.</summary>
    public static string Describe(Exception e) => IsDiskFull(e) ? DiskFull : e.Message;
}
