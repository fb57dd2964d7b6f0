/*
 * Checks how a text grid becomes notes and a step count, where each token is one step and a note
 * carries its start, length, value and velocity. The last test runs the grids of the game's own
 * tracks through the same parser.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class StepPatternTests
{
    [Fact]
    public void Numbers_start_notes_dashes_hold_them_and_dots_rest()
    {
        // The dash at step 1 stretches the first note to length 2. The bar takes no step, so -1
        // starts at step 4, and its two dashes make it 3 long.
        var (notes, steps) = StepPattern.Parse("0 - 2 . | -1 - - 7");

        Assert.Equal(8, steps);
        Assert.Equal(
            [new StepNote(0, 2, 0, 1f), new StepNote(2, 1, 2, 1f), new StepNote(4, 3, -1, 1f), new StepNote(7, 1, 7, 1f)],
            notes);
    }

    [Fact]
    public void Drum_hits_are_full_or_soft()
    {
        var (notes, steps) = StepPattern.Parse("x . o .");

        Assert.Equal(4, steps);
        Assert.Equal([new StepNote(0, 1, 0, 1f), new StepNote(2, 1, 0, StepPattern.SoftVelocity)], notes);
    }

    /// <summary>
    /// In "0 ? -" the unknown token ends the note, so the dash after it has nothing to hold and the
    /// length stays 1.
    /// </summary>
    [Theory]
    [InlineData("0 ? -", 3, 1)]
    [InlineData("- - 4", 3, 1)]
    [InlineData("", 0, 0)]
    [InlineData("  |  | ", 0, 0)]
    public void Odd_tokens_count_as_rests_and_never_break_the_grid(string grid, int expectedSteps, int expectedNotes)
    {
        var (notes, steps) = StepPattern.Parse(grid);

        Assert.Equal(expectedSteps, steps);
        Assert.Equal(expectedNotes, notes.Length);
        Assert.All(notes, n => Assert.Equal(1, n.Length));
    }

    [Fact]
    public void Every_grid_of_every_track_fills_whole_bars()
    {
        foreach (var track in MusicTracks.All)
        {
            foreach (var grid in new[] { track.Melody, track.ChorusMelody, track.Bass, track.Arpeggio, track.Kick, track.Snare, track.Hat })
            {
                var (_, steps) = StepPattern.Parse(grid);
                // The test for more than zero is needed because 0 % 16 is 0, and an empty grid
                // would pass as whole bars.
                Assert.True(steps > 0 && steps % 16 == 0, $"{track.Name}: \"{grid}\" spans {steps} steps");
            }
        }
    }
}
