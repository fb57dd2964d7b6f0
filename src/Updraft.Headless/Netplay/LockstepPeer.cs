namespace Updraft.Headless.Netplay;

/// <summary>The deterministic match a lockstep peer steps: the same inputs give the same state on every machine.</summary>
public interface ILockstepMatch
{
    /// <summary>Runs one frame with every seat's fight-action values (0 for seats no person plays).</summary>
    void Step(ReadOnlySpan<uint> seatInputs);

    /// <summary>A checksum of the fight's state as it stands after the last step.</summary>
    uint Checksum();

    /// <summary>True once the match has reached its end.</summary>
    bool IsOver { get; }

    /// <summary>From the next step on, a computer plays <paramref name="seat"/>.</summary>
    void HandToComputer(int seat);
}

/// <summary>Where a lockstep peer stands after a tick.</summary>
public enum LockstepState
{
    /// <summary>Stepping: every input of the frame was there.</summary>
    Running,

    /// <summary>Holding a frame back until a seat's input arrives (<see cref="LockstepPeer.WaitingSeat"/>).</summary>
    Waiting,

    /// <summary>The match reached its end.</summary>
    Over,

    /// <summary>Stopped for good: states differ between peers, the host left, or it sent us away (<see cref="LockstepPeer.Problem"/>).</summary>
    Stopped,
}

/// <summary>
/// One peer of a delay-based lockstep match. Every peer runs the whole match; each frame it samples its own people's
/// inputs for the frame <see cref="StartMessage.InputDelay"/> ahead and sends them, and it steps a frame only once every
/// person seat's input for it is there. The host relays: a guest sends only to the host and hears every other seat
/// from it, so the host's order of events is the one everybody follows, which is what lets it hand a silent peer's seat
/// to a computer at a frame all peers agree on. Checksums of the state are compared every
/// <see cref="ChecksumEvery"/> frames; any difference stops the match everywhere.
/// </summary>
public sealed class LockstepPeer : IDisposable
{
    public const int ChecksumEvery = 60;

    /// <summary>How long the match waits for a silent person before a computer takes the seat.</summary>
    public const double TakeoverSeconds = 10;

    /// <summary>How much longer than <see cref="TakeoverSeconds"/> a guest waits for a host that still answers the transport.</summary>
    public const double HostGraceSeconds = 5;

    private readonly NetSession session;
    private readonly ILockstepMatch match;
    private readonly InputTimeline timeline;
    private readonly NetSeat[] seats;
    private readonly byte localPeer;
    private readonly IReadOnlyDictionary<int, byte> roomNumbers;
    private readonly int inputDelay;
    private readonly uint[] frameInputs;
    private readonly Dictionary<uint, uint> ownChecksums = [];
    private readonly Dictionary<uint, List<(int Peer, uint Value)>> theirChecksums = [];
    private readonly Dictionary<uint, List<int>> takeovers = [];
    private readonly uint[,] recent;
    private readonly long[,] recentFrames;
    private readonly long[] newest;
    private readonly int[] ownerPeers;
    private long sampledUpTo;
    private double waitingSince = -1;
    private double now;
    private double nextRecentAt;

    /// <summary>Frames of each seat kept to send again: a message carries at most this many.</summary>
    private const int RecentFrames = WireLimits.InputsPerMessage;

    /// <param name="session">The connection, already joined or hosting.</param>
    /// <param name="start">The match as the host began it.</param>
    /// <param name="localPeer">This peer's number in the room: 0 on the host.</param>
    /// <param name="roomNumbers">On the host, the room number of each connected session peer; a guest passes none.</param>
    public LockstepPeer(NetSession session, StartMessage start, byte localPeer, ILockstepMatch match, IReadOnlyDictionary<int, byte>? roomNumbers = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(match);
        this.session = session;
        this.match = match;
        this.localPeer = localPeer;
        this.roomNumbers = roomNumbers ?? new Dictionary<int, byte>();
        seats = [.. start.Seats];
        inputDelay = start.InputDelay;
        frameInputs = new uint[seats.Length];
        timeline = new InputTimeline([.. seats.Select(s => s.Kind == NetSeatKind.Person)], inputDelay);
        sampledUpTo = inputDelay;
        recent = new uint[seats.Length, RecentFrames];
        recentFrames = new long[seats.Length, RecentFrames];
        newest = new long[seats.Length];
        ownerPeers = new int[seats.Length];
        for (var seat = 0; seat < seats.Length; seat++)
        {
            newest[seat] = -1;
            ownerPeers[seat] = -1;
            for (var i = 0; i < RecentFrames; i++)
                recentFrames[seat, i] = -1;
            foreach (var (peer, number) in this.roomNumbers)
            {
                if (seats[seat].Kind == NetSeatKind.Person && seats[seat].Owner == number)
                    ownerPeers[seat] = peer;
            }
        }
        onInputs = (peer, inputs) => ReceiveInputs(peer, inputs.Seat, inputs.FirstFrame, inputs.Values);
        session.Received += OnReceived;
        session.InputsReceived += onInputs;
        session.PeerLeft += OnPeerLeft;
    }

