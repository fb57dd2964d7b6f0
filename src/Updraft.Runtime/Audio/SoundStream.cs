namespace Updraft.Runtime.Audio;

/// <summary>
/// A <see cref="StreamedSound"/> being played: a ring of 16-bit frames that a worker thread of its own keeps filled
/// <see cref="AheadSeconds"/> ahead, and that the <see cref="SoundPlayer"/> reads on the game thread as the mixer moves
/// it on. One writer (the worker) and one reader (the player) meet only through two frame counters, as in
/// <see cref="SoundFeed"/>, so neither ever waits for the other: a reader that finds no sound yet plays silence, and a
/// worker with a full ring sleeps until the reader has taken some. Frames are numbered from the sound's first frame; a
/// looping stream goes on counting through each pass.
/// </summary>
public sealed class SoundStream
{
    /// <summary>How far ahead of the mix the worker makes sound (the ring holds at least this much).</summary>
    public const float AheadSeconds = 2.5f;

    /// <summary>The most frames the worker asks a producer for at a time, so a stop is noticed soon.</summary>
    internal const int ChunkFrames = 4096;

    // A worker that missed a wake-up still looks again this often.
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(200);

    private readonly short[] ring;
    private readonly long sampleMask;
    private readonly int channels;
    private readonly ManualResetEventSlim wake = new(false);
    private readonly Thread worker;
    private long writtenFrames;
    private long consumedFrames;
    private int ended;
    private int stopping;
    private int loop;
    private long underrunCount;
    private long refills;
    private string? failure;

