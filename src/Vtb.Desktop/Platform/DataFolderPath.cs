namespace Vtb.Desktop.Platform;

/// <summary>Where the player's private data lives on each desktop system.</summary>
public static class DataFolderPath
{
    public const string FolderName = "vtb";

    public static string Default() => For(
        OperatingSystem.IsWindows() ? OsKind.Windows : OperatingSystem.IsMacOS() ? OsKind.MacOS : OsKind.Unix,
        Environment.GetEnvironmentVariable,
        // Without DoNotVerify a home folder that does not exist yet comes back as "", and the data would land
        // in the current folder (the game's own, when started from there).
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    public enum OsKind { Unix, Windows, MacOS }

    /// <summary>The folder for an OS, given its environment and home folder (pure, for tests).</summary>
    public static string For(OsKind os, Func<string, string?> env, string home)
    {
        switch (os)
        {
            case OsKind.Windows:
                var appData = env("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, FolderName);
            case OsKind.MacOS:
                return Path.Combine(home, "Library", "Application Support", FolderName);
            default:
                var xdg = env("XDG_DATA_HOME");
                // The XDG rules say a relative value is to be ignored.
                return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share"), FolderName);
        }
    }
}
