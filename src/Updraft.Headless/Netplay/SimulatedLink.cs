using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Updraft.Headless.Netplay;

/// <summary>
/// Latency and loss between this peer's LiteNetLib manager and the others, for tests and measurement. LiteNetLib's own
/// simulation is compiled out of its release package (its switches change nothing there), so the conditions are put
/// on the wire here: a small relay in front of the manager holds every datagram this peer receives for half the
/// latency, give or take a tenth (so datagrams also come out of order now and then), and drops the asked share of them.
/// Two peers that both ask for 200 ms see a round trip of about 200 ms. The relay never reads what it carries: the
/// bytes go on as they came, and LiteNetLib stays the transport.
/// </summary>
/// <remarks>
/// Each peer the relay hears from has a lane: a socket on loopback that the manager talks to as if it were that peer.
/// A host's relay listens on the host's port and opens a lane for each sender (up to <see cref="MostLanes"/>); a joining
/// peer's relay has a lane to the host, which the manager connects to, and opens one for each other guest that links to
/// it or that it links to (<see cref="EntranceTo"/>), so the direct links between guests cross the simulated link too.
/// </remarks>
internal sealed class SimulatedLink : IDisposable
{
    /// <summary>Senders a host's relay opens lanes for; datagrams from any more are dropped.</summary>
    public const int MostLanes = 32;

    private readonly Socket outer;
    private readonly IPEndPoint manager;
    private readonly NetConditions conditions;
    private readonly Dictionary<EndPoint, Lane> lanes = [];
    private readonly PriorityQueue<(Lane Lane, byte[] Bytes), long> held = new();
    private readonly Thread delivery;
    private ulong random;
    private volatile bool open = true;

    private SimulatedLink(Socket outer, IPEndPoint manager, NetConditions conditions)
    {
        this.outer = outer;
        this.manager = manager;
        this.conditions = conditions;
        random = (ulong)RandomNumberGenerator.GetInt32(1, int.MaxValue) * 0x9E3779B97F4A7C15UL;
        delivery = new Thread(Deliver) { IsBackground = true, Name = "simulated link" };
    }

    /// <summary>The port the world sends to: the host's own port, or the joining peer's.</summary>
    public int Port => ((IPEndPoint)outer.LocalEndPoint!).Port;

    /// <summary>Where a joining peer's manager connects to reach the host through the relay.</summary>
    public IPEndPoint Entrance { get; private set; } = new(IPAddress.Loopback, 0);

    /// <summary>Datagrams the relay dropped as the loss asks.</summary>
    public int Lost => lost;

    private int lost;

    /// <summary>A host's relay on <paramref name="address"/>:<paramref name="port"/> (IPv6 any takes IPv4 too), in front of the manager on <paramref name="managerPort"/>.</summary>
    public static SimulatedLink ForHost(IPAddress address, int port, int managerPort, NetConditions conditions)
    {
        var socket = Bind(new IPEndPoint(address, port));
        var link = new SimulatedLink(socket, new IPEndPoint(IPAddress.Loopback, managerPort), conditions);
        link.Begin();
        return link;
    }

    /// <summary>
    /// A joining peer's relay to the host at <paramref name="host"/>, in front of the manager on
    /// <paramref name="managerPort"/>; the manager connects to <see cref="Entrance"/>.
    /// </summary>
    public static SimulatedLink ForGuest(IPEndPoint host, NetConditions conditions, int managerPort)
    {
        ArgumentNullException.ThrowIfNull(host);
        var any = host.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
        var link = new SimulatedLink(Bind(new IPEndPoint(any, 0)), new IPEndPoint(IPAddress.Loopback, managerPort), conditions);
        link.Entrance = link.EntranceTo(host);
        link.Begin();
        return link;
    }

    /// <summary>Where the manager sends to reach <paramref name="remote"/> through the relay (a lane opened for it if need be).</summary>
    public IPEndPoint EntranceTo(IPEndPoint remote)
    {
        ArgumentNullException.ThrowIfNull(remote);
        lock (held)
        {
            if (!lanes.TryGetValue(remote, out var lane))
                lane = Open(remote);
            return (IPEndPoint)lane.Inner.LocalEndPoint!;
        }
    }

