namespace Updraft.Game.Core;

/// <summary>
/// Everything a match begins from: who sits in each player slot with which fighter, the lives each starts with and,
/// when given, the seed the random source restarts from. The selection screen, a quick match, the simulator and the
/// tests all describe their match this way and hand it to the battle's <c>Match.Begin</c>.
/// </summary>
public sealed record MatchSetup
{
    /// <summary>Player slots a match has: P1 … P4.</summary>
    public const int MaxSeats = 4;

    /// <summary>Lives a match starts with unless the player picks other: what the title's "StartGame" sets.</summary>
    public const int DefaultLives = 5;

    /// <summary>Lives a slot may start with.</summary>
    public const int MinLives = 1;
    public const int MaxLives = 15;

    /// <summary>The seats in slot order P1 … P4; missing ones are <see cref="Seat.Nobody"/>.</summary>
    public IReadOnlyList<Seat> Seats { get; init; } = [];

    /// <summary>Lives each fighter starts with; kept to <see cref="MinLives"/> … <see cref="MaxLives"/> when the match begins.</summary>
    public int Lives { get; init; } = DefaultLives;

    /// <summary>The seed the runtime's random source restarts from as the match begins; null leaves it running on.</summary>
    public long? Seed { get; init; }

    /// <summary>The seat of <paramref name="slot"/>: <see cref="Seat.Nobody"/> beyond the list.</summary>
    public Seat SeatOf(PlayerIndex slot)
    {
        var index = (int)slot;
        return index >= 0 && index < Seats.Count ? Seats[index] : Seat.Nobody;
    }

    /// <summary>How many slots have a fighter in the match.</summary>
    public int FighterCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < Seats.Count && i < MaxSeats; i++)
            {
                if (Seats[i].Plays)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Why this set-up cannot begin a match, or null when it can.</summary>
    public string? Problem =>
        Seats.Count > MaxSeats ? $"a match has at most {MaxSeats} seats, not {Seats.Count}"
        : FighterCount < 2 ? $"a match needs two to four fighters, not {FighterCount} ({this})"
        : SharedDevice() is { } device ? $"two people cannot both play on {device.Label} ({this})"
        : null;

    /// <summary>A device two people with fighters would share, if any: each keyboard half and each pad drives one seat.</summary>
    private SeatDevice? SharedDevice()
    {
        for (var i = 0; i < Seats.Count; i++)
        {
            if (Seats[i].Kind != SeatKind.Person || !Seats[i].Plays)
                continue;
            for (var j = i + 1; j < Seats.Count; j++)
            {
                if (Seats[j].Kind == SeatKind.Person && Seats[j].Plays && Seats[j].Device == Seats[i].Device)
                    return Seats[i].Device;
            }
        }
        return null;
    }

    /// <summary>
    /// A match of <paramref name="characters"/> in slot order: the first <paramref name="people"/> slots played by people
    /// on keys left, keys right, pad 1 and pad 2 in that order, the others by the computer at <paramref name="computerLevel"/>.
    /// </summary>
    public static MatchSetup Of(IReadOnlyList<CharacterName> characters, int people, int lives = DefaultLives, long? seed = null, int computerLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var seats = new Seat[Math.Min(characters.Count, MaxSeats)];
        for (var slot = 0; slot < seats.Length; slot++)
            seats[slot] = slot < people ? Seat.Person(characters[slot], SeatDevice.InOrder(slot)) : Seat.Computer(characters[slot], computerLevel);
        return new MatchSetup { Seats = seats, Lives = lives, Seed = seed };
    }

    public override string ToString() =>
        $"{string.Join(", ", Seats)}; {Lives} lives{(Seed is { } seed ? $"; seed {seed}" : "")}";
}
