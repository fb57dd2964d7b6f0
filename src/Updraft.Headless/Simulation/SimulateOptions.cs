using Updraft.Game.Core;

namespace Updraft.Headless.Simulation;

/// <summary>What <c>updraft simulate</c> was asked for.</summary>
public sealed record SimulateOptions
{
    public const int DefaultMatches = 1;
    public const long DefaultSeed = 1;
    public const int DefaultStock = 5;
    public const double DefaultMaxSeconds = 600;

    /// <summary>Longest match limit accepted, in game seconds (a day); more is surely a typo.</summary>
    public const double MostMaxSeconds = 86_400;

    /// <summary>Most matches one run accepts.</summary>
    public const int MostMatches = 1_000_000;

    /// <summary>Matches to play; match i (from 0) has seed <see cref="Seed"/> + i.</summary>
    public int Matches { get; init; } = DefaultMatches;

    public long Seed { get; init; } = DefaultSeed;

    /// <summary>The fighters in slot order, two to four; the first four of the roster by default.</summary>
    public IReadOnlyList<CharacterName> Fighters { get; init; } = Roster.Characters.Take(MatchSetup.MaxSeats).ToArray();

    /// <summary>Who plays each fighter, in the order of <see cref="Fighters"/>: a computer level or the masher; empty for the default level everywhere.</summary>
    public IReadOnlyList<SeatLevel> Levels { get; init; } = [];

    /// <summary>Lives per fighter, 1 … 15.</summary>
    public int Stock { get; init; } = DefaultStock;

    /// <summary>One JSON object per line instead of text.</summary>
    public bool Json { get; init; }

    /// <summary>Game seconds after which a match still running counts as unfinished.</summary>
    public double MaxSeconds { get; init; } = DefaultMaxSeconds;

    /// <summary>
    /// Play every match in one game, back to the menu through the ranking after each, and check after every match that
    /// no objects, listeners or routines were left behind; the default plays each match in a fresh game.
    /// </summary>
    public bool Soak { get; init; }

    /// <summary>A folder to write a replay of every match to; absent records nothing.</summary>
    public string? RecordFolder { get; init; }

    /// <summary>Simulated minutes of random keys, mouse, touch and gamepad across menus and battles; absent for plain matches.</summary>
    public double? FuzzMinutes { get; init; }
}
