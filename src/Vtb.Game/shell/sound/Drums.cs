/*
 * Synthesises drum hits sample by sample and adds them to the caller's buffer, so overlapping
 * sounds sum instead of overwriting each other. Each Play takes its sample count from Span and
 * shapes the hit with an envelope that falls to zero at Tail. The note's pitch and held length are
 * ignored; velocity scales the result.
 */
namespace Vtb.Game.Shell.Sound;

/// <summary>Kick: a sine whose pitch drops fast, the thump of a small drum kit.</summary>
internal sealed class Kick : Instrument
{
    public override double Tail => 0.35;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        double phase = 0;
        for (int i = 0, n = Span(target, start, 0); i < n; i++)
        {
            double t = i / (double)Rate;
            // Starts at 158 Hz and sinks towards 48 Hz; after 0.02 s it is near 103 Hz.
            double pitch = 48 + 110 * Math.Exp(-t * 35);
            double amp = Math.Min(1, t / 0.001) * Math.Exp(-t * 9) * (1 - t / Tail);
            target[start + i] += (float)(Osc.Sine(phase) * amp * velocity);
            // Phase is accumulated because the pitch changes every sample; computing it as pitch
            // times t would bend the sweep.
            phase = Osc.Advance(phase, pitch / Rate);
        }
    }
}

/// <summary>Snare: a short bright noise burst over a low tone.</summary>
internal sealed class Snare(double brightness = 1800) : Instrument
{
    public override double Tail => 0.22;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        // Filters carry state between samples, so each hit gets its own.
        var high = new HighPass(brightness);
        var soft = new LowPass(7000);
        double phase = 0;
        for (int i = 0, n = Span(target, start, 0); i < n; i++)
        {
            double t = i / (double)Rate;
            double edge = Math.Min(1, t / 0.001) * (1 - t / Tail);
            double rattle = soft.Process(high.Process(noise.Next())) * Math.Exp(-t * 22);
            // Decays faster than the rattle (40 against 22), leaving mostly noise at the end.
            double body = Osc.Sine(phase) * Math.Exp(-t * 40) * 0.6;
            phase = Osc.Advance(phase, (180 + 40 * Math.Exp(-t * 50)) / Rate);
            target[start + i] += (float)((rattle + body) * edge * velocity);
        }
    }
}

/// <summary>Hi-hat or shaker: high-passed noise; <paramref name="decay"/> sets closed (fast) or open (slow).</summary>
internal sealed class HiHat(double decay = 45, double attack = 0.001) : Instrument
{
    /// <summary>
    /// At 6 / decay the exponential is down to about 0.0025: decay 45 gives 0.133 s, and below 12
    /// the 0.5 s cap applies.
    /// </summary>
    public override double Tail => Math.Min(0.5, 6 / decay);

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        var first = new HighPass(6500);
        var second = new HighPass(6500);
        for (int i = 0, n = Span(target, start, 0); i < n; i++)
        {
            double t = i / (double)Rate;
            double amp = Math.Min(1, t / attack) * Math.Exp(-t * decay) * (1 - t / Tail);
            target[start + i] += (float)(second.Process(first.Process(noise.Next())) * amp * velocity);
        }
    }
}
