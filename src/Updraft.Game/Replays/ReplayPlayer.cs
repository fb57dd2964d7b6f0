using System.Globalization;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Replays;

/// <summary>
/// Plays a replay back: begins its match from the recorded set-up and seed, then in each fight frame replaces the
/// people's actions and the pause with the recorded ones, takes the state mark where the recording took one and
/// compares the two. The first difference is kept (the match plays on, as the watcher sees it); at the end the
/// ranking is compared too. After the last recorded frame the seats do nothing.
/// </summary>
public sealed class ReplayPlayer : IFightTape
{
    private readonly GameRuntime runtime;
    private readonly FightChecksum checksum = new();
    private readonly Action over;
    private readonly bool[] recorded = new bool[FightFrame.Seats];
    private int run;
    private int inRun;
    private int nextMark;
    private int nextTakeover;
    private readonly List<Character> fighters = [];
    private bool started;
    private MatchStart start;
    private IFightTape? before;

    private ReplayPlayer(GameRuntime runtime, Replay replay)
    {
        this.runtime = runtime;
        Replay = replay;
        over = Over;
        foreach (var seat in replay.Seats)
            recorded[(int)seat.Player] = seat.IsRecorded;
    }

    public Replay Replay { get; }

    public bool PlaysBack => true;

    /// <summary>Fight frames played so far.</summary>
    public long Frame { get; private set; }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool AtEnd => Frame >= Replay.FrameCount;

    /// <summary>True once the match has reached its end (its ranking is in <see cref="Ranking"/>).</summary>
    public bool MatchOver { get; private set; }

    /// <summary>The ranking the replayed match reached, the winner first; empty before its end.</summary>
    public IReadOnlyList<PlayerIndex> Ranking { get; private set; } = [];

    /// <summary>The first frame where the replayed state differs from the recorded one, or absent.</summary>
    public long? FirstDifferentFrame { get; private set; }

    /// <summary>What differed at <see cref="FirstDifferentFrame"/>.</summary>
    public string? Difference { get; private set; }

    /// <summary>State marks compared so far.</summary>
    public int MarksCompared { get; private set; }

    /// <summary>
    /// Puts a player for <paramref name="replay"/> in place as the input's tape and begins its match, as the selection
    /// screen's "Begin" would with the recorded seats, characters, stock and seed. Call it on the menu.
    /// </summary>
    public static ReplayPlayer Begin(GameRuntime runtime, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(replay);
        runtime.MakeCurrent();
        var player = new ReplayPlayer(runtime, replay);
        player.start.Begin(runtime);
        EventCenter.Instance.AddEventListener(EventNames.MatchOver, player.over);
        player.before = InputManager.Instance.Tape;
        runtime.TryGetService<ReplayRecorder>()?.Watched(replay);
        InputManager.Instance.Tape = player;

        if (!Match.Begin(runtime, replay.Setup()))
            throw new InvalidOperationException("The replay's set-up cannot begin a match");
        player.started = true;
        return player;
    }

    /// <summary>True once the player has let go of the input (see <see cref="Stop"/>).</summary>
    public bool Stopped { get; private set; }

    /// <summary>
    /// Takes the player off the input and the events and gives the input back to the tape it found (a recorder); the
    /// match, if any, goes on without it. A played replay does this by itself two frames after its match has ended
    /// (or after its last frame, for an unfinished one), so the next match is the players' own again.
    /// </summary>
    public void Stop()
    {
        if (Stopped)
            return;
        Stopped = true;
        EventCenter.Instance.RemoveEventListener(EventNames.MatchOver, over);
        if (ReferenceEquals(InputManager.Instance.Tape, this))
            InputManager.Instance.Tape = before;
    }

