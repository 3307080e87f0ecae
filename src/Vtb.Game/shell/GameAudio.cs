using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Shell;

/// <summary>
/// Plays the music and the short effects of a scene and applies the player's two sound switches
/// (<see cref="PlayerRecord.MusicOff"/> and <see cref="PlayerRecord.EffectsOff"/>, 0 meaning on). Clips are addressed
/// by their keys in the sound bank; the platform renders and plays them.
/// </summary>
public class GameAudio : Behaviour
{
    public const float MusicOnVolume = 0.3f;
    public const string ButtonClip = "sfx/click";
    public const string SadTrack = "bgm/sad_bgm", NormalTrack = "bgm/normal_bgm", EndingTrack = "bgm/ending_bgm";

    /// <summary>The clip of each effect, in the order of <see cref="SoundEffect"/>.</summary>
    public static readonly IReadOnlyList<string> EffectClips =
        [.. Enum.GetValues<SoundEffect>().Select(e => "sfx/" + (int)e)];

    IAudioOutput? effectOutput;
    IAudioOutput? musicOutput;

    public PlayerRecord? Record { get; private set; }
    public bool EffectsOn { get; private set; }
    public bool MusicOn { get; private set; }

    protected override void Awake()
    {
        effectOutput = World.Audio;
        musicOutput ??= World.Audio;
        Record = FindObjectOfType<PlayerRecord>();
        ReadSwitches();
    }

    /// <summary>Sends the music to another player (a test counting starts and stops, for one).</summary>
    public void RouteMusicTo(IAudioOutput output) => musicOutput = output;

    // Without a player record both switches stay off.
    void ReadSwitches()
    {
        if (Record == null) return;
        MusicOn = Record.MusicOff == 0;
        EffectsOn = Record.EffectsOff == 0;
        ApplyMusicVolume();
    }

    /// <summary>Music that is switched off keeps running silently, so switching it back on resumes it in place.</summary>
    void ApplyMusicVolume()
    {
        if (musicOutput != null) musicOutput.MusicVolume = MusicOn ? MusicOnVolume : 0f;
    }

    /// <summary>An overlapping one-shot: it does not cut off an effect still sounding. A value past the list plays nothing.</summary>
    public void Play(SoundEffect effect)
    {
        var index = (int)effect;
        if (!EffectsOn || effectOutput == null || index < 0 || index >= EffectClips.Count) return;
        effectOutput.PlayOneShot(EffectClips[index], 1f);
    }

    public void PlayButtonClick()
    {
        if (EffectsOn) effectOutput?.PlayOneShot(ButtonClip, 1f);
    }

    public void ChangeBgm(bool sad) => StartMusic(sad ? SadTrack : NormalTrack);

    public void EndingBgm() => StartMusic(EndingTrack);

    public void 開關BGM()
    {
        if (Record == null) return;
        Record.FlipSoundSwitch(music: true);
        MusicOn = Record.MusicOff == 0;
        ApplyMusicVolume();
    }

    public void 開關SFX()
    {
        if (Record == null) return;
        Record.FlipSoundSwitch(music: false);
        EffectsOn = Record.EffectsOff == 0;
    }

    // A new track starts from its beginning at the volume the switch has set.
    void StartMusic(string clip) => musicOutput?.PlayMusic(clip, musicOutput.MusicVolume, loop: true);
}