    private readonly Action<int, ReceivedInputs> onInputs;

    /// <summary>Stops hearing the session (the room plays on: a rematch, with a lockstep of its own).</summary>
    public void Dispose()
    {
        session.Received -= OnReceived;
        session.InputsReceived -= onInputs;
        session.PeerLeft -= OnPeerLeft;
    }

    /// <summary>Hears the messages that arrived before this peer was made (see <see cref="NetRoom.TakeEarly"/>).</summary>
    public void Replay(IEnumerable<(int Peer, WireMessage Message)> early)
    {
        ArgumentNullException.ThrowIfNull(early);
        foreach (var (peer, message) in early)
            OnReceived(peer, message);
    }

    public LockstepState State { get; private set; } = LockstepState.Running;

    /// <summary>Why the match stopped, in words for the players; absent while it runs.</summary>
    public string? Problem { get; private set; }

    /// <summary>True when the match stopped because the peers' states differ (here or as the host found).</summary>
    public bool OutOfStep { get; private set; }

    /// <summary>The frame to be stepped next.</summary>
    public long Frame => timeline.NextFrame;

    /// <summary>The seat whose input is awaited while <see cref="State"/> is <see cref="LockstepState.Waiting"/>, else -1.</summary>
    public int WaitingSeat { get; private set; } = -1;

    /// <summary>How long the current wait has lasted, in seconds.</summary>
    public double WaitingSeconds => waitingSince < 0 ? 0 : now - waitingSince;

    /// <summary>The last checksum this peer computed, and the frame after which it did.</summary>
    public (uint Frame, uint Value) LastChecksum { get; private set; }

    /// <summary>The frames at which seats were handed to computers, for the record.</summary>
    public IReadOnlyList<(int Seat, long Frame)> HandedOver => handedOver;

    private readonly List<(int Seat, long Frame)> handedOver = [];

    /// <summary>Whether a value from the network is one a peer of ours could send; others are dropped and counted.</summary>
    public Func<uint, bool>? IsValidInput { get; init; }

    private bool IsHost => session.IsHost;

    /// <summary>
    /// One display frame: reads the network, samples this peer's people once if the frame ahead still lacks them, and
    /// steps at most one frame. <paramref name="sample"/> gives a local seat's fight-action values now.
    /// </summary>
    public LockstepState Tick(double seconds, Func<int, uint> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        now = seconds;
        session.Poll(seconds);
        if (State is LockstepState.Stopped or LockstepState.Over)
            return State;
        SampleLocal(sample);
        SendRecent();
        session.Flush();
        ApplyTakeovers();
        if (!timeline.TryTake(frameInputs))
        {
            WaitingSeat = timeline.WaitingFor();
            if (waitingSince < 0)
                waitingSince = seconds;
            if (IsHost && WaitingSeconds >= TakeoverSeconds && seats[WaitingSeat].Owner != localPeer)
                HandOver(WaitingSeat);
            // A guest hears every seat through the host, which hands a silent seat over after the same wait. A host
            // silent that long is gone (the transport would take longer to give it up); one whose transport still
            // answers but that hands nothing on a while longer has stopped too: nobody else can move the match on.
            if (!IsHost && WaitingSeconds >= TakeoverSeconds
                && (WaitingSeconds >= TakeoverSeconds + HostGraceSeconds || session.LongestSilentSeconds() >= TakeoverSeconds))
            {
                Stop("the host stopped answering; the match is over");
                return State;
            }
            State = LockstepState.Waiting;
            return State;
        }
        WaitingSeat = -1;
        waitingSince = -1;
        match.Step(frameInputs);
        var stepped = (uint)(timeline.NextFrame - 1);
        if ((stepped + 1) % ChecksumEvery == 0)
            RecordChecksum(stepped);
        if (State != LockstepState.Stopped)
            State = match.IsOver ? LockstepState.Over : LockstepState.Running;
        return State;
    }

