using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Updraft.Headless.Netplay;

/// <summary>
/// Latency and loss put on a peer's link for tests and measurement (see <see cref="SimulatedLink"/>); off unless asked
/// for. The latency is a round trip: each peer holds what it receives for half of it.
/// </summary>
public readonly record struct NetConditions(int LatencyMs, double LossPercent)
{
    public static readonly NetConditions None = new(0, 0);

    /// <summary>True when the link has anything to simulate.</summary>
    public bool Any => LatencyMs > 0 || LossPercent > 0;
}

/// <summary>
/// One peer's connection to the others, over LiteNetLib: a host that takes peers which know the room code and run the
/// same build, or a peer that joins one. It turns what arrives into checked <see cref="WireMessage"/>s; anything
/// malformed, out of turn or over the rate is dropped and counted, and a peer that keeps sending such things is sent
/// away. Nothing happens on a thread of its own: <see cref="Poll"/> delivers every event on the caller's thread.
/// </summary>
/// <remarks>
/// In a room of two or more guests each guest also links straight to the others (<see cref="LinkGuests"/>), with the
/// same code and build checks as a join: over such a link only inputs of the other guest's own seats travel, and the
/// room itself (its seats, the start, hand-overs) is still the host's alone. A link that cannot be made or is lost
/// changes nothing else: the host relays every input as before.
/// </remarks>
public sealed class NetSession : IDisposable
{
    /// <summary>A peer silent this long is taken for gone by the transport (the match itself waits less, see its driver).</summary>
    public const int DisconnectTimeoutMs = 15_000;

    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly WireWriter writer = new();
    private readonly ReceivedInputs inputs = new();
    private readonly PeerGuard guard = new();
    private readonly Dictionary<int, NetPeer> peers = [];
    private readonly string build;
    private readonly string code;
    private readonly int capacity;
    private readonly Dictionary<int, int> roundTrips = [];
    private readonly Dictionary<int, DirectLink> direct = [];
    private readonly Dictionary<int, byte> linking = [];
    private readonly HashSet<int> unlinking = [];
    private readonly Dictionary<byte, IPEndPoint> announced = [];
    private readonly List<WaitingRequest> waitingRequests = [];
    private readonly List<WaitingRequest> judging = [];
    private readonly List<int> stale = [];
    private byte? meshNumber;
    private SimulatedLink? link;
    private double now;
    private bool open = true;

    /// <summary>How often the transport measures the round trip to each peer.</summary>
    public const int PingIntervalMs = 250;

    /// <summary>
    /// How long a guest keeps another guest's link request that came before the host's word naming that guest
    /// (<see cref="LinkGuests"/>): both hear the host at once, but one may hear it a leg later. The asking side's
    /// transport tries for 5 s, so a request answered within this is never given up on.
    /// </summary>
    public const double LinkRequestWaitSeconds = 3;

    /// <summary>Link requests kept at once while the host's word is awaited (at most two guests ask any one); one that passes is taken at once.</summary>
    private const int MostWaitingRequests = WireLimits.Seats;

