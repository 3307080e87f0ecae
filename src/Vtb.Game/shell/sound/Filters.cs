namespace Vtb.Game.Shell.Sound;

/// <summary>One-pole low-pass: gentle 6 dB per octave, enough to take the edge off a raw wave.</summary>
internal sealed class LowPass(double cutoffHz, int sampleRate = SoundBank.SampleRate)
{
    double y;
    double a = Coefficient(cutoffHz, sampleRate);

    public void SetCutoff(double hz, int sampleRate = SoundBank.SampleRate) => a = Coefficient(hz, sampleRate);

    public double Process(double x) => y += a * (x - y);

    internal static double Coefficient(double hz, int sampleRate) =>
        1 - Math.Exp(-2 * Math.PI * Math.Min(hz, sampleRate * 0.45) / sampleRate);
}

/// <summary>One-pole high-pass: what the low-pass takes away.</summary>
internal sealed class HighPass(double cutoffHz, int sampleRate = SoundBank.SampleRate)
{
    readonly LowPass low = new(cutoffHz, sampleRate);

    public double Process(double x) => x - low.Process(x);
}
