using System.Globalization;
using Updraft.Game.Fighters;

namespace Updraft.Headless.Simulation;

/// <summary>Who plays a simulated seat: the computer at one of its levels, or the masher, which presses the seat's keys at random.</summary>
public readonly record struct SeatLevel
{
    private SeatLevel(int level) => Value = level;

    /// <summary>The computer's level, 1 … 9; 0 for the masher.</summary>
    public int Value { get; }

    public bool IsMasher => Value == 0;

    /// <summary>The masher: random fight actions through the seat's own keys, each held 0.2 to 0.5 s.</summary>
    public static SeatLevel Masher => new(0);

    /// <summary>The computer at <paramref name="level"/>, which must lie in 1 … 9.</summary>
    public static SeatLevel Computer(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, ComputerLevel.Lowest);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, ComputerLevel.Highest);
        return new SeatLevel(level);
    }

    /// <summary>The level the game starts its computers at.</summary>
    public static SeatLevel Default => Computer(ComputerLevel.Default);

    /// <summary>Reads "1" … "9" or "masher" (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out SeatLevel level)
    {
        var word = text?.Trim() ?? "";
        if (string.Equals(word, "masher", StringComparison.OrdinalIgnoreCase))
        {
            level = Masher;
            return true;
        }
        if (word.Length == 1 && int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && n >= ComputerLevel.Lowest && n <= ComputerLevel.Highest)
        {
            level = Computer(n);
            return true;
        }
        level = Default;
        return false;
    }

    public override string ToString() => IsMasher ? "masher" : Value.ToString(CultureInfo.InvariantCulture);
}
