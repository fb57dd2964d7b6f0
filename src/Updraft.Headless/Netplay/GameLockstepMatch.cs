using Updraft.Game.Core;
using Updraft.Headless.Simulation;

namespace Updraft.Headless.Netplay;

/// <summary>
/// The real match as a headless lockstep peer steps it, in a headless game of its own: the lockstep's frames are the
/// game's stepped frames (see <see cref="LockstepFight"/>, which the window's online match uses too).
/// </summary>
public sealed class GameLockstepMatch : ILockstepMatch, IDisposable
{
    /// <summary>The level of a computer that takes over a person's seat.</summary>
    public const int TakeoverLevel = LockstepFight.TakeoverLevel;

    private readonly LockstepFight fight;

    /// <param name="start">The match as the host began it.</param>
    /// <param name="localSeat">The seat this peer's scripted keys (keys left) play, or -1 when it plays none.</param>
    public GameLockstepMatch(StartMessage start, int localSeat)
    {
        ArgumentNullException.ThrowIfNull(start);
        Game = new SimulatedGame(start.Seed);
        fight = new LockstepFight(Game.Runtime, start, localSeat, Game.Host.Step);
        fight.Begin();
    }

    public SimulatedGame Game { get; }

    /// <summary>The set-up the match began from.</summary>
    public MatchSetup Setup => fight.Setup;

    public bool IsOver => Game.IsOver;

    /// <summary>Frames stepped so far.</summary>
    public long Frames => fight.Frames;

    /// <summary>The match's set-up from the host's start: people and computers as seated, the seed and the lives.</summary>
    public static MatchSetup SetupOf(StartMessage start) => LockstepFight.SetupOf(start);

    /// <summary>What this peer's devices gave <paramref name="seat"/> in the last frame, packed for the wire.</summary>
    public uint Sample(int seat) => fight.Sample(seat);

    public void Step(ReadOnlySpan<uint> seatInputs) => fight.Step(seatInputs);

    public uint Checksum() => fight.Checksum();

    public void HandToComputer(int seat) => fight.HandToComputer(seat);

    public void Dispose()
    {
        fight.Detach();
        Game.Dispose();
    }
}
