using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Game.Replays;
using Updraft.Headless.Simulation;
using Updraft.Runtime.Scenes;

namespace Updraft.Headless.Netplay;

/// <summary>
/// The real match as a lockstep peer steps it, in a headless game of its own: each step is one frame on the game's
/// stepped clock, and the people's fight actions of that frame are the lockstep's, put in place where the game reads
/// its seats (the input's tape), so every peer's fighters hear exactly the same. What this peer's own devices gave in
/// the frame is kept as the sample it sends for a frame ahead.
/// </summary>
public sealed class GameLockstepMatch : ILockstepMatch, IFightTape, IDisposable
{
    /// <summary>The level of a computer that takes over a person's seat.</summary>
    public const int TakeoverLevel = 5;

    private readonly SeatActions[] injected = new SeatActions[FightFrame.Seats];
    private readonly SeatActions[] live = new SeatActions[FightFrame.Seats];
    private readonly bool[] people = new bool[FightFrame.Seats];
    private readonly FightChecksum checksum = new();
    private readonly List<Character> fighters = [];
    private bool pauseAsked;

    /// <param name="start">The match as the host began it.</param>
    /// <param name="localSeat">The seat this peer's scripted keys (keys left) play, or -1 when it plays none.</param>
    public GameLockstepMatch(StartMessage start, int localSeat)
    {
        ArgumentNullException.ThrowIfNull(start);
        Game = new SimulatedGame(start.Seed);
        Setup = SetupOf(start);
        for (var i = 0; i < start.Seats.Count && i < FightFrame.Seats; i++)
            people[i] = start.Seats[i].Kind == NetSeatKind.Person;
        Game.Runtime.MakeCurrent();
        var input = InputManager.Instance;
        // Only the local seat listens to the keys the masher (or a person) presses; every person seat is played from the tape.
        for (var i = 0; i < FightFrame.Seats; i++)
            input.SetSeatDevice((PlayerIndex)i, i == localSeat ? SeatDevice.KeysLeft : SeatDevice.Gamepad(FightFrame.Seats - 1));
        input.Tape = this;
        if (!Game.BeginMatch(Setup))
            throw new InvalidOperationException($"The online set-up cannot begin a match: {Setup.Problem}");
    }

    public SimulatedGame Game { get; }

    /// <summary>The set-up the match began from.</summary>
    public MatchSetup Setup { get; }

    public bool IsOver => Game.IsOver;

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    public bool PlaysBack => true;

    /// <summary>The match's set-up from the host's start: people and computers as seated, the seed and the lives.</summary>
    public static MatchSetup SetupOf(StartMessage start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var seats = new Seat[start.Seats.Count];
        for (var i = 0; i < seats.Length; i++)
        {
            var seat = start.Seats[i];
            var character = seat.Character < Roster.Characters.Count ? Roster.Characters[seat.Character] : CharacterName.non;
            seats[i] = seat.Kind switch
            {
                NetSeatKind.Person => Seat.Person(character, SeatDevice.InOrder(i)),
                NetSeatKind.Computer => Seat.Computer(character, seat.Level),
                _ => Seat.Nobody,
            };
        }
        return new MatchSetup { Seats = seats, Lives = start.Stock, Seed = start.Seed };
    }

    /// <summary>What this peer's devices gave <paramref name="seat"/> in the last frame, packed for the wire.</summary>
    public uint Sample(int seat) => (uint)seat < FightFrame.Seats ? SeatActionsWire.Pack(live[seat]) : 0;

    public void Step(ReadOnlySpan<uint> seatInputs)
    {
        for (var seat = 0; seat < FightFrame.Seats; seat++)
            injected[seat] = seat < seatInputs.Length && people[seat] && SeatActionsWire.TryUnpack(seatInputs[seat], out var actions) ? actions : default;
        Game.Host.Step();
        Frames++;
    }

    public void OnFightFrame(ref FightFrame frame)
    {
        for (var seat = 0; seat < FightFrame.Seats; seat++)
            live[seat] = frame[seat];
        pauseAsked = false;
        for (var seat = 0; seat < FightFrame.Seats; seat++)
        {
            if (people[seat] && (injected[seat].Pressed & FightButtons.Pause) != 0)
                pauseAsked = true;
        }
        frame = new FightFrame(frame.Paused, injected[0], injected[1], injected[2], injected[3]);
        // A pause pressed by anyone is in everybody's inputs of the same frame, so it pauses or resumes every peer at once.
        if (pauseAsked && Game.Runtime.Scenes.FindComponent<GameManager>() is { } controller)
            controller.SetPausedByReplay(!frame.Paused);
    }

    public uint Checksum()
    {
        var mark = checksum.Take(Game.Runtime, Frames);
        var hash = 2166136261u;
        for (var seat = 0; seat < FightFrame.Seats; seat++)
        {
            var fighter = mark[seat];
            hash = Mix(hash, fighter.Present ? 1u : 0u);
            hash = Mix(hash, fighter.Position);
            hash = Mix(hash, fighter.Velocity);
            hash = Mix(hash, fighter.Energy);
            hash = Mix(hash, fighter.Lives);
            hash = Mix(hash, fighter.State);
        }
        hash = Mix(hash, mark.Projectiles);
        return Mix(hash, mark.ProjectileHash);
    }

    public void HandToComputer(int seat)
    {
        if ((uint)seat >= FightFrame.Seats)
            return;
        people[seat] = false;
        injected[seat] = default;
        Game.Runtime.MakeCurrent();
        fighters.Clear();
        Game.Runtime.Scenes.FindComponents(fighters);
        foreach (var fighter in fighters)
        {
            if ((int)fighter.currentPlayerIndex == seat && fighter.IsAlive())
                fighter.HandToComputer(TakeoverLevel);
        }
        fighters.Clear();
    }

    public void Dispose()
    {
        Game.Runtime.MakeCurrent();
        if (ReferenceEquals(InputManager.Instance.Tape, this))
            InputManager.Instance.Tape = null;
        Game.Dispose();
    }

    private static uint Mix(uint hash, uint value) => (hash ^ value) * 16777619u;
}
