namespace Updraft.Game.Content.Audio;

/// <summary>The raw tones the synthesiser can make.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
    /// <summary>White noise, for percussion and whooshes.</summary>
    Noise,
}
