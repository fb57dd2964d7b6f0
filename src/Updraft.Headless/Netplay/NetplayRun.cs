using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Headless.Replays;
using Updraft.Headless.Simulation;

namespace Updraft.Headless.Netplay;

/// <summary>Who plays a seat of a headless online peer: a computer at a level, the masher, or a person who joins.</summary>
public readonly record struct NetplaySeat(NetSeatKind Kind, int Level, bool Remote)
{
    public static readonly NetplaySeat Masher = new(NetSeatKind.Person, 0, false);
    public static readonly NetplaySeat Joiner = new(NetSeatKind.Nobody, 0, true);

    public static NetplaySeat Computer(int level) => new(NetSeatKind.Computer, level, false);
}

/// <summary>What a headless online peer is asked to do.</summary>
public sealed record NetplayOptions
{
    public const double DefaultMaxSeconds = 600;

    /// <summary>How long a host waits for its people to join, and a joining peer for the start, in wall seconds.</summary>
    public const double DefaultGatherSeconds = 120;

    /// <summary>True to host; false to join <see cref="Join"/>.</summary>
    public bool Host { get; init; }

    public IPEndPoint? Join { get; init; }

    public int Port { get; init; } = IOnlinePlay.DefaultPort;

    public required string Code { get; init; }

    /// <summary>On the host, the fighters in slot order.</summary>
    public IReadOnlyList<CharacterName> Fighters { get; init; } = [];

    /// <summary>On the host, one per fighter; on a joining peer, the kinds of its own seats (the masher).</summary>
    public IReadOnlyList<NetplaySeat> Seats { get; init; } = [];

    public long Seed { get; init; } = 1;

    public int Stock { get; init; } = 3;

    public bool Json { get; init; }

    public NetConditions Conditions { get; init; }

    public double MaxSeconds { get; init; } = DefaultMaxSeconds;

    public double GatherSeconds { get; init; } = DefaultGatherSeconds;

    /// <summary>The build the peers compare; the real build's identity unless a test says otherwise.</summary>
    public string? Build { get; init; }

    /// <summary>The address the host listens on: every address unless a test says otherwise.</summary>
    public IPAddress Listen { get; init; } = IPAddress.Any;

    /// <summary>
    /// True to step at most 60 frames a wall second, as a window does, so the report shows whether the lockstep keeps
    /// up with the display; false to step as fast as the inputs come.
    /// </summary>
    public bool Paced { get; init; }
}

/// <summary>How a headless online peer's match went.</summary>
public sealed record NetplayResult(int ExitCode, string? Problem, long Frames, double GameSeconds, bool Finished, IReadOnlyList<RankingEntry> Ranking,
    uint Checksum, int InputDelay, long Seed, int Port)
{
    /// <summary>How the match went on the wall clock; it differs between the peers, so it is no part of the printed row.</summary>
    public NetplayPace Pace { get; init; }
}

/// <summary>
/// A headless online match on the wall clock: from its first frame to its last, how many of the display frames it had
/// (60 a second, when paced) stepped, its waits for inputs, and the round trip its input delay was chosen from.
/// </summary>
public readonly record struct NetplayPace(double WallSeconds, long Frames, long HeldFrames, int Waits, double LongestWaitSeconds, long LongestWaitFrame, int RoundTripMs,
    int Dropped, int Conflicts = 0, string? Conflict = null)
{
    /// <summary>Frames stepped per wall second.</summary>
    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0;

    /// <summary>The line <c>netplay</c> writes to the error stream at the end, for measurement.</summary>
    public string Describe(bool paced)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"netplay: {Frames} frames in {WallSeconds:0.00} s of wall time ({FramesPerSecond:0.0} a second), round trip {RoundTripMs} ms at the start, {Waits} waits for inputs (longest {LongestWaitSeconds * 1000:0} ms, at frame {LongestWaitFrame}), {Dropped} messages dropped, {Conflicts} values that came two ways and differed{(Conflict is null ? "" : $" (the first: {Conflict})")}");
        return paced && Frames + HeldFrames > 0
            ? text + string.Create(CultureInfo.InvariantCulture, $"; {Frames * 100.0 / (Frames + HeldFrames):0.0} % of the display's frames stepped")
            : text;
    }
}

