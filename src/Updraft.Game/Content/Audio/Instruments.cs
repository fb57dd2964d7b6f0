namespace Updraft.Game.Content.Audio;

/// <summary>
/// The game's instrument family. Tracks take these as they are or adjust them with <c>with</c>, so every track keeps a
/// voice of its own while the whole soundtrack still sounds like one game.
/// </summary>
public static class Instruments
{
    /// <summary>Warm detuned saws with a slow swell, for chords.</summary>
    public static readonly Instrument SoftPad = new(Waveform.Saw, new Adsr(0.45f, 0.6f, 0.8f, 0.9f), Gain: 0.07f, Cutoff: 1100f,
        Detune: 9f, ReverbSend: 0.55f);

    /// <summary>A pure, glassy pad of triangles.</summary>
    public static readonly Instrument GlassPad = new(Waveform.Triangle, new Adsr(0.7f, 0.8f, 0.85f, 1.4f), Gain: 0.11f, Cutoff: 2600f,
        Detune: 6f, ReverbSend: 0.7f);

    /// <summary>A mellow, reedy organ made of filtered squares.</summary>
    public static readonly Instrument Organ = new(Waveform.Square, new Adsr(0.05f, 0.3f, 0.85f, 0.35f), Gain: 0.05f, Cutoff: 900f,
        Detune: 4f, ReverbSend: 0.4f);

    /// <summary>A plucked string: bright at the pluck, dying away at once.</summary>
    public static readonly Instrument Pluck = new(Waveform.Saw, new Adsr(0.002f, 0.3f, 0f, 0.18f), Gain: 0.17f, Cutoff: 800f,
        Brightness: 4f, BrightnessDecay: 0.07f, ReverbSend: 0.35f, Octave: 1);

    /// <summary>A two-operator bell, for electric-piano and vibraphone colours.</summary>
    public static readonly Instrument Bell = new(Waveform.Sine, new Adsr(0.003f, 0.9f, 0.12f, 0.5f), Gain: 0.2f, Cutoff: 6000f,
        BrightnessDecay: 0.35f, FmRatio: 3.5f, FmIndex: 2.2f, ReverbSend: 0.45f, Octave: 1);

    /// <summary>A singing square lead with vibrato.</summary>
    public static readonly Instrument SquareLead = new(Waveform.Square, new Adsr(0.012f, 0.25f, 0.7f, 0.16f), Gain: 0.11f, Cutoff: 2000f,
        Brightness: 0.6f, BrightnessDecay: 0.15f, VibratoRate: 5.2f, VibratoDepth: 0.12f, Pan: 0.1f, ReverbSend: 0.35f, Octave: 1);

    /// <summary>A breathy reed: a filtered saw with a wide, slow vibrato.</summary>
    public static readonly Instrument Reed = new(Waveform.Saw, new Adsr(0.035f, 0.2f, 0.75f, 0.14f), Gain: 0.12f, Cutoff: 1500f,
        Brightness: 0.5f, BrightnessDecay: 0.12f, VibratoRate: 5.6f, VibratoDepth: 0.2f, Pan: -0.1f, ReverbSend: 0.4f, Octave: 1);

    /// <summary>A soft flute of triangles.</summary>
    public static readonly Instrument Flute = new(Waveform.Triangle, new Adsr(0.05f, 0.2f, 0.85f, 0.22f), Gain: 0.2f, Cutoff: 3500f,
        VibratoRate: 4.8f, VibratoDepth: 0.1f, Pan: 0.1f, ReverbSend: 0.45f, Octave: 1);

    /// <summary>A round bass: a filtered saw with a little snap.</summary>
    public static readonly Instrument SawBass = new(Waveform.Saw, new Adsr(0.004f, 0.25f, 0.6f, 0.08f), Gain: 0.26f, Cutoff: 380f,
        Brightness: 1.8f, BrightnessDecay: 0.09f, ReverbSend: 0.05f, Octave: -2);

    /// <summary>A soft, hollow bass of triangles.</summary>
    public static readonly Instrument SoftBass = new(Waveform.Triangle, new Adsr(0.006f, 0.4f, 0.7f, 0.12f), Gain: 0.4f, Cutoff: 900f,
        ReverbSend: 0.05f, Octave: -2);

    /// <summary>A short, funky square bass.</summary>
    public static readonly Instrument SnapBass = new(Waveform.Square, new Adsr(0.003f, 0.18f, 0.35f, 0.06f), Gain: 0.2f, Cutoff: 420f,
        Brightness: 2.5f, BrightnessDecay: 0.05f, ReverbSend: 0.04f, Octave: -2);
}
