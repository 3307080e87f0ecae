using Microsoft.Xna.Framework.Audio;
using Vtb.Engine;

namespace Vtb.Desktop.Audio;

/// <summary>
/// The engine's audio output over MonoGame: one-shot effects that overlap, and one music player with a
/// volume. Clips come from an <see cref="IClipSource"/> as PCM and are made into sound effects once. With no
/// audio device the first sound fails with <see cref="NoAudioHardwareException"/>: that is logged once and
/// the game goes on silent. A music track not made yet is made on a worker and starts when it is ready
/// (<see cref="Update"/>), so asking for it never holds a frame up.
/// </summary>
public sealed class MonoGameAudio(IClipSource clips, IDebugLog log, bool silent = false) : IAudioOutput, IDisposable
{
    readonly Dictionary<string, SoundEffect?> effects = [];
    readonly List<SoundEffectInstance> playing = [];
    SoundEffectInstance? music;
    (string Key, Task<PcmClip?> Made)? pending;
    bool musicLoops;
    float musicVolume = 1f;
    float musicMaster = 1f;

    /// <summary>The player's music volume setting, applied on top of what the game asks for.</summary>
    public float MusicMaster
    {
        get => musicMaster;
        set
        {
            musicMaster = Math.Clamp(value, 0f, 1f);
            if (music != null) Try(() => music.Volume = musicVolume * musicMaster);
        }
    }

    /// <summary>The player's effects volume setting.</summary>
    public float EffectsMaster { get; set; } = 1f;

    /// <summary>
    /// True when sound was turned off at start (then no clip is ever asked for, so none is synthesised) or once it
    /// turned out to be unavailable; everything is then silent.
    /// </summary>
    public bool Silent { get; private set; } = silent;
    public string? CurrentMusic { get; private set; }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Math.Clamp(value, 0f, 1f);
            if (music != null) Try(() => music.Volume = musicVolume * musicMaster);
        }
    }

    public void PlayOneShot(string clip, float volume)
    {
        var effect = Effect(clip);
        if (effect == null) return;
        Try(() =>
        {
            // Finished instances are reused slots; keep the list short.
            playing.RemoveAll(static i =>
            {
                if (i.State != SoundState.Stopped) return false;
                i.Dispose();
                return true;
            });
            var instance = effect.CreateInstance();
            instance.Volume = Math.Clamp(volume * EffectsMaster, 0f, 1f);
            instance.Play();
            playing.Add(instance);
        });
    }

    public void PlayMusic(string clip, float volume, bool loop)
    {
        StopMusic();
        CurrentMusic = clip;
        musicVolume = Math.Clamp(volume, 0f, 1f);
        musicLoops = loop;
        if (Silent) return;
        if (!effects.ContainsKey(clip))
        {
            if (pending?.Key != clip) pending = (clip, MakeOnWorker(clip));
            return;
        }
        StartMusic(clip);
    }

    Task<PcmClip?> MakeOnWorker(string key) => clips.GetAsync(key);

    /// <summary>Starts the music asked for once its worker has made it; call once a frame.</summary>
    public void Update()
    {
        if (pending is not { } p || !p.Made.IsCompleted) return;
        pending = null;
        if (effects.ContainsKey(p.Key) || Silent) return;
        var made = p.Made.IsCompletedSuccessfully ? p.Made.Result : null;
        if (made == null)
        {
            log.Warning($"找不到音效: '{p.Key}'");
            effects[p.Key] = null;
            return;
        }
        if (!TryMake(made, out var effect)) return;
        effects[p.Key] = effect;
        if (CurrentMusic == p.Key) StartMusic(p.Key);
    }

    void StartMusic(string clip)
    {
        var effect = Effect(clip);
        if (effect == null) return;
        Try(() =>
        {
            music = effect.CreateInstance();
            music.IsLooped = musicLoops;
            music.Volume = musicVolume * musicMaster;
            music.Play();
        });
    }

    public void StopMusic()
    {
        CurrentMusic = null;
        if (music == null) return;
        var m = music;
        music = null;
        Try(() => { m.Stop(); m.Dispose(); });
    }

    SoundEffect? Effect(string key)
    {
        if (Silent) return null;
        if (effects.TryGetValue(key, out var e)) return e;
        var clip = clips.Get(key);
        if (clip == null)
        {
            log.Warning($"找不到音效: '{key}'");
            effects[key] = null;
            return null;
        }
        if (!TryMake(clip, out e)) return null;
        effects[key] = e;
        return e;
    }

    // The sound keeps its own copy of the samples: the clip's bytes are garbage after this.
    bool TryMake(PcmClip clip, out SoundEffect? effect)
    {
        try
        {
            effect = new SoundEffect(clip.Bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            return true;
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or InvalidOperationException or TypeInitializationException)
        {
            GoSilent(ex);
            effect = null;
            return false;
        }
    }

    /// <summary>Little-endian 16-bit PCM bytes, as <see cref="SoundEffect"/> takes them.</summary>
    public static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            bytes[2 * i] = (byte)samples[i];
            bytes[2 * i + 1] = (byte)(samples[i] >> 8);
        }
        return bytes;
    }

    void Try(Action action)
    {
        if (Silent) return;
        try
        {
            action();
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException)
        {
            if (ex is InstancePlayLimitException) return; // too many at once: drop this one
            GoSilent(ex);
        }
    }

    void GoSilent(Exception ex)
    {
        if (Silent) return;
        Silent = true;
        log.Log($"沒有可用的音效裝置，遊戲將以靜音執行 ({ex.GetType().Name})");
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var i in playing) i.Dispose();
        foreach (var e in effects.Values) e?.Dispose();
    }
}
