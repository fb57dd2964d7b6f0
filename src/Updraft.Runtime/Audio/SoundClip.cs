namespace Updraft.Runtime.Audio;

/// <summary>
/// A piece of sound held in memory: interleaved PCM in −1 … 1, its sample rate, one or two channels and a name. Clips
/// are made by code (synthesised or decoded by the application) and never change once made. A clip holds floats, or,
/// made by <see cref="Compact"/> (for long sounds such as music), 16-bit integers in half the memory.
/// </summary>
public sealed class SoundClip
{
    /// <summary>The most channels a clip may carry: mono or stereo.</summary>
    public const int MaxChannels = 2;

    /// <summary>What one step of a 16-bit sample is worth in −1 … 1.</summary>
    internal const float Pcm16Step = 1f / 32768f;

    private readonly float[]? samples;
    private readonly short[]? pcm16;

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
        Check(name, interleavedSamples.Length, sampleRate, channels);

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

    private SoundClip(string name, short[] interleavedPcm16, int sampleRate, int channels)
    {
        Name = name;
        pcm16 = interleavedPcm16;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = interleavedPcm16.Length / channels;
    }

    /// <summary>
    /// Makes a clip that holds <paramref name="interleavedSamples"/> as 16-bit integers (rounded, clamped to −1 … 1,
    /// non-finite ones silenced): half the memory of floats, for a minute of stereo about 10 MB less, and no audible
    /// difference at the game's loudness. The floats are not kept.
    /// </summary>
    /// <exception cref="ArgumentException">As for the float constructor.</exception>
    public static SoundClip Compact(string name, ReadOnlySpan<float> interleavedSamples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        Check(name, interleavedSamples.Length, sampleRate, channels);
        var pcm = new short[interleavedSamples.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = ToPcm16(interleavedSamples[i]);
        return new SoundClip(name, pcm, sampleRate, channels);
    }

    /// <summary>
    /// Makes a compact clip that takes ownership of <paramref name="interleavedPcm16"/> (not copied; the caller must not
    /// change it afterwards): for a maker that writes its samples as 16-bit integers itself (with <see cref="ToPcm16"/>)
    /// and so never holds them as floats.
    /// </summary>
    /// <exception cref="ArgumentException">As for the float constructor.</exception>
    public static SoundClip FromPcm16(string name, short[] interleavedPcm16, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedPcm16);
        Check(name, interleavedPcm16.Length, sampleRate, channels);
        return new SoundClip(name, interleavedPcm16, sampleRate, channels);
    }

    /// <summary>
    /// A sample in −1 … 1 as a 16-bit integer: the one conversion every 16-bit path uses (what <see cref="Compact"/>
    /// keeps, what <see cref="SoundFeed"/> hands a device, what an exported file holds). Steps of
    /// <see cref="Pcm16Step"/>, so a sample read back from 16 bits converts to the same integer again: −1 is −32768,
    /// +1 the highest step, 32767; beyond ±1 clamped; NaN and infinities silent, as a faulty generator's samples are
    /// everywhere else.
    /// </summary>
    public static short ToPcm16(float value) =>
        float.IsFinite(value) ? (short)MathF.Round(Math.Clamp(value, -1f, 32767f / 32768f) * 32768f) : (short)0;

    /// <summary>Whether the samples are held as 16-bit integers (see <see cref="Compact"/>).</summary>
    public bool IsCompact => pcm16 is not null;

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

    /// <summary>The interleaved samples of a clip made from floats, read-only; a compact clip is read with <see cref="Sample"/>.</summary>
    /// <exception cref="InvalidOperationException">The clip is compact.</exception>
    public ReadOnlySpan<float> Samples => samples ?? throw new InvalidOperationException($"Clip '{Name}' holds 16-bit samples; read them with Sample(i)");

    /// <summary>Interleaved sample <paramref name="index"/> in −1 … 1, whichever way the clip holds it.</summary>
    public float Sample(int index) => samples is not null ? samples[index] : pcm16![index] * Pcm16Step;

    internal float[]? SampleArray => samples;

    internal short[]? Pcm16Array => pcm16;

    private static void Check(string name, int sampleCount, int sampleRate, int channels)
    {
        if (sampleRate <= 0)
            throw new ArgumentException($"Clip '{name}': the sample rate must be positive, not {sampleRate}", nameof(sampleRate));
        if (channels is < 1 or > MaxChannels)
            throw new ArgumentException($"Clip '{name}': a clip has 1 or 2 channels, not {channels}", nameof(channels));
        if (sampleCount % channels != 0)
            throw new ArgumentException($"Clip '{name}': {sampleCount} samples do not make whole frames of {channels} channels", "interleavedSamples");
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
