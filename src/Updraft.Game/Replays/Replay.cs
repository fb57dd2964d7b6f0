using Updraft.Game.Core;
using Updraft.Game.Input;

namespace Updraft.Game.Replays;

/// <summary>What a person's seat played on; a replay plays back on any device, this only tells who was who.</summary>
public enum ReplayDevice : byte
{
    None = 0,
    KeysLeft = 1,
    KeysRight = 2,
    Pad1 = 3,
    Pad2 = 4,
    Pad3 = 5,
    Pad4 = 6,
    Touch = 7,

    /// <summary>Random fight actions through a person's input path (the simulator's stand-in for a newcomer).</summary>
    Masher = 8,

    /// <summary>A script or test driving the seat's devices.</summary>
    Scripted = 9,
}

/// <summary>One slot of a recorded match: who sat in it, on what, at which computer level (0 when none applies), and the character.</summary>
public sealed record ReplaySeat(PlayerIndex Player, SeatKind Kind, ReplayDevice Device, byte Level, CharacterName Character)
{
    /// <summary>Whether the slot's actions are in the recorded input (people, and mashers standing in for them).</summary>
    public bool IsRecorded => Kind == SeatKind.Person;

    /// <summary>The seat as a match set-up has it.</summary>
    public Seat ToSeat() => Kind == SeatKind.Person
        ? Seat.Person(Character, Device switch
        {
            ReplayDevice.KeysRight => SeatDevice.KeysRight,
            >= ReplayDevice.Pad1 and <= ReplayDevice.Pad4 => SeatDevice.Gamepad(Device - ReplayDevice.Pad1),
            _ => SeatDevice.KeysLeft,
        })
        : Seat.Computer(Character, Level);

    /// <summary>The recorded device of a seat on <paramref name="device"/>.</summary>
    public static ReplayDevice DeviceOf(SeatDevice device) => device.Kind switch
    {
        SeatDeviceKind.KeysLeft => ReplayDevice.KeysLeft,
        SeatDeviceKind.KeysRight => ReplayDevice.KeysRight,
        _ => (ReplayDevice)((int)ReplayDevice.Pad1 + Math.Clamp(device.Pad, 0, 3)),
    };
}

/// <summary>From fight frame <see cref="Frame"/> on, the computer plays <see cref="Player"/>'s person seat at <see cref="Level"/>.</summary>
public readonly record struct SeatTakeover(PlayerIndex Player, long Frame, byte Level);

/// <summary>
/// A whole recorded match: what it was set up with, every frame's fight input of the people in it (run-length coded),
/// a state mark every 60 frames, and how it ended. A replay is the set-up plus the people: the game does the rest.
/// </summary>
public sealed class Replay
{
    /// <summary>The format this build writes; a file of a later one is refused. Format 2 added the computer takeovers.</summary>
    public const int CurrentVersion = 2;

    /// <summary>Longest build identity kept.</summary>
    public const int MaxBuildLength = 80;

    public required string Build { get; init; }

    public required long Seed { get; init; }

    public required int Stock { get; init; }

    /// <summary>The slots that take part, in slot order, two to four.</summary>
    public required IReadOnlyList<ReplaySeat> Seats { get; init; }

    /// <summary>The fight input from the first frame after "Begin", as runs of identical frames.</summary>
    public required IReadOnlyList<FrameRun> Frames { get; init; }

    /// <summary>State marks in frame order, one every <see cref="StateMark.Interval"/> frames.</summary>
    public required IReadOnlyList<StateMark> Marks { get; init; }

    /// <summary>The ranking, the winner first; empty for a match that did not finish.</summary>
    public required IReadOnlyList<PlayerIndex> Ranking { get; init; }

    /// <summary>False for a match left before its end (through "Main menu", say).</summary>
    public required bool Finished { get; init; }

    /// <summary>People's seats the computer took over midway (their person left), in frame order.</summary>
    public IReadOnlyList<SeatTakeover> Takeovers { get; init; } = [];

    /// <summary>Frames recorded: the sum of the runs.</summary>
    public long FrameCount
    {
        get
        {
            long total = 0;
            foreach (var run in Frames)
                total += run.Count;
            return total;
        }
    }

    /// <summary>The set-up the match began from: its seats in slot order, its lives and its seed.</summary>
    public MatchSetup Setup()
    {
        var seats = new Seat[FightFrame.Seats];
        for (var slot = 0; slot < seats.Length; slot++)
            seats[slot] = SeatOf((PlayerIndex)slot)?.ToSeat() ?? Seat.Nobody;
        return new MatchSetup { Seats = seats, Lives = Stock, Seed = Seed };
    }

    /// <summary>The seat of <paramref name="player"/>, or absent when that slot takes no part.</summary>
    public ReplaySeat? SeatOf(PlayerIndex player)
    {
        foreach (var seat in Seats)
        {
            if (seat.Player == player)
                return seat;
        }
        return null;
    }
}
