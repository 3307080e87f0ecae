namespace Vtb.Game.Shell.Sound;

/// <summary>
/// The short sounds of the game, one method per moment. Each builds its own buffer, then
/// <see cref="Finish"/> takes out any offset, sets its loudness and trims it to zero at both ends.
/// </summary>
internal static class Effects
{
    const int Rate = SoundBank.SampleRate;

    static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    static float[] Finish(float[] buffer, float peak = 0.8f)
    {
        var dc = new HighPass(25);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)dc.Process(buffer[i]);
        // A one-shot is scaled, never limited: limiting would add a buzz of harmonics to pure tones.
        Mixer.Normalise(buffer, peak);
        Mixer.FadeEdges(buffer, 0.0005, 0.01);
        return buffer;
    }

    /// <summary>0, an edit starts: two quick scissor snips, a hiss of blades and a tiny metal ping.</summary>
    public static float[] Snip()
    {
        var buffer = Buffer(0.26);
        var noise = new Noise(10);
        foreach (var (at, ping) in new[] { (0.0, 4200.0), (0.11, 4700.0) })
        {
            var blade = new HighPass(2500);
            int start = (int)(at * Rate);
            for (int i = 0; start + i < buffer.Length && i < 0.07 * Rate; i++)
            {
                double t = i / (double)Rate;
                double hiss = blade.Process(noise.Next()) * Math.Exp(-t * 70);
                double metal = (Osc.Sine(ping * t) + 0.5 * Osc.Sine(ping * 1.47 * t)) * Math.Exp(-t * 55) * 0.5;
                buffer[start + i] += (float)((hiss + metal) * Math.Min(1, t / 0.0008));
            }
        }
        return Finish(buffer);
    }

    /// <summary>1, a reward is collected: a bright coin, a short low note jumping up a fourth.</summary>
    public static float[] Coin() => Finish(CoinInto(Buffer(0.55), 0, Notes.Hz("B5"), 1, 0.4), 0.7f);

    /// <summary>2, a counter appears: a round pop, a sine dropping fast in pitch.</summary>
    public static float[] Pop()
    {
        var buffer = Buffer(0.12);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Rate;
            double pitch = 110 + 650 * Math.Exp(-t * 70);
            buffer[i] = (float)(Osc.Sine(phase) * Math.Min(1, t / 0.001) * Math.Exp(-t * 40));
            phase = Osc.Advance(phase, pitch / Rate);
        }
        return Finish(buffer);
    }

    /// <summary>3, a comment bubble: two water bubbles, each a sine gliding upward.</summary>
    public static float[] Bubble()
    {
        var buffer = Buffer(0.24);
        foreach (var (at, from, to, size) in new[] { (0.0, 380.0, 1200.0, 1.0), (0.1, 600.0, 1800.0, 0.6) })
        {
            double phase = 0, length = 0.11;
            int start = (int)(at * Rate);
            for (int i = 0; i < length * Rate && start + i < buffer.Length; i++)
            {
                double t = i / (double)Rate, x = t / length;
                double pitch = from * Math.Pow(to / from, x);
                buffer[start + i] += (float)(Osc.Sine(phase) * Math.Sin(Math.PI * x) * Math.Pow(1 - x, 0.5) * size);
                phase = Osc.Advance(phase, pitch / Rate);
            }
        }
        return Finish(buffer, 0.6f);
    }

    /// <summary>4, a stat goes up: a fast rising run of bells with a shimmer and an echo.</summary>
    public static float[] Sparkle()
    {
        var buffer = Buffer(0.95);
        var bell = new Bell(6);
        var noise = new Noise(40);
        string[] run = ["E6", "G6", "B6", "D7", "E7"];
        for (int k = 0; k < run.Length; k++)
            bell.Play(buffer, (int)(k * 0.05 * Rate), Notes.Hz(run[k]), 0.05, 0.7f + 0.06f * k, noise);
        var air = new HighPass(7000);
        for (int i = 0; i < 0.4 * Rate; i++)
        {
            double t = i / (double)Rate;
            buffer[i] += (float)(air.Process(noise.Next()) * 0.08 * Math.Sin(Math.PI * t / 0.4));
        }
        Echo.Apply(buffer, 0.12, 0.35);
        return Finish(buffer);
    }

    /// <summary>5, a transition: a swell of wind, noise whose filter opens and closes as it passes.</summary>
    public static float[] Whoosh()
    {
        const double length = 0.7;
        var buffer = Buffer(length);
        var noise = new Noise(50);
        var sweep = new LowPass(300);
        var sweep2 = new LowPass(300);
        var rumble = new HighPass(150);
        for (int i = 0; i < buffer.Length; i++)
        {
            double x = i / (double)buffer.Length;
            double shape = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.8)), 2);
            sweep.SetCutoff(250 + 3800 * shape);
            sweep2.SetCutoff(250 + 3800 * shape);
            buffer[i] = (float)(rumble.Process(sweep2.Process(sweep.Process(noise.Next()))) * shape);
        }
        return Finish(buffer, 0.7f);
    }

    /// <summary>6, a super chat: a shower of coins tumbling in, bright and quick.</summary>
    public static float[] CoinCascade()
    {
        var buffer = Buffer(1.5);
        var noise = new Noise(60);
        string[] pitches = ["B5", "E6", "G#6", "B6", "C#7", "E6", "B6", "G#6", "E7", "B6", "C#7", "E7"];
        for (int k = 0; k < pitches.Length; k++)
        {
            double at = k * 0.075 + noise.Unit() * 0.02;
            CoinInto(buffer, at, Notes.Hz(pitches[k]), 1 - k * 0.045, 0.22);
        }
        Echo.Apply(buffer, 0.09, 0.25);
        return Finish(buffer);
    }

    /// <summary>7, a question: a bright two-note chime, a bell ringing up a fifth, "ding-ding?".</summary>
    public static float[] QuestionChime()
    {
        var buffer = Buffer(0.9);
        var bell = new Bell(3);
        var noise = new Noise(70);
        bell.Play(buffer, 0, Notes.Hz("C6"), 0.15, 0.8f, noise);
        bell.Play(buffer, (int)(0.16 * Rate), Notes.Hz("G6"), 0.5, 1f, noise);
        bell.Play(buffer, (int)(0.16 * Rate), Notes.Hz("C7"), 0.5, 0.3f, noise);
        return Finish(buffer);
    }

    /// <summary>8, a draw tick or a tally line: a short dry tick, like a clock.</summary>
    public static float[] Tick()
    {
        var buffer = Buffer(0.06);
        var noise = new Noise(80);
        var edge = new HighPass(3000);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Rate;
            double v = Osc.Sine(2600 * t) * Math.Exp(-t * 160) + edge.Process(noise.Next()) * Math.Exp(-t * 300) * 0.6;
            buffer[i] = (float)v;
        }
        return Finish(buffer, 0.6f);
    }

    /// <summary>Every button: a soft rounded tap, low and quick so it never tires the ear.</summary>
    public static float[] Click()
    {
        var buffer = Buffer(0.08);
        var soft = new LowPass(3000);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)Rate;
            double pitch = 620 + 500 * Math.Exp(-t * 120);
            double v = Osc.Triangle(phase) * Math.Min(1, t / 0.0015) * Math.Exp(-t * 70);
            buffer[i] = (float)soft.Process(v);
            phase = Osc.Advance(phase, pitch / Rate);
        }
        return Finish(buffer, 0.5f);
    }

    // A coin: a short square note, then the same voice a fourth up ringing out.
    static float[] CoinInto(float[] buffer, double at, double hz, double gain, double ring)
    {
        const double first = 0.065;
        var soft = new LowPass(6000);
        var softer = new LowPass(9000);
        int start = (int)(at * Rate);
        double phase = 0;
        for (int i = 0; start + i < buffer.Length && i < (first + ring) * Rate; i++)
        {
            double t = i / (double)Rate;
            double pitch = t < first ? hz : hz * 4 / 3.0;
            double amp = t < first ? Math.Min(1, t / 0.003) : Math.Exp(-(t - first) * 4 / ring) * (1 - (t - first) / ring);
            double dt = pitch / Rate;
            double v = 0.5 * Osc.Pulse(phase, dt, 0.5) + 0.5 * Osc.Sine(phase);
            phase = Osc.Advance(phase, dt);
            buffer[start + i] += (float)(softer.Process(soft.Process(v)) * amp * gain * 0.5);
        }
        return buffer;
    }
}
