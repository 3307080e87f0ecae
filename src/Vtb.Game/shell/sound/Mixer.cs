namespace Vtb.Game.Shell.Sound;

/// <summary>Whole-buffer steps of the final mix.</summary>
internal static class Mixer
{
    public static void AddInto(float[] target, float[] source, float gain, int offset = 0)
    {
        int n = Math.Min(source.Length, target.Length - offset);
        for (int i = 0; i < n; i++) target[offset + i] += source[i] * gain;
    }

    /// <summary>Rounds off peaks above the knee instead of cutting them, so loud hits never crackle.</summary>
    public static void SoftLimit(float[] buffer, float knee = 0.6f)
    {
        float room = 1 - knee;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i], a = Math.Abs(x);
            if (a <= knee) continue;
            float over = (a - knee) / room;
            buffer[i] = Math.Sign(x) * (knee + room * (over / (1 + over)));
        }
    }

    /// <summary>Scales the buffer so its loudest sample sits at <paramref name="peak"/>.</summary>
    public static void Normalise(float[] buffer, float peak)
    {
        float max = 0;
        foreach (var x in buffer) max = Math.Max(max, Math.Abs(x));
        if (max <= 0) return;
        float gain = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Subtracts the mean: a constant shift keeps a loop's seam intact, unlike a filter.</summary>
    public static void RemoveMean(float[] buffer)
    {
        double sum = 0;
        foreach (var x in buffer) sum += x;
        float mean = (float)(sum / Math.Max(1, buffer.Length));
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= mean;
    }

    /// <summary>Short linear fades so a one-shot starts and ends exactly at zero.</summary>
    public static void FadeEdges(float[] buffer, double fadeInSeconds, double fadeOutSeconds, int sampleRate = SoundBank.SampleRate)
    {
        int fadeIn = Math.Min(buffer.Length, (int)(fadeInSeconds * sampleRate));
        int fadeOut = Math.Min(buffer.Length, (int)(fadeOutSeconds * sampleRate));
        for (int i = 0; i < fadeIn; i++) buffer[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= i / (float)fadeOut;
    }

    /// <summary>Folds everything past <paramref name="loopLength"/> back onto the start, as the next pass would hear it.</summary>
    public static float[] WrapTail(float[] buffer, int loopLength)
    {
        var loop = new float[loopLength];
        Array.Copy(buffer, loop, Math.Min(loopLength, buffer.Length));
        for (int i = loopLength; i < buffer.Length; i++) loop[(i - loopLength) % loopLength] += buffer[i];
        return loop;
    }
}
