using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Game.Replays;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Headless.Netplay;

/// <summary>
/// The real match as a lockstep peer steps it, in whatever game runs it (a headless one, or the window's): a step puts
/// the people's fight actions of the frame in place where the game reads its seats (the input's tape), then runs one
/// game frame through the step the owner hands in, so every peer's fighters hear exactly the same. What this peer's own
/// devices gave in the frame is kept as the sample it sends for a frame ahead.
/// </summary>
public sealed class LockstepFight : ILockstepMatch, IFightTape, IDisposable
{
    /// <summary>The level of a computer that takes over a person's seat.</summary>
    public const int TakeoverLevel = 5;

    private readonly GameRuntime runtime;
    private readonly Action stepFrame;
    private readonly SeatActions[] injected = new SeatActions[FightFrame.Seats];
    private readonly SeatActions[] live = new SeatActions[FightFrame.Seats];
    private readonly bool[] people = new bool[FightFrame.Seats];
    private readonly FightChecksum checksum = new();
    private readonly List<Character> fighters = [];
    private readonly Action over;
    private readonly int inputDelay;
    private IFightTape? before;
    private bool begun;
    private bool detached;

    /// <param name="runtime">The game the match is played in, on its menu.</param>
    /// <param name="start">The match as the host began it.</param>
    /// <param name="localSeat">The seat this peer's keys (the left half) play, or -1 when it plays none.</param>
    /// <param name="stepFrame">Runs one game frame: the stepped clock advanced by a sixtieth of a second, then the frame.</param>
    public LockstepFight(GameRuntime runtime, StartMessage start, int localSeat, Action stepFrame)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(stepFrame);
        this.runtime = runtime;
        this.stepFrame = stepFrame;
        LocalSeat = localSeat;
        inputDelay = start.InputDelay;
        Setup = SetupOf(start, localSeat);
        for (var i = 0; i < start.Seats.Count && i < FightFrame.Seats; i++)
            people[i] = start.Seats[i].Kind == NetSeatKind.Person;
        over = () => IsOver = true;
    }

    /// <summary>The set-up the match begins from.</summary>
    public MatchSetup Setup { get; }

    /// <summary>The seat this peer's own keys play, or -1.</summary>
    public int LocalSeat { get; }

    public bool IsOver { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    public bool PlaysBack => true;

    /// <summary>
    /// The match's set-up from the host's start: people and computers as seated, the seed and the lives. The local
    /// person plays on the keyboard's left half; every other person's seat listens to a pad of its own (the seat's
    /// number: a match cannot seat two people on one device), and the tape gives it its actions anyway.
    /// </summary>
    public static MatchSetup SetupOf(StartMessage start, int localSeat = -1)
    {
        ArgumentNullException.ThrowIfNull(start);
        var seats = new Seat[start.Seats.Count];
        for (var i = 0; i < seats.Length; i++)
        {
            var seat = start.Seats[i];
            var character = seat.Character < Roster.Characters.Count ? Roster.Characters[seat.Character] : CharacterName.non;
            seats[i] = seat.Kind switch
            {
                NetSeatKind.Person => Seat.Person(character, i == localSeat ? SeatDevice.KeysLeft : SeatDevice.Gamepad(i)),
                NetSeatKind.Computer => Seat.Computer(character, seat.Level),
                _ => Seat.Nobody,
            };
        }
        return new MatchSetup { Seats = seats, Lives = start.Stock, Seed = start.Seed };
    }

    /// <summary>Puts the tape in place and begins the match; call it on the menu, once.</summary>
    public void Begin()
    {
        if (begun)
            throw new InvalidOperationException("The online match has begun already");
        begun = true;
        runtime.MakeCurrent();
        var input = InputManager.Instance;
        // Only the local seat listens to the keys; every person seat is played from the tape.
        for (var i = 0; i < FightFrame.Seats; i++)
            input.SetSeatDevice((PlayerIndex)i, i == LocalSeat ? SeatDevice.KeysLeft : SeatDevice.Gamepad(i));
        before = input.Tape;
        EventCenter.Instance.AddEventListener(EventNames.MatchOver, over);
        // Begun while the recorder is still the tape, so it records this match as any other; from the next frame on
        // this is the tape, and it hands each frame on to the recorder as every peer's fighters hear it.
        if (!Match.Begin(runtime, Setup))
        {
            Detach();
            throw new InvalidOperationException($"The online set-up cannot begin a match: {Setup.Problem}");
        }
        input.Tape = this;
    }

    /// <summary>What this peer's devices gave <paramref name="seat"/> in the last frame, packed for the wire.</summary>
    public uint Sample(int seat)
    {
        if ((uint)seat >= FightFrame.Seats)
            return 0;
        var actions = live[seat];
        if (seat == LocalSeat && pauseAsked)
        {
            pauseAsked = false;
            // Sampled for a frame at most the input delay ahead; until that one is stepped the wish is on its way.
            pauseLandsAfter = Frames + inputDelay + 1;
            actions = actions with { Pressed = actions.Pressed | FightButtons.Pause };
        }
        return SeatActionsWire.Pack(actions);
    }

    public void Step(ReadOnlySpan<uint> seatInputs)
    {
        for (var seat = 0; seat < FightFrame.Seats; seat++)
            injected[seat] = seat < seatInputs.Length && people[seat] && SeatActionsWire.TryUnpack(seatInputs[seat], out var actions) ? actions : default;
        runtime.MakeCurrent();
        stepFrame();
        Frames++;
    }

    /// <summary>
    /// The match has ended here (or stopped): from now on the people's seats do nothing. The tape stays in place until
    /// <see cref="Detach"/>, so nothing else plays the seats of people on other machines (no device of this one plays
    /// them, and a seat on a device that is not there would hold the ranking back for its return).
    /// </summary>
    public void Finish()
    {
        finished = true;
        Array.Clear(injected);
    }

    private bool finished;

    public void OnFightFrame(ref FightFrame frame)
    {
        if (finished)
        {
            frame = new FightFrame(frame.Paused, default, default, default, default);
            Record(ref frame);
            return;
        }
        for (var seat = 0; seat < FightFrame.Seats; seat++)
            live[seat] = frame[seat];
        // A pause pressed by anyone is in everybody's inputs of the same frame: its press reaches the match's pause as
        // the key's own would, so it pauses or resumes every peer at once (and a replay of the match does the same).
        frame = new FightFrame(frame.Paused, injected[0], injected[1], injected[2], injected[3]);
        Record(ref frame);
    }

    /// <summary>The recorder found in place keeps the frame as the fighters hear it: every person's, here or elsewhere.</summary>
    private void Record(ref FightFrame frame)
    {
        if (before is { PlaysBack: false } recording)
            recording.OnFightFrame(ref frame);
    }

    /// <summary>
    /// This peer's wish to pause or resume (the pause screen's Resume, its pause button, Escape): it goes out with the
    /// local seat's next inputs as a press of its pause key, and toggles the pause on every peer at the frame it is
    /// for. A second wish before the first has landed is the same wish and is dropped.
    /// </summary>
    public void AskPause()
    {
        if (LocalSeat < 0 || Frames < pauseLandsAfter)
            return;
        pauseAsked = true;
    }

    private bool pauseAsked;
    private long pauseLandsAfter;

    public uint Checksum()
    {
        var mark = checksum.Take(runtime, Frames);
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
        runtime.MakeCurrent();
        fighters.Clear();
        runtime.Scenes.FindComponents(fighters);
        foreach (var fighter in fighters)
        {
            if ((int)fighter.currentPlayerIndex == seat && fighter.IsAlive())
                fighter.HandToComputer(TakeoverLevel);
        }
        fighters.Clear();
    }

    /// <summary>
    /// Takes the tape off the input and gives it back to the one it found (the recorder); the match, if any, goes on
    /// with the seats' own devices. Safe to call more than once.
    /// </summary>
    public void Detach()
    {
        if (detached || !begun)
            return;
        detached = true;
        runtime.MakeCurrent();
        EventCenter.Instance.RemoveEventListener(EventNames.MatchOver, over);
        if (ReferenceEquals(InputManager.Instance.Tape, this))
            InputManager.Instance.Tape = before;
    }

    public void Dispose() => Detach();

    private static uint Mix(uint hash, uint value) => (hash ^ value) * 16777619u;
}