    private NetSession(bool hosting, string build, string code, int capacity, NetConditions conditions)
    {
        IsHost = hosting;
        this.build = build;
        this.code = code;
        this.capacity = capacity;
        manager = new NetManager(listener)
        {
            DisconnectTimeout = DisconnectTimeoutMs,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            // The round trip decides the input delay: measured four times a second, it is known soon after a join.
            PingInterval = PingIntervalMs,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkLatencyUpdateEvent += (peer, _) => roundTrips[peer.Id] = roundTrips.GetValueOrDefault(peer.Id) + 1;
    }

    /// <summary>True on the peer that hosts the room.</summary>
    public bool IsHost { get; }

    /// <summary>The port this session listens on (the simulated link's, when it has one).</summary>
    public int LocalPort => link?.Port ?? manager.LocalPort;

    /// <summary>Messages dropped so far: malformed, out of turn, or over a peer's rate.</summary>
    public int Dropped => guard.Dropped;

    /// <summary>Requests to join that the host turned away: a wrong code or build, a full room, or not a hello of ours.</summary>
    public int TurnedAway { get; private set; }

    /// <summary>The transport's round trip to each connected peer, in milliseconds.</summary>
    public int RoundTripMs(int peer) => peers.TryGetValue(peer, out var p) ? p.RoundTripTime : 0;

    /// <summary>
    /// The longest time nothing at all (not even the transport's pings) has come from a connected peer, in seconds; 0
    /// with none. Asked every frame a guest waits, so it walks the peers without an enumerator object.
    /// </summary>
    public double LongestSilentSeconds()
    {
        var silent = 0.0;
        foreach (var peer in peers.Values)
            silent = Math.Max(silent, peer.TimeSinceLastPacket / 1000.0);
        return silent;
    }

    /// <summary>
    /// Whether the round trip to <paramref name="peer"/> has been measured a few times since it joined: before that
    /// the transport's figure is a guess, too low to choose an input delay by.
    /// </summary>
    public bool RoundTripKnown(int peer) => roundTrips.TryGetValue(peer, out var times) && times >= RoundTripsToKnow;

    private const int RoundTripsToKnow = 3;

    /// <summary>The room numbers of the other guests this guest is linked to directly now.</summary>
    public IReadOnlyCollection<byte> Linked
    {
        get
        {
            var numbers = new List<byte>(direct.Count);
            foreach (var link in direct.Values)
                numbers.Add(link.Number);
            return numbers;
        }
    }

    /// <summary>The session peer of the direct link to the guest of that number, or none.</summary>
    public int? LinkTo(byte number)
    {
        foreach (var (id, link) in direct)
        {
            if (link.Number == number)
                return id;
        }
        return null;
    }

    /// <summary>
    /// An inputs message over a direct link from another guest (its session peer and room number), checked, in the same
    /// reused buffer as <see cref="InputsReceived"/>: only that guest's own seats may be in it, which the lockstep checks.
    /// </summary>
    public event Action<int, byte, ReceivedInputs>? DirectInputsReceived;

    /// <summary>The host's word of the next frame it steps (see <see cref="ProgressMessage"/>).</summary>
    public event Action<uint>? ProgressReceived;

    /// <summary>A message from a connected peer, already decoded and checked.</summary>
    public event Action<int, WireMessage>? Received;

    /// <summary>
    /// An inputs message from a connected peer, checked, in a buffer the next one reuses: the handler reads it during
    /// the call and keeps nothing of it. Inputs come every frame, so they never become a <see cref="Received"/> message.
    /// </summary>
    public event Action<int, ReceivedInputs>? InputsReceived;

    /// <summary>A peer joined (on the host: after its hello was accepted; on a joining peer: the host).</summary>
    public event Action<int, string>? PeerJoined;

    /// <summary>A peer is gone, with a reason for people.</summary>
    public event Action<int, string>? PeerLeft;

    /// <summary>The host turned this peer away.</summary>
    public event Action<RefusalMessage>? Refused;

    /// <summary>
    /// Opens a room on <paramref name="port"/> (0 lets the system choose) bound to <paramref name="address"/>: any
    /// address (<see cref="IPAddress.Any"/>) listens on every IPv4 and IPv6 address of the machine.
    /// </summary>
    public static NetSession Host(IPAddress address, int port, string code, string build, int capacity = WireLimits.Seats - 1,
        NetConditions conditions = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        var session = new NetSession(true, build, code, capacity, conditions);
        var any = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any);
        try
        {
            if (conditions.Any)
            {
                // The relay takes the port; the manager hears only it, on loopback.
                if (!session.manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
                    throw new SocketException((int)SocketError.AddressAlreadyInUse);
                session.link = SimulatedLink.ForHost(any ? IPAddress.IPv6Any : address, port, session.manager.LocalPort, conditions);
                return session;
            }
            var v6 = any ? IPAddress.IPv6Any : address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6Loopback;
            var v4 = any ? IPAddress.Any : address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.Loopback;
            if (!session.manager.Start(v4, v6, port))
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>Asks the host at <paramref name="endPoint"/> to take this peer, introducing it as <paramref name="name"/>.</summary>
    public static NetSession Join(IPEndPoint endPoint, string code, string build, string name, NetConditions conditions = default)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        var session = new NetSession(false, build, code, 1, conditions);
        session.manager.Start();
        if (conditions.Any)
            session.link = SimulatedLink.ForGuest(endPoint, conditions, session.manager.LocalPort);
        WireCodec.Encode(new HelloMessage(WireLimits.Protocol, build, code, name), session.writer);
        var hello = new LiteNetLib.Utils.NetDataWriter();
        hello.Put(session.writer.Written.ToArray());
        session.manager.Connect(session.link?.Entrance ?? endPoint, hello);
        return session;
    }

    /// <summary>Delivers every event that arrived since the last call; <paramref name="seconds"/> is the caller's clock.</summary>
    public void Poll(double seconds)
    {
        now = seconds;
        if (!open)
            return;
        manager.PollEvents();
        // A link request kept for the host's word that has not come in time is turned away (its asker gives up anyway).
        for (var i = waitingRequests.Count - 1; i >= 0; i--)
        {
            if (now < waitingRequests[i].Until)
                continue;
            var waited = waitingRequests[i];
            waitingRequests.RemoveAt(i);
            AnswerLinkRequest(waited);
        }
    }

    /// <summary>Sends to one peer. Inputs and checksums go reliably and in order, so the lockstep never waits on a lost packet for long.</summary>
    public void Send(int peer, WireMessage message)
    {
        if (!peers.TryGetValue(peer, out var target))
            return;
        WireCodec.Encode(message, writer);
        target.Send(writer.Written, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Sends to every connected peer but <paramref name="except"/>.</summary>
    public void SendToAll(WireMessage message, int except = -1)
    {
        WireCodec.Encode(message, writer);
        SendWritten(DeliveryMethod.ReliableOrdered, except, inputs: false);
    }

    /// <summary>One seat's value for one frame to every connected peer, written without a message object (every frame).</summary>
    public void SendInputsToAll(byte seat, uint frame, uint value, int except = -1) => SendInputsToAll(seat, frame, new ReadOnlySpan<uint>(in value), except);

    /// <summary>One seat's values from <paramref name="firstFrame"/> on to every connected peer but <paramref name="except"/>, without a message object.</summary>
    public void SendInputsToAll(byte seat, uint firstFrame, ReadOnlySpan<uint> values, int except = -1)
    {
        WireCodec.EncodeInputs(seat, firstFrame, values, writer);
        SendWritten(DeliveryMethod.ReliableOrdered, except);
    }

    /// <summary>
    /// One seat's latest values to every connected peer but <paramref name="except"/>, unreliably: sent again every
    /// display frame with the frames before, a lost one is made good by the next instead of by the reliable channel's
    /// resend, which waits out more than two round trips and holds back everything after it meanwhile.
    /// </summary>
    public void SendRecentInputsToAll(byte seat, uint firstFrame, ReadOnlySpan<uint> values, int except = -1)
    {
        WireCodec.EncodeInputs(seat, firstFrame, values, writer);
        SendWritten(DeliveryMethod.Unreliable, except);
    }

    /// <summary>The host's next frame to every guest, unreliably: the next display frame says it again.</summary>
    public void SendProgressToAll(uint frame)
    {
        WireCodec.EncodeProgress(frame, writer);
        SendWritten(DeliveryMethod.Unreliable, -1, inputs: false);
    }

    /// <summary>
    /// What the writer holds now, to every connected peer but <paramref name="except"/>; inputs also over the direct
    /// links (a guest sends only its own seats', so they go to every other guest straight away as well as through the host).
    /// </summary>
    private void SendWritten(DeliveryMethod delivery, int except, bool inputs = true)
    {
        foreach (var (id, peer) in peers)
        {
            if (id != except)
                peer.Send(writer.Written, delivery);
        }
        if (!inputs)
            return;
        foreach (var (id, link) in direct)
        {
            if (id != except)
                link.Peer.Send(writer.Written, delivery);
        }
    }

    /// <summary>Sends what this frame queued now, rather than at the transport's next round of work (up to 15 ms later).</summary>
    public void Flush()
    {
        if (open)
            manager.TriggerUpdate();
    }

    /// <summary>Sends a peer away (on the host; or a guest's direct link), with a reason it is told.</summary>
    public void Disconnect(int peer, string reason)
    {
        WireCodec.Encode(new RefusalMessage(RefusalReason.OtherProtocol, reason), writer);
        if (direct.Remove(peer, out var link))
        {
            // Only the link goes: the room, and the host's relay of that guest's inputs, stay. The transport's word of
            // the link's end comes later, and must not read as the host's.
            unlinking.Add(peer);
            link.Peer.Disconnect(writer.Written.ToArray());
            guard.Forget(peer);
            return;
        }
        if (!peers.Remove(peer, out var target))
            return;
        target.Disconnect(writer.Written.ToArray());
        // Gone from here on: the transport reports it only once the farewell is through or has timed out, and until
        // then the match would wait for the peer's seat as if it were only silent.
        guard.Forget(peer);
        roundTrips.Remove(peer);
        PeerLeft?.Invoke(peer, Describe(DisconnectReason.DisconnectPeerCalled));
    }

    /// <summary>Ids of the peers connected now.</summary>
    public IReadOnlyCollection<int> Peers => peers.Keys;

    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        manager.DisconnectAll();
        manager.Stop();
        link?.Dispose();
    }

    /// <summary>
    /// On a guest: where the other guests of the room are, as the host hears them (<see cref="MeshMessage"/>). This
    /// guest asks each one with a lower number than its own for a direct link (those with higher numbers ask it), so
    /// every pair makes one link. An address no guest could have (any, broadcast, multicast) is not asked. From now
    /// on a guest's request is taken only from the address the host gave for its number; requests that came before
    /// this word are answered now.
    /// </summary>
    public void LinkGuests(byte localNumber, IReadOnlyList<MeshPeer> others)
    {
        ArgumentNullException.ThrowIfNull(others);
        if (IsHost || !open)
            return;
        meshNumber = localNumber;
        announced.Clear();
        foreach (var other in others)
            announced[other.Number] = other.EndPoint;
        // A link to a guest the host no longer names where the link goes (it left, and its number went to someone new)
        // is let go: the new guest's link can then be made, and nobody speaks for a number from an address not named.
        foreach (var (id, kept) in direct)
        {
            var at = new IPEndPoint(kept.Peer.Address, kept.Peer.Port);
            if (!announced.TryGetValue(kept.Number, out var named) || !SameEndPoint(link?.RemoteOf(at) ?? at, named))
                stale.Add(id);
        }
        foreach (var id in stale)
            Disconnect(id, "the host names another guest there");
        stale.Clear();
        foreach (var other in others)
        {
            if (other.Number >= localNumber || IsLinkedOrLinking(other.Number) || !CouldBeAGuest(other.EndPoint)
                || direct.Count + linking.Count >= WireLimits.Seats - 2)
                continue;
            WireCodec.Encode(new MeshHelloMessage(WireLimits.Protocol, build, code, localNumber), writer);
            var peer = manager.Connect(link?.EntranceTo(other.EndPoint) ?? other.EndPoint, writer.Written);
            if (peer is not null)
                linking[peer.Id] = other.Number;
        }
        // Requests kept for this word are judged by it now; those it does not name where they come from wait on.
        judging.AddRange(waitingRequests);
        waitingRequests.Clear();
        foreach (var asked in judging)
            AnswerLinkRequest(asked);
        judging.Clear();
    }

    /// <summary>On the host: where a guest is heard from (past the simulated link, when there is one), for the others to reach it.</summary>
    public IPEndPoint? EndPointOf(int peer)
    {
        if (!peers.TryGetValue(peer, out var target))
            return null;
        var seen = new IPEndPoint(target.Address, target.Port);
        var outside = link?.RemoteOf(seen) ?? seen;
        return outside.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(outside.Address.MapToIPv4(), outside.Port) : outside;
    }

    private bool IsLinkedOrLinking(byte number)
    {
        foreach (var link in direct.Values)
        {
            if (link.Number == number)
                return true;
        }
        return linking.ContainsValue(number);
    }

    /// <summary>
    /// Whether a guest could be at <paramref name="at"/>: not any, broadcast or multicast, nor port 0. An IPv4 address
    /// written as IPv6 (::ffff:…, as a mesh message may carry it) is judged as the IPv4 address it is.
    /// </summary>
    internal static bool CouldBeAGuest(IPEndPoint at)
    {
        var address = Plain(at.Address);
        return at.Port > 0 && !address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any) && !address.Equals(IPAddress.Broadcast)
            && !address.IsIPv6Multicast && !(address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes()[0] is >= 224 and <= 239);
    }

    /// <summary>An IPv4 address written as IPv6 (::ffff:…) as the IPv4 address it is; any other as it is.</summary>
    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>
    /// Whether two end points are the same machine's same port: an IPv4 address and the same written as IPv6 are one
    /// address, and an IPv6 address's scope (which the wire does not carry) does not count.
    /// </summary>
    internal static bool SameEndPoint(IPEndPoint a, IPEndPoint b)
    {
        if (a.Port != b.Port)
            return false;
        var x = Plain(a.Address);
        var y = Plain(b.Address);
        if (x.AddressFamily != y.AddressFamily)
            return false;
        Span<byte> first = stackalloc byte[16];
        Span<byte> second = stackalloc byte[16];
        return x.TryWriteBytes(first, out var length) && y.TryWriteBytes(second, out var other) && first[..length].SequenceEqual(second[..other]);
    }

    /// <summary>The refusal a hello of this protocol, build and code gets here, or none.</summary>
    private RefusalMessage? RefusalFor(ushort protocol, string theirBuild, string theirCode) =>
        protocol != WireLimits.Protocol ? new RefusalMessage(RefusalReason.OtherProtocol, $"protocol {WireLimits.Protocol} here, {protocol} there")
        : !string.Equals(theirCode, code, StringComparison.OrdinalIgnoreCase) ? new RefusalMessage(RefusalReason.WrongCode, "wrong room code")
        : theirBuild != build ? new RefusalMessage(RefusalReason.OtherBuild, build)
        : null;

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsHost)
        {
            AnswerLinkRequest(request);
            return;
        }
        var hello = WireCodec.Decode(request.Data.GetRemainingBytesSpan()) as HelloMessage;
        var refusal = hello is null ? new RefusalMessage(RefusalReason.OtherProtocol, "not a game of ours")
            : RefusalFor(hello.Protocol, hello.Build, hello.Code)
              ?? (peers.Count >= capacity ? new RefusalMessage(RefusalReason.RoomFull, "the room is full") : null);
        if (refusal is not null)
        {
            Refuse(request, refusal);
            return;
        }
        var peer = request.Accept();
        pendingNames[peer.Id] = hello!.Name;
    }

