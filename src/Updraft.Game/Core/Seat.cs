namespace Updraft.Game.Core;

/// <summary>Who sits in a player slot.</summary>
public enum SeatKind
{
    /// <summary>The slot takes no part in the match.</summary>
    Nobody = 0,

    /// <summary>A person plays the slot on an input device.</summary>
    Person = 1,

    /// <summary>The computer plays the slot, at a level.</summary>
    Computer = 2,
}

/// <summary>
/// One player slot of a match: who plays it and with which fighter. A person's <see cref="Device"/> and a computer's
/// <see cref="Level"/> mean nothing for the other kinds and are kept at 0 there.
/// </summary>
public sealed record Seat
{
    /// <summary>A slot that takes no part.</summary>
    public static readonly Seat Nobody = new() { Kind = SeatKind.Nobody, Character = CharacterName.non };

    public required SeatKind Kind { get; init; }

    /// <summary>The fighter the slot plays; <see cref="CharacterName.non"/> for <see cref="SeatKind.Nobody"/>.</summary>
    public required CharacterName Character { get; init; }

    /// <summary>The device a person plays on: keys left, keys right or a numbered pad.</summary>
    public SeatDevice Device { get; init; }

    /// <summary>How well the computer plays; 0 is the computer's standard play.</summary>
    public int Level { get; init; }

    /// <summary>True when the slot has a fighter in the match.</summary>
    public bool Plays => Kind != SeatKind.Nobody && Roster.Contains(Character);

    /// <summary>A person playing <paramref name="character"/> on <paramref name="device"/>.</summary>
    public static Seat Person(CharacterName character, SeatDevice device = default) =>
        new() { Kind = SeatKind.Person, Character = character, Device = device };

    /// <summary>The computer playing <paramref name="character"/> at <paramref name="level"/>.</summary>
    public static Seat Computer(CharacterName character, int level = 0) =>
        new() { Kind = SeatKind.Computer, Character = character, Level = level };

    public override string ToString() => Kind switch
    {
        SeatKind.Person => $"{Character} (person, {Device.Label})",
        SeatKind.Computer => $"{Character} (computer, level {Level})",
        _ => "nobody",
    };
}
