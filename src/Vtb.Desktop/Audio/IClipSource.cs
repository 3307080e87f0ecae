namespace Vtb.Desktop.Audio;

/// <summary>Signed 16-bit little-endian PCM bytes (as a sound effect takes them), interleaved when there are two channels.</summary>
public sealed record PcmClip(byte[] Bytes, int SampleRate, int Channels);

/// <summary>Where the audio output gets a sound by its key (the synthesiser plugs in here).</summary>
public interface IClipSource
{
    /// <summary>The clip for a key, or null when there is no such sound.</summary>
    PcmClip? Get(string key);

    /// <summary>The clip made off the calling thread (long music tracks), or null when there is no such sound.</summary>
    Task<PcmClip?> GetAsync(string key) => Task.Run(() => Get(key));
}

/// <summary>A clip source over a function, for hosts and tests.</summary>
public sealed class FuncClipSource(Func<string, PcmClip?> get) : IClipSource
{
    public PcmClip? Get(string key) => get(key);
}