    /// <summary>
    /// Another guest of the room asks this one for a direct link: the same protocol, build and code as the host asks for,
    /// while this guest is in a room; then judged by the host's word of who else is in it (see the overload).
    /// </summary>
    private void AnswerLinkRequest(ConnectionRequest request)
    {
        var hello = WireCodec.Decode(request.Data.GetRemainingBytesSpan()) as MeshHelloMessage;
        var refusal = hello is null ? new RefusalMessage(RefusalReason.OtherProtocol, "not a game of ours")
            : RefusalFor(hello.Protocol, hello.Build, hello.Code)
              ?? (peers.Count == 0 ? new RefusalMessage(RefusalReason.RoomFull, "this guest is in no room") : null);
        if (refusal is not null)
        {
            Refuse(request, refusal);
            return;
        }
        // Where the request comes from, as the world sees it: past the simulated link when there is one, as the host
        // gives the guests' addresses.
        var from = link?.RemoteOf(request.RemoteEndPoint) ?? request.RemoteEndPoint;
        AnswerLinkRequest(new WaitingRequest(request, hello!, from, now + LinkRequestWaitSeconds));
    }

    /// <summary>
    /// A link request judged by the host's word: a guest's number the host named, that is not this one's, asked from
    /// the very address the host gave for it (so nobody else who knows the room code can speak for that guest), and no
    /// second link to the same guest. A number the host has not named (yet), or named at another address, may be a
    /// guest that has just come, whose word from the host is still on its way here: kept until that word comes (a few
    /// requests, until <see cref="WaitingRequest.Until"/>), then refused.
    /// </summary>
    private void AnswerLinkRequest(WaitingRequest asked)
    {
        var (request, hello, from, until) = asked;
        if (hello.Number == meshNumber || IsLinkedOrLinking(hello.Number) || direct.Count + linking.Count >= WireLimits.Seats - 2)
        {
            Refuse(request, new RefusalMessage(RefusalReason.RoomFull, "no link for that guest"));
            return;
        }
        var named = announced.TryGetValue(hello.Number, out var at);
        if (at is not null && SameEndPoint(from, at))
        {
            linking[request.Accept().Id] = hello.Number;
            return;
        }
        if (now >= until || waitingRequests.Count >= MostWaitingRequests)
        {
            Refuse(request, new RefusalMessage(RefusalReason.RoomFull,
                now < until ? "too many link requests" : named ? "not where the host says that guest is" : "no word from the host of that guest"));
            return;
        }
        waitingRequests.Add(asked);
    }

