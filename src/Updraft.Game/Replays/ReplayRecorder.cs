using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Runtime.Hosting;

namespace Updraft.Game.Replays;

/// <summary>
/// Records every match of a game: from <see cref="EventNames.MatchBegins"/> it keeps the set-up, each fight frame (people's actions only; the
/// computers' seats are cleared, live and recorded alike, since no device drives them) and a state mark every 60
/// frames; at <see cref="EventNames.MatchOver"/> it adds the ranking, at <see cref="EventNames.MatchLeft"/> (or when the next match begins first) it closes the
/// match as unfinished, and hands the replay to <see cref="Kept"/>. Recording allocates only when the input changes.
/// </summary>
public sealed class ReplayRecorder : IFightTape
{
    private readonly GameRuntime runtime;
    private readonly string build;
    private readonly FightChecksum checksum = new();
    private readonly Action<MatchSetup> begins;
    private readonly Action over;
    private readonly Action left;
    private readonly Action<ComputerTakeover> handed;
    private readonly List<SeatTakeover> takeovers = [];

    private List<FrameRun>? runs;
    private List<StateMark>? marks;
    private ReplaySeat[] seats = [];
    private long seed;
    private int stock;
    private long frame;
    private MatchStart start;
    private FightFrame last;
    private int lastCount;
    private bool recordedSlotP1, recordedSlotP2, recordedSlotP3, recordedSlotP4;

    private ReplayRecorder(GameRuntime runtime, string build)
    {
        this.runtime = runtime;
        this.build = build.Length > Replay.MaxBuildLength ? build[..Replay.MaxBuildLength] : build;
        begins = Begin;
        over = Over;
        left = Left;
        handed = Handed;
    }

    /// <summary>Receives each finished recording: the match's end, or its leaving.</summary>
    public event Action<Replay>? Kept;

    /// <summary>The replay of the last match played (kept last) or watched, or absent.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Notes a replay being watched as the last match, so its ranking offers to watch it once more.</summary>
    public void Watched(Replay replay) => Last = replay;

    /// <summary>True between a match's beginning and its end.</summary>
    public bool IsRecording => runs is not null;

    public bool PlaysBack => false;

    /// <summary>Makes a recorder for <paramref name="runtime"/>'s matches, labelled with <paramref name="build"/>, and puts it in place as the input's tape.</summary>
    public static ReplayRecorder Install(GameRuntime runtime, string build)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(build);
        runtime.MakeCurrent();
        var recorder = new ReplayRecorder(runtime, build);
        var events = EventCenter.Instance;
        events.AddEventListener(EventNames.MatchBegins, recorder.begins);
        events.AddEventListener(EventNames.MatchOver, recorder.over);
        events.AddEventListener(EventNames.MatchLeft, recorder.left);
        events.AddEventListener(EventNames.HandedToComputer, recorder.handed);
        InputManager.Instance.Tape = recorder;
        runtime.AddService(recorder);
        return recorder;
    }

    /// <summary>Closes a match still being recorded as unfinished (the game is closing, say) and keeps it.</summary>
    public void Abandon()
    {
        if (IsRecording)
            Close(finished: false);
    }

    public void OnFightFrame(ref FightFrame fight)
    {
        if (runs is null || !start.Reached(runtime))
            return;
        if (frame > 0 && frame % StateMark.Interval == 0)
            marks!.Add(checksum.Take(runtime, frame));
        fight = new FightFrame(
            fight.Paused,
            recordedSlotP1 ? fight.P1 : default,
            recordedSlotP2 ? fight.P2 : default,
            recordedSlotP3 ? fight.P3 : default,
            recordedSlotP4 ? fight.P4 : default);
        if (lastCount > 0 && fight == last)
        {
            lastCount++;
        }
        else
        {
            if (lastCount > 0)
                runs.Add(new FrameRun(last, lastCount));
            last = fight;
            lastCount = 1;
        }
        frame++;
    }

    private void Begin(MatchSetup setup)
    {
        // A match begun while another was still recorded: that one was left some way the game does not announce.
        if (IsRecording)
            Close(finished: false);
        var input = InputManager.Instance;
        // A replay being watched is no match of its own.
        if (input.Tape is { PlaysBack: true })
            return;
        var taking = new List<ReplaySeat>(FightFrame.Seats);
        for (var slot = 0; slot < FightFrame.Seats; slot++)
        {
            var player = (PlayerIndex)slot;
            var seat = setup.SeatOf(player);
            if (!seat.Plays)
                continue;
            var person = seat.Kind == SeatKind.Person;
            var device = person ? ReplaySeat.DeviceOf(input.DeviceOf(player)) : ReplayDevice.None;
            var level = person ? 0 : Math.Clamp(seat.Level, 0, ReplayFormat.MaxLevel);
            taking.Add(new ReplaySeat(player, person ? SeatKind.Person : SeatKind.Computer, device, (byte)level, seat.Character));
        }
        seats = [.. taking];
        recordedSlotP1 = IsPerson(PlayerIndex.P1);
        recordedSlotP2 = IsPerson(PlayerIndex.P2);
        recordedSlotP3 = IsPerson(PlayerIndex.P3);
        recordedSlotP4 = IsPerson(PlayerIndex.P4);
        seed = setup.Seed ?? 0;
        stock = Math.Clamp(setup.Lives, MatchSetup.MinLives, MatchSetup.MaxLives);
        runs = [];
        marks = [];
        takeovers.Clear();
        frame = 0;
        lastCount = 0;
        start.Begin(runtime);
    }

    /// <summary>A person's fighter goes to the computer: from the next recorded frame on, as a replay hands it over too.</summary>
    private void Handed(ComputerTakeover takeover)
    {
        if (runs is null || !IsPerson(takeover.Player))
            return;
        takeovers.Add(new SeatTakeover(takeover.Player, frame, (byte)Math.Clamp(takeover.Level, 0, ReplayFormat.MaxLevel)));
    }

    private void Over()
    {
        if (IsRecording)
            Close(finished: true);
    }

    private void Left()
    {
        if (IsRecording)
            Close(finished: false);
    }

    private void Close(bool finished)
    {
        if (lastCount > 0)
            runs!.Add(new FrameRun(last, lastCount));
        var ranking = new List<PlayerIndex>(FightFrame.Seats);
        if (finished)
        {
            // The stack enumerates from the top: the winner first, as the ranking shows it.
            foreach (Character fighter in CharacterManager.Instance.gameOverInfo)
                ranking.Add(fighter.currentPlayerIndex);
        }
        var replay = new Replay
        {
            Build = build,
            Seed = seed,
            Stock = stock,
            Seats = seats,
            Frames = runs!,
            Marks = marks!,
            Ranking = ranking,
            // A ranking that is not the whole field is no finished match a replay could reach again.
            Finished = finished && ranking.Count == seats.Length,
            Takeovers = [.. takeovers],
        };
        if (!replay.Finished)
            replay = new Replay { Build = build, Seed = seed, Stock = stock, Seats = seats, Frames = runs!, Marks = marks!, Ranking = [], Finished = false, Takeovers = [.. takeovers] };
        runs = null;
        marks = null;
        Last = replay;
        Kept?.Invoke(replay);
    }

    private bool IsPerson(PlayerIndex player) => Array.Exists(seats, s => s.Player == player && s.IsRecorded);

}
