namespace Updraft.Game.Content.Audio;

/// <summary>
/// Attack, decay, sustain, release: the loudness shape of one note. Times in seconds, sustain as a fraction of the peak.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>The level <paramref name="t"/> seconds after note-on, for a note held <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0f)
            return 0f;
        if (t < held)
            return HeldLevel(t);
        var release = Release > 0.001f ? Release : 0.001f;
        var r = (t - held) / release;
        if (r >= 1f)
            return 0f;
        // A squared fall sounds more natural than a straight line and still ends exactly at zero.
        var fall = 1f - r;
        return HeldLevel(held) * fall * fall;
    }

    /// <summary>How long the note sounds in all, release included.</summary>
    public float Length(float held) => held + Release;

    private float HeldLevel(float t)
    {
        // Never start a note from full level: even percussive tones get a couple of milliseconds so nothing clicks.
        var attack = Attack > 0.002f ? Attack : 0.002f;
        if (t < attack)
            return t / attack;
        t -= attack;
        if (Decay <= 0f || t >= Decay)
            return Sustain;
        var d = t / Decay;
        return 1f - (1f - Sustain) * (2f - d) * d;
    }
}
