namespace Updraft.Game.Content.Audio;

/// <summary>
/// A rendered sound: interleaved 32-bit float samples in −1 … 1 with their rate and channel count, ready to be wrapped in
/// an audio clip by whoever plays it.
/// </summary>
public sealed record PcmClip(string Name, float[] Samples, int SampleRate, int Channels)
{
    /// <summary>Samples per channel.</summary>
    public int FrameCount => Channels > 0 ? Samples.Length / Channels : 0;

    public double DurationSeconds => SampleRate > 0 ? (double)FrameCount / SampleRate : 0;
}

/// <summary>The one format every sound of the game is rendered in.</summary>
public static class SynthFormat
{
    public const int SampleRate = 44100;

    public const int Channels = 2;

    /// <summary>The loudest sample any finished sound may hold: −1 dBFS less a small safety margin.</summary>
    public const float Ceiling = 0.87f;
}
