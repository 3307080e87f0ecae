namespace Vtb.Game.Shell.Sound;

/// <summary>
/// Attack, decay, sustain, release. Every note starts and ends at zero, which is what keeps note
/// boundaries free of clicks.
/// </summary>
internal readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public double At(double t, double held)
    {
        if (t < 0) return 0;
        if (t < held) return Holding(t);
        double r = t - held;
        if (r >= Release) return 0;
        return Holding(held) * (1 - r / Release);
    }

    double Holding(double t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1 - (1 - Sustain) * (t / Decay);
        return Sustain;
    }
}
