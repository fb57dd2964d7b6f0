namespace Updraft.Runtime.Audio;

/// <summary>
/// A long sound that is made while it plays instead of being held whole (music, for instance): its name, rate, channels
/// and length, and a way to make its frames in order from the first. A <see cref="SoundPlayer"/> given one plays it
/// through a <see cref="SoundStream"/>, whose worker thread asks a fresh <see cref="ISoundProducer"/> for the frames a
/// few seconds ahead of the mix. The sound itself holds no samples and may be shared by several players.
/// </summary>
public abstract class StreamedSound
{
    /// <exception cref="ArgumentException">The rate is not positive, the channel count is not 1 or 2, or the length is not positive.</exception>
    protected StreamedSound(string name, int sampleRate, int channels, long frameCount)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0)
            throw new ArgumentException($"Sound '{name}': the sample rate must be positive, not {sampleRate}", nameof(sampleRate));
        if (channels is < 1 or > SoundClip.MaxChannels)
            throw new ArgumentException($"Sound '{name}': a sound has 1 or 2 channels, not {channels}", nameof(channels));
        if (frameCount <= 0)
            throw new ArgumentException($"Sound '{name}': a streamed sound lasts at least one frame, not {frameCount}", nameof(frameCount));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
    }

    /// <summary>The sound's own name, as its maker chose it (for log lines and for telling sounds apart).</summary>
    public string Name { get; }

    /// <summary>Frames per second the producer makes.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Frames in one pass through the sound; a stream takes exactly this many from each producer.</summary>
    public long FrameCount { get; }

    /// <summary>Length of one pass in seconds.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>
    /// Makes a producer that gives the sound's frames from the first. Runs on a stream's worker thread, once per pass
    /// (a looping stream opens one for each time round), so it must touch nothing of the runtime or the scenes.
    /// </summary>
    public abstract ISoundProducer Open();

    public override string ToString() => $"{Name} (streamed, {Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}

/// <summary>One pass through a <see cref="StreamedSound"/>, made in order; used by one worker thread only.</summary>
public interface ISoundProducer : IDisposable
{
    /// <summary>
    /// Writes the next frames into <paramref name="destination"/> (interleaved 16-bit samples, a whole number of frames)
    /// and returns how many frames it wrote: as many as fit, fewer only where the sound ends.
    /// </summary>
    int Produce(Span<short> destination);
}
