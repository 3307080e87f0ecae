/*
 * Tests the start-up work that needs no window, and the clip source that holds background work
 * back until the first frame. The scene tests go through Begin, which starts Startup on a private
 * temp folder, then Wait, which hands over the built result or throws the worker's failure. No
 * window ever signals FirstFrame here, so those tests cancel it themselves. The clip test drives
 * AfterFirstFrame directly with its own task.
 */
using Vtb.Desktop.Audio;
using Vtb.Desktop.Cloud;
using Vtb.Desktop.Platform;
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Shell;
using Vtb.Game.Tickets;

namespace Vtb.Desktop.Tests;

/// <summary>The part of start-up made on a worker while the window opens, without a window.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vtb-startup-" + Guid.NewGuid().ToString("N"));
    FileLog? log;

    public void Dispose()
    {
        log?.Dispose();
        // The clip test never calls Begin, so its folder was never made and log is still null.
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    Startup Begin(params string[] args)
    {
        var options = HostOptions.Parse([.. args, "--silent", "--no-system-fonts"]);
        log = new FileLog(folder, console: false);
        return Startup.Begin(options, folder, log);
    }

    [Fact]
    public void The_worker_builds_the_asked_scene_with_the_services_and_the_settings_it_needs()
    {
        Directory.CreateDirectory(folder);
        // Written before Begin, since the worker may read it at once. The two volumes differ so
        // that a swap would show, and both are exact as floats.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "musicVolume": 0.25, "effectsVolume": 0.5 }""");
        var startup = Begin("--scene", "0");
        var ready = startup.Wait();
        try
        {
            Assert.Equal(TitleScene.SceneNumber, ready.World.Scene?.Index);
            Assert.NotNull(ready.World.GetService<IAuthService>());
            Assert.NotNull(ready.World.GetService<IGlyphCoverage>());
            Assert.Equal((0.25f, 0.5f), (ready.Settings.MusicVolume, ready.Settings.EffectsVolume));
            Assert.Equal((0.25f, 0.5f), (ready.Audio.MusicMaster, ready.Audio.EffectsMaster));
            // The window hears of a change through the relay, before the settings panel does.
            GameSettings? heard = null;
            startup.SettingsChanged += s => heard = s;
            ready.Settings.NotifyChanged();
            Assert.Same(ready.Settings, heard);
        }
        finally
        {
            // Releases whatever still awaits the first frame before the world and services it
            // might use are torn down.
            startup.FirstFrame.TrySetCanceled();
            ready.World.Dispose();
            CloudSetup.Stop(ready.Cloud);
            ready.Fonts.Dispose();
        }
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_thrown_where_the_window_waits()
    {
        var startup = Begin("--scene", "9");
        // Assert.Throws wants exactly ArgumentException, so Wait must not wrap the worker's
        // exception in an AggregateException.
        var e = Assert.Throws<ArgumentException>(() => startup.Wait());
        Assert.Contains("--scene 9", e.Message);
        startup.FirstFrame.TrySetCanceled();
    }

    [Fact]
    public async Task Clips_made_in_the_background_wait_for_the_first_frame_and_clips_asked_on_the_spot_do_not()
    {
        // With asynchronous continuations, SetResult returns without running the waiting clip work
        // inline.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clips = new Startup.AfterFirstFrame(new ClipCache(null), firstFrame.Task);
        Assert.NotNull(clips.Get("sfx/click"));
        Assert.Null(clips.Get("sfx/none"));
        var made = clips.GetAsync("sfx/click");
        await Task.Delay(100);
        Assert.False(made.IsCompleted);
        firstFrame.SetResult();
        Assert.NotNull(await made);
        Assert.Null(await clips.GetAsync("sfx/none"));

        // A window closed before its first frame: nothing is made.
        var closed = new TaskCompletionSource();
        closed.SetCanceled();
        var never = new Startup.AfterFirstFrame(new ClipCache(null), closed.Task).GetAsync("sfx/click");
        // Awaiting a cancelled task throws TaskCanceledException, a subclass that only the
        // ThrowsAny form accepts.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => never);
    }
}
