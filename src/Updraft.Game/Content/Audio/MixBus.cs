namespace Updraft.Game.Content.Audio;

/// <summary>
/// The working buffers of one render: a dry stereo pair and a mono send that feeds the reverb. Voices add into it; the
/// master stage turns it into a finished clip.
/// </summary>
public sealed class MixBus
{
    public MixBus(float seconds)
    {
        Frames = Math.Max(1, (int)MathF.Ceiling(seconds * SynthFormat.SampleRate));
        Left = new float[Frames];
        Right = new float[Frames];
        Send = new float[Frames];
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
}
