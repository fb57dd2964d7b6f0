namespace Updraft.Runtime.Audio;

/// <summary>
/// Where the mixed sound goes: a sound device (the desktop's) or nowhere (headless). The mixer renders the game's sound
/// on the game thread at <see cref="SampleRate"/> and queues it in a <see cref="SoundFeed"/>; the output pulls frames
/// from that feed whenever its device asks, on whatever thread the device calls back on.
/// </summary>
public interface ISoundOutput
{
    /// <summary>Frames per second the device plays; the mixer renders at this rate and resamples clips made at others.</summary>
    int SampleRate { get; }

    /// <summary>
    /// False for an output that throws the sound away: the mixer then only advances the playing sources, exactly as far
    /// as it would when mixing, so a source starts, loops and ends at the same frame with or without a device.
    /// </summary>
    bool PlaysSound { get; }

    /// <summary>
    /// Frames of silence the mixer keeps queued ahead of the device when it starts or after it ran dry, so the jitter of
    /// frame times does not starve it. About two device buffers is right; 0 for an output that plays nothing.
    /// </summary>
    int LeadFrames { get; }

    /// <summary>
    /// Runs on the game thread when the mixer starts using this output, before any sound is queued. From then on the
    /// device may call <see cref="SoundFeed.Read(Span{float})"/> or <see cref="SoundFeed.Read(Span{short})"/> on
    /// <paramref name="feed"/> from one thread at a time.
    /// </summary>
    void Open(SoundFeed feed);

    /// <summary>Runs on the game thread when the mixer stops using this output; once it returns the device must not read the feed again.</summary>
    void Close();
}

/// <summary>The output of a game without a sound device: it plays nothing, and the mixer still keeps the sources moving in real time.</summary>
public sealed class NullSoundOutput : ISoundOutput
{
    /// <summary>The rate sources are advanced at; any rate gives the same start and end frames to within one sample.</summary>
    public int SampleRate { get; init; } = SoundMixer.DefaultSampleRate;

    public bool PlaysSound => false;

    public int LeadFrames => 0;

    public void Open(SoundFeed feed) { }

    public void Close() { }
}
