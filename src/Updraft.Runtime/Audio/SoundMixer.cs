using Updraft.Runtime.Hosting;
using Updraft.Runtime.Timing;

namespace Updraft.Runtime.Audio;

/// <summary>
/// The runtime's sound: it moves every playing <see cref="SoundPlayer"/> along in real (unscaled) time and, at the end of
/// each frame on the game thread, mixes that frame's share of sound into the <see cref="Feed"/> that the output drains.
/// The mix is interleaved stereo float at the output's rate, clips at other rates are resampled linearly, and a soft
/// limiter keeps loud moments inside −1 … 1 without hard clipping. Mixing allocates nothing.
/// </summary>
public sealed class SoundMixer : IFrameStage
{
    /// <summary>The rate of the null output and the usual rate of sound devices.</summary>
    public const int DefaultSampleRate = 48000;

    /// <summary>The highest output rate accepted; anything above is a broken device report.</summary>
    public const int MaxSampleRate = 384000;

    /// <summary>Frames mixed per block; a frame's sound is made in blocks of this size so the scratch buffer stays fixed.</summary>
    internal const int BlockFrames = 1024;

    // A frame's due count is floor(seconds × rate); the sum of 1/60 s steps lands a hair under whole frames, and this
    // keeps such a frame from being put off to the next one.
    private const double FrameRoundingSlack = 1e-6;

    private readonly GameRuntime runtime;
    private readonly List<SoundPlayer> playing = [];
    private readonly float[] block = new float[BlockFrames * 2];
    private ISoundOutput output;
    private int sampleRate;
    private int leadFrames;
    private float masterVolume = 1f;
    private double startSeconds;
    private long framesMade;
    private bool cushionPending;

    /// <summary>Makes a mixer for <paramref name="runtime"/> that sends its sound to <paramref name="output"/> (nowhere by default).</summary>
    public SoundMixer(GameRuntime runtime, ISoundOutput? output = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        this.output = new NullSoundOutput();
        sampleRate = this.output.SampleRate;
        Feed = new SoundFeed(FeedFramesFor(sampleRate, 0));
        startSeconds = runtime.Time.UnscaledTime;
        if (output is not null)
            UseOutput(output);
    }

    /// <summary>Registers a mixer with the null output as the runtime's service and end-of-frame stage.</summary>
    public static SoundMixer Install(GameRuntime runtime)
    {
        var mixer = new SoundMixer(runtime);
        runtime.AddService(mixer);
        runtime.AddStage(mixer);
        return mixer;
    }

    /// <summary>Mixing runs after destruction and scene switches, so players destroyed this frame are already gone.</summary>
    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>Last among the end-of-frame stages.</summary>
    public int Order => 1000;

    /// <summary>Where the sound goes now.</summary>
    public ISoundOutput Output => output;

    /// <summary>Frames per second of the mix: the output's rate.</summary>
    public int SampleRate => sampleRate;

    /// <summary>The queue of mixed sound the output reads; replaced when the output changes.</summary>
    public SoundFeed Feed { get; private set; }

    /// <summary>Players that are playing now.</summary>
    public int PlayingCount => playing.Count;

    /// <summary>Mixer blocks in which a streamed sound's worker had fallen behind (see <see cref="SoundStream.UnderrunCount"/>), over every stream so far.</summary>
    public long StreamUnderrunCount { get; private set; }

