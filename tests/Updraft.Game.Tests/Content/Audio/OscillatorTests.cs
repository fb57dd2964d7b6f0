/*
 * Checks the oscillator by sampling it into arrays and measuring them, with no stored waveforms to
 * compare against. Render turns a frequency in hertz into the fraction of a cycle per sample that
 * the oscillator takes, and collects its output; Magnitude then picks the strength of one
 * frequency out of such an array. The tonal waves are judged by crossings, mean and peaks, the saw
 * and square also by a folded harmonic, and the noise by its seed.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class OscillatorTests
{
    private const int Rate = 44100;

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    public void A_tone_repeats_at_its_frequency_and_stays_centred(Waveform wave)
    {
        // 441 Hz at 44100 samples per second is exactly 100 samples a cycle, so the array holds
        // whole cycles and no partial one skews the mean.
        var samples = Render(wave, 441f, Rate);

        // 441 Hz over one second crosses zero upwards 441 times (give or take the first cycle).
        var upwards = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // Strictly below zero before and at or above it after, so a sample landing exactly on
            // zero is counted once.
            if (samples[i - 1] < 0f && samples[i] >= 0f)
                upwards++;
        }
        Assert.InRange(upwards, 440, 442);
        Assert.True(Math.Abs(samples.Average()) < 0.01, $"{wave} is off centre");
        Assert.InRange(samples.Max(), 0.8f, 1.2f);
        Assert.InRange(samples.Min(), -1.2f, -0.8f);
    }

    [Theory]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    public void The_corrected_saw_and_square_fold_back_far_less_than_naive_ones(Waveform wave)
    {
        // At 3 kHz the 15th harmonic (45 kHz) folds back to 900 Hz, where a clean tone has nothing at all.
        const float Frequency = 3000f;
        const float Alias = 900f;
        var corrected = Render(wave, Frequency, Rate);
        var naive = new float[Rate];
        for (var i = 0; i < naive.Length; i++)
        {
            // Phase in cycles, from 0 up to 1: sample 10 gives 10 * 3000 / 44100 = 0.68, which the
            // naive saw maps to 0.36 and the naive square to -1.
            var t = i * Frequency / Rate % 1f;
            naive[i] = wave == Waveform.Saw ? 2f * t - 1f : (t < 0.5f ? 1f : -1f);
        }

        // One second holds whole cycles of both 900 Hz and 3000 Hz, so the strong fundamental does
        // not leak into the alias reading.
        var correctedAlias = Magnitude(corrected, Alias);
        var naiveAlias = Magnitude(naive, Alias);
        Assert.True(correctedAlias < naiveAlias / 4, $"alias at {Alias} Hz: corrected {correctedAlias:E2}, naive {naiveAlias:E2}");
        // The fundamental itself must survive the correction.
        Assert.True(Magnitude(corrected, Frequency) > 0.8 * Magnitude(naive, Frequency));
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        var a = Render(Waveform.Noise, 0f, 1000, seed: 7u);
        var b = Render(Waveform.Noise, 0f, 1000, seed: 7u);
        var c = Render(Waveform.Noise, 0f, 1000, seed: 8u);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, s => Assert.InRange(s, -1f, 1f));
        Assert.True(Math.Abs(a.Average()) < 0.1);
    }

    private static float[] Render(Waveform wave, float frequency, int count, uint seed = 1u)
    {
        var osc = new Oscillator(0f, seed);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
            samples[i] = osc.Next(wave, frequency / Rate);
        return samples;
    }

    /// <summary>The amplitude of one frequency in the signal (Goertzel).</summary>
    private static double Magnitude(float[] samples, float frequency)
    {
        var w = 2 * Math.PI * frequency / Rate;
        var coefficient = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        // Rounding can leave a tiny negative power, and the clamp keeps the root from giving NaN.
        // The factor 2 / length scales a sine of amplitude 1 to about 1.
        return 2 * Math.Sqrt(Math.Max(0, power)) / samples.Length;
    }
}