/// <summary>
/// <c>updraft netplay --headless</c>: one peer of an online match without a window, for tests and measurement. The host
/// opens a room, waits until a person has joined for every seat marked for one (in the order they join), begins, and
/// plays; a joining peer enters, waits for the start and plays its own seats with the masher. Both print one line at
/// the end: the match as <c>simulate</c> prints it, plus the last state checksum and the input delay.
/// </summary>
public static class NetplayRun
{
    public const int Success = 0;
    public const int Failure = 1;

    /// <param name="report">Where a line on the match's pace goes at the end (the error stream), or nowhere.</param>
    public static int Run(NetplayOptions options, TextWriter output, TextWriter? report = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        NetplayPeer peer;
        try
        {
            peer = NetplayPeer.Start(options);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            output.WriteLine($"updraft: cannot listen on port {options.Port}: {e.Message}");
            return Failure;
        }
        using var _ = peer;
        using var rest = new ManualResetEventSlim();
        while (!peer.Tick())
        {
            // Paced, a frame's time is mostly spent waiting for the next; unpaced, only for the network.
            if (peer.Idle && options.Paced)
                rest.Wait(1);
            else if (peer.Idle)
                Thread.Yield();
        }
        var result = peer.Result!;
        if (result.Pace.Frames > 0)
            report?.WriteLine(result.Pace.Describe(options.Paced));
        if (result.Problem is { } problem)
        {
            output.WriteLine($"updraft: {problem}");
            return result.ExitCode;
        }
        output.WriteLine(options.Json ? JsonOf(result) : TextOf(result));
        return result.ExitCode;
    }

    internal static string TextOf(NetplayResult result)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"seed {result.Seed}: ");
        foreach (var entry in result.Ranking)
            text.Append(CultureInfo.InvariantCulture, $"{entry.Place}. {entry.Player} {Roster.Word(entry.Character)}  ");
        text.Append(CultureInfo.InvariantCulture, $"({result.GameSeconds:0.0} s, {result.Frames} frames, checksum {result.Checksum:x8}, input delay {result.InputDelay})");
        return text.ToString();
    }

    internal static string JsonOf(NetplayResult result)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("seed", result.Seed);
            RankingEntry.WriteJson(json, result.Ranking);
            json.WriteNumber("gameSeconds", Math.Round(result.GameSeconds, 3));
            json.WriteNumber("frames", result.Frames);
            json.WriteBoolean("finished", result.Finished);
            json.WriteNumber("checksum", result.Checksum);
            json.WriteNumber("inputDelay", result.InputDelay);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// One headless online peer as a thing to step: <see cref="Tick"/> does one round of its work (gathering the room, or
/// one lockstep tick) and says when it is done, so a test can run a host and its guests side by side on one thread.
/// </summary>
public sealed class NetplayPeer : IDisposable
{
    /// <summary>
    /// The most frames an unpaced peer steps in a wall second: a host of four relays three seats to each guest, a
    /// message a frame each, well inside <see cref="PeerGuard.MessagesPerSecond"/>.
    /// </summary>
    public const int MostFramesPerSecond = 500;

    /// <summary>After its match ends the host stays a moment, so the last inputs it relays reach everyone before it goes.</summary>
    private const double LingerSeconds = 1.5;

    private readonly NetplayOptions options;
    private readonly NetSession session;
    private readonly NetRoom room;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly int remote;
    private string? refused;
    private string? lost;
    private GameLockstepMatch? match;
    private Masher? masher;
    private LockstepPeer? lockstep;
    private Func<int, uint>? sample;
    private StartMessage? start;
    private double lingerUntil = -1;
    private double startTime;
    private double playBegan = -1;
    private double playEnded;
    private double nextFrameAt;
    private long heldFrames;
    private int waits;
    private double longestWait;
    private long longestWaitFrame;
    private bool wasWaiting;
    private int roundTrip;

    private NetplayPeer(NetplayOptions options, NetSession session)
    {
        this.options = options;
        this.session = session;
        remote = options.Seats.Count(s => s.Remote);
        session.Refused += r => refused = DescribeRefusal(r);
        if (!options.Host)
            session.PeerLeft += (_, reason) => lost ??= $"the host {reason}";
        room = options.Host ? OpenRoom(session, options) : NetRoom.Enter(session, Roster.Characters.Count);
    }

    /// <summary>The port the host listens on (the system's choice when asked for port 0).</summary>
    public int Port => session.LocalPort;

    /// <summary>True when the last tick had nothing to do but wait for the network.</summary>
    public bool Idle { get; private set; }

