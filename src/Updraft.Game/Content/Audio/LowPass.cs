namespace Updraft.Game.Content.Audio;

/// <summary>
/// A gentle two-stage one-pole low-pass (12 dB per octave, no resonance peak): it rounds off bright waveforms without
/// ever ringing, which keeps the game's music soft on the ear.
/// </summary>
public struct LowPass
{
    private float a;
    private float z1;
    private float z2;

    /// <summary>Sets the corner frequency; above a third of the sample rate the filter lets everything through.</summary>
    public void SetCutoff(float hz, int sampleRate)
    {
        if (hz <= 0f)
        {
            a = 0f;
            return;
        }
        var x = hz / sampleRate;
        a = x >= 0.33f ? 1f : 1f - MathF.Exp(-MathF.Tau * x);
    }

    public float Process(float input)
    {
        z1 += a * (input - z1);
        z2 += a * (z1 - z2);
        return z2;
    }
}
