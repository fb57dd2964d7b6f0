/*
 * Checks the written music of each track for harmony, without rendering sound. One test measures
 * the chords in semitones through the track's scale; the other parses the note grids and looks at
 * strong beats only. Both run once per name in the catalogue, so an added track is covered
 * automatically.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class HarmonyTests
{
    public static TheoryData<string> TrackNames => [.. AudioCatalogue.TrackNames];

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void Every_chord_of_a_track_is_a_plain_major_or_minor_triad(string name)
    {
        var track = AudioCatalogue.FindTrack(name)!;

        foreach (var root in track.Verse.Concat(track.Chorus))
        {
            // Third and fifth lie two and four scale steps above the root. Major is 4 and 7
            // semitones, minor 3 and 7. On the seventh note of a major scale the fifth is only 6,
            // so that chord is refused.
            var third = track.Scale.Semitones(root + 2) - track.Scale.Semitones(root);
            var fifth = track.Scale.Semitones(root + 4) - track.Scale.Semitones(root);
            Assert.True(fifth == 7 && third is 3 or 4, $"{name}: the chord on degree {root} has a third of {third} and a fifth of {fifth} semitones");
        }
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void Every_note_on_a_strong_beat_belongs_to_its_chord(string name)
    {
        var track = AudioCatalogue.FindTrack(name)!;

        foreach (var (part, grid) in new[] { ("melody", track.Melody), ("chorus", track.ChorusMelody), ("bass", track.Bass), ("arpeggio", track.Arpeggio) })
        {
            foreach (var note in StepPattern.Parse(grid).Notes)
            {
                // Beats one and three carry the harmony; passing notes are welcome in between.
                if (note.Step % 8 != 0)
                    continue;
                // Folds a note from any octave onto degrees 0 to 6. The remainder of a negative
                // number is negative in C#, hence the added 7: -3 becomes 4, the fifth.
                var degree = ((note.Value % 7) + 7) % 7;
                Assert.True(degree is 0 or 2 or 4, $"{name} {part}: step {note.Step} plays {note.Value}, which is not root, third or fifth");
            }
        }
    }
}