    /// <summary>The outcome, once <see cref="Tick"/> has said it is done.</summary>
    public NetplayResult? Result { get; private set; }

    /// <summary>The connection, for tests that look at what it dropped or turned away.</summary>
    public NetSession Session => session;

    /// <summary>The lockstep once the match runs, for tests that look at its wait or its hand-overs.</summary>
    public LockstepPeer? Lockstep => lockstep;

    /// <summary>Goes silent: this peer stops reading and sending, as a machine that froze would (for tests).</summary>
    public bool Frozen { get; set; }

    /// <summary>Opens the room or asks to join; a port already taken throws the socket's exception.</summary>
    public static NetplayPeer Start(NetplayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var build = options.Build ?? BuildIdentity.Current;
        var session = options.Host
            ? NetSession.Host(options.Listen, options.Port, options.Code, build, Math.Max(1, options.Seats.Count(s => s.Remote)), options.Conditions)
            : NetSession.Join(options.Join ?? throw new ArgumentException("A joining peer needs the host's address", nameof(options)), options.Code, build, "headless", options.Conditions);
        return new NetplayPeer(options, session);
    }

    /// <summary>One round of work; true once the peer is done and <see cref="Result"/> is set.</summary>
    public bool Tick()
    {
        if (Result is not null)
            return true;
        Idle = false;
        if (Frozen)
        {
            Idle = true;
            return false;
        }
        var now = wall.Elapsed.TotalSeconds;
        try
        {
            if (lingerUntil >= 0)
                return Linger(now);
            if (lockstep is null)
                return Gather(now);
            return Play(now);
        }
        catch (AggregateException e)
        {
            Result = Failed($"the game failed at frame {match?.Frames}: {e.InnerExceptions[0].Message}", options);
            return true;
        }
    }

    private bool Gather(double now)
    {
        if (refused is not null)
            return Finish(Failed($"the host refused: {refused}", options));
        if (lost is not null)
            return Finish(Failed(lost, options));
        if (now > options.GatherSeconds)
            return Finish(Failed(options.Host ? $"not everyone joined within {options.GatherSeconds:0} s" : $"the host did not begin within {options.GatherSeconds:0} s", options));
        session.Poll(now);
        // The host begins once its people are in and the round trip to each has been measured: the input delay follows it.
        var ready = options.Host
            ? room.Seats.Count(s => s.Kind == NetSeatKind.Person && s.Owner != NetRoom.HostNumber) >= remote && session.Peers.All(session.RoundTripKnown)
            : room.Started is not null;
        if (!ready)
        {
            Idle = true;
            return false;
        }
        start = options.Host ? room.Begin(options.Seed) : room.Started!;
        var local = room.LocalNumber ?? NetRoom.HostNumber;
        var localSeat = -1;
        for (var i = 0; i < start.Seats.Count; i++)
        {
            if (start.Seats[i].Kind == NetSeatKind.Person && start.Seats[i].Owner == local)
            {
                localSeat = i;
                break;
            }
        }
        match = new GameLockstepMatch(start, localSeat);
        // Made once: a method group handed to every tick would be a new delegate each frame.
        sample = match.Sample;
        var game = match.Game;
        masher = localSeat >= 0 ? new Masher(game.Input, PlayerIndex.P1, () => game.Runtime.Time.Time, start.Seed + localSeat) : null;
        lockstep = new LockstepPeer(session, start, local, match, options.Host ? room.Numbers : null)
        {
            IsValidInput = static value => SeatActionsWire.TryUnpack(value, out _),
        };
        lockstep.Replay(room.TakeEarly());
        startTime = game.Runtime.Time.Time;
        return false;
    }

    private bool Play(double now)
    {
        if (playBegan < 0)
        {
            playBegan = nextFrameAt = now;
            // The round trip the input delay was chosen from; a peer that goes later makes the transport's figure grow.
            foreach (var peer in session.Peers)
                roundTrip = Math.Max(roundTrip, session.RoundTripMs(peer));
        }
        if (now < nextFrameAt)
        {
            Idle = true;
            return false;
        }
        // A display frame: late ones are not made up for, as a window's are not. Unpaced, a bound still: every frame
        // is a message to each peer for each seat, and the peers' message bounds must not be what holds the match back.
        var frameSeconds = options.Paced ? 1.0 / 60 : 1.0 / MostFramesPerSecond;
        nextFrameAt = Math.Max(nextFrameAt + frameSeconds, now - frameSeconds);
        var stepped = lockstep!.Frame;
        masher?.Step();
        var state = lockstep.Tick(now, sample!);
        Measure(state, stepped);
        Idle = state == LockstepState.Waiting;
        if (state is LockstepState.Running or LockstepState.Waiting && match!.Frames < (long)Math.Ceiling(options.MaxSeconds * 60))
            return false;
        masher?.Stop();
        playEnded = now;
        if (state == LockstepState.Stopped)
            return Finish(Failed(lockstep.Problem ?? "the match stopped", options));
        if (options.Host)
        {
            lingerUntil = now + LingerSeconds;
            return false;
        }
        return Finish(Outcome());
    }

