namespace Updraft.Game.Content.Audio;

/// <summary>A seven-note scale as semitone offsets from its tonic; degrees outside 0 … 6 wrap into other octaves.</summary>
public sealed record Scale(string Name, int[] Steps)
{
    public static readonly Scale Major = new("major", [0, 2, 4, 5, 7, 9, 11]);
    public static readonly Scale Minor = new("minor", [0, 2, 3, 5, 7, 8, 10]);
    public static readonly Scale HarmonicMinor = new("harmonic minor", [0, 2, 3, 5, 7, 8, 11]);
    public static readonly Scale Dorian = new("dorian", [0, 2, 3, 5, 7, 9, 10]);
    public static readonly Scale Mixolydian = new("mixolydian", [0, 2, 4, 5, 7, 9, 10]);
    public static readonly Scale Lydian = new("lydian", [0, 2, 4, 6, 7, 9, 11]);

    /// <summary>The scale with the raised third of the harmonic minor's fifth: the sound of desert tunes.</summary>
    public static readonly Scale PhrygianDominant = new("phrygian dominant", [0, 1, 4, 5, 7, 8, 10]);

    /// <summary>Semitones from the tonic to scale degree <paramref name="degree"/> (0 = tonic, 7 = the tonic an octave up, −1 = the seventh below).</summary>
    public int Semitones(int degree)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        var index = degree - octave * 7;
        return Steps[index] + 12 * octave;
    }
}