    private void SampleLocal(Func<int, uint> sample)
    {
        // One frame of our own ahead per frame stepped: a stalled peer does not run its inputs far ahead of the others.
        if (sampledUpTo > timeline.NextFrame + inputDelay)
            return;
        for (var seat = 0; seat < seats.Length; seat++)
        {
            if (seats[seat].Kind != NetSeatKind.Person || seats[seat].Owner != localPeer || !IsStillPerson(seat))
                continue;
            var value = sample(seat);
            timeline.Offer(seat, sampledUpTo, value);
            Remember(seat, sampledUpTo, value);
            session.SendInputsToAll((byte)seat, (uint)sampledUpTo, value);
        }
        sampledUpTo++;
    }

    private void Remember(int seat, long frame, uint value)
    {
        var slot = (int)(frame % RecentFrames);
        recent[seat, slot] = value;
        recentFrames[seat, slot] = frame;
        newest[seat] = Math.Max(newest[seat], frame);
    }

    /// <summary>
    /// Once a display frame, the latest values of each seat this peer speaks for (a guest: its own; the host: every
    /// person's, to the peers that do not play it) go out again unreliably, so one lost packet costs a frame, not a
    /// resend. The reliable stream still carries every value once, in order, ahead of any hand-over.
    /// </summary>
    private void SendRecent()
    {
        if (now < nextRecentAt)
            return;
        nextRecentAt = Math.Max(nextRecentAt + 1.0 / 60, now - 1.0 / 60);
        Span<uint> values = stackalloc uint[RecentFrames];
        for (var seat = 0; seat < seats.Length; seat++)
        {
            if (seats[seat].Kind != NetSeatKind.Person || (!IsHost && seats[seat].Owner != localPeer) || newest[seat] < 0 || !IsStillPerson(seat))
                continue;
            // The run of values that ends at the newest, as far back as they are all held.
            var first = newest[seat];
            while (first > newest[seat] - RecentFrames + 1 && first > 0 && recentFrames[seat, (int)((first - 1) % RecentFrames)] == first - 1)
                first--;
            var count = (int)(newest[seat] - first + 1);
            for (var i = 0; i < count; i++)
                values[i] = recent[seat, (int)((first + i) % RecentFrames)];
            session.SendRecentInputsToAll((byte)seat, (uint)first, values[..count], except: ownerPeers[seat]);
        }
    }

    private bool IsStillPerson(int seat)
    {
        foreach (var (taken, _) in handedOver)
        {
            if (taken == seat)
                return false;
        }
        return true;
    }

    private void OnReceived(int peer, WireMessage message)
    {
        switch (message)
        {
            case InputsMessage inputs:
                ReceiveInputs(peer, inputs.Seat, inputs.FirstFrame, inputs.Values);
                break;
            case ChecksumMessage checksum:
                ReceiveChecksum(peer, checksum);
                break;
            case TakeoverMessage takeover when !IsHost:
                if (!takeovers.TryGetValue(takeover.Frame, out var list))
                    takeovers[takeover.Frame] = list = [];
                list.Add(takeover.Seat);
                break;
            case RefusalMessage refusal when !IsHost:
                Stop(refusal.Detail, outOfStep: refusal.Reason == RefusalReason.OutOfStep);
                break;
            default:
                if (IsHost)
                    session.CountBroken(peer);
                break;
        }
    }

    private void ReceiveInputs(int peer, byte seat, uint firstFrame, ReadOnlySpan<uint> values)
    {
        // On the host a guest may speak only for its own seats; a guest hears every seat from the host alone.
        if (seat >= seats.Length || (IsHost && (!roomNumbers.TryGetValue(peer, out var number) || seats[seat].Owner != number)))
        {
            session.CountBroken(peer);
            return;
        }
        for (var i = 0; i < values.Length; i++)
        {
            if (IsValidInput is { } valid && !valid(values[i]))
            {
                if (IsHost)
                    session.CountBroken(peer);
                return;
            }
            var frame = firstFrame + (long)i;
            var result = timeline.Offer(seat, frame, values[i]);
            if (result is OfferResult.Conflict or OfferResult.OutOfWindow)
            {
                if (IsHost)
                    session.CountBroken(peer);
                return;
            }
            // Each value goes on the first time it arrives, by whichever stream, reliably and in the order the host
            // took them in: everyone gets every value, and gets it before a hand-over of the seat the host sends later.
            if (IsHost && result == OfferResult.Accepted)
            {
                Remember(seat, frame, values[i]);
                session.SendInputsToAll(seat, (uint)frame, values[i], except: peer);
            }
        }
    }

