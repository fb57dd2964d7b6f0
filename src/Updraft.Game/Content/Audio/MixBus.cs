namespace Updraft.Game.Content.Audio;

/// <summary>
/// The working buffers of one render: a dry stereo pair and a mono send that feeds the reverb. Voices add into it; the
/// master stage turns it into a finished clip.
/// </summary>
/// <remarks>
/// A track's three buffers come to some 50 MB, and a game renders a track every minute or two: made anew each time they
/// piled up in the large object heap faster than the collector gave them back (the resident memory climbed track by
/// track). So the buffers of a long render given back with <see cref="Release"/> are kept for the next long one, which
/// clears and uses them when they are long enough: a bus may then hold buffers longer than <see cref="Frames"/>, and
/// nothing is written to them past it.
/// </remarks>
public sealed class MixBus
{
    /// <summary>Renders at least this long (about 24 s: music, not effects) keep their buffers for the next.</summary>
    public const int KeptFromFrames = 1 << 20;

    private static Buffers? kept;

    public MixBus(float seconds)
    {
        Frames = Math.Max(1, (int)MathF.Ceiling(seconds * SynthFormat.SampleRate));
        if (Frames >= KeptFromFrames && Interlocked.Exchange(ref kept, null) is { } spare && spare.Left.Length >= Frames)
        {
            Array.Clear(spare.Left);
            Array.Clear(spare.Right);
            Array.Clear(spare.Send);
            (Left, Right, Send) = (spare.Left, spare.Right, spare.Send);
            return;
        }
        Left = new float[Frames];
        Right = new float[Frames];
        Send = new float[Frames];
    }

    /// <summary>Gives a long render's buffers back for the next long one; the bus must not be used afterwards.</summary>
    public void Release()
    {
        if (Frames >= KeptFromFrames)
            Volatile.Write(ref kept, new Buffers(Left, Right, Send));
    }

    public int Frames { get; }

    public float[] Left { get; }

    public float[] Right { get; }

    /// <summary>What goes to the reverb, summed to mono.</summary>
    public float[] Send { get; }

    public float Seconds => (float)Frames / SynthFormat.SampleRate;

    /// <summary>Left and right gains for <paramref name="pan"/> in −1 (left) … 1 (right), keeping the loudness constant.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle), MathF.Sin(angle));
    }

    private sealed record Buffers(float[] Left, float[] Right, float[] Send);
}