    /// <summary>Starts a worker that makes <paramref name="sound"/> from frame <paramref name="startFrame"/> on (the frames before are made and thrown away).</summary>
    internal SoundStream(StreamedSound sound, bool loop, long startFrame)
    {
        Sound = sound;
        channels = sound.Channels;
        StartFrame = Math.Clamp(startFrame, 0, sound.FrameCount - 1);
        var wanted = Math.Max(2 * ChunkFrames, (int)Math.Ceiling(AheadSeconds * sound.SampleRate));
        CapacityFrames = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)wanted);
        ring = new short[CapacityFrames * channels];
        sampleMask = ring.Length - 1L;
        writtenFrames = StartFrame;
        consumedFrames = StartFrame;
        this.loop = loop ? 1 : 0;
        worker = new Thread(Work) { IsBackground = true, Name = "sound stream" };
        worker.Start();
    }

    /// <summary>What is being played.</summary>
    public StreamedSound Sound { get; }

    /// <summary>The frame the stream began at (0 unless the player was set to a position).</summary>
    public long StartFrame { get; }

    /// <summary>Frames the ring holds.</summary>
    public int CapacityFrames { get; }

    /// <summary>Frames made and not yet played. Safe from either thread; the value may be stale by the time it is used.</summary>
    public int BufferedFrames => (int)(Volatile.Read(ref writtenFrames) - Volatile.Read(ref consumedFrames));

    /// <summary>Mixer blocks that found the worker behind after the first sound had come, and played silence for the rest.</summary>
    public long UnderrunCount => Interlocked.Read(ref underrunCount);

    /// <summary>True once the worker has made the last frame it will make (the end, a failure or a stop).</summary>
    public bool HasEnded => Volatile.Read(ref ended) == 1;

    /// <summary>Why the producer stopped early (it threw, or gave fewer frames than the sound lasts); null while all is well.</summary>
    public string? Failure => Volatile.Read(ref failure);

    /// <summary>Waits at most <paramref name="timeout"/> for the worker thread to finish; true if it has.</summary>
    public bool WaitForWorker(TimeSpan timeout) => worker.Join(timeout);

    // ---- reader side: the player, on the game thread ----

    /// <summary>Frames made so far, counted from the sound's first frame.</summary>
    internal long WrittenFrames => Volatile.Read(ref writtenFrames);

    /// <summary>Whether a looping stream goes round again at its end; the worker reads it as it reaches each end.</summary>
    internal bool Loop
    {
        set => Volatile.Write(ref loop, value ? 1 : 0);
    }

    /// <summary>Interleaved sample <paramref name="index"/> of the stream (frame × channels + channel), which must be made and not yet handed back.</summary>
    internal float Sample(long index) => ring[index & sampleMask] * SoundClip.Pcm16Step;

    /// <summary>Hands back every frame before <paramref name="frame"/> for the worker to refill.</summary>
    internal void Consume(long frame)
    {
        if (frame <= Volatile.Read(ref consumedFrames))
            return;
        var written = Volatile.Read(ref writtenFrames);
        Volatile.Write(ref consumedFrames, Math.Min(frame, written));
        // The worker is woken only once a good part of the ring is free: a few refills a second, not one a frame.
        if (CapacityFrames - (written - Volatile.Read(ref consumedFrames)) >= RefillFrames)
            wake.Set();
    }

    /// <summary>Free frames that make the worker refill the ring: a quarter of it (about 0.7 s of sound).</summary>
    private int RefillFrames => CapacityFrames / 4;

    internal void CountUnderrun() => Interlocked.Increment(ref underrunCount);

    /// <summary>Times the worker went back to a ring it had filled (woken by the reader or by its own timeout).</summary>
    internal long RefillCount => Interlocked.Read(ref refills);

    /// <summary>Asks the worker to finish; it does once the chunk it is making is done, and the game thread never waits for it.</summary>
    internal void Stop()
    {
        Volatile.Write(ref stopping, 1);
        wake.Set();
    }

    // ---- writer side: the worker thread ----

    private void Work()
    {
        ISoundProducer? producer = null;
        try
        {
            producer = Sound.Open();
            var made = Skip(producer, StartFrame);
            if (made == StartFrame)
                Fill(ref producer, made);
        }
        catch (Exception e)
        {
            Fail($"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            try
            {
                producer?.Dispose();
            }
            catch (Exception e)
            {
                Fail($"{e.GetType().Name} while closing: {e.Message}");
            }
            Volatile.Write(ref ended, 1);
        }
    }

    /// <summary>Makes and throws away the frames before the start; returns how many the producer gave.</summary>
    private long Skip(ISoundProducer producer, long frames)
    {
        if (frames == 0)
            return 0;
        var scratch = new short[ChunkFrames * channels];
        var made = 0L;
        while (made < frames && Volatile.Read(ref stopping) == 0)
        {
            var want = (int)Math.Min(ChunkFrames, frames - made);
            var got = Checked(producer.Produce(scratch.AsSpan(0, want * channels)), want);
            made += got;
            if (got < want)
            {
                Fail($"gave {made} frames of {Sound.FrameCount}");
                break;
            }
        }
        return made;
    }

    private void Fill(ref ISoundProducer producer, long passMade)
    {
        // Filling until the ring is full; then it waits until a quarter of it is free and fills it up again in one go.
        var filling = true;
        while (Volatile.Read(ref stopping) == 0)
        {
            var written = Volatile.Read(ref writtenFrames);
            var free = CapacityFrames - (int)(written - Volatile.Read(ref consumedFrames));
            if (free == 0 && filling)
            {
                filling = false;
                Interlocked.Increment(ref refills);
            }
            if (!filling && free < RefillFrames)
            {
                // Reset, look again, then wait: a reader that hands frames back in between has set the event already.
                wake.Reset();
                if (CapacityFrames - (int)(Volatile.Read(ref writtenFrames) - Volatile.Read(ref consumedFrames)) < RefillFrames)
                    wake.Wait(IdleWait);
                continue;
            }
            filling = true;
            var first = (int)((written * channels) & sampleMask) / channels;
            var want = (int)Math.Min(Math.Min(free, Math.Min(ChunkFrames, CapacityFrames - first)), Sound.FrameCount - passMade);
            var got = Checked(producer.Produce(ring.AsSpan(first * channels, want * channels)), want);
            // The samples are in place before the reader can see the frames that hold them.
            Volatile.Write(ref writtenFrames, written + got);
            passMade += got;
            if (got < want)
            {
                Fail(passMade == 0 ? "gave no sound" : $"gave {passMade} frames of {Sound.FrameCount}");
                return;
            }
            if (passMade < Sound.FrameCount)
                continue;
            if (Volatile.Read(ref loop) == 0)
                return;
            producer.Dispose();
            producer = Sound.Open();
            passMade = 0;
        }
    }

    private static int Checked(int got, int wanted)
    {
        if (got < 0 || got > wanted)
            throw new InvalidOperationException($"the producer says it wrote {got} frames where {wanted} were asked for");
        return got;
    }

    private void Fail(string why) => Interlocked.CompareExchange(ref failure, why, null);
}
