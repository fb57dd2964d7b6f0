using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

public sealed class NetSessionTests
{
    private const string Build = "test-build-1";

    private static void PollUntil(Func<bool> condition, string what, params NetSession[] sessions)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("Gave up waiting for " + what);
            foreach (var session in sessions)
                session.Poll(clock.Elapsed.TotalSeconds);
            System.Threading.Thread.Sleep(2);
        }
    }

    private static IPEndPoint Loopback(NetSession host) => new(IPAddress.Loopback, host.LocalPort);

    [Fact]
    public void A_peer_with_the_code_joins_and_messages_go_both_ways_in_order()
    {
        using var host = NetSession.Host(IPAddress.Loopback, 0, "K7Q2", Build);
        using var guest = NetSession.Join(Loopback(host), "k7q2", Build, "Ana");
        var joined = new List<string>();
        host.PeerJoined += (_, name) => joined.Add(name);
        var atGuest = new List<WireMessage>();
        guest.Received += (_, m) => atGuest.Add(m);
        var atHost = new List<InputsMessage>();
        // Inputs come every frame: they arrive in a buffer of the session's own, copied here to be kept.
        host.InputsReceived += (_, m) => atHost.Add(m.ToMessage());

        PollUntil(() => joined.Count == 1 && guest.Peers.Count == 1, "the guest to join", host, guest);
        Assert.Equal(["Ana"], joined);

        host.SendToAll(new WelcomeMessage(1));
        for (uint f = 0; f < 50; f++)
            guest.Send(guest.Peers.Single(), new InputsMessage(1, f, [(uint)f]));
        PollUntil(() => atGuest.Count == 1 && atHost.Count == 50, "both sides to receive", host, guest);

        Assert.Equal(1, Assert.IsType<WelcomeMessage>(atGuest[0]).Peer);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (uint)i), atHost.Select(m => m.FirstFrame));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (uint)i), atHost.Select(m => Assert.Single(m.Values)));
    }

    public static TheoryData<string, string, RefusalReason> Refusals() => new()
    {
        { "WRONG", Build, RefusalReason.WrongCode },
        { "K7Q2", "another-build", RefusalReason.OtherBuild },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_peer_with_the_wrong_code_or_build_is_refused_and_told_why(string code, string build, RefusalReason reason)
    {
        using var host = NetSession.Host(IPAddress.Loopback, 0, "K7Q2", Build);
        using var guest = NetSession.Join(Loopback(host), code, build, "Bo");
        RefusalMessage? refusal = null;
        guest.Refused += r => refusal = r;
        var joined = 0;
        host.PeerJoined += (_, _) => joined++;

        PollUntil(() => refusal is not null, "the refusal", host, guest);

        Assert.Equal(reason, refusal!.Reason);
        if (reason == RefusalReason.OtherBuild)
            Assert.Equal(Build, refusal.Detail);
        Assert.Equal(0, joined);
        Assert.Empty(host.Peers);
    }

    [Fact]
    public void A_full_room_refuses_the_next_peer()
    {
        using var host = NetSession.Host(IPAddress.Loopback, 0, "K7Q2", Build, capacity: 1);
        using var first = NetSession.Join(Loopback(host), "K7Q2", Build, "A");
        PollUntil(() => host.Peers.Count == 1, "the first guest", host, first);
        using var second = NetSession.Join(Loopback(host), "K7Q2", Build, "B");
        RefusalMessage? refusal = null;
        second.Refused += r => refusal = r;

        PollUntil(() => refusal is not null, "the refusal", host, first, second);

        Assert.Equal(RefusalReason.RoomFull, refusal!.Reason);
    }

    /// <summary>An address of this machine that is neither loopback nor link-local, of the family asked for, if it has one.</summary>
    private static IPAddress? OwnAddress(AddressFamily family)
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up)
                continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                var address = unicast.Address;
                if (address.AddressFamily == family && !IPAddress.IsLoopback(address) && !address.IsIPv6LinkLocal)
                    return address;
            }
        }
        return null;
    }

    [Theory]
    [InlineData(AddressFamily.InterNetwork, false)]
    [InlineData(AddressFamily.InterNetworkV6, false)]
    [InlineData(AddressFamily.InterNetworkV6, true)]
    public void A_room_hosted_on_any_address_takes_peers_over_IPv4_and_IPv6_from_other_machines_too(AddressFamily family, bool simulated)
    {
        // A machine's own outward address stands for another machine's view of it (loopback would be taken anyway).
        var address = OwnAddress(family) ?? (family == AddressFamily.InterNetwork ? IPAddress.Loopback : IPAddress.IPv6Loopback);
        var conditions = simulated ? new NetConditions(10, 0) : NetConditions.None;
        using var host = NetSession.Host(IPAddress.Any, 0, "K7Q2", Build, conditions: conditions);
        using var guest = NetSession.Join(new IPEndPoint(address, host.LocalPort), "K7Q2", Build, "Ana", conditions);

        PollUntil(() => host.Peers.Count == 1 && guest.Peers.Count == 1, $"the guest to join by {address}", host, guest);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(80)]
    public void Simulated_latency_reaches_the_wire_and_the_round_trip_is_measured_before_it_counts(int latencyMs)
    {
        // Both peers hold what they receive for half of it, so each sees the whole round trip.
        var conditions = new NetConditions(latencyMs, 0);
        using var host = NetSession.Host(IPAddress.Loopback, 0, "K7Q2", Build, conditions: conditions);
        using var guest = NetSession.Join(Loopback(host), "K7Q2", Build, "Ana", conditions);
        PollUntil(() => host.Peers.Count == 1 && guest.Peers.Count == 1, "the guest to join", host, guest);
        var peer = host.Peers.Single();

        PollUntil(() => host.RoundTripKnown(peer), "the round trip to be measured", host, guest);

        // A busy machine only adds to it.
        Assert.True(host.RoundTripMs(peer) >= latencyMs * 0.8, $"round trip {host.RoundTripMs(peer)} ms for {latencyMs} ms simulated");
        Assert.True(LockstepPeer.InputDelayFor(host.RoundTripMs(peer)) >= LockstepPeer.InputDelayFor(latencyMs));
    }

    [Fact]
    public void Simulated_loss_drops_some_of_what_arrives_and_the_reliable_stream_still_gets_all_through_in_order()
    {
        // The loss is on what the host hears. The joining side's link carries none: the transport's handshake has ten
        // tries of half a second, and with loss both ways one join in a hundred would give up before this test began.
        using var host = NetSession.Host(IPAddress.Loopback, 0, "K7Q2", Build, conditions: new NetConditions(0, 40));
        using var guest = NetSession.Join(Loopback(host), "K7Q2", Build, "Ana");
        var reliable = new List<uint>();
        var unreliable = 0;
        host.InputsReceived += (_, m) =>
        {
            if (m.Seat == 1)
                reliable.Add(m.FirstFrame);
            else
                unreliable++;
        };
        PollUntil(() => host.Peers.Count == 1 && guest.Peers.Count == 1, "the guest to join", host, guest);

        // Far more at once than the transport keeps in flight, with two datagrams in five lost.
        for (uint f = 0; f < 400; f++)
        {
            guest.SendInputsToAll(1, f, f);
            guest.Flush();
        }
        PollUntil(() => reliable.Count == 400, "every reliable message", host, guest);

        // Unreliable ones, one a round, each on a datagram apart from the other rounds' (a round waits for the reliable
        // message sent after its one), so each is lost or not on its own. Sent in one burst, they are packed into a
        // few datagrams by a transport that a busy machine runs seldom, and now and then those few all get through.
        const int Rounds = 24;
        for (uint r = 0; r < Rounds; r++)
        {
            guest.SendRecentInputsToAll(2, r, [r]);
            guest.SendInputsToAll(1, 400 + r, r);
            guest.Flush();
            PollUntil(() => reliable.Count == 401 + r, "the reliable message after unreliable " + r, host, guest);
        }

        Assert.Equal(Enumerable.Range(0, 400 + Rounds).Select(i => (uint)i), reliable);
        Assert.InRange(unreliable, 1, Rounds - 1);
    }

    public static TheoryData<string, byte[]> Garbage() => new()
    {
        { "empty kind", [0] },
        { "short inputs", [(byte)MessageKind.Inputs, 1, 0] },
        { "seat out of range", [(byte)MessageKind.Pause, 9, 1] },
        { "a second hello", [(byte)MessageKind.Hello, 1, 0, 1, (byte)'x', 1, (byte)'y', 1, (byte)'z'] },
        { "oversized", [(byte)MessageKind.Checksum, .. new byte[2000]] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Malformed_messages_are_dropped_and_counted_and_the_good_one_after_still_arrives(string what, byte[] bytes)
    {
        using var host = NetSession.Host(IPAddress.Loopback, 0, "K7Q2", Build);
        var received = new List<WireMessage>();
        host.Received += (_, m) => received.Add(m);
        using var raw = new RawPeer(host.LocalPort, "K7Q2", Build);
        PollUntil(() => host.Peers.Count == 1 && raw.Connected, "the raw peer", host);

        raw.Send(bytes);
        raw.Send([(byte)MessageKind.Checksum, 60, 0, 0, 0, 1, 2, 3, 4]);
        PollUntil(() => received.Count == 1, "the good message after " + what, host);

        Assert.Equal(1, host.Dropped);
        Assert.Equal(60u, Assert.IsType<ChecksumMessage>(received[0]).Frame);
    }

    /// <summary>A host with one guest in its room, and a raw peer on this machine asking that guest for a link with a hello.</summary>
    private sealed class AskedGuest : IDisposable
    {
        public AskedGuest(WireMessage hello)
        {
            Host = NetSession.Host(IPAddress.Loopback, 0, "K7Q2", Build);
            Guest = NetSession.Join(Loopback(Host), "K7Q2", Build, "Ana");
            PollUntil(() => Host.Peers.Count == 1 && Guest.Peers.Count == 1, "the guest to join", Host, Guest);
            Raw = new RawPeer(Guest.LocalPort, "K7Q2", Build, hello);
        }

        public NetSession Host { get; }
        public NetSession Guest { get; }
        public RawPeer Raw { get; }

        public void Until(Func<bool> condition, string what) => PollUntil(condition, what, Host, Guest);

        public void Dispose()
        {
            Raw.Dispose();
            Guest.Dispose();
            Host.Dispose();
        }
    }

    private static MeshHelloMessage AsGuest2 => new(WireLimits.Protocol, Build, "K7Q2", 2);

    public static TheoryData<string, WireMessage, string, bool> LinkRequests() => new()
    {
        { "the guest the host named", new MeshHelloMessage(WireLimits.Protocol, Build, "k7q2", 2), "there", true },
        { "the guest the host named, its address written as IPv6", new MeshHelloMessage(WireLimits.Protocol, Build, "K7Q2", 2), "there as IPv6", true },
        { "a wrong code", new MeshHelloMessage(WireLimits.Protocol, Build, "NOPE", 2), "there", false },
        { "another build", new MeshHelloMessage(WireLimits.Protocol, "another-build", "K7Q2", 2), "there", false },
        { "another protocol", new MeshHelloMessage(WireLimits.Protocol + 1, Build, "K7Q2", 2), "there", false },
        { "a join's hello: a guest hosts nothing", new HelloMessage(WireLimits.Protocol, Build, "K7Q2", "raw"), "there", false },
        { "this guest's own number", new MeshHelloMessage(WireLimits.Protocol, Build, "K7Q2", 1), "there", false },
        { "a guest the host did not name", new MeshHelloMessage(WireLimits.Protocol, Build, "K7Q2", 3), "there", false },
        // Someone who knows the room code, speaking for a guest the host named at another port or machine.
        { "the named guest's number from another port", new MeshHelloMessage(WireLimits.Protocol, Build, "K7Q2", 2), "another port", false },
        { "the named guest's number from another machine", new MeshHelloMessage(WireLimits.Protocol, Build, "K7Q2", 2), "another machine", false },
    };

    /// <summary>Where the host says guest 2 is, for a request that comes from <paramref name="from"/>.</summary>
    private static IPEndPoint Named(string where, IPEndPoint from) => where switch
    {
        "there" => from,
        "there as IPv6" => new IPEndPoint(from.Address.MapToIPv6(), from.Port),
        "another port" => new IPEndPoint(from.Address, from.Port == 65535 ? 1 : from.Port + 1),
        _ => new IPEndPoint(IPAddress.Parse("192.168.77.9"), from.Port),
    };

    [Theory]
    [MemberData(nameof(LinkRequests))]
    public void A_guest_links_only_to_a_named_guest_of_the_same_room_code_and_build_asking_from_where_the_host_says_it_is(
        string what, WireMessage hello, string where, bool linked)
    {
        using var room = new AskedGuest(hello);
        var (guest, raw) = (room.Guest, room.Raw);
        // Guest 1 of the room, told of guest 2 (which asks it, having the higher number); the request may come before
        // this word or after it.
        guest.LinkGuests(1, [new MeshPeer(1, new IPEndPoint(IPAddress.Loopback, guest.LocalPort)), new MeshPeer(2, Named(where, raw.EndPoint))]);

        room.Until(() => linked ? guest.Linked.Count == 1 && raw.Connected : raw.Disconnected, what);

        Assert.Equal(linked ? [2] : Array.Empty<byte>(), guest.Linked);
        // A try of the asker's already on its way when it was refused is counted again.
        Assert.True(linked ? guest.TurnedAway == 0 : guest.TurnedAway >= 1, $"{guest.TurnedAway} turned away");
        // The room itself is untouched either way: the host is still this guest's only peer.
        Assert.Single(guest.Peers);
    }

    [Theory]
    [InlineData("named again where it is", true)]
    [InlineData("named at another address", false)]
    [InlineData("no longer named", false)]
    public void A_link_is_kept_only_while_the_host_names_that_guest_where_the_link_goes(string what, bool kept)
    {
        using var room = new AskedGuest(AsGuest2);
        var (guest, raw) = (room.Guest, room.Raw);
        guest.LinkGuests(1, [new MeshPeer(2, raw.EndPoint)]);
        room.Until(() => guest.Linked.Count == 1 && raw.Connected, "the link");

        // The host's word again, after a guest left and another came, say.
        MeshPeer[] now = what switch
        {
            "named again where it is" => [new(2, raw.EndPoint), new(3, new IPEndPoint(IPAddress.Loopback, 9))],
            "named at another address" => [new(2, new IPEndPoint(IPAddress.Loopback, raw.EndPoint.Port == 9 ? 10 : 9))],
            _ => [new(3, raw.EndPoint)],
        };
        guest.LinkGuests(1, now);
        var clock = Stopwatch.StartNew();
        room.Until(() => kept ? clock.Elapsed.TotalSeconds > 0.5 : raw.Disconnected, what);

        Assert.Equal(kept ? [2] : Array.Empty<byte>(), guest.Linked);
        Assert.Equal(!kept, raw.Disconnected);
        Assert.Single(guest.Peers);
    }

    /// <summary>The host's word as a test writes it: "2@raw" names guest 2 where the raw peer is, "2@other" at another port.</summary>
    private static MeshPeer[] Word(string word, RawPeer raw) =>
    [
        .. word.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(named => new MeshPeer(byte.Parse(named[..1], System.Globalization.CultureInfo.InvariantCulture),
            named[2..] == "raw" ? raw.EndPoint : new IPEndPoint(IPAddress.Loopback, raw.EndPoint.Port == 9 ? 10 : 9))),
    ];

    [Theory]
    [InlineData("the host's first word comes a moment later", null, "2@raw", true)]
    [InlineData("a newer word naming a guest who just came comes a moment later", "3@other", "2@raw 3@other", true)]
    [InlineData("a newer word naming the number's new guest comes a moment later", "2@other", "2@raw", true)]
    [InlineData("the host's word never comes", null, null, false)]
    [InlineData("the word that comes names that guest elsewhere", null, "2@other", false)]
    public void A_link_request_before_the_host_names_the_guest_there_waits_for_that_word_a_while(string what, string? before, string? after, bool linked)
    {
        using var room = new AskedGuest(AsGuest2);
        var (guest, raw) = (room.Guest, room.Raw);
        if (before is not null)
            guest.LinkGuests(1, Word(before, raw));

        // A second of the asker's tries: neither taken nor turned away, as long as the host has not named it there.
        var clock = Stopwatch.StartNew();
        room.Until(() => clock.Elapsed.TotalSeconds >= 1, "a second");
        Assert.False(raw.Connected || raw.Disconnected, "answered before the host's word");
        Assert.Equal(0, guest.TurnedAway);
        if (after is not null)
            guest.LinkGuests(1, Word(after, raw));

        room.Until(() => linked ? guest.Linked.Count == 1 && raw.Connected : raw.Disconnected, what);
        Assert.Equal(linked ? [2] : Array.Empty<byte>(), guest.Linked);
        Assert.True(linked ? guest.TurnedAway == 0 : guest.TurnedAway >= 1, $"{guest.TurnedAway} turned away");
        // Turned away only once the wait is over (the session's clock is the poll's: this test's stopwatch, near enough).
        if (!linked)
            Assert.True(clock.Elapsed.TotalSeconds >= NetSession.LinkRequestWaitSeconds - 0.5, $"turned away after {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Theory]
    [InlineData("127.0.0.1", 7777, "127.0.0.1", 7777, true)]
    [InlineData("127.0.0.1", 7777, "::ffff:127.0.0.1", 7777, true)]
    [InlineData("::ffff:192.168.1.20", 7777, "192.168.1.20", 7777, true)]
    [InlineData("fd00::2", 7777, "fd00::2", 7777, true)]
    [InlineData("fe80::1%2", 7777, "fe80::1", 7777, true)]
    [InlineData("127.0.0.1", 7777, "127.0.0.1", 7778, false)]
    [InlineData("127.0.0.1", 7777, "127.0.0.2", 7777, false)]
    [InlineData("::ffff:127.0.0.1", 7777, "::1", 7777, false)]
    [InlineData("0.0.0.0", 7777, "::", 7777, false)]
    [InlineData("192.168.1.20", 7777, "::ffff:192.168.1.21", 7777, false)]
    public void End_points_are_the_same_by_address_and_port_whichever_way_IPv4_is_written(string a, int portA, string b, int portB, bool same)
    {
        var first = new IPEndPoint(IPAddress.Parse(a), portA);
        var second = new IPEndPoint(IPAddress.Parse(b), portB);
        Assert.Equal(same, NetSession.SameEndPoint(first, second));
        Assert.Equal(same, NetSession.SameEndPoint(second, first));
    }

    [Theory]
    [InlineData("127.0.0.1", 7777, true)]
    [InlineData("192.168.1.20", 7777, true)]
    [InlineData("fd00::2", 7777, true)]
    [InlineData("::ffff:192.168.1.20", 7777, true)]
    [InlineData("192.168.1.20", 0, false)]
    [InlineData("0.0.0.0", 7777, false)]
    [InlineData("::", 7777, false)]
    [InlineData("255.255.255.255", 7777, false)]
    [InlineData("224.0.0.1", 7777, false)]
    [InlineData("239.255.255.250", 7777, false)]
    [InlineData("ff02::1", 7777, false)]
    // The same addresses written as IPv6 (as a mesh message may carry them) are no more a guest's.
    [InlineData("::ffff:0.0.0.0", 7777, false)]
    [InlineData("::ffff:255.255.255.255", 7777, false)]
    [InlineData("::ffff:224.0.0.1", 7777, false)]
    public void Only_an_address_a_guest_could_have_is_asked_for_a_link(string address, int port, bool asked)
    {
        Assert.Equal(asked, NetSession.CouldBeAGuest(new IPEndPoint(IPAddress.Parse(address), port)));
    }

    [Fact]
    public void A_peer_that_keeps_sending_garbage_is_sent_away()
    {
        using var host = NetSession.Host(IPAddress.Loopback, 0, "K7Q2", Build);
        var left = new List<int>();
        host.PeerLeft += (peer, _) => left.Add(peer);
        using var raw = new RawPeer(host.LocalPort, "K7Q2", Build);
        PollUntil(() => host.Peers.Count == 1 && raw.Connected, "the raw peer", host);

        for (var i = 0; i <= PeerGuard.MostMalformed; i++)
            raw.Send([250]);
        PollUntil(() => left.Count == 1, "the peer to be sent away", host);

        Assert.Empty(host.Peers);
    }
}
