/*
 * Adds room and echo to rendered sample buffers. Reverb.Process leaves its input alone and returns
 * only the wet signal, at the same length, for the caller to mix in; Echo.Apply changes its buffer
 * in place. Neither extends the buffer, so ringing past its end is lost.
 */
namespace Vtb.Game.Shell.Sound;

/// <summary>
/// A small room: four damped feedback combs in parallel, then two all-passes to smear the echoes.
/// </summary>
internal sealed class Reverb(double size = 0.8, double damping = 0.3)
{
    /// <summary>
    /// In samples: 1557 is about 35 ms at 44,100 Hz.
    /// </summary>
    static readonly IReadOnlyList<int> CombDelays = [1557, 1617, 1491, 1422];
    static readonly IReadOnlyList<int> AllPassDelays = [225, 556];

    public float[] Process(float[] input)
    {
        var wet = new float[input.Length];
        foreach (var delay in CombDelays) Comb(input, wet, delay);
        foreach (var delay in AllPassDelays) AllPass(wet, delay);
        // Averages the four summed combs.
        for (int i = 0; i < wet.Length; i++) wet[i] *= 0.25f;
        return wet;
    }

    void Comb(float[] input, float[] sum, int delay)
    {
        var line = new double[delay];
        double low = 0;
        for (int i = 0, p = 0; i < input.Length; i++, p = (p + 1) % delay)
        {
            double out_ = line[p];
            // Smoothing inside the loop dulls each repeat further; size below 1 makes it die away.
            low = out_ * (1 - damping) + low * damping;
            line[p] = input[i] + low * size;
            sum[i] += (float)out_;
        }
    }

    static void AllPass(float[] buffer, int delay)
    {
        const double g = 0.5;
        var line = new double[delay];
        for (int i = 0, p = 0; i < buffer.Length; i++, p = (p + 1) % delay)
        {
            double delayed = line[p];
            double x = buffer[i];
            line[p] = x + delayed * g;
            // A lone 1 becomes -0.5 at once, then 1, 0.5, 0.25 at successive delays.
            buffer[i] = (float)(delayed - x * g);
        }
    }
}

/// <summary>A single tap echo with feedback, for sparkles that should ring on.</summary>
internal static class Echo
{
    public static void Apply(float[] buffer, double seconds, double feedback, int sampleRate = SoundBank.SampleRate)
    {
        int delay = (int)(seconds * sampleRate);
        // Running forwards rereads samples already echoed: feedback 0.5 turns 1 into repeats of
        // 0.5, 0.25, 0.125.
        for (int i = delay; i < buffer.Length; i++)
            buffer[i] += (float)(buffer[i - delay] * feedback);
    }
}
