namespace Vtb.Game.Shell.Sound;

/// <summary>
/// A decaying sine kept as a rotating point: one rotation and one multiply per sample instead of a sine
/// and an exponential, which is what lets a whole piano track render in a blink.
/// </summary>
internal struct Partial(double hz, double amplitude, double decayPerSecond, int sampleRate = SoundBank.SampleRate)
{
    readonly double cos = Math.Cos(2 * Math.PI * hz / sampleRate);
    readonly double sin = Math.Sin(2 * Math.PI * hz / sampleRate);
    readonly double fade = Math.Exp(-decayPerSecond / sampleRate);
    double x = amplitude, y;

    public double Next()
    {
        double value = y;
        double nx = x * cos - y * sin;
        y = (x * sin + y * cos) * fade;
        x = nx * fade;
        return value;
    }
}
