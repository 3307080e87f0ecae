namespace Vtb.Engine;

/// <summary>
/// Sound output: overlapping one-shot effects and one music player. Clips are addressed by key; the
/// platform synthesises or loads them.
/// </summary>
public interface IAudioOutput
{
    void PlayOneShot(string clip, float volume);
    void PlayMusic(string clip, float volume, bool loop);
    void StopMusic();
    /// <summary>Volume of the music now playing; music keeps running at volume 0.</summary>
    float MusicVolume { get; set; }
    string? CurrentMusic { get; }
}

/// <summary>Plays nothing and remembers what it was asked to play.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public List<(string Clip, float Volume)> OneShots { get; } = [];
    public string? CurrentMusic { get; private set; }
    public float MusicVolume { get; set; }
    public bool MusicLoops { get; private set; }
    /// <summary>Off: one-shots are only counted (a long run that measures the world's own allocations).</summary>
    public bool Keep { get; set; } = true;
    public int OneShotCount { get; private set; }

    public void PlayOneShot(string clip, float volume)
    {
        OneShotCount++;
        if (Keep) OneShots.Add((clip, volume));
    }

    public void PlayMusic(string clip, float volume, bool loop)
    {
        CurrentMusic = clip;
        MusicVolume = volume;
        MusicLoops = loop;
    }

    public void StopMusic() => CurrentMusic = null;
}