    /// <summary>A guest's link request kept until the host's word names that guest where it asks from, or until <see cref="Until"/>.</summary>
    private readonly record struct WaitingRequest(ConnectionRequest Request, MeshHelloMessage Hello, IPEndPoint From, double Until);

    private void Refuse(ConnectionRequest request, RefusalMessage refusal)
    {
        TurnedAway++;
        WireCodec.Encode(refusal, writer);
        request.Reject(writer.Written.ToArray());
    }

    private readonly Dictionary<int, string> pendingNames = [];

    private void OnPeerConnected(NetPeer peer)
    {
        if (linking.Remove(peer.Id, out var number))
        {
            direct[peer.Id] = new DirectLink(peer, number);
            return;
        }
        peers[peer.Id] = peer;
        var name = pendingNames.Remove(peer.Id, out var given) ? given : "host";
        PeerJoined?.Invoke(peer.Id, name);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A direct link refused, never made or lost: nothing else changes, the host still relays that guest's inputs.
        if (direct.Remove(peer.Id) | linking.Remove(peer.Id) | unlinking.Remove(peer.Id))
        {
            guard.Forget(peer.Id);
            roundTrips.Remove(peer.Id);
            return;
        }
        var known = peers.Remove(peer.Id);
        pendingNames.Remove(peer.Id);
        roundTrips.Remove(peer.Id);
        guard.Forget(peer.Id);
        var reason = Describe(info.Reason);
        if (info.Reason == DisconnectReason.ConnectionRejected || (!IsHost && info.Reason == DisconnectReason.RemoteConnectionClose))
        {
            if (info.AdditionalData is { AvailableBytes: > 0 } data && WireCodec.Decode(data.GetRemainingBytesSpan()) is RefusalMessage refusal)
            {
                Refused?.Invoke(refusal);
                if (!known)
                    return;
                // The host sent this guest away in the middle of things: the players are told why, not just "left".
                reason = $"sent this side away ({refusal.Detail})";
            }
        }
        if (known || !IsHost)
            PeerLeft?.Invoke(peer.Id, reason);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var isDirect = direct.TryGetValue(peer.Id, out var link);
        if ((!isDirect && !peers.ContainsKey(peer.Id)) || !guard.Admit(peer.Id, now))
            return;
        var bytes = reader.GetRemainingBytesSpan();
        if (isDirect)
        {
            // Over a direct link travel inputs and nothing else.
            if (WireCodec.TryDecodeInputs(bytes, inputs))
                DirectInputsReceived?.Invoke(peer.Id, link.Number, inputs);
            else
                CountMalformed(peer.Id);
            return;
        }
        if (bytes.Length > 0 && bytes[0] == (byte)MessageKind.Inputs)
        {
            if (WireCodec.TryDecodeInputs(bytes, inputs))
                InputsReceived?.Invoke(peer.Id, inputs);
            else
                CountMalformed(peer.Id);
            return;
        }
        if (bytes.Length > 0 && bytes[0] == (byte)MessageKind.Progress)
        {
            if (!IsHost && WireCodec.TryDecodeProgress(bytes, out var frame))
                ProgressReceived?.Invoke(frame);
            else
                CountMalformed(peer.Id);
            return;
        }
        var message = WireCodec.Decode(bytes);
        if (message is null or HelloMessage or MeshHelloMessage)
        {
            CountMalformed(peer.Id);
            return;
        }
        Received?.Invoke(peer.Id, message);
    }

    private void CountMalformed(int peer)
    {
        if (guard.Malformed(peer))
            Disconnect(peer, "too many malformed messages");
    }

    /// <summary>Counts a message that decoded but broke the room's rules (another peer's seat, a frame out of window).</summary>
    public void CountBroken(int peer)
    {
        if (guard.Malformed(peer))
            Disconnect(peer, "too many messages that break the rules");
    }

    private readonly record struct DirectLink(NetPeer Peer, byte Number);

    private static string Describe(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout => "stopped answering",
        DisconnectReason.RemoteConnectionClose => "left",
        DisconnectReason.ConnectionFailed => "could not be reached",
        DisconnectReason.ConnectionRejected => "refused",
        DisconnectReason.DisconnectPeerCalled => "was sent away",
        _ => "lost the connection",
    };
}
