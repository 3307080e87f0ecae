namespace Vtb.Desktop.Platform;

/// <summary>
/// The cache folder's pictures and sounds are written to a temporary file and moved into place. A start killed
/// mid-write leaves that temporary file behind, and a music track's is tens of megabytes; the next start
/// removes the ones old enough that no running start can still be writing them.
/// </summary>
public static class CacheSweep
{
    /// <summary>Older than this, a temporary file is a leftover (a write takes well under a second).</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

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
