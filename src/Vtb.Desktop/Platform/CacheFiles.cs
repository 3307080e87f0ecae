namespace Vtb.Desktop.Platform;

/// <summary>
/// The per-user cache folder's files, the kept pictures and sounds alike: names made safe for any file system,
/// each written to a temporary file and moved into place (a reader never sees half), the newest few of a kind
/// kept. A start killed mid-write leaves that temporary file behind, and a music track's is tens of megabytes;
/// the next start removes the ones old enough that no running start can still be writing them. Failing to
/// write or prune only costs a later start its time, so these never throw for the disk's sake.
/// </summary>
public static class CacheFiles
{
    /// <summary>Older than this, a temporary file is a leftover (a write takes well under a second).</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    /// <summary>A key as a file name: ASCII letters, digits, '-' and '_' stay, anything else becomes '_'.</summary>
    public static string SafeName(string key) => string.Concat(key.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));

    /// <summary>Writes <paramref name="path"/> through <paramref name="write"/> into a temporary file moved into place; false when the disk refused.</summary>
    public static bool Write(string path, Action<FileStream> write)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                write(file);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Deletes all but the <paramref name="keep"/> newest files of <paramref name="folder"/> that match <paramref name="pattern"/>.</summary>
    public static void KeepNewest(string folder, string pattern, int keep)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return;
            foreach (var f in dir.GetFiles(pattern).OrderByDescending(f => f.LastWriteTimeUtc).Skip(keep))
                f.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another start pruning at the same time, or a read-only folder: the files stay for now.
        }
    }

    /// <summary>Deletes the leftover temporary files under <paramref name="folder"/>; returns how many went.</summary>
    public static int RemoveLeftovers(string? folder, DateTime nowUtc)
    {
        if (folder == null || !Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*.tmp", SearchOption.AllDirectories))
            {
                if (nowUtc - file.LastWriteTimeUtc < LeftoverAge) continue;
                try
                {
                    file.Delete();
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // In use or read-only: it stays for a later start.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder went away or cannot be listed: nothing to sweep now.
        }
        return removed;
    }
}
