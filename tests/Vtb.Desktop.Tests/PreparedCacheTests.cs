using System.Diagnostics;

namespace Vtb.Desktop.Tests;

/// <summary>
/// The release's prepared folder (assets/prepared) in a real window: a very first start, with empty data and cache
/// folders, reads the art, the default figure and the sounds from it and makes nothing; a damaged or foreign file
/// in it is made afresh, never used.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class PreparedCacheTests : IClassFixture<XvfbFixture>, IDisposable
{
    readonly XvfbFixture x;
    readonly string work = Path.Combine(Path.GetTempPath(), "vtb-prepared-" + Guid.NewGuid().ToString("N"));
    readonly string build;

    public PreparedCacheTests(XvfbFixture x)
    {
        this.x = x;
        // A build of its own with an assets/prepared folder, hard-linked beside the built host (same disk, no copying).
        build = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(x.Host))!, "prepared-" + Guid.NewGuid().ToString("N"));
        using var cp = Process.Start("cp", ["-al", Path.GetDirectoryName(x.Host)!, build])!;
        cp.WaitForExit();
        Assert.Equal(0, cp.ExitCode);
    }

    public void Dispose()
    {
        foreach (var d in new[] { work, build })
            try { Directory.Delete(d, true); } catch (DirectoryNotFoundException) { }
    }

    string Host => Path.Combine(build, "Vtb.Desktop.dll");
    string Prepared => Path.Combine(build, "assets", "prepared");

    /// <summary>The creation screen (the default figure) with every sound asked for, as release.sh runs it.</summary>
    HostRun FirstStart(string cache) => x.RunBuild(Host, Path.Combine(work, cache), "--scene", "1", "--prepare-sounds", "--after", "1.5");

    /// <summary>The art and sound files a start wrote to its cache folder: what it made.</summary>
    string[] Made(string cache)
    {
        var root = Path.Combine(work, cache, "vtb");
        return Directory.Exists(root)
            ? [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
                .Select(f => Path.GetRelativePath(root, f)).Order()]
            : [];
    }

    static string Synthesised(HostRun run) =>
        File.ReadLines(Path.Combine(run.DataDir, "game.log")).Single(l => l.Contains("聲音已備妥", StringComparison.Ordinal)).Split(": ")[^1];

    void Fill()
    {
        using (var run = FirstStart("maker")) Assert.True(run.ExitCode == 0, run.Output);
        foreach (var kind in new[] { "art", "sound" })
        {
            var from = Path.Combine(work, "maker", "vtb", kind);
            Directory.CreateDirectory(Path.Combine(Prepared, kind));
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(Prepared, kind, Path.GetFileName(f)));
        }
    }

    [Fact]
    public void A_first_start_with_the_prepared_folder_makes_nothing_and_writes_nothing_there()
    {
        Fill();
        var made = Made("maker");
        Assert.Contains(made, f => f.StartsWith("art/stack_", StringComparison.Ordinal));
        Assert.Contains(made, f => f.StartsWith("sound", StringComparison.Ordinal));
        var before = Directory.GetFiles(Prepared, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).ToArray();

        using var run = FirstStart("first");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Empty(Made("first"));
        Assert.Equal("0", Synthesised(run));
        Assert.Equal(before, Directory.GetFiles(Prepared, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).ToArray());
    }

    [Fact]
    public void A_damaged_or_foreign_prepared_file_is_made_afresh()
    {
        Fill();
        var art = Directory.GetFiles(Path.Combine(Prepared, "art"), "*.raster").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var sound = Directory.GetFiles(Path.Combine(Prepared, "sound"), "sfx_click_*.pcm").Single();
        // The composed figure cut short, a picture whose hash is another's (foreign), a sound of another build.
        // (The figure's layers are not read while its composed picture is good, so a broken layer would go unseen.)
        var cut = art.Single(f => Path.GetFileName(f).StartsWith("stack_", StringComparison.Ordinal));
        var foreign = art.Last(f => !Path.GetFileName(f).StartsWith("stack_", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith("avatar_", StringComparison.Ordinal));
        File.WriteAllBytes(cut, File.ReadAllBytes(cut)[..60]);
        var bytes = File.ReadAllBytes(foreign);
        File.ReadAllBytes(cut == art[0] ? art[1] : art[0]).AsSpan(8, 32).CopyTo(bytes.AsSpan(8));
        File.WriteAllBytes(foreign, bytes);
        var pcm = File.ReadAllBytes(sound);
        pcm[8] ^= 0xFF;
        File.WriteAllBytes(sound, pcm);

        using var run = FirstStart("damaged");
        Assert.True(run.ExitCode == 0, run.Output);
        var rel = (string f) => Path.GetRelativePath(Prepared, f);
        Assert.Equal(new[] { rel(cut), rel(foreign), rel(sound) }.Order(), Made("damaged"));
        Assert.Equal("1", Synthesised(run));
    }
}
