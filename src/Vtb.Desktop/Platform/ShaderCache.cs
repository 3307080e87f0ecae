namespace Vtb.Desktop.Platform;

/// <summary>
/// Mesa keeps compiled shaders in the user's cache folder in a memory-mapped file; on a full disk a write into the
/// mapping kills the process with SIGBUS, before any handler of ours runs. With too little room left there, the
/// shader cache is turned off for this run (the shaders are compiled each start instead, a fraction of a second).
/// </summary>
public static class ShaderCache
{
    public const string DisableVariable = "MESA_SHADER_CACHE_DISABLE";
    /// <summary>Room below which the cache is turned off: more than Mesa's index and a start's shaders need.</summary>
    public const long LeastFreeBytes = 64L << 20;

    /// <summary>The folder Mesa puts its cache in, as Mesa finds it.</summary>
    public static string? Folder(Func<string, string?> env)
    {
        if (env("MESA_SHADER_CACHE_DIR") is { Length: > 0 } dir && Path.IsPathRooted(dir)) return dir;
        if (env("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "mesa_shader_cache");
        return env("HOME") is { Length: > 0 } home ? Path.Combine(home, ".cache", "mesa_shader_cache") : null;
    }

    /// <summary>Free bytes on the disk that holds <paramref name="folder"/> (or the nearest folder above it that exists); null when unknown.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            while (dir != null && !dir.Exists) dir = dir.Parent;
            return dir == null ? null : new DriveInfo(dir.FullName).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Whether to turn the cache off: on Linux, unless the player chose, when the cache's disk is (nearly) full.</summary>
    public static bool ShouldDisable(Func<string, string?> env) =>
        OperatingSystem.IsLinux() && env(DisableVariable) == null
        && Folder(env) is { } folder && FreeBytes(folder) is { } free && free < LeastFreeBytes;
}
