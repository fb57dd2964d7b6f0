namespace Updraft.Runtime.Randomness;

/// <summary>
/// The game's one seedable source of chance (xoshiro128**, seeded through SplitMix64).
/// Whole-number draws take an exclusive upper bound; float draws take a closed range.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(long seed) => Reseed(seed);

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(long seed)
    {
        ulong x = unchecked((ulong)seed);
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
            s0 = 1;
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        var span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-shift keeps the draw unbiased enough for game use without a loop.
        var scaled = (ulong)NextUInt() * span >> 32;
        return (int)(minInclusive + (long)scaled);
    }

    /// <summary>A whole number from 0 up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Next(int maxExclusive) => Range(0, maxExclusive);

    /// <summary>A float in the closed range [<paramref name="min"/>, <paramref name="max"/>]; the minimum when the range is empty or not finite.</summary>
    public float Range(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
            return float.IsFinite(min) ? min : 0f;
        if (max <= min)
            return min;
        // 24 bits over (2^24 - 1) reach both ends of the range.
        var unit = (NextUInt() >> 8) / (float)((1 << 24) - 1);
        // In double, so a range wider than float's own maximum cannot overflow to infinity.
        var value = (float)(min + ((double)max - min) * unit);
        return value > max ? max : value;
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => (((ulong)NextUInt() << 21) ^ (NextUInt() >> 11)) * (1.0 / (1UL << 53));

    public uint NextUInt()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
