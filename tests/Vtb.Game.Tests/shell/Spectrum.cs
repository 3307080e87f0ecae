namespace Vtb.Game.Tests.Shell;

/// <summary>Measurements of a clip: loudness and the shape of its spectrum.</summary>
static class Spectrum
{
    public static double Rms(float[] x) => Math.Sqrt(x.Average(v => (double)v * v));

    public static float Peak(float[] x) => x.Max(Math.Abs);

    /// <summary>
    /// Energy in 32 log-spaced bands from 60 Hz to 18 kHz, averaged over 2048-sample frames, scaled to
    /// unit length, so two clips can be compared by a dot product whatever their loudness.
    /// </summary>
    public static double[] Bands(float[] x, int sampleRate, int bandCount = 32)
    {
        const int n = 2048;
        var bands = new double[bandCount];
        for (int start = 0; start < Math.Max(1, x.Length - n / 2); start += n / 2)
        {
            var re = new double[n];
            var im = new double[n];
            for (int i = 0; i < n && start + i < x.Length; i++)
                re[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            Fft(re, im);
            for (int k = 1; k < n / 2; k++)
            {
                double hz = k * (double)sampleRate / n;
                if (hz < 60 || hz >= 18000) continue;
                int band = (int)(Math.Log(hz / 60) / Math.Log(18000 / 60.0) * bandCount);
                bands[band] += re[k] * re[k] + im[k] * im[k];
            }
        }
        double norm = Math.Sqrt(bands.Sum(b => b * b));
        return bands.Select(b => b / norm).ToArray();
    }

    /// <summary>
    /// The bands of each quarter of the clip, one after the other and scaled to unit length: the same
    /// notes played in another order (a pitch falling instead of rising) come out different.
    /// </summary>
    public static double[] Fingerprint(float[] x, int sampleRate)
    {
        int quarter = x.Length / 4;
        var parts = Enumerable.Range(0, 4).SelectMany(q =>
        {
            var slice = x[(q * quarter)..((q + 1) * quarter)];
            double energy = slice.Sum(v => (double)v * v);
            return Bands(slice, sampleRate).Select(b => b * energy);
        }).ToArray();
        double norm = Math.Sqrt(parts.Sum(b => b * b));
        return parts.Select(b => b / norm).ToArray();
    }

    /// <summary>Share of the energy above 2 kHz: how bright a clip sounds.</summary>
    public static double Brightness(float[] x, int sampleRate)
    {
        var bands = Bands(x, sampleRate);
        int from = (int)Math.Ceiling(Math.Log(2000 / 60.0) / Math.Log(18000 / 60.0) * bands.Length);
        return bands[from..].Sum() / bands.Sum();
    }

    public static double Similarity(double[] a, double[] b) => a.Zip(b, (x, y) => x * y).Sum();

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double cos = Math.Cos(angle * k), sin = Math.Sin(angle * k);
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cos - im[b] * sin, ti = re[b] * sin + im[b] * cos;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                }
        }
    }
}
