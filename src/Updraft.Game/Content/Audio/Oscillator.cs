namespace Updraft.Game.Content.Audio;

/// <summary>
/// One band-limited tone generator. Saw and square get a polynomial correction at each jump so their upper harmonics do
/// not fold back as harsh aliasing; the triangle's harmonics fall off fast enough to need none.
/// </summary>
public struct Oscillator
{
    private float phase;
    private uint noiseState;

    /// <summary>Starts at <paramref name="startPhase"/> (0 … 1); <paramref name="noiseSeed"/> feeds the noise waveform.</summary>
    public Oscillator(float startPhase, uint noiseSeed)
    {
        phase = startPhase - MathF.Floor(startPhase);
        noiseState = noiseSeed == 0 ? 0x9E3779B9u : noiseSeed;
    }

    /// <summary>The next sample, advancing the phase by <paramref name="increment"/> cycles (frequency over sample rate).</summary>
    public float Next(Waveform wave, float increment)
    {
        var t = phase;
        float value;
        switch (wave)
        {
            case Waveform.Sine:
                value = MathF.Sin(t * MathF.Tau);
                break;
            case Waveform.Triangle:
                value = 4f * MathF.Abs(t - 0.5f) - 1f;
                break;
            case Waveform.Saw:
                value = 2f * t - 1f - PolyBlep(t, increment);
                break;
            case Waveform.Square:
                var half = t + 0.5f;
                if (half >= 1f)
                    half -= 1f;
                value = (t < 0.5f ? 1f : -1f) + PolyBlep(t, increment) - PolyBlep(half, increment);
                break;
            default:
                value = NextNoise();
                break;
        }
        phase += increment;
        if (phase >= 1f)
            phase -= MathF.Floor(phase);
        return value;
    }

    /// <summary>The next sample of a sine whose phase is pushed by <paramref name="modulation"/> cycles (for bell-like FM tones).</summary>
    public float NextSine(float increment, float modulation)
    {
        var value = MathF.Sin((phase + modulation) * MathF.Tau);
        phase += increment;
        if (phase >= 1f)
            phase -= MathF.Floor(phase);
        return value;
    }

    private float NextNoise()
    {
        // xorshift32: cheap, deterministic from the seed, and plenty white for percussion.
        var x = noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noiseState = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
            return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
