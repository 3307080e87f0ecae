using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Shell;

/// <summary>
/// Plays the music and the short effects of a scene and applies the player's two sound switches
/// (<see cref="Playerstat.bgm_"/> and <see cref="Playerstat.sfx_"/>, 0 meaning on). Clips are addressed
/// by their keys in the sound bank; the platform renders and plays them.
/// </summary>
public class Audio_manager : Behaviour
{
    public const float MusicOnVolume = 0.3f;

    public Playerstat? ps;
    /// <summary>Effects by sound id: 0 edit, 1 reward, 2 counter, 3 comment, 4 stat gain, 5 transition, 6 super chat, 7 question, 8 tick.</summary>
    public List<string> audioClips = ["sfx/0", "sfx/1", "sfx/2", "sfx/3", "sfx/4", "sfx/5", "sfx/6", "sfx/7", "sfx/8"];
    public string button_SFX = "sfx/click";
    public IAudioOutput? audio_S;
    public bool can_Play_Sfx;
    public bool can_Play_Bgm;
    public IAudioOutput? bgm_AudioSource;
    public string sad_bgm = "bgm/sad_bgm", normal_bgm = "bgm/normal_bgm", ending_bgm = "bgm/ending_bgm";

    protected override void Awake()
    {
        audio_S = World.Audio;
        bgm_AudioSource ??= World.Audio;
        ps = FindObjectOfType<Playerstat>();
        CheckSound();
    }

    public void CheckSound()
    {
        if (ps == null) return;
        can_Play_Bgm = ps.bgm_ == 0;
        can_Play_Sfx = ps.sfx_ == 0;
        CheckBgm();
    }

    /// <summary>Music that is switched off keeps running silently, so switching it back on resumes it in place.</summary>
    public void CheckBgm()
    {
        if (bgm_AudioSource != null) bgm_AudioSource.MusicVolume = can_Play_Bgm ? MusicOnVolume : 0f;
    }

    /// <summary>An overlapping one-shot: it does not cut off an effect still sounding. Ids past the list play nothing.</summary>
    public void PlaySfx(int audio_id)
    {
        if (!can_Play_Sfx || audio_S == null || audio_id < 0 || audio_id >= audioClips.Count) return;
        audio_S.PlayOneShot(audioClips[audio_id], 1f);
    }

    public void PlayButtonClick()
    {
        if (can_Play_Sfx) audio_S?.PlayOneShot(button_SFX, 1f);
    }

    public void changeBgm(bool sad) => StartMusic(sad ? sad_bgm : normal_bgm);

    public void endingBgm() => StartMusic(ending_bgm);

    public void 開關BGM()
    {
        if (ps == null) return;
        ps.bgm_ = ps.bgm_ == 0 ? 1 : 0;
        can_Play_Bgm = ps.bgm_ == 0;
        CheckBgm();
    }

    public void 開關SFX()
    {
        if (ps == null) return;
        ps.sfx_ = ps.sfx_ == 0 ? 1 : 0;
        can_Play_Sfx = ps.sfx_ == 0;
    }

    // A new track starts from its beginning at the volume the switch has set.
    void StartMusic(string clip) => bgm_AudioSource?.PlayMusic(clip, bgm_AudioSource.MusicVolume, loop: true);
}
