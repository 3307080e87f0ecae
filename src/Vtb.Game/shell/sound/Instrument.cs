namespace Vtb.Game.Shell.Sound;

/// <summary>
/// A voice that renders one note into a buffer: its pitch, how long the key is held and how hard.
/// The note rings on for <see cref="Tail"/> seconds after release.
/// </summary>
internal abstract class Instrument
{
    protected const int Rate = SoundBank.SampleRate;

    public abstract double Tail { get; }

    public abstract void Play(float[] target, int start, double hz, double held, float velocity, Noise noise);

    /// <summary>Samples the note covers from <paramref name="start"/>, clipped to the buffer.</summary>
    protected int Span(float[] target, int start, double held) =>
        Math.Max(0, Math.Min((int)((held + Tail) * Rate), target.Length - start));
}

/// <summary>The tune's voice: a rounded pulse with a late vibrato, like a small chip lead played softly.</summary>
internal sealed class LeadSynth(double width = 0.3, double cutoff = 2600) : Instrument
{
    static readonly Adsr Env = new(0.012, 0.12, 0.7, 0.09);

    public override double Tail => Env.Release;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        var filter = new LowPass(cutoff);
        var smooth = new LowPass(cutoff * 2);
        var lfo = new Partial(5.5, 1, 0);
        double phase = 0, sub = 0;
        for (int i = 0, n = Span(target, start, held); i < n; i++)
        {
            double t = i / (double)Rate;
            double vibrato = 1 + 0.004 * Math.Min(1, Math.Max(0, (t - 0.18) * 4)) * lfo.Next();
            double dt = hz * vibrato / Rate;
            double v = 0.6 * Osc.Pulse(phase, dt, width) + 0.4 * Osc.Triangle(sub);
            phase = Osc.Advance(phase, dt);
            sub = Osc.Advance(sub, dt);
            target[start + i] += (float)(smooth.Process(filter.Process(v)) * Env.At(t, held) * velocity);
        }
    }
}

/// <summary>A short plucked chord tone for off-beat stabs.</summary>
internal sealed class Pluck : Instrument
{
    static readonly Adsr Env = new(0.004, 0.18, 0.15, 0.08);

    public override double Tail => Env.Release;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        var filter = new LowPass(2400);
        double phase = 0, dt = hz / Rate;
        for (int i = 0, n = Span(target, start, held); i < n; i++)
        {
            double t = i / (double)Rate;
            if (i % 32 == 0) filter.SetCutoff(900 + 3000 * Math.Exp(-t * 18));
            double v = 0.7 * Osc.Triangle(phase) + 0.3 * Osc.Pulse(phase, dt, 0.25);
            phase = Osc.Advance(phase, dt);
            target[start + i] += (float)(filter.Process(v) * Env.At(t, held) * velocity);
        }
    }
}

/// <summary>Three slightly detuned saws through a dark filter: a soft bed under the chords.</summary>
internal sealed class Pad(double attack = 0.35, double cutoff = 1100) : Instrument
{
    readonly Adsr env = new(attack, 0.6, 0.75, 0.9);

    public override double Tail => env.Release;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        var filter = new LowPass(cutoff);
        var filter2 = new LowPass(cutoff * 1.5);
        double[] detune = [1, 1.006, 0.994];
        double[] phases = [0, 0.33, 0.66];
        for (int i = 0, n = Span(target, start, held); i < n; i++)
        {
            double t = i / (double)Rate, v = 0;
            for (int k = 0; k < 3; k++)
            {
                double dt = hz * detune[k] / Rate;
                v += Osc.Saw(phases[k], dt);
                phases[k] = Osc.Advance(phases[k], dt);
            }
            target[start + i] += (float)(filter2.Process(filter.Process(v / 3)) * env.At(t, held) * velocity);
        }
    }
}

