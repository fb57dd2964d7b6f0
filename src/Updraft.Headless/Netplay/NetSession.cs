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
    private SimulatedLink? link;
    private double now;
    private bool open = true;

    /// <summary>How often the transport measures the round trip to each peer.</summary>
    public const int PingIntervalMs = 250;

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
            session.link = SimulatedLink.ForGuest(endPoint, conditions);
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
        if (open)
            manager.PollEvents();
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
        SendWritten(DeliveryMethod.ReliableOrdered, except);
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

    /// <summary>What the writer holds now, to every connected peer but <paramref name="except"/>.</summary>
    private void SendWritten(DeliveryMethod delivery, int except)
    {
        foreach (var (id, peer) in peers)
        {
            if (id != except)
                peer.Send(writer.Written, delivery);
        }
    }

    /// <summary>Sends what this frame queued now, rather than at the transport's next round of work (up to 15 ms later).</summary>
    public void Flush()
    {
        if (open)
            manager.TriggerUpdate();
    }

    /// <summary>Sends a peer away (on the host), with a reason it is told.</summary>
    public void Disconnect(int peer, string reason)
    {
        if (!peers.Remove(peer, out var target))
            return;
        WireCodec.Encode(new RefusalMessage(RefusalReason.OtherProtocol, reason), writer);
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

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsHost)
        {
            request.RejectForce();
            return;
        }
        var hello = WireCodec.Decode(request.Data.GetRemainingBytesSpan()) as HelloMessage;
        RefusalMessage? refusal = hello switch
        {
            null => new RefusalMessage(RefusalReason.OtherProtocol, "not a game of ours"),
            { Protocol: not WireLimits.Protocol } => new RefusalMessage(RefusalReason.OtherProtocol, $"protocol {WireLimits.Protocol} here, {hello.Protocol} there"),
            _ when !string.Equals(hello.Code, code, StringComparison.OrdinalIgnoreCase) => new RefusalMessage(RefusalReason.WrongCode, "wrong room code"),
            _ when hello.Build != build => new RefusalMessage(RefusalReason.OtherBuild, build),
            _ when peers.Count >= capacity => new RefusalMessage(RefusalReason.RoomFull, "the room is full"),
            _ => null,
        };
        if (refusal is not null)
        {
            TurnedAway++;
            WireCodec.Encode(refusal, writer);
            request.Reject(writer.Written.ToArray());
            return;
        }
        var peer = request.Accept();
        pendingNames[peer.Id] = hello!.Name;
    }

    private readonly Dictionary<int, string> pendingNames = [];

    private void OnPeerConnected(NetPeer peer)
    {
        peers[peer.Id] = peer;
        var name = pendingNames.Remove(peer.Id, out var given) ? given : "host";
        PeerJoined?.Invoke(peer.Id, name);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var known = peers.Remove(peer.Id);
        pendingNames.Remove(peer.Id);
        roundTrips.Remove(peer.Id);
        guard.Forget(peer.Id);
        if (info.Reason == DisconnectReason.ConnectionRejected || (!IsHost && info.Reason == DisconnectReason.RemoteConnectionClose))
        {
            if (info.AdditionalData is { AvailableBytes: > 0 } data && WireCodec.Decode(data.GetRemainingBytesSpan()) is RefusalMessage refusal)
            {
                Refused?.Invoke(refusal);
                if (!known)
                    return;
            }
        }
        if (known || !IsHost)
            PeerLeft?.Invoke(peer.Id, Describe(info.Reason));
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!peers.ContainsKey(peer.Id) || !guard.Admit(peer.Id, now))
            return;
        var bytes = reader.GetRemainingBytesSpan();
        if (bytes.Length > 0 && bytes[0] == (byte)MessageKind.Inputs)
        {
            if (WireCodec.TryDecodeInputs(bytes, inputs))
                InputsReceived?.Invoke(peer.Id, inputs);
            else
                CountMalformed(peer.Id);
            return;
        }
        var message = WireCodec.Decode(bytes);
        if (message is null or HelloMessage)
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
