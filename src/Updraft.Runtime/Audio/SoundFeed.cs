namespace Updraft.Runtime.Audio;

/// <summary>
/// The mixed sound waiting for the device: a ring of interleaved stereo float frames that the game thread fills once a
/// frame and one device thread drains. Exactly one writer (the mixer, on the game thread) and one reader (the output)
/// use it at a time; the two meet only through the two frame counters, so neither ever waits for the other.
/// </summary>
public sealed class SoundFeed
{
    private readonly float[] ring;
    private readonly int mask;
    private readonly int sampleMask;
    private long writtenFrames;
    private long readFrames;
    private int starved;
    private long underrunCount;
    private long droppedFrames;

    /// <summary>Makes a feed holding at least <paramref name="minimumFrames"/> frames (rounded up to a power of two).</summary>
    public SoundFeed(int minimumFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(minimumFrames, 1);
        CapacityFrames = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)minimumFrames);
        mask = CapacityFrames - 1;
        sampleMask = (CapacityFrames * 2) - 1;
        ring = new float[CapacityFrames * 2];
    }

    /// <summary>Frames the ring can hold.</summary>
    public int CapacityFrames { get; }

    /// <summary>Frames mixed and not yet read. Safe from either thread; the value may be stale by the time it is used.</summary>
    public int BufferedFrames => (int)(Volatile.Read(ref writtenFrames) - Volatile.Read(ref readFrames));

    /// <summary>Reads that found less sound than asked for and padded with silence.</summary>
    public long UnderrunCount => Interlocked.Read(ref underrunCount);

    /// <summary>Frames the mixer made but could not queue because the reader had fallen behind a full ring.</summary>
    public long DroppedFrames => Interlocked.Read(ref droppedFrames);

    /// <summary>
    /// Fills <paramref name="destination"/> (interleaved stereo: left, right, left, …) with the next frames, padding with
    /// silence when the mixer has not got that far. Returns the frames of real sound copied. Call from the device thread.
    /// </summary>
    public int Read(Span<float> destination)
    {
        var frames = destination.Length / 2;
        var got = Take(frames, destination);
        destination[(got * 2)..].Clear();
        return got;
    }

    /// <summary>As <see cref="Read(Span{float})"/>, converted to signed 16-bit samples by <see cref="SoundClip.ToPcm16"/>.</summary>
    public int Read(Span<short> destination)
    {
        var frames = destination.Length / 2;
        var available = Available(frames);
        var start = Volatile.Read(ref readFrames);
        for (var i = 0; i < available * 2; i++)
        {
            destination[i] = SoundClip.ToPcm16(ring[(int)(((start * 2) + i) & sampleMask)]);
        }
        Finish(start, available, frames);
        destination[(available * 2)..].Clear();
        return available;
    }

    private int Take(int frames, Span<float> destination)
    {
        var available = Available(frames);
        var start = Volatile.Read(ref readFrames);
        var first = (int)(start & mask);
        var head = Math.Min(available, CapacityFrames - first);
        ring.AsSpan(first * 2, head * 2).CopyTo(destination);
        if (available > head)
            ring.AsSpan(0, (available - head) * 2).CopyTo(destination[(head * 2)..]);
        Finish(start, available, frames);
        return available;
    }

    private int Available(int wanted)
    {
        var buffered = (int)(Volatile.Read(ref writtenFrames) - Volatile.Read(ref readFrames));
        return Math.Min(wanted, buffered);
    }

    private void Finish(long start, int taken, int wanted)
    {
        // Publishing the new read position is what hands the slots back to the writer, so it comes after the copy.
        Volatile.Write(ref readFrames, start + taken);
        if (taken < wanted)
        {
            Interlocked.Increment(ref underrunCount);
            Volatile.Write(ref starved, 1);
        }
    }

    // ---- writer side: the mixer on the game thread ----

    /// <summary>Frames that can be queued now without overwriting unread sound.</summary>
    internal int FreeFrames => CapacityFrames - BufferedFrames;

    /// <summary>True once since the reader last ran dry; the mixer then rebuilds its cushion of silence.</summary>
    internal bool TakeStarved() => Interlocked.Exchange(ref starved, 0) == 1;

    /// <summary>Queues interleaved stereo frames; what does not fit is dropped and counted. Returns the frames queued.</summary>
    internal int Write(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        var fit = Math.Min(frames, FreeFrames);
        var start = Volatile.Read(ref writtenFrames);
        var first = (int)(start & mask);
        var head = Math.Min(fit, CapacityFrames - first);
        interleaved[..(head * 2)].CopyTo(ring.AsSpan(first * 2));
        if (fit > head)
            interleaved.Slice(head * 2, (fit - head) * 2).CopyTo(ring);
        // The samples must be in place before the reader can see the frames that hold them.
        Volatile.Write(ref writtenFrames, start + fit);
        if (fit < frames)
            Interlocked.Add(ref droppedFrames, frames - fit);
        return fit;
    }

    /// <summary>Queues <paramref name="frames"/> frames of silence (as many as fit).</summary>
    internal int WriteSilence(int frames)
    {
        var fit = Math.Min(Math.Max(frames, 0), FreeFrames);
        var start = Volatile.Read(ref writtenFrames);
        for (var i = 0; i < fit; i++)
        {
            var at = (int)((start + i) & mask) * 2;
            ring[at] = 0f;
            ring[at + 1] = 0f;
        }
        Volatile.Write(ref writtenFrames, start + fit);
        return fit;
    }
}