    /// <summary>Loudness of the whole mix, 0 … 1; values outside are clamped, a non-finite value is refused.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (float.IsFinite(value))
                masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>
    /// Switches to another output on the game thread: the old one is closed, the new one opened on a fresh feed. The
    /// sources keep their places; time goes on without a jump. An output that reports a bad rate or fails to open is
    /// logged as an error and the null output is used instead, so the game goes on silent.
    /// </summary>
    public void UseOutput(ISoundOutput next)
    {
        ArgumentNullException.ThrowIfNull(next);
        CloseCurrent();
        var rate = next.SampleRate;
        if (rate is <= 0 or > MaxSampleRate)
        {
            runtime.Log.Error($"Sound output {next.GetType().Name} reports {rate} Hz; playing without sound");
            next = new NullSoundOutput();
            rate = next.SampleRate;
        }

        // The time already mixed at the old rate stays mixed; counting starts afresh at the new rate from there.
        startSeconds += (double)framesMade / sampleRate;
        framesMade = 0;
        sampleRate = rate;
        var capacity = FeedFramesFor(rate, Math.Max(next.LeadFrames, 0));
        leadFrames = Math.Clamp(next.LeadFrames, 0, capacity / 2);
        Feed = new SoundFeed(capacity);
        output = next;
        cushionPending = true;
        try
        {
            next.Open(Feed);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Sound output {next.GetType().Name} failed to open ({e.Message}); playing without sound");
            output = new NullSoundOutput { SampleRate = rate };
            leadFrames = 0;
        }
    }

    /// <summary>
    /// Runs at the end of every frame (also while the time scale is 0): mixes the sound due since the last frame by the
    /// unscaled clock into the feed, or with an output that plays nothing, just moves the players on as far.
    /// </summary>
    public void Run(GameRuntime runtime, float deltaTime)
    {
        var due = (long)Math.Floor(((this.runtime.Time.UnscaledTime - startSeconds) * sampleRate) + FrameRoundingSlack) - framesMade;
        if (due <= 0)
            return;
        framesMade += due;
        var write = output.PlaysSound;
        if (write && (cushionPending | Feed.TakeStarved()))
        {
            cushionPending = false;
            Feed.WriteSilence(leadFrames - Feed.BufferedFrames);
        }
        while (due > 0)
        {
            var frames = (int)Math.Min(due, BlockFrames);
            var span = block.AsSpan(0, frames * 2);
            if (write)
            {
                Mix(span);
                Feed.Write(span);
            }
            else
            {
                AdvanceAll(span, frames, write: false);
            }
            due -= frames;
        }
    }

    /// <summary>
    /// Mixes the next <c>destination.Length / 2</c> frames of every playing player into <paramref name="destination"/>
    /// (interleaved stereo, overwritten) and moves the players on by as much. The frame stage calls this itself; call it
    /// directly only for a mixer whose stage is not installed (offline rendering), or sound would be made twice.
    /// </summary>
    public void Mix(Span<float> destination)
    {
        destination.Clear();
        var frames = destination.Length / 2;
        if (frames == 0)
            return;
        AdvanceAll(destination, frames, write: true);
        SoftLimiter.Apply(destination);
    }

    private void AdvanceAll(Span<float> destination, int frames, bool write)
    {
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var player = playing[i];
            if (player.Advance(destination, frames, sampleRate, masterVolume, write))
            {
                Detach(player);
                player.EndFromMixer();
            }
        }
    }

    internal void CountStreamUnderrun() => StreamUnderrunCount++;

    internal void Attach(SoundPlayer player)
    {
        if (IsListed(player))
            return;
        player.mixerSlot = playing.Count;
        playing.Add(player);
    }

    internal void Detach(SoundPlayer player)
    {
        if (!IsListed(player))
            return;
        var slot = player.mixerSlot;
        var last = playing.Count - 1;
        if (slot != last)
        {
            playing[slot] = playing[last];
            playing[slot].mixerSlot = slot;
        }
        playing.RemoveAt(last);
        player.mixerSlot = -1;
    }

    private bool IsListed(SoundPlayer player) =>
        player.mixerSlot >= 0 && player.mixerSlot < playing.Count && ReferenceEquals(playing[player.mixerSlot], player);

    private void CloseCurrent()
    {
        try
        {
            output.Close();
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Sound output {output.GetType().Name} failed to close: {e.Message}");
        }
    }

    // Room for the longest frame the loop accepts, the cushion, and a block of slack.
    private static int FeedFramesFor(int rate, int lead) =>
        (int)Math.Ceiling(GameTime.MaxFrameSeconds * rate) + (2 * lead) + BlockFrames;
}
