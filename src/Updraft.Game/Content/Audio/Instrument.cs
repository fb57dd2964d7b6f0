namespace Updraft.Game.Content.Audio;

/// <summary>
/// How one part of a track sounds: its waveform, loudness shape, filter, movement and place in the stereo field.
/// </summary>
/// <param name="Wave">The main tone.</param>
/// <param name="Envelope">The loudness shape of each note.</param>
/// <param name="Gain">Level in the mix before the master stage.</param>
/// <param name="Cutoff">Low-pass corner in Hz while the note sustains.</param>
/// <param name="Brightness">Extra cutoff at note-on, as a multiple of <paramref name="Cutoff"/>, fading over <paramref name="BrightnessDecay"/>: the "pluck".</param>
/// <param name="BrightnessDecay">Seconds over which the extra brightness fades to a third.</param>
/// <param name="Detune">Cents of a second, detuned copy of the tone (0 for a single oscillator).</param>
/// <param name="VibratoRate">Vibrato speed in Hz.</param>
/// <param name="VibratoDepth">Vibrato depth in semitones; it fades in over the first quarter second of a note.</param>
/// <param name="FmRatio">For sine tones: the modulator's frequency as a multiple of the note's.</param>
/// <param name="FmIndex">For sine tones: how far the modulator bends the phase at note-on (0 for a pure sine); it fades like the brightness.</param>
/// <param name="Pan">−1 (left) … 1 (right).</param>
/// <param name="ReverbSend">How much of the part goes to the room.</param>
/// <param name="Octave">Octaves above (or below) the track's key that this part plays in.</param>
public sealed record Instrument(
    Waveform Wave,
    Adsr Envelope,
    float Gain,
    float Cutoff,
    float Brightness = 0f,
    float BrightnessDecay = 0.2f,
    float Detune = 0f,
    float VibratoRate = 0f,
    float VibratoDepth = 0f,
    float FmRatio = 0f,
    float FmIndex = 0f,
    float Pan = 0f,
    float ReverbSend = 0.2f,
    int Octave = 0);
