namespace Updraft.Runtime.Audio;

/// <summary>
/// Keeps a mix inside −1 … 1 without the harsh edges of a hard clip: quiet samples pass untouched, and above the knee
/// the curve bends smoothly (tanh) towards full scale, which it never reaches.
/// </summary>
internal static class SoftLimiter
{
    /// <summary>Below this level the mix is left exactly as it is.</summary>
    public const float Knee = 0.8f;

    private const float Headroom = 1f - Knee;

    public static void Apply(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
            samples[i] = Limit(samples[i]);
    }

    public static float Limit(float sample)
    {
        if (float.IsNaN(sample))
            return 0f;
        var level = MathF.Abs(sample);
        if (level <= Knee)
            return sample;
        var bent = Knee + (Headroom * MathF.Tanh((level - Knee) / Headroom));
        return MathF.CopySign(MathF.Min(bent, 1f), sample);
    }
}
