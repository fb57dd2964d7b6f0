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
/// person seat's input for it is there. The host relays: a guest sends to the host and hears every other seat from it,
/// so the host's order of events is the one everybody follows, which is what lets it hand a silent peer's seat to a
/// computer at a frame all peers agree on. Checksums of the state are compared every <see cref="ChecksumEvery"/>
/// frames; any difference stops the match everywhere.
/// </summary>
/// <remarks>
/// With two or more guests, a guest also sends its inputs straight to the others over direct links (see
/// <see cref="NetSession.LinkGuests"/>): the first copy of a value to arrive counts, the other is a repeat. A guest that
/// has used such a value steps at most <see cref="MostLead"/> frames beyond the host's progress, so when the host hands a
/// seat over it asks the guests what they hold of that seat (<see cref="HoldMessage"/>), takes it all, and chooses the
/// frame of the hand-over after the last of it: no peer has stepped a value the host did not know of.
/// </remarks>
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
    private readonly bool[] onlyFromHost;
    private readonly List<Gathering> gatherings = [];
    private readonly bool linkedRoom;
    private readonly int hostSeat = -1;
    private long sampledUpTo;
    private double waitingSince = -1;
    private double now;
    private double nextRecentAt;
    private long hostFrame;
    private bool usedDirect;

    /// <summary>Frames sent again in each unreliable run: a message carries at most this many.</summary>
    private const int RecentFrames = WireLimits.InputsPerMessage;

    /// <summary>Frames of every seat's values kept, stepped or not: what a hand-over may ask a guest for.</summary>
    private const int History = 128;

    /// <summary>
    /// How many frames beyond the host's last word of its progress a guest that has used a value straight from another
    /// guest may step: far more than the host's word lags by (one leg), and few enough that a hand-over's
    /// <see cref="HeldMessage"/> covers every frame a guest can have stepped.
    /// </summary>
    public const int MostLead = 16;

    /// <summary>How long the host waits for the guests' answers to a <see cref="HoldMessage"/> before it hands the seat over without them.</summary>
    public const double GatherSeconds = 3;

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
        recent = new uint[seats.Length, History];
        recentFrames = new long[seats.Length, History];
        newest = new long[seats.Length];
        ownerPeers = new int[seats.Length];
        onlyFromHost = new bool[seats.Length];
        // Guests link to each other when there are two or more of them: only then can a guest step ahead of what the host knows.
        linkedRoom = seats.Where(s => s.Kind == NetSeatKind.Person && s.Owner != NetRoom.HostNumber).Select(s => s.Owner).Distinct().Count() >= 2;
        for (var seat = 0; seat < seats.Length; seat++)
        {
            newest[seat] = -1;
            ownerPeers[seat] = -1;
            if (hostSeat < 0 && seats[seat].Kind == NetSeatKind.Person && seats[seat].Owner == NetRoom.HostNumber)
                hostSeat = seat;
            for (var i = 0; i < History; i++)
                recentFrames[seat, i] = -1;
            foreach (var (peer, number) in this.roomNumbers)
            {
                if (seats[seat].Kind == NetSeatKind.Person && seats[seat].Owner == number)
                    ownerPeers[seat] = peer;
            }
        }
        onInputs = (peer, inputs) => ReceiveInputs(peer, inputs.Seat, inputs.FirstFrame, inputs.Values);
        onDirectInputs = (peer, number, inputs) => ReceiveDirect(peer, number, inputs.Seat, inputs.FirstFrame, inputs.Values);
        onProgress = OnProgress;
        session.Received += OnReceived;
        session.InputsReceived += onInputs;
        session.DirectInputsReceived += onDirectInputs;
        session.ProgressReceived += onProgress;
        session.PeerLeft += OnPeerLeft;
    }

    private readonly Action<int, ReceivedInputs> onInputs;
    private readonly Action<int, byte, ReceivedInputs> onDirectInputs;
    private readonly Action<uint> onProgress;

    /// <summary>Stops hearing the session (the room plays on: a rematch, with a lockstep of its own).</summary>
    public void Dispose()
    {
        session.Received -= OnReceived;
        session.InputsReceived -= onInputs;
        session.DirectInputsReceived -= onDirectInputs;
        session.ProgressReceived -= onProgress;
        session.PeerLeft -= OnPeerLeft;
    }

    /// <summary>
    /// The host's word of its next frame. The host is never far ahead of a guest (it steps only once every person's
    /// input is in), so a word far beyond this guest's frame is a late one from the match before (a rematch's room).
    /// </summary>
    private void OnProgress(uint frame)
    {
        if (frame <= timeline.NextFrame + InputTimeline.Window)
            hostFrame = Math.Max(hostFrame, frame);
    }

    /// <summary>Values of other guests' seats that reached this guest straight from them before the host's copy did.</summary>
    public int DirectValues { get; private set; }

    /// <summary>
    /// Values of a seat and frame that came two ways (or twice from one peer) and differed. An honest room has none:
    /// a link that lies, or a guest that sends two values for its own seat, makes them.
    /// </summary>
    public int Conflicts { get; private set; }

    /// <summary>What the first of the <see cref="Conflicts"/> was, in words for the log; absent while there is none.</summary>
    public string? Conflict { get; private set; }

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
        if (IsHost && linkedRoom)
            session.SendProgressToAll((uint)timeline.NextFrame);
        session.Flush();
        if (IsHost)
            FinishGatherings();
        ApplyTakeovers();
        // A guest that has used another guest's value straight from it keeps within reach of what the host knows.
        var aheadOfHost = !IsHost && usedDirect && timeline.NextFrame >= hostFrame + MostLead;
        if (aheadOfHost || !timeline.TryTake(frameInputs))
        {
            WaitingSeat = aheadOfHost ? hostSeat : timeline.WaitingFor();
            if (waitingSince < 0)
                waitingSince = seconds;
            if (IsHost && WaitingSeat >= 0 && WaitingSeconds >= TakeoverSeconds && seats[WaitingSeat].Owner != localPeer)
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
        var slot = (int)(frame % History);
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
            while (first > newest[seat] - RecentFrames + 1 && first > 0 && recentFrames[seat, (int)((first - 1) % History)] == first - 1)
                first--;
            var count = (int)(newest[seat] - first + 1);
            for (var i = 0; i < count; i++)
                values[i] = recent[seat, (int)((first + i) % History)];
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
            case HoldMessage hold when !IsHost:
                AnswerHold(hold);
                break;
            case HeldMessage held when IsHost:
                TakeHeld(peer, held);
                break;
            default:
                if (IsHost)
                    session.CountBroken(peer);
                break;
        }
    }

    private void ReceiveInputs(int peer, byte seat, uint firstFrame, ReadOnlySpan<uint> values)
    {
        // On the host a guest may speak only for its own seats; a guest hears every seat from the host (and a linked
        // guest's own seats from that guest too, see ReceiveDirect).
        if (seat >= seats.Length || (IsHost && (!roomNumbers.TryGetValue(peer, out var number) || seats[seat].Owner != number)))
        {
            session.CountBroken(peer);
            return;
        }
        // A seat being handed over takes no more of its person's inputs: what it gets is what the guests said they hold.
        if (IsHost && IsGathering(seat))
            return;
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
            if (result == OfferResult.OutOfWindow || (IsHost && result == OfferResult.Conflict))
            {
                if (result == OfferResult.Conflict)
                    NoteConflict(seat, frame, "a guest sent two values for its own seat; the first was kept");
                if (IsHost)
                    session.CountBroken(peer);
                return;
            }
            if (result == OfferResult.Conflict)
            {
                // On a guest the host's copy decides: the other came straight from a linked guest, and the host's is
                // the one the host itself and every other guest step, and the one its hand-overs are judged by.
                timeline.Replace(seat, frame, values[i]);
                Remember(seat, frame, values[i]);
                NoteConflict(seat, frame, "the host's copy took the place of the one a linked guest sent");
                continue;
            }
            if (result != OfferResult.Accepted)
            {
                if (!IsHost)
                    CheckStepped(seat, frame, values[i], "the host's copy differs from the one stepped here");
                continue;
            }
            Remember(seat, frame, values[i]);
            // Each value goes on the first time it arrives, by whichever stream, reliably and in the order the host
            // took them in: everyone gets every value, and gets it before a hand-over of the seat the host sends later.
            if (IsHost)
                session.SendInputsToAll(seat, (uint)frame, values[i], except: peer);
        }
    }

    /// <summary>
    /// A linked guest's own inputs, straight from it: the first copy counts as the host's would, a repeat changes
    /// nothing. Only that guest's own seats; a seat being handed over hears only the host from then on.
    /// </summary>
    private void ReceiveDirect(int peer, byte number, byte seat, uint firstFrame, ReadOnlySpan<uint> values)
    {
        if (IsHost || seat >= seats.Length || number == localPeer || seats[seat].Kind != NetSeatKind.Person || seats[seat].Owner != number)
        {
            session.CountBroken(peer);
            return;
        }
        if (onlyFromHost[seat] || !IsStillPerson(seat))
            return;
        for (var i = 0; i < values.Length; i++)
        {
            if (IsValidInput is { } valid && !valid(values[i]))
            {
                session.CountBroken(peer);
                return;
            }
            var frame = firstFrame + (long)i;
            var result = timeline.Offer(seat, frame, values[i]);
            // Far ahead: the last inputs of the match before, late over a link that outlives it (a rematch's room).
            if (result == OfferResult.OutOfWindow)
                return;
            if (result == OfferResult.Conflict || (result == OfferResult.Repeated && CheckStepped(seat, frame, values[i], "a linked guest's copy differs from the one stepped here")))
            {
                if (result == OfferResult.Conflict)
                    NoteConflict(seat, frame, $"the copy guest {number} sent over its direct link was dropped");
                session.CountBroken(peer);
                return;
            }
            if (result != OfferResult.Accepted)
                continue;
            Remember(seat, frame, values[i]);
            DirectValues++;
            usedDirect = true;
        }
    }

    /// <summary>
    /// Whether <paramref name="frame"/> of <paramref name="seat"/> was stepped here with another value than
    /// <paramref name="value"/>, noted if so. Said by the host, the peers' states now differ and the next checksum stops
    /// the match; said over a link, the link is the one that is wrong.
    /// </summary>
    private bool CheckStepped(int seat, long frame, uint value, string how)
    {
        var slot = (int)(frame % History);
        if (frame >= timeline.NextFrame || recentFrames[seat, slot] != frame || recent[seat, slot] == value)
            return false;
        NoteConflict(seat, frame, how);
        return true;
    }

    /// <summary>Counts a value that came two ways and differed; the first one is told in <see cref="Conflict"/>.</summary>
    private void NoteConflict(int seat, long frame, string how)
    {
        Conflicts++;
        Conflict ??= $"P{seat + 1}'s value for frame {frame} came two ways and differed: {how}";
    }

    /// <summary>
    /// The host is handing a seat over and asks what this guest holds of it: the answer covers every frame this guest
    /// can have stepped (it keeps within <see cref="MostLead"/> of the host, which lacks the seat from the asked frame
    /// on), and from now on the seat's values come only from the host, so nothing this guest steps is unknown to it.
    /// </summary>
    private void AnswerHold(HoldMessage hold)
    {
        if (hold.Seat >= seats.Length || seats[hold.Seat].Kind != NetSeatKind.Person)
            return;
        onlyFromHost[hold.Seat] = true;
        ulong present = 0;
        var values = new List<uint>(WireLimits.HeldFrames);
        for (var i = 0; i < WireLimits.HeldFrames; i++)
        {
            var frame = (long)hold.Frame + i;
            var slot = (int)(frame % History);
            if (recentFrames[hold.Seat, slot] != frame)
                continue;
            present |= 1UL << i;
            values.Add(recent[hold.Seat, slot]);
        }
        timeline.Forget(hold.Seat, (long)hold.Frame + WireLimits.HeldFrames);
        session.SendToAll(new HeldMessage(hold.Seat, hold.Frame, present, [.. values]));
    }

    /// <summary>A seat the host is handing over, waiting for the guests' word of what they hold of it.</summary>
    private sealed record Gathering(int Seat, uint From, List<int> Awaited, double Until);

    private bool IsGathering(int seat)
    {
        foreach (var gathering in gatherings)
        {
            if (gathering.Seat == seat)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A guest's word of what it holds of a seat being handed over: checked whole first (a broken one is counted and the
    /// guest is still awaited), then taken and passed on to everyone, as the seat's own values would be. A value that
    /// differs from the one the host holds leaves the host's in place.
    /// </summary>
    private void TakeHeld(int peer, HeldMessage held)
    {
        Gathering? gathering = null;
        foreach (var g in gatherings)
        {
            if (g.Seat == held.Seat)
                gathering = g;
        }
        if (gathering is null || !gathering.Awaited.Contains(peer))
            return;
        if (held.FirstFrame != gathering.From || !IsSound(held))
        {
            session.CountBroken(peer);
            return;
        }
        gathering.Awaited.Remove(peer);
        var next = 0;
        for (var i = 0; i < WireLimits.HeldFrames; i++)
        {
            if ((held.Present & (1UL << i)) == 0)
                continue;
            var value = held.Values[next++];
            var frame = (long)held.FirstFrame + i;
            var result = timeline.Offer(held.Seat, frame, value);
            if (result == OfferResult.Conflict)
                NoteConflict(held.Seat, frame, "a guest held another value of a seat being handed over; the host's was kept");
            if (result != OfferResult.Accepted)
                continue;
            Remember(held.Seat, frame, value);
            session.SendInputsToAll(held.Seat, (uint)frame, value, except: peer);
        }
    }

    /// <summary>Whether every value of a guest's answer is one a peer could send, for frames this host can hold.</summary>
    private bool IsSound(HeldMessage held)
    {
        if (System.Numerics.BitOperations.PopCount(held.Present) != held.Values.Length
            || (long)held.FirstFrame + WireLimits.HeldFrames > timeline.NextFrame + InputTimeline.Window)
            return false;
        foreach (var value in held.Values)
        {
            if (IsValidInput is { } valid && !valid(value))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Hands over every seat whose guests have all answered, or that waited long enough for them. A guest that has not
    /// answered by then is sent away (its seats go to computers, as anyone's who leaves): it may have stepped values of
    /// the seat that nobody else holds, and would go out of step with the others, which would stop the match for all.
    /// </summary>
    private void FinishGatherings()
    {
        for (var i = gatherings.Count - 1; i >= 0; i--)
        {
            var gathering = gatherings[i];
            if (gathering.Awaited.Count > 0 && now < gathering.Until)
                continue;
            gatherings.RemoveAt(i);
            unanswered.AddRange(gathering.Awaited);
            // The computer plays from the frame after the last one anybody holds: frames between that nobody holds
            // have been stepped by nobody, and go by with the seat still (no buttons).
            var seat = gathering.Seat;
            var last = (long)gathering.From - 1;
            for (var frame = (long)gathering.From; frame < gathering.From + WireLimits.HeldFrames; frame++)
            {
                if (timeline.Has(seat, frame))
                    last = frame;
            }
            for (var frame = (long)gathering.From; frame <= last; frame++)
            {
                if (timeline.Offer(seat, frame, 0) != OfferResult.Accepted)
                    continue;
                Remember(seat, frame, 0);
                session.SendInputsToAll((byte)seat, (uint)frame, 0);
            }
            Takeover(seat, last + 1);
        }
        // After the hand-overs are sent: leaving hands the guest's own seats over in turn, and may begin a gathering.
        foreach (var peer in unanswered)
            session.Disconnect(peer, $"no answer to the host within {GatherSeconds:0} s while a seat was handed over");
        unanswered.Clear();
    }

    private readonly List<int> unanswered = [];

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
        // A guest gone says no more of what it holds.
        foreach (var gathering in gatherings)
            gathering.Awaited.Remove(peer);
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
        if (IsGathering(seat))
            return;
        // The host has every input of the seat up to the frame it waits at (they arrive in order), so from that frame on
        // the computer plays; the message follows the inputs already relayed, so guests apply it at the same frame.
        var frame = timeline.NextFrame;
        while (timeline.Has(seat, frame))
            frame++;
        // Linked guests may hold, and may have stepped, values the host lacks: it asks them first (see Gathering).
        var awaited = new List<int>();
        foreach (var peer in session.Peers)
        {
            if (peer != ownerPeers[seat])
                awaited.Add(peer);
        }
        if (linkedRoom && awaited.Count > 0)
        {
            gatherings.Add(new Gathering(seat, (uint)frame, awaited, now + GatherSeconds));
            session.SendToAll(new HoldMessage((byte)seat, (uint)frame), except: ownerPeers[seat]);
            waitingSince = -1;
            return;
        }
        Takeover(seat, frame);
    }

    private void Takeover(int seat, long frame)
    {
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