/// <summary>
/// A piano-like tone: a handful of slightly stretched harmonics, the higher ones dying away faster,
/// and a soft felt thump at the start.
/// </summary>
internal sealed class Piano : Instrument
{
    public override double Tail => 0.35;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        const int count = 6;
        double brightness = Math.Clamp(440 / hz, 0.4, 1.6);
        var partials = new Partial[count];
        for (int k = 0; k < count; k++)
        {
            int h = k + 1;
            double ratio = h * Math.Sqrt(1 + 0.0004 * h * h);
            partials[k] = new Partial(hz * ratio, Math.Pow(h, -1.4) * (k == 0 ? 1 : brightness), 1.2 + 1.6 * h);
        }
        var thump = new LowPass(1200);
        int thumpLength = Rate / 25;
        for (int i = 0, n = Span(target, start, held); i < n; i++)
        {
            double t = i / (double)Rate, v = 0;
            for (int k = 0; k < count; k++) v += partials[k].Next();
            if (i < thumpLength) v += thump.Process(noise.Next()) * 0.25 * Math.Exp(-t * 120);
            double attack = Math.Min(1, t / 0.003);
            double release = t < held ? 1 : Math.Max(0, 1 - (t - held) / Tail);
            target[start + i] += (float)(v * attack * release * velocity * 0.8);
        }
    }
}

/// <summary>A glockenspiel-like bell: a sine with a few clean overtones and a long shimmering decay.</summary>
internal sealed class Bell(double decay = 3.5) : Instrument
{
    static readonly IReadOnlyList<(double Ratio, double Amp, double Decay)> Partials = [(1, 1, 1), (2, 0.35, 1.8), (3.01, 0.18, 2.6), (4.2, 0.08, 4)];

    public override double Tail => 0.6;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        var partials = Partials.Select(p => new Partial(hz * p.Ratio, p.Amp, decay * p.Decay)).ToArray();
        for (int i = 0, n = Span(target, start, held); i < n; i++)
        {
            double t = i / (double)Rate, v = 0;
            for (int k = 0; k < partials.Length; k++) v += partials[k].Next();
            double attack = Math.Min(1, t / 0.002);
            double release = t < held ? 1 : Math.Max(0, 1 - (t - held) / Tail);
            target[start + i] += (float)(v * attack * release * velocity * 0.6);
        }
    }
}

/// <summary>A round bass: triangle over a sine an octave down, with a filter that opens on each pluck.</summary>
internal sealed class Bass(double sustain = 0.6) : Instrument
{
    public override double Tail => 0.07;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        var env = new Adsr(0.006, 0.25, sustain, Tail);
        var filter = new LowPass(800);
        var sub = new Partial(hz / 2, 1, 0);
        double phase = 0;
        for (int i = 0, n = Span(target, start, held); i < n; i++)
        {
            double t = i / (double)Rate;
            if (i % 32 == 0) filter.SetCutoff(350 + 1400 * Math.Exp(-t * 12));
            double v = 0.65 * Osc.Triangle(phase) + 0.35 * Osc.Saw(phase, hz / Rate) * 0.5 + 0.5 * sub.Next();
            phase = Osc.Advance(phase, hz / Rate);
            target[start + i] += (float)(filter.Process(v) * env.At(t, held) * velocity);
        }
    }
}

/// <summary>A breathy flute-like voice for slow tunes: sine and triangle, a gentle swell and vibrato, a breath of noise.</summary>
internal sealed class SoftLead : Instrument
{
    static readonly Adsr Env = new(0.08, 0.3, 0.8, 0.25);

    public override double Tail => Env.Release;

    public override void Play(float[] target, int start, double hz, double held, float velocity, Noise noise)
    {
        var breath = new LowPass(2500);
        var breathHigh = new HighPass(900);
        var lfo = new Partial(5, 1, 0);
        double phase = 0;
        for (int i = 0, n = Span(target, start, held); i < n; i++)
        {
            double t = i / (double)Rate;
            double vibrato = 1 + 0.005 * Math.Min(1, t * 2) * lfo.Next();
            double v = 0.75 * Osc.Sine(phase) + 0.25 * Osc.Triangle(phase);
            v += 0.05 * breathHigh.Process(breath.Process(noise.Next()));
            phase = Osc.Advance(phase, hz * vibrato / Rate);
            target[start + i] += (float)(v * Env.At(t, held) * velocity);
        }
    }
}
