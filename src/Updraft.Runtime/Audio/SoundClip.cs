namespace Updraft.Runtime.Audio;

/// <summary>
/// A piece of sound held in memory: interleaved float PCM in −1 … 1, its sample rate, one or two channels and a name.
/// Clips are made by code (synthesised or decoded by the application) and never change once made.
/// </summary>
public sealed class SoundClip
{
    /// <summary>The most channels a clip may carry: mono or stereo.</summary>
    public const int MaxChannels = 2;

    private readonly float[] samples;

    /// <summary>
    /// Makes a clip that takes ownership of <paramref name="interleavedSamples"/> (it is not copied, so a long track
    /// costs its memory once); the caller must not change the array afterwards. Non-finite samples are silenced so a
    /// faulty generator cannot poison the mix.
    /// </summary>
    /// <exception cref="ArgumentException">The rate is not positive, the channel count is not 1 or 2, or the sample count is not a whole number of frames.</exception>
    public SoundClip(string name, float[] interleavedSamples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (sampleRate <= 0)
            throw new ArgumentException($"Clip '{name}': the sample rate must be positive, not {sampleRate}", nameof(sampleRate));
        if (channels is < 1 or > MaxChannels)
            throw new ArgumentException($"Clip '{name}': a clip has 1 or 2 channels, not {channels}", nameof(channels));
        if (interleavedSamples.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {interleavedSamples.Length} samples do not make whole frames of {channels} channels", nameof(interleavedSamples));

        for (var i = 0; i < interleavedSamples.Length; i++)
        {
            if (!float.IsFinite(interleavedSamples[i]))
                interleavedSamples[i] = 0f;
        }

        Name = name;
        samples = interleavedSamples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = interleavedSamples.Length / channels;
    }

    /// <summary>The clip's own name, as its maker chose it (for log lines and for telling clips apart).</summary>
    public string Name { get; }

    /// <summary>Frames per second the samples were made at.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames in the clip: one sample per channel each.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] SampleArray => samples;

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