    /// <summary>
    /// The outside end of the lane the manager sees as <paramref name="inside"/> (the lane's own loopback socket, not
    /// merely its port: a guest's manager also hears the world straight), or none.
    /// </summary>
    public IPEndPoint? RemoteOf(IPEndPoint inside)
    {
        ArgumentNullException.ThrowIfNull(inside);
        lock (held)
        {
            foreach (var lane in lanes.Values)
            {
                if (NetSession.SameEndPoint((IPEndPoint)lane.Inner.LocalEndPoint!, inside))
                    return (IPEndPoint)lane.Remote;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        outer.Dispose();
        lock (held)
        {
            foreach (var lane in lanes.Values)
                lane.Inner.Dispose();
            Monitor.PulseAll(held);
        }
    }

    private static Socket Bind(IPEndPoint at)
    {
        var socket = new Socket(at.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (at.Address.Equals(IPAddress.IPv6Any))
                socket.DualMode = true;
            socket.Bind(at);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private void Begin()
    {
        delivery.Start();
        new Thread(Listen) { IsBackground = true, Name = "simulated link in" }.Start();
    }

    private Lane Open(EndPoint remote)
    {
        var inner = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        inner.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var lane = new Lane(inner, remote);
        lanes[remote] = lane;
        new Thread(() => Return(lane)) { IsBackground = true, Name = "simulated link out" }.Start();
        return lane;
    }

    /// <summary>What arrives from the others: dropped by the loss, or held for the latency, then handed to the manager.</summary>
    private void Listen()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(outer.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (open)
        {
            int length;
            try
            {
                length = outer.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (held)
            {
                if (!lanes.TryGetValue(from, out var lane))
                {
                    // A lane per sender, up to a bound: the host's guests, or the other guests linking to a guest.
                    if (lanes.Count >= MostLanes || !open)
                        continue;
                    lane = Open(Normal(from));
                }
                if (Next() * 100 < conditions.LossPercent)
                {
                    lost++;
                    continue;
                }
                var half = conditions.LatencyMs / 2.0;
                var ms = half * (0.9 + 0.2 * Next());
                held.Enqueue((lane, buffer.AsSpan(0, length).ToArray()), Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000));
                Monitor.Pulse(held);
            }
        }
    }

    /// <summary>Hands each held datagram to the manager once its time has come.</summary>
    private void Deliver()
    {
        lock (held)
        {
            while (open)
            {
                if (!held.TryPeek(out var next, out var due))
                {
                    Monitor.Wait(held);
                    continue;
                }
                var wait = due - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    Monitor.Wait(held, TimeSpan.FromSeconds(Math.Max(0.0005, (double)wait / Stopwatch.Frequency)));
                    continue;
                }
                held.Dequeue();
                try
                {
                    next.Lane.Inner.SendTo(next.Bytes, manager);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
        }
    }

    /// <summary>What the manager sends to one of the others goes out at once (the other side's relay holds it, if it has one).</summary>
    private void Return(Lane lane)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (open)
        {
            try
            {
                var length = lane.Inner.ReceiveFrom(buffer, ref from);
                outer.SendTo(buffer.AsSpan(0, length), SocketFlags.None, lane.Remote);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    /// <summary>An IPv4 sender seen through a dual-mode socket, as the address it is.</summary>
    private static IPEndPoint Normal(EndPoint from)
    {
        var at = (IPEndPoint)from;
        return new IPEndPoint(at.Address, at.Port);
    }

    /// <summary>A number from 0 to 1; the loss and the jitter need no more than this.</summary>
    private double Next()
    {
        random ^= random << 13;
        random ^= random >> 7;
        random ^= random << 17;
        return (random >> 11) * (1.0 / (1UL << 53));
    }

    private sealed class Lane(Socket inner, EndPoint remote)
    {
        public Socket Inner { get; } = inner;

        public EndPoint Remote { get; } = remote;
    }
}
