namespace Updraft.Game.Content.Audio;

/// <summary>
/// Everything that makes one music track: tempo, key and scale, the chords of its verse and chorus, its tunes and
/// grooves as step grids (see <see cref="StepPattern"/>), its instruments and its room. The arranger builds intro, verses,
/// choruses and ending from it.
/// </summary>
/// <param name="Name">The track's name, which is also the seed of its small variations.</param>
/// <param name="Tempo">Quarter notes per minute; a bar is four of them and sixteen steps.</param>
/// <param name="Key">The tonic as a MIDI note number (60 = middle C).</param>
/// <param name="Scale">The scale the chords and tunes are built on.</param>
/// <param name="Verse">Chord roots of the verse as scale degrees (0 = tonic), one per bar, repeated over the section.</param>
/// <param name="Chorus">Chord roots of the chorus, one per bar.</param>
/// <param name="Melody">The verse tune: steps above each bar's chord root.</param>
/// <param name="ChorusMelody">The chorus tune.</param>
/// <param name="Bass">One bar of bass line, in steps above the chord root.</param>
/// <param name="Arpeggio">One bar of broken chord, in steps above the chord root; empty for none.</param>
/// <param name="Kick">One bar of kick hits.</param>
/// <param name="Snare">One bar of snare hits.</param>
/// <param name="Hat">One bar of hi-hat hits.</param>
/// <param name="Swing">0 … 0.5: how far every second sixteenth is pushed late, as a fraction of a step.</param>
/// <param name="Sevenths">Whether the pad adds the seventh to each chord.</param>
/// <param name="Room">Reverb size, 0 … 1.</param>
/// <param name="Wet">Reverb level.</param>
public sealed record TrackDescription(
    string Name,
    float Tempo,
    int Key,
    Scale Scale,
    int[] Verse,
    int[] Chorus,
    string Melody,
    string ChorusMelody,
    string Bass,
    string Arpeggio,
    string Kick,
    string Snare,
    string Hat,
    Instrument Lead,
    Instrument Pad,
    Instrument BassSound,
    Instrument ArpeggioSound,
    DrumKit Drums,
    float Swing = 0f,
    bool Sevenths = false,
    float Room = 0.5f,
    float Wet = 0.8f)
{
    /// <summary>Seconds per bar.</summary>
    public float BarSeconds => 240f / Tempo;
}
