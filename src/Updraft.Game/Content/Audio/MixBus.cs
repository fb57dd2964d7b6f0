namespace Updraft.Game.Content.Audio;

/// <summary>
/// The working buffers of a render: a dry stereo pair and a mono send that feeds the reverb. Voices add into it; the
/// master stage finishes what it holds. A bus holds either a whole sound (an effect, a track rendered for a file) or a
/// window of one: a piece of a track <see cref="WindowFrames"/> long starting at frame <see cref="Origin"/> of the
/// sound, which a track's render moves along piece by piece, so a track is never held whole while it plays.
/// </summary>
public sealed class MixBus
{
    /// <summary>A bus for a whole sound of <paramref name="seconds"/>.</summary>
    public MixBus(float seconds)
    {
        Frames = Math.Max(1, (int)MathF.Ceiling(seconds * SynthFormat.SampleRate));
        WindowFrames = Frames;
        Left = new float[Frames];
        Right = new float[Frames];
        Send = new float[Frames];
    }

    /// <summary>A window of <paramref name="windowFrames"/> onto a sound of <paramref name="totalFrames"/>, at its start.</summary>
    internal MixBus(int windowFrames, int totalFrames)
    {
        Frames = Math.Max(1, totalFrames);
        WindowFrames = Math.Clamp(windowFrames, 1, Frames);
        Left = new float[WindowFrames];
        Right = new float[WindowFrames];
        Send = new float[WindowFrames];
    }

    /// <summary>Frames of the whole sound: no voice sounds past it.</summary>
    public int Frames { get; }

    /// <summary>The frame of the sound that index 0 of the buffers holds.</summary>
    public int Origin { get; private set; }

    /// <summary>Frames the buffers hold.</summary>
    public int WindowFrames { get; }

    public float[] Left { get; }

    public float[] Right { get; }

    /// <summary>What goes to the reverb, summed to mono.</summary>
    public float[] Send { get; }

    public float Seconds => (float)Frames / SynthFormat.SampleRate;

    /// <summary>Moves the window to start at frame <paramref name="origin"/>, empty.</summary>
    internal void MoveTo(int origin)
    {
        Origin = origin;
        Array.Clear(Left);
        Array.Clear(Right);
        Array.Clear(Send);
    }

    /// <summary>Left and right gains for <paramref name="pan"/> in −1 (left) … 1 (right), keeping the loudness constant.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle), MathF.Sin(angle));
    }
}