    private void Measure(LockstepState state, long before)
    {
        var waiting = state == LockstepState.Waiting;
        if (options.Paced && lockstep!.Frame == before && state != LockstepState.Over)
            heldFrames++;
        if (waiting && !wasWaiting)
            waits++;
        if (waiting && lockstep!.WaitingSeconds > longestWait)
        {
            longestWait = lockstep.WaitingSeconds;
            longestWaitFrame = lockstep.Frame;
        }
        wasWaiting = waiting;
    }

    private bool Linger(double now)
    {
        session.Poll(now);
        Idle = true;
        if (now < lingerUntil && session.Peers.Count > 0)
            return false;
        return Finish(Outcome());
    }

    private NetplayResult Outcome()
    {
        var finished = match!.IsOver;
        return new NetplayResult(finished ? NetplayRun.Success : NetplayRun.Failure, finished ? null : $"the match did not end within {options.MaxSeconds:0} game seconds",
            match.Frames, match.Game.Runtime.Time.Time - startTime, finished, finished ? RankingOf(match.Game) : [], lockstep!.LastChecksum.Value,
            start!.InputDelay, start.Seed, session.LocalPort)
        {
            Pace = new NetplayPace(playEnded - playBegan, match.Frames, heldFrames, waits, longestWait, longestWaitFrame, roundTrip, session.Dropped, lockstep.Conflicts, lockstep.Conflict),
        };
    }

    private bool Finish(NetplayResult result)
    {
        Result = result;
        return true;
    }

    public void Dispose()
    {
        match?.Dispose();
        session.Dispose();
    }

    private static NetRoom OpenRoom(NetSession session, NetplayOptions options)
    {
        var seats = new NetSeat[WireLimits.Seats];
        for (var i = 0; i < seats.Length; i++)
        {
            var character = i < options.Fighters.Count ? (byte)IndexOf(options.Fighters[i]) : (byte)0;
            seats[i] = i < options.Seats.Count
                ? options.Seats[i] switch
                {
                    { Remote: true } => new NetSeat(NetSeatKind.Nobody, NetRoom.HostNumber, character, 0, ""),
                    { Kind: NetSeatKind.Person } => new NetSeat(NetSeatKind.Person, NetRoom.HostNumber, character, 0, "host"),
                    var computer => new NetSeat(NetSeatKind.Computer, NetRoom.HostNumber, character, (byte)computer.Level, ""),
                }
                : new NetSeat(NetSeatKind.Nobody, NetRoom.HostNumber, 0, 0, "");
        }
        return NetRoom.Open(session, seats, (byte)options.Stock, Roster.Characters.Count);
    }

    private static int IndexOf(CharacterName character)
    {
        for (var i = 0; i < Roster.Characters.Count; i++)
        {
            if (Roster.Characters[i] == character)
                return i;
        }
        return 0;
    }

    private static RankingEntry[] RankingOf(SimulatedGame game)
    {
        game.Runtime.MakeCurrent();
        return SimulatedGame.RankingOf(CharacterManager.Instance.gameOverInfo);
    }

    internal static NetplayResult Failed(string problem, NetplayOptions options) =>
        new(NetplayRun.Failure, problem, 0, 0, false, [], 0, 0, options.Seed, options.Port);

    internal static string DescribeRefusal(RefusalMessage refusal) => refusal.Reason switch
    {
        RefusalReason.WrongCode => "wrong room code",
        RefusalReason.OtherBuild => $"another build (the host runs {refusal.Detail}, this is {BuildIdentity.Current})",
        RefusalReason.RoomFull => "the room is full",
        RefusalReason.MatchRunning => "the match has begun",
        _ => refusal.Detail,
    };
}
