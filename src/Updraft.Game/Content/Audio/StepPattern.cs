namespace Updraft.Game.Content.Audio;

/// <summary>One note of a parsed step grid: where it starts, how many steps it lasts, and its value.</summary>
public readonly record struct StepNote(int Step, int Length, int Value, float Velocity);

/// <summary>
/// Reads the compact step grids that tracks are written in. A grid is a list of tokens, one per sixteenth note, separated
/// by spaces ('|' may mark bar lines and is skipped):
/// a number starts a note (for tunes: scale steps above the bar's chord root), '-' holds the note before it, '.' is a
/// rest, 'x' is a full drum hit and 'o' a soft one. Anything else counts as a rest, so a typo costs a note, never a crash.
/// </summary>
public static class StepPattern
{
    public const float SoftVelocity = 0.55f;

    /// <summary>The notes of <paramref name="grid"/> and the number of steps it spans.</summary>
    public static (StepNote[] Notes, int Steps) Parse(string grid)
    {
        var notes = new List<StepNote>();
        var step = 0;
        var open = -1;
        foreach (var token in grid.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (token == "|")
                continue;
            if (token == "-")
            {
                if (open >= 0)
                    notes[open] = notes[open] with { Length = notes[open].Length + 1 };
            }
            else if (token == "x" || token == "o")
            {
                notes.Add(new StepNote(step, 1, 0, token == "x" ? 1f : SoftVelocity));
                open = notes.Count - 1;
            }
            else if (int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
            {
                notes.Add(new StepNote(step, 1, value, 1f));
                open = notes.Count - 1;
            }
            else
            {
                open = -1;
            }
            step++;
        }
        return (notes.ToArray(), step);
    }
}