    /// <summary>
    /// The verdict once the match has been played: absent when every mark and the ranking agree, else the first
    /// difference in one line.
    /// </summary>
    public string? Verdict()
    {
        if (FirstDifferentFrame is { } at)
            return Invariant($"frame {at}: {Difference}");
        if (Replay.Finished)
        {
            if (!MatchOver)
                return Invariant($"frame {Frame}: the recorded match ended here, the replayed one goes on");
            if (!SameRanking())
                return Invariant($"frame {Frame}: ranking {Names(Ranking)} instead of the recorded {Names(Replay.Ranking)}");
        }
        else if (MatchOver && Frame < Replay.FrameCount)
        {
            return Invariant($"frame {Frame}: the replayed match ended, the recorded one went on");
        }
        return null;
    }

    public void OnFightFrame(ref FightFrame fight)
    {
        // As the recording: the match counts from its first frame in the battle scene.
        if (!started || !start.Reached(runtime))
            return;
        var marks = Replay.Marks;
        if (nextMark < marks.Count && marks[nextMark].Frame == Frame)
        {
            var mark = checksum.Take(runtime, Frame);
            MarksCompared++;
            if (FirstDifferentFrame is null && marks[nextMark].Difference(mark) is { } difference)
            {
                FirstDifferentFrame = Frame;
                Difference = difference;
            }
            nextMark++;
        }
        HandOverDue();
        if (AtEnd)
        {
            fight = new FightFrame(fight.Paused, default, default, default, default);
            Frame++;
            if ((MatchOver || !Replay.Finished) && Frame > Replay.FrameCount + 1)
                Stop();
            return;
        }
        var recordedFrame = Replay.Frames[run].Frame;
        fight = new FightFrame(
            fight.Paused,
            recorded[0] ? recordedFrame.P1 : default,
            recorded[1] ? recordedFrame.P2 : default,
            recorded[2] ? recordedFrame.P3 : default,
            recorded[3] ? recordedFrame.P4 : default);
        // The pause stood before this frame's presses reached the fighters; the battle controller exists only in a match.
        if (recordedFrame.Paused != fight.Paused && runtime.Scenes.FindComponent<GameManager>() is { } controller)
            controller.SetPausedByReplay(recordedFrame.Paused);
        if (++inRun >= Replay.Frames[run].Count)
        {
            run++;
            inRun = 0;
        }
        Frame++;
    }

    /// <summary>Hands the seats the recording handed to the computer at this frame, before the frame's actions reach anyone.</summary>
    private void HandOverDue()
    {
        var takeovers = Replay.Takeovers;
        while (nextTakeover < takeovers.Count && takeovers[nextTakeover].Frame <= Frame)
        {
            var takeover = takeovers[nextTakeover++];
            fighters.Clear();
            runtime.Scenes.FindComponents(fighters);
            foreach (var fighter in fighters)
            {
                if (fighter.currentPlayerIndex == takeover.Player && fighter.IsAlive())
                    fighter.HandToComputer(takeover.Level);
            }
            fighters.Clear();
        }
    }

    private void Over()
    {
        if (MatchOver || !started)
            return;
        MatchOver = true;
        var ranking = new List<PlayerIndex>(FightFrame.Seats);
        foreach (Character fighter in CharacterManager.Instance.gameOverInfo)
            ranking.Add(fighter.currentPlayerIndex);
        Ranking = ranking;
        // The match ended in the frame before the next fight frame; a finished recording ends with that same frame.
        if (Replay.Finished && Frame != Replay.FrameCount && FirstDifferentFrame is null)
        {
            FirstDifferentFrame = Frame;
            Difference = Invariant($"the match ended after {Frame} frames instead of {Replay.FrameCount}");
        }
        runtime.Log.Info($"Replay over: {Verdict() ?? "the same match as recorded"}; ranking {Names(Ranking)}");
    }

    private bool SameRanking()
    {
        if (Ranking.Count != Replay.Ranking.Count)
            return false;
        for (var i = 0; i < Ranking.Count; i++)
        {
            if (Ranking[i] != Replay.Ranking[i])
                return false;
        }
        return true;
    }

    private static string Names(IReadOnlyList<PlayerIndex> ranking) => ranking.Count == 0 ? "(none)" : string.Join(" ", ranking);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