    private void RecordChecksum(uint frame)
    {
        var value = match.Checksum();
        LastChecksum = (frame, value);
        ownChecksums[frame] = value;
        ownChecksums.Remove(frame - ChecksumEvery * 4);
        session.SendToAll(new ChecksumMessage(frame, value));
        if (theirChecksums.Remove(frame, out var waiting))
        {
            foreach (var (peer, theirs) in waiting)
                Compare(peer, frame, theirs);
        }
    }

    private void ReceiveChecksum(int peer, ChecksumMessage checksum)
    {
        if (ownChecksums.TryGetValue(checksum.Frame, out _))
        {
            Compare(peer, checksum.Frame, checksum.Value);
            return;
        }
        if (checksum.Frame < timeline.NextFrame || checksum.Frame > timeline.NextFrame + InputTimeline.Window * 2)
            return;
        if (!theirChecksums.TryGetValue(checksum.Frame, out var list))
            theirChecksums[checksum.Frame] = list = [];
        if (list.Count < WireLimits.Seats * 2)
            list.Add((peer, checksum.Value));
    }

    private void Compare(int peer, uint frame, uint theirs)
    {
        if (ownChecksums[frame] == theirs)
            return;
        var text = $"the match went out of step after frame {frame}: the peers' states differ";
        if (IsHost)
            session.SendToAll(new RefusalMessage(RefusalReason.OutOfStep, text));
        Stop(text, outOfStep: true);
    }

    private void OnPeerLeft(int peer, string reason)
    {
        // After the match nothing of it changes: the room says who left.
        if (State is LockstepState.Over or LockstepState.Stopped)
            return;
        if (!IsHost)
        {
            Stop($"the host {reason}; the match is over");
            return;
        }
        // Gone for good: its seats go to computers at once rather than after the wait for a silent peer. The seats'
        // owners are the ones taken at the start: the room forgets a peer that leaves before this hears of it.
        for (var seat = 0; seat < seats.Length; seat++)
        {
            if (ownerPeers[seat] == peer && IsStillPerson(seat))
                HandOver(seat);
        }
    }

    private void HandOver(int seat)
    {
        // The host has every input of the seat up to the frame it waits at (they arrive in order), so from that frame on
        // the computer plays; the message follows the inputs already relayed, so guests apply it at the same frame.
        var frame = timeline.NextFrame;
        while (timeline.Has(seat, frame))
            frame++;
        session.SendToAll(new TakeoverMessage((byte)seat, (uint)frame));
        if (!takeovers.TryGetValue((uint)frame, out var list))
            takeovers[(uint)frame] = list = [];
        list.Add(seat);
        handedOver.Add((seat, frame));
        waitingSince = -1;
    }

    private void ApplyTakeovers()
    {
        if (!takeovers.Remove((uint)timeline.NextFrame, out var list))
            return;
        foreach (var seat in list)
        {
            if (seat >= seats.Length)
                continue;
            match.HandToComputer(seat);
            timeline.StopInputs(seat);
            if (!IsHost)
                handedOver.Add((seat, timeline.NextFrame));
        }
    }

    private void Stop(string problem, bool outOfStep = false)
    {
        // A peer leaving after the match has ended changes nothing of it.
        if (State is LockstepState.Stopped or LockstepState.Over)
            return;
        State = LockstepState.Stopped;
        Problem = problem;
        OutOfStep = outOfStep;
    }

    /// <summary>The input delay for a room whose slowest peer has this round trip: 2 frames on a LAN, up to 8.</summary>
    public static byte InputDelayFor(int roundTripMs)
    {
        // Half the round trip is how long an input takes to arrive; a frame more covers the jitter of one packet.
        var frames = (int)Math.Ceiling(Math.Max(0, roundTripMs) / 2.0 / (1000.0 / 60.0)) + 1;
        return (byte)Math.Clamp(frames, 2, 8);
    }
}
