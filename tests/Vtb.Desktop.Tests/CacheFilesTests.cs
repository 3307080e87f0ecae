/*
 * Checks the sweep of the cache folder, which must remove temporary files past a certain age and
 * nothing else. Each test passes the current time in, and Make writes files whose age is counted
 * back from it.
 */
using Vtb.Desktop.Platform;

namespace Vtb.Desktop.Tests;

public sealed class CacheFilesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vtb-cachefiles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so tests that never make the folder
        // also end cleanly.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    string Make(string relative, TimeSpan age, DateTime now)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        File.SetLastWriteTimeUtc(path, now - age);
        return path;
    }

    [Fact]
    public void Only_old_temporary_files_go_and_the_kept_pictures_and_sounds_stay()
    {
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        var leftPicture = Make("art/title_bg_1280x720.raster.5f1c.tmp", TimeSpan.FromHours(3), now);
        // One second past the limit, so the test follows LeftoverAge if that changes.
        var leftSound = Make("sound/music_title_ab12.pcm.77aa.tmp", CacheFiles.LeftoverAge + TimeSpan.FromSeconds(1), now);
        var writing = Make("sound/music_main_cd34.pcm.88bb.tmp", TimeSpan.FromSeconds(5), now);
        // Thirty days old but without the .tmp ending: age alone must not remove a file.
        var kept = Make("art/title_bg_1280x720.raster", TimeSpan.FromDays(30), now);
        var keptSound = Make("sound/music_title_ab12.pcm", TimeSpan.FromDays(30), now);

        Assert.Equal(2, CacheFiles.RemoveLeftovers(folder, now));
        Assert.False(File.Exists(leftPicture));
        Assert.False(File.Exists(leftSound));
        Assert.True(File.Exists(writing), "a write another start may still be making was removed");
        Assert.True(File.Exists(kept) && File.Exists(keptSound));
    }

    /// <summary>
    /// A null folder and one that does not exist both count zero removals instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("/nonexistent/vtb-cache")]
    public void No_folder_is_nothing_to_sweep(string? where) => Assert.Equal(0, CacheFiles.RemoveLeftovers(where, DateTime.UtcNow));
}
