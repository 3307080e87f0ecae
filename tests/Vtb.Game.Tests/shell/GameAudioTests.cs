/*
 * Checks how GameAudio turns the music and effects switches on PlayerRecord into sound, by reading
 * back what the headless game's silent output has recorded. A test loads one of the registered
 * scenes first, because the behaviour is looked up in the running world and is missing until a
 * scene has added it. From there the test calls the switches or play methods and compares three
 * places that must agree: the flags on GameAudio, the stored values on the record and the output.
 * Tests that need other starting switches build a second game of their own.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Sound;
using Vtb.Testing;

namespace Vtb.Game.Tests.Shell;

public sealed class GameAudioTests : IDisposable
{
    /// <summary>
    /// NextScene and WithoutRecord build the same nodes. What differs is how a test gets there:
    /// NextScene is loaded after WithRecord, so a record already exists, while WithoutRecord is
    /// loaded first and finds none.
    /// </summary>
    const int WithRecord = 0, NextScene = 1, WithoutRecord = 4;

    readonly HeadlessGame game;

    public GameAudioTests() : this(new PlayerDefaults()) { }

    GameAudioTests(PlayerDefaults defaults) => game = NewGame(defaults);

    static HeadlessGame NewGame(PlayerDefaults defaults) => new(world =>
    {
        world.RegisterScene(WithRecord, "record+audio", s =>
        {
            PlayerRecord.CreateIn(s.Root, defaults);
            AddAudio(s.Root);
        });
        world.RegisterScene(NextScene, "audio", s => AddAudio(s.Root));
        world.RegisterScene(WithoutRecord, "audio alone", s => AddAudio(s.Root));
    });

    static void AddAudio(Node root) => root.Add(new Node("Audio")).AddBehaviour<GameAudio>();

    /// <summary>
    /// Looked up again at each use, so after a second Load it gives the behaviour of the scene now
    /// running and not one held from the scene before. Before the first Load there is nothing to
    /// find, and the null would surface at the caller.
    /// </summary>
    GameAudio Audio => game.World.FindObjectOfType<GameAudio>()!;
    SilentAudio Output => game.Audio;

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_record_with_music_switch_5_starts_silent_and_one_toggle_turns_music_on_and_stores_0()
    {
        // The stored value is a number, not a flag: 5 counts as off just as 1 does. The toggle
        // then stores 0, not 4 or 6, which a step up or down would give.
        using var other = NewGame(new PlayerDefaults { MusicOff = 5 });
        other.Load(WithRecord);
        var audio = other.World.FindObjectOfType<GameAudio>()!;
        audio.ChangeBgm(false);

        Assert.False(audio.MusicOn);
        Assert.Equal(0f, other.Audio.MusicVolume);

        audio.開關BGM();

        Assert.Equal(0, other.World.Instance<PlayerRecord>()!.MusicOff);
        Assert.True(audio.MusicOn);
        Assert.Equal(0.3f, other.Audio.MusicVolume);
        Assert.Equal("bgm/normal_bgm", other.Audio.CurrentMusic);
    }

    [Fact]
    public void Effects_play_as_overlapping_one_shots_by_id_and_ids_past_the_list_play_nothing()
    {
        game.Load(WithRecord);

        // Thirteen ids go in and ten clips come out: 0 to 8 and the second 6 play, while -1, 9 and
        // 100 lie outside the list and are passed over without an exception. The button click adds
        // the eleventh entry.
        foreach (var id in new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 6, -1, 9, 100 }) Audio.Play((SoundEffect)id);
        Audio.PlayButtonClick();

        string[] expected = ["sfx/0", "sfx/1", "sfx/2", "sfx/3", "sfx/4", "sfx/5", "sfx/6", "sfx/7", "sfx/8", "sfx/6", "sfx/click"];
        Assert.Equal(expected, Output.OneShots.Select(s => s.Clip));
        Assert.All(Output.OneShots, s => Assert.Equal(1f, s.Volume));
    }

    [Theory]
    [InlineData(SoundEffect.Edit, "sfx/0")]
    [InlineData(SoundEffect.Transition, "sfx/5")]
    [InlineData(SoundEffect.Tick, "sfx/8")]
    public void Each_effect_keeps_the_clip_number_the_sound_bank_renders(SoundEffect effect, string clip)
    {
        game.Load(WithRecord);
        Audio.Play(effect);
        Assert.Equal([clip], Output.OneShots.Select(s => s.Clip));
    }

    [Fact]
    public void With_effects_off_nothing_plays_whatever_the_id()
    {
        using var other = NewGame(new PlayerDefaults { EffectsOff = 1 });
        other.Load(WithRecord);
        var audio = other.World.FindObjectOfType<GameAudio>()!;

        foreach (var id in new[] { -1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, int.MaxValue }) audio.Play((SoundEffect)id);
        audio.PlayButtonClick();

        Assert.False(audio.EffectsOn);
        Assert.Empty(other.Audio.OneShots);
    }

    [Fact]
    public void Toggling_effects_flips_the_switch_and_keeps_it_on_the_saved_state()
    {
        game.Load(WithRecord);
        // Read before the toggle, so that the later comparison shows two things at once: the
        // toggle writes the file by itself, and the text differs in the effects value alone.
        var saved = game.Data.ReadText(PlayerRecord.PlayerFile);

        Audio.開關SFX();
        Audio.Play(SoundEffect.Reward);

        Assert.Equal(1, game.World.Instance<PlayerRecord>()!.EffectsOff);
        Assert.Empty(Output.OneShots);
        Assert.Contains("\"sfx_\":0", saved);
        Assert.Equal(saved.Replace("\"sfx_\":0", "\"sfx_\":1"), game.Data.ReadText(PlayerRecord.PlayerFile));

        Audio.開關SFX();
        Audio.Play(SoundEffect.Reward);

        Assert.Equal(0, game.World.Instance<PlayerRecord>()!.EffectsOff);
        Assert.Equal(["sfx/1"], Output.OneShots.Select(s => s.Clip));
    }

    [Fact]
    public void Music_switched_off_keeps_running_at_volume_0_and_resumes_at_0_3_without_restarting()
    {
        game.Load(WithRecord);
        var music = new CountingMusic(Output);
        // The counter must be in place before ChangeBgm, or the one start expected at the end
        // would go uncounted. It passes calls on to Output, so the volume and track can still be
        // read there.
        Audio.RouteMusicTo(music);
        Audio.ChangeBgm(false);

        Audio.開關BGM();
        Assert.Equal(("bgm/normal_bgm", 0f), (Output.CurrentMusic, Output.MusicVolume));
        Assert.Equal(1, game.World.Instance<PlayerRecord>()!.MusicOff);

        Audio.開關BGM();
        Assert.Equal(("bgm/normal_bgm", 0.3f), (Output.CurrentMusic, Output.MusicVolume));
        Assert.Equal((1, 0), (music.Starts, music.Stops));
    }

    [Fact]
    public void A_new_track_starts_looping_at_the_volume_the_switch_has_set()
    {
        game.Load(WithRecord);
        // Music is switched off before the track changes, so the new track has to take its volume
        // from the switch: 0 here, then 0.3 once it is back on.
        Audio.開關BGM();

        Audio.ChangeBgm(true);
        Assert.Equal(("bgm/sad_bgm", 0f, true), (Output.CurrentMusic, Output.MusicVolume, Output.MusicLoops));

        Audio.開關BGM();
        Audio.EndingBgm();
        Assert.Equal(("bgm/ending_bgm", 0.3f, true), (Output.CurrentMusic, Output.MusicVolume, Output.MusicLoops));
    }

    [Fact]
    public void The_next_scene_hears_the_switch_the_last_one_set()
    {
        game.Load(WithRecord);
        Audio.開關BGM();
        Audio.開關SFX();

        game.Load(NextScene);
        Audio.Play(SoundEffect.Counter);

        Assert.False(Audio.MusicOn);
        // NextScene creates no record, so finding the same object shows that the record outlives
        // its scene and that the new GameAudio has picked it up.
        Assert.Same(game.World.Instance<PlayerRecord>(), Audio.Record);
        Assert.Equal(0f, Output.MusicVolume);
        Assert.Empty(Output.OneShots);
    }

    [Fact]
    public void Without_a_player_record_both_flags_stay_false_and_the_volume_is_left_alone()
    {
        // 0.7 is neither of the volumes the switch sets, 0 and 0.3, so any write by GameAudio
        // during the load or the toggles would show.
        Output.MusicVolume = 0.7f;
        game.Load(WithoutRecord);

        Audio.Play(SoundEffect.Reward);
        Audio.PlayButtonClick();
        Audio.開關BGM();
        Audio.開關SFX();

        Assert.Null(Audio.Record);
        Assert.False(Audio.MusicOn);
        Assert.False(Audio.EffectsOn);
        Assert.Equal(0.7f, Output.MusicVolume);
        Assert.Empty(Output.OneShots);
    }

    [Fact]
    public void Every_clip_the_manager_asks_for_is_in_the_sound_bank()
    {
        game.Load(WithRecord);
        var bank = new SoundBank();

        string[] keys = [.. GameAudio.EffectClips, GameAudio.ButtonClip, GameAudio.NormalTrack, GameAudio.SadTrack, GameAudio.EndingTrack];

        Assert.True(GameAudio.EffectClips.Count >= 9);
        // The key is passed as the failure message too, so a missing clip is named in the test
        // output.
        Assert.All(keys, k => Assert.True(bank.Contains(k), k));
    }

    /// <summary>The music player as the scene sees it, counting how often a track is started or stopped.</summary>
    sealed class CountingMusic(IAudioOutput inner) : IAudioOutput
    {
        public int Starts { get; private set; }
        public int Stops { get; private set; }

        public void PlayOneShot(string clip, float volume) => inner.PlayOneShot(clip, volume);

        public void PlayMusic(string clip, float volume, bool loop)
        {
            Starts++;
            inner.PlayMusic(clip, volume, loop);
        }

        public void StopMusic()
        {
            Stops++;
            inner.StopMusic();
        }

        /// <summary>
        /// Volume changes are passed on without being counted. That is what lets a test tell muting
        /// from stopping: a switch that works by volume leaves Starts and Stops as they were.
        /// </summary>
        public float MusicVolume { get => inner.MusicVolume; set => inner.MusicVolume = value; }
        public string? CurrentMusic => inner.CurrentMusic;
    }
}
