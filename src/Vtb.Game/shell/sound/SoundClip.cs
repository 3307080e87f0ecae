namespace Vtb.Game.Shell.Sound;

/// <summary>
/// A rendered sound: mono float samples in [-1, 1] at <see cref="SoundBank.SampleRate"/>. Music clips loop
/// from their last sample straight back to their first.
/// </summary>
public sealed record SoundClip(float[] Samples, int SampleRate, int Channels)
{
    public bool Loops { get; init; }

    public double Seconds => Samples.Length / (double)(SampleRate * Channels);

    /// <summary>The same samples as signed 16-bit PCM, for players that want integers.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
