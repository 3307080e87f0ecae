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

    public PlayerRecord? Record;
    /// <summary>Effects by sound id: 0 edit, 1 reward, 2 counter, 3 comment, 4 stat gain, 5 transition, 6 super chat, 7 question, 8 tick.</summary>
    public List<string> AudioClips = ["sfx/0", "sfx/1", "sfx/2", "sfx/3", "sfx/4", "sfx/5", "sfx/6", "sfx/7", "sfx/8"];
    public string ButtonSFX = "sfx/click";
    public IAudioOutput? AudioS;
    public bool CanPlaySfx;
    public bool CanPlayBgm;
    public IAudioOutput? BgmAudioSource;
    public string SadTrack = "bgm/sad_bgm", NormalTrack = "bgm/normal_bgm", EndingTrack = "bgm/ending_bgm";

    protected override void Awake()
    {
        AudioS = World.Audio;
        BgmAudioSource ??= World.Audio;
        Record = FindObjectOfType<PlayerRecord>();
        CheckSound();
    }

    public void CheckSound()
    {
        if (Record == null) return;
        CanPlayBgm = Record.MusicOff == 0;
        CanPlaySfx = Record.EffectsOff == 0;
        CheckBgm();
    }

    /// <summary>Music that is switched off keeps running silently, so switching it back on resumes it in place.</summary>
    public void CheckBgm()
    {
        if (BgmAudioSource != null) BgmAudioSource.MusicVolume = CanPlayBgm ? MusicOnVolume : 0f;
    }

    /// <summary>An overlapping one-shot: it does not cut off an effect still sounding. Ids past the list play nothing.</summary>
    public void PlaySfx(int audio_id)
    {
        if (!CanPlaySfx || AudioS == null || audio_id < 0 || audio_id >= AudioClips.Count) return;
        AudioS.PlayOneShot(AudioClips[audio_id], 1f);
    }

    public void PlayButtonClick()
    {
        if (CanPlaySfx) AudioS?.PlayOneShot(ButtonSFX, 1f);
    }

    public void ChangeBgm(bool sad) => StartMusic(sad ? SadTrack : NormalTrack);

    public void EndingBgm() => StartMusic(EndingTrack);

    public void 開關BGM()
    {
        if (Record == null) return;
        Record.MusicOff = Record.MusicOff == 0 ? 1 : 0;
        CanPlayBgm = Record.MusicOff == 0;
        CheckBgm();
    }

    public void 開關SFX()
    {
        if (Record == null) return;
        Record.EffectsOff = Record.EffectsOff == 0 ? 1 : 0;
        CanPlaySfx = Record.EffectsOff == 0;
    }

    // A new track starts from its beginning at the volume the switch has set.
    void StartMusic(string clip) => BgmAudioSource?.PlayMusic(clip, BgmAudioSource.MusicVolume, loop: true);
}
