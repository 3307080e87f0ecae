namespace Vtb.Desktop.Tests;

/// <summary>With sound off (VTB_SILENT=1, as every window test runs) a first start synthesises nothing.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class SilentStartTests(XvfbFixture x) : IClassFixture<XvfbFixture>, IDisposable
{
    readonly string cacheHome = Path.Combine(Path.GetTempPath(), "vtb-silent-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(cacheHome, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_silent_first_start_makes_no_sound_and_keeps_none_in_the_cache_folder()
    {
        // The main screen asks for its music and a click asks for an effect; the effects would be made after the first frame.
        using var run = x.RunWithCache(cacheHome, "midrun", null, "--scene", "2", "--click", "settings_gear", "--after", "3");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(Directory.Exists(Path.Combine(cacheHome, "vtb", "art")), "the run kept nothing at all in the cache folder:\n" + run.Output);
        var sound = Path.Combine(cacheHome, "vtb", "sound");
        var made = Directory.Exists(sound) ? Directory.GetFiles(sound) : [];
        Assert.True(made.Length == 0, "sounds made while silent: " + string.Join(", ", made.Select(Path.GetFileName)));
    }
}
