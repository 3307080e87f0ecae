/*
 * Measures the sounds the bank renders, without playing them. The tests ask a shared bank for each
 * clip and check its level, length, edges and spectrum, with separate rules for one-shot effects
 * and looping music. Comparisons between clips check that effects can be told apart and that the
 * themes differ in brightness. The remaining tests cover repeatable rendering, unknown keys and
 * the conversion to 16-bit samples.
 */
using Vtb.Game.Shell.Sound;

namespace Vtb.Game.Tests.Shell;

public sealed class SoundBankTests(SoundBankFixture sounds) : IClassFixture<SoundBankFixture>
{
    /// <summary>
    /// Highest peak allowed, on a scale where 1 is full level.
    /// </summary>
    const float Clipping = 0.95f;

    [Theory]
    [MemberData(nameof(SoundBankFixture.EffectKeys), MemberType = typeof(SoundBankFixture))]
    public void Effects_are_short_audible_unclipped_one_shots_that_start_and_end_at_zero(string key)
    {
        var clip = sounds.Bank.Render(key);

        Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));
        Assert.False(clip.Loops);
        Assert.InRange(clip.Seconds, 0.05, 2.5);
        Assert.InRange(Spectrum.Peak(clip.Samples), 0.2f, Clipping);
        Assert.True(Spectrum.Rms(clip.Samples) > 0.03, $"{key} is nearly silent");
        // A clip that begins or ends away from zero makes an audible pop, so both edge samples
        // must be nearly silent.
        Assert.InRange(clip.Samples[0], -0.01f, 0.01f);
        Assert.InRange(clip.Samples[^1], -0.01f, 0.01f);
    }

    [Theory]
    [MemberData(nameof(SoundBankFixture.MusicKeys), MemberType = typeof(SoundBankFixture))]
    public void Music_is_long_unclipped_centred_and_loops(string key)
    {
        var clip = sounds.Bank.Render(key);
        var x = clip.Samples;

        Assert.True(clip.Loops);
        Assert.True(clip.Seconds >= 30, $"{key} lasts {clip.Seconds:F1} s");
        Assert.True(Spectrum.Peak(x) <= Clipping);
        Assert.True(Spectrum.Rms(x) > 0.08, $"{key} is too quiet");
        // The average must sit near zero; a constant offset would waste headroom and pop when the
        // music starts or stops.
        Assert.InRange(x.Average(v => (double)v), -0.001, 0.001);
        // Every second of the track has something in it: no gaps of silence inside the loop.
        for (int s = 0; s + 44100 <= x.Length; s += 44100)
            Assert.True(Spectrum.Rms(x[s..(s + 44100)]) > 0.03, $"{key} goes quiet at {s / 44100} s");
    }

    [Theory]
    [MemberData(nameof(SoundBankFixture.MusicKeys), MemberType = typeof(SoundBankFixture))]
    public void The_jump_from_the_last_sample_back_to_the_first_is_no_bigger_than_an_ordinary_step(string key)
    {
        var x = sounds.Bank.Render(key).Samples;
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // After sorting, this is the step that about 99 percent of the others do not exceed. Using
        // it instead of the maximum keeps a few sharp attacks from excusing an audible seam.
        float typical = steps[(int)(steps.Length * 0.99)];

        float seam = Math.Abs(x[0] - x[^1]);

        Assert.True(seam <= typical, $"{key}: seam {seam:F4} against 99th-percentile step {typical:F4}");
    }

    [Fact]
    public void No_two_effects_sound_alike()
    {
        var keys = SoundBank.Keys.Where(k => !SoundBank.IsMusic(k)).ToList();
        // Each effect is analysed once here, because the pairing below uses every fingerprint
        // several times.
        var spectra = keys.ToDictionary(k => k, k => Spectrum.Fingerprint(sounds.Bank.Render(k).Samples, SoundBank.SampleRate));

        // The ordinal comparison keeps each pair once and never pairs a key with itself: ten keys
        // would give 45 pairs. Offenders are listed with their score so a failure names them.
        var tooClose = (from a in keys
                        from b in keys
                        where string.CompareOrdinal(a, b) < 0
                        let similarity = Spectrum.Similarity(spectra[a], spectra[b])
                        where similarity > 0.85
                        select $"{a}~{b} {similarity:F3}").ToList();

        Assert.Empty(tooClose);
    }

    [Fact]
    public void The_everyday_theme_is_brighter_than_the_sad_one()
    {
        double normal = Spectrum.Brightness(sounds.Bank.Render("bgm/normal_bgm").Samples, SoundBank.SampleRate);
        double sad = Spectrum.Brightness(sounds.Bank.Render("bgm/sad_bgm").Samples, SoundBank.SampleRate);

        // Brightness is the share of the sound above 2 kHz, and the normal theme needs more than
        // five times that of the sad one.
        Assert.True(normal > sad * 5, $"normal {normal:P3}, sad {sad:P3} above 2 kHz");
    }

    /// <summary>
    /// The new bank has nothing kept from earlier renders, so equal samples mean that rendering
    /// gives the same result every time.
    /// </summary>
    [Theory]
    [InlineData("sfx/6")]
    [InlineData("bgm/ending_bgm")]
    public void A_second_bank_renders_the_same_samples(string key) =>
        Assert.Equal(sounds.Bank.Render(key).Samples, new SoundBank().Render(key).Samples);

    [Fact]
    public void An_unknown_key_is_refused()
    {
        Assert.False(sounds.Bank.Contains("sfx/9"));
        Assert.Throws<KeyNotFoundException>(() => sounds.Bank.Render("sfx/9"));
    }

    [Fact]
    public void Sixteen_bit_samples_follow_the_float_ones()
    {
        var clip = sounds.Bank.Render("sfx/1");
        var pcm = clip.ToPcm16();

        Assert.Equal(clip.Samples.Length, pcm.Length);
        // MaxBy returns the sample with its sign, so IndexOf can find its place. A wrong scale
        // shows most at the loudest sample.
        int loudest = Array.IndexOf(clip.Samples, clip.Samples.MaxBy(Math.Abs));
        // The tolerance of 1 accepts rounding or cutting off: 0.5 scales to 16383.5, and both
        // 16383 and 16384 pass.
        Assert.Equal(clip.Samples[loudest] * short.MaxValue, pcm[loudest], 1f);
    }
}
