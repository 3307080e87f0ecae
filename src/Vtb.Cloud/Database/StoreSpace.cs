namespace Vtb.Cloud.Database;

/// <summary>Whether the store is out of space: a write failed for lack of it a moment ago, or the disk under
/// the SQLite file has almost nothing left.</summary>
public static class StoreSpace
{
    /// <summary>Below this much free disk the store counts as full before a write fails.</summary>
    public const long MinFreeDiskBytes = 16 * 1024 * 1024;

    /// <summary>How long a write that failed for lack of space keeps the store counted as full.</summary>
    public static readonly TimeSpan FullFor = TimeSpan.FromMinutes(1);

    public static bool IsFull(ICloudStore store) =>
        store.LastFullAt is { } full && DateTimeOffset.UtcNow - full < FullFor || store.FreeDiskBytes() < MinFreeDiskBytes;
}
