/*
 * Checks that the settings panel changes the running game at once and that its values are there
 * again after a restart. The sound switches live on the player record and the volumes, window,
 * fullscreen and vibration in settings.json, so the tests look in both places. Start builds a
 * whole game on the test's data folder; calling it again after the first game is closed stands for
 * a restart. Other tests write settings.json by hand before Start, to see how missing and damaged
 * values are read. The last group covers SceneSound, its music and the button clicks.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Testing;

namespace Vtb.Game.Tests.Shell;

/// <summary>The settings panel (sound switches in the record, the rest in the settings file) and the scene sound.</summary>
public sealed class SettingsAndSoundTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own, while repeated
    /// Start calls within one test share it.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "vtb-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never created the folder ends here with DirectoryNotFoundException, which is
        // an IOException, so it is swallowed along with a file still in use.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A scene with the record and the scene sound, plus the kept settings panel read from the data folder.</summary>
    HeadlessGame Start(PlayerDefaults? d = null, SceneSound.Track music = SceneSound.Track.Normal, Action<HeadlessGame>? beforeLoad = null)
    {
        var g = new HeadlessGame(world =>
        {
            world.RegisterScene(2, "main", s =>
            {
                // The given defaults count for a folder without a save. On a second Start the
                // saved record wins, which the restart tests rely on.
                PlayerRecord.CreateIn(s.Root, d ?? new PlayerDefaults { StorySection = 1 });
                SceneSound.AddTo(s.Root, music);
                s.Root.Add(new Button("some_button"));
            });
            world.RegisterScene(3, "other", s =>
            {
                PlayerRecord.CreateIn(s.Root, new PlayerDefaults());
                SceneSound.AddTo(s.Root, SceneSound.Track.Normal);
                s.Root.Add(new Button("other_button"));
            });
        }, dataDir: dataDir);
        // Built on the world and before any scene is loaded, so the panel belongs to no scene.
        SettingsPanel.Build(g.World, GameSettings.Load(g.World));
        // The one moment when a test can start a track that the scene will find already playing.
        beforeLoad?.Invoke(g);
        g.Load(2);
        g.Step();
        return g;
    }

    /// <summary>
    /// Finds the panel's behaviour even while the panel is closed, so tests can reach Settings
    /// without opening it.
    /// </summary>
    static SettingsPanel Panel(HeadlessGame g) => g.World.FindObjectOfType<SettingsPanel>()!;

    [Fact]
    public void The_gear_and_escape_open_the_panel()
    {
        using var g = Start();
        Assert.False(g.Shown(SettingsPanel.PanelName));
        Assert.True(g.Click("settings_gear"));
        Assert.True(g.Shown(SettingsPanel.PanelName));
        g.Click("settings_close");
        Assert.False(g.Shown(SettingsPanel.PanelName));
        g.World.HandleEscape();
        Assert.True(Panel(g).IsOpen);
    }

    [Fact]
    public void The_music_switch_goes_through_the_scene_sound_and_survives_a_restart()
    {
        // The block closes the first game before the second one opens the same folder, as a real
        // restart would.
        using (var g = Start())
        {
            Assert.Equal(GameAudio.MusicOnVolume, g.Audio.MusicVolume);
            g.Click("settings_gear");
            Assert.Equal("開", g.Text("settings_bgm"));
            Assert.True(g.Click("settings_bgm"));
            Assert.Equal(1, g.World.Instance<PlayerRecord>()!.MusicOff);
            Assert.False(g.World.FindObjectOfType<GameAudio>()!.MusicOn);
            Assert.Equal(0f, g.Audio.MusicVolume);
            Assert.Equal("bgm/normal_bgm", g.Audio.CurrentMusic);
            Assert.Equal("關", g.Text("settings_bgm"));
        }
        using (var again = Start())
        {
            Assert.Equal(1, again.World.Instance<PlayerRecord>()!.MusicOff);
            Assert.Equal(0f, again.Audio.MusicVolume);
            again.Click("settings_gear");
            Assert.Equal("關", again.Text("settings_bgm"));
            again.Click("settings_bgm");
            Assert.Equal(GameAudio.MusicOnVolume, again.Audio.MusicVolume);
        }
        // A third start, because the second game switched the music on again, and that change has
        // to be saved as well.
        using var third = Start();
        Assert.Equal(0, third.World.Instance<PlayerRecord>()!.MusicOff);
    }

    [Fact]
    public void The_effects_switch_silences_clicks_and_survives_a_restart()
    {
        using (var g = Start())
        {
            g.Click("settings_gear");
            // Opening the panel has clicked already, so the list is emptied to leave the sounds
            // from the switch onwards.
            g.Audio.OneShots.Clear();
            g.Click("settings_sfx");
            Assert.Equal(1, g.World.Instance<PlayerRecord>()!.EffectsOff);
            // The press that turned effects off was heard; the ones after it are not.
            int heard = g.Audio.OneShots.Count;
            g.Click("some_button");
            // Tries both ways to make a sound, a button press and a direct call, since both must
            // heed the switch.
            g.World.FindObjectOfType<GameAudio>()!.Play(SoundEffect.Comment);
            Assert.Equal(heard, g.Audio.OneShots.Count);
            Assert.Equal("關", g.Text("settings_sfx"));
        }
        using var again = Start();
        Assert.Equal(1, again.World.Instance<PlayerRecord>()!.EffectsOff);
        again.Click("some_button");
        Assert.Empty(again.Audio.OneShots);
    }

    [Fact]
    public void Volumes_fullscreen_and_window_size_are_kept_in_the_settings_file()
    {
        int changes = 0;
        using (var g = Start())
        {
            // Counts the change events. Two sliders, fullscreen and window size make four, so each
            // action must raise the event exactly once.
            Panel(g).Settings.Changed += _ => changes++;
            g.Click("settings_gear");
            g.Find<Slider>("settings_music_volume").SetFromPlayer(0.25f);
            g.Find<Slider>("settings_effects_volume").SetFromPlayer(0.75f);
            g.Click("settings_fullscreen");
            Assert.Equal("開", g.Text("settings_fullscreen"));
            g.Click("settings_window");
            Assert.Equal("1600 × 900", g.Text("settings_window"));
            Assert.True(g.Data.Exists(GameSettings.FileName));
        }
        Assert.Equal(4, changes);
        using var again = Start();
        var s = Panel(again).Settings;
        Assert.Equal((0.25f, 0.75f, true, 1600, 900), (s.MusicVolume, s.EffectsVolume, s.Fullscreen, s.WindowWidth, s.WindowHeight));
        again.Click("settings_gear");
        Assert.Equal(0.25f, again.Find<Slider>("settings_music_volume").Value);
        Assert.Equal("1600 × 900", again.Text("settings_window"));
    }

    [Fact]
    public void The_window_size_cycles_through_the_offered_sizes()
    {
        using var g = Start();
        g.Click("settings_gear");
        var seen = new List<string>();
        // One press for each offered size comes round to where it began: from 1280 × 720 the
        // fourth press shows 1280 × 720 again.
        for (int i = 0; i < GameSettings.WindowSizes.Length; i++)
        {
            g.Click("settings_window");
            seen.Add(g.Text("settings_window"));
        }
        Assert.Equal(["1600 × 900", "1920 × 1080", "960 × 540", "1280 × 720"], seen);
    }

    [Fact]
    public void A_window_sized_by_the_command_line_shows_its_own_size_and_the_file_keeps_the_players()
    {
        using var g = Start();
        var s = Panel(g).Settings;
        // What the desktop host reports for --size 1000x900.
        s.GivenWindow = (1000, 900);
        s.NotifyChanged();
        g.Click("settings_gear");
        Assert.Equal("1000 × 900", g.Text("settings_window"));
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        // Pressing another setting writes the file while the given size is in force, which is when
        // 1000 could slip into it.
        g.Click("settings_fullscreen");
        Assert.DoesNotContain("1000", g.Data.ReadText(GameSettings.FileName));
    }

    [Fact]
    public void The_vibration_switch_is_kept_and_a_file_from_before_it_reads_as_on_without_damage()
    {
        Directory.CreateDirectory(dataDir);
        // A missing key is not damage: vibration reads as on and no copy is set aside. The file's
        // 0.5 volume must also survive the later save.
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{\"musicVolume\": 0.5, \"fullscreen\": false}");
        using (var g = Start())
        {
            Assert.True(Panel(g).Settings.Vibration);
            Assert.Empty(Directory.GetFiles(dataDir, "settings.json.damaged-*"));
            g.Click("settings_gear");
            Assert.Equal("開", g.Text("settings_vibration"));
            g.Click("settings_vibration");
            Assert.Equal("關", g.Text("settings_vibration"));
        }
        Assert.Contains("\"vibration\": false", File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        using var again = Start();
        Assert.False(Panel(again).Settings.Vibration);
        Assert.Equal(0.5f, Panel(again).Settings.MusicVolume);
    }

    [Fact]
    public void A_vibration_value_that_is_not_a_switch_is_damage_and_reads_as_on()
    {
        Directory.CreateDirectory(dataDir);
        // The text "off" stands where true or false is wanted. The bad value falls back by itself,
        // and the volume beside it is still read.
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{\"vibration\": \"off\", \"effectsVolume\": 0.25}");
        using var g = Start();
        Assert.True(Panel(g).Settings.Vibration);
        Assert.Equal(0.25f, Panel(g).Settings.EffectsVolume);
        Assert.Single(Directory.GetFiles(dataDir, "settings.json.damaged-*"));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON that is not an object, and a known key
    /// with a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"musicVolume\": \"loud\"}")]
    public void A_damaged_settings_file_gives_the_defaults_with_a_warning(string text)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), text);
        using var g = Start();
        var s = Panel(g).Settings;
        Assert.Equal((1f, 1f, false, 1280, 720), (s.MusicVolume, s.EffectsVolume, s.Fullscreen, s.WindowWidth, s.WindowHeight));
        Assert.True(g.Log.Contains("warning: settings.json could not be read"));
    }

    [Fact]
    public void Out_of_range_settings_are_damage_kept_aside_and_the_rest_kept()
    {
        Directory.CreateDirectory(dataDir);
        // Volume 3 and width 10 are out of range and become 1 and 1280, while 0.25 and 900 are
        // kept. Each value is judged alone, so the result may be 1280 × 900, a size the panel does
        // not offer.
        const string content = "{\"musicVolume\": 3, \"effectsVolume\": 0.25, \"windowWidth\": 10, \"windowHeight\": 900}";
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), content);
        using var g = Start();
        var s = Panel(g).Settings;
        Assert.Equal((1f, 0.25f, 1280, 900), (s.MusicVolume, s.EffectsVolume, s.WindowWidth, s.WindowHeight));
        var kept = Assert.Single(Directory.GetFiles(dataDir, "settings.json.damaged-*"));
        // The copy set aside holds the text as the player left it, with the rejected values still
        // in it.
        Assert.Equal(content, File.ReadAllText(kept));
    }

    // ---- SceneSound ----

    [Fact]
    public void A_track_already_playing_is_not_restarted()
    {
        // The track is started without looping as a marker. The scene's own music loops, so a flag
        // that is still false shows that no new play took place.
        using var g = Start(beforeLoad: g => g.Audio.PlayMusic("bgm/normal_bgm", 0.3f, loop: false));
        Assert.Equal("bgm/normal_bgm", g.Audio.CurrentMusic);
        Assert.False(g.Audio.MusicLoops); // still the play started before the scene, not a new one
    }

    [Theory]
    [InlineData(SceneSound.Track.Normal, "bgm/normal_bgm")]
    [InlineData(SceneSound.Track.Sad, "bgm/sad_bgm")]
    [InlineData(SceneSound.Track.Ending, "bgm/ending_bgm")]
    public void Another_track_starts_the_scene_music_looping(SceneSound.Track track, string clip)
    {
        // The same marker the other way round: an unlike track plays unlooped, and the scene must
        // replace it with its own, looping.
        using var g = Start(music: track, beforeLoad: g => g.Audio.PlayMusic("bgm/other", 0.3f, loop: false));
        Assert.Equal(clip, g.Audio.CurrentMusic);
        Assert.True(g.Audio.MusicLoops);
    }

    [Fact]
    public void A_scene_without_music_leaves_the_track_alone()
    {
        using var g = Start(music: SceneSound.Track.None, beforeLoad: g => g.Audio.PlayMusic("bgm/sad_bgm", 0.3f, loop: false));
        Assert.Equal("bgm/sad_bgm", g.Audio.CurrentMusic);
        Assert.False(g.Audio.MusicLoops);
    }

    [Fact]
    public void Every_button_press_clicks_once_also_after_a_scene_change()
    {
        using var g = Start();
        g.Click("some_button");
        Assert.Equal(["sfx/click"], g.Audio.OneShots.Select(s => s.Clip));
        g.Load(3);
        g.Step();
        // Emptied after the scene change, so exactly one click is expected from the new button.
        // None would mean the new scene's buttons were not connected, two that a connection was
        // doubled.
        g.Audio.OneShots.Clear();
        g.Click("other_button");
        Assert.Equal(["sfx/click"], g.Audio.OneShots.Select(s => s.Clip));
    }

    [Fact]
    public void Button_presses_are_silent_with_effects_off()
    {
        // 2 counts as off like 1 does. Both a scene button and the gear are pressed, because the
        // gear belongs to the panel and not to the scene.
        using var g = Start(new PlayerDefaults { StorySection = 1, EffectsOff = 2 });
        g.Click("some_button");
        g.Click("settings_gear");
        Assert.Empty(g.Audio.OneShots);
    }
    [Fact]
    public void Settings_opened_while_a_screen_uncovers_let_the_cover_lift_behind_them()
    {
        using var w = new Vtb.Game.Tests.Scenes.MainWorld();
        w.DismissTips();
        // The cover must still be moving when Esc is pressed, or the test would prove nothing
        // about the pause.
        Assert.Equal("close", w.Game.AnimState(ScreenTransition.NodeName));
        w.Game.World.HandleEscape(); // Esc in the screen's first moment opens the settings, which pause the game
        Assert.True(w.Game.World.FindObjectOfType<SettingsPanel>()!.IsOpen);
        Assert.True(w.Game.World.Time.Paused);
        // Forty frames of 1/60 second are about 0.67 seconds. The game stays paused all that time,
        // so the cover can reach idle only if its animation does not wait for the paused clock.
        w.Game.Step(40, 1 / 60f);
        Assert.Equal("idle", w.Game.AnimState(ScreenTransition.NodeName));
        Assert.False(w.Game.Shown(ScreenTransition.NodeName + "_cover"));
    }
}
