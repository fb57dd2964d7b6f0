using System.Diagnostics;
using System.Net;
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

public sealed class LockstepPeerTests
{
    private const string Build = "test-build-1";

    /// <summary>
    /// A stand-in for the real match with the property that matters here: its state is a function of every input of
    /// every frame, in order, and of the frames at which seats went to computers.
    /// </summary>
    private sealed class FoldMatch(int frames) : ILockstepMatch
    {
        private readonly bool[] computer = new bool[4];
        private ulong state = 1469598103934665603;
        private int frame;

        public List<uint> Checksums { get; } = [];

        public bool IsOver => frame >= frames;

        public void Step(ReadOnlySpan<uint> seatInputs)
        {
            for (var seat = 0; seat < seatInputs.Length; seat++)
            {
                var value = computer[seat] ? (uint)(state >> 7) : seatInputs[seat];
                state = (state ^ value ^ (ulong)(seat << 16)) * 1099511628211;
            }
            frame++;
            if (frame % LockstepPeer.ChecksumEvery == 0)
                Checksums.Add(Checksum());
        }

        public uint Checksum() => (uint)(state ^ (state >> 32));

        public void HandToComputer(int seat) => computer[seat] = true;
    }

    private sealed class Peer : IDisposable
    {
        public required NetSession Session { get; init; }
        public required byte Number { get; init; }
        public FoldMatch? Match { get; set; }
        public LockstepPeer? Lockstep { get; set; }
        public bool Silent { get; set; }
        public Dictionary<int, byte> Numbers { get; set; } = [];
        public void Dispose() => Session.Dispose();
    }

    /// <summary>Where the host hears each guest, as its room tells the guests.</summary>
    private static MeshPeer[] Guests(Peer host) => [.. host.Numbers.Select(n => new MeshPeer(n.Value, host.Session.EndPointOf(n.Key)!))];

    /// <summary>Every guest told of the others, as the room does it, until every pair has its direct link.</summary>
    private static void Link(Peer host, Peer[] guests)
    {
        var mesh = Guests(host);
        foreach (var guest in guests)
            guest.Session.LinkGuests(guest.Number, mesh);
        Until(() => guests.All(g => g.Session.Linked.Count == guests.Length - 1), "the guests' direct links", 10, () => TickAll(host, guests));
    }

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private static void Until(Func<bool> condition, string what, double seconds, Action tick, Func<string>? state = null)
    {
        var limit = Clock.Elapsed.TotalSeconds + seconds;
        while (!condition())
        {
            if (Clock.Elapsed.TotalSeconds > limit)
                throw new TimeoutException("Gave up waiting for " + what + (state is null ? "" : ": " + state()));
            tick();
            System.Threading.Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A host with a person on seat 0, <paramref name="guests"/> guests with a person each, and a computer last. The
    /// host's own link has <paramref name="hostConditions"/> when given (what it receives is held that long), else the same.
    /// </summary>
    private static (Peer Host, Peer[] Guests) Room(int guests, int frames, NetConditions conditions, byte delay, NetConditions? hostConditions = null)
    {
        var hostSession = NetSession.Host(IPAddress.Loopback, 0, "ROOM", Build, conditions: hostConditions ?? conditions);
        var host = new Peer { Session = hostSession, Number = 0 };
        var numbers = new Dictionary<int, byte>();
        hostSession.PeerJoined += (id, _) => numbers[id] = (byte)(numbers.Count + 1);
        host.Numbers = numbers;
        var joined = new Peer[guests];
        // One at a time, so the host numbers them in the order they are made here (joins at once may land in any order).
        for (var i = 0; i < guests; i++)
        {
            joined[i] = new Peer { Session = NetSession.Join(new IPEndPoint(IPAddress.Loopback, hostSession.LocalPort), "ROOM", Build, $"G{i}", conditions), Number = (byte)(i + 1) };
            var count = i + 1;
            Until(() => numbers.Count == count && joined[..count].All(g => g.Session.Peers.Count == 1), "everyone to join", 10, () =>
            {
                host.Session.Poll(Clock.Elapsed.TotalSeconds);
                foreach (var g in joined[..count])
                    g.Session.Poll(Clock.Elapsed.TotalSeconds);
            });
        }
        var seats = new List<NetSeat> { new(NetSeatKind.Person, 0, 0, 0, "Host") };
        for (var i = 0; i < guests; i++)
            seats.Add(new NetSeat(NetSeatKind.Person, (byte)(i + 1), 1, 0, $"G{i}"));
        seats.Add(new NetSeat(NetSeatKind.Computer, 0, 2, 5, ""));
        var start = new StartMessage(42, 3, delay, seats);
        host.Match = new FoldMatch(frames);
        host.Lockstep = new LockstepPeer(host.Session, start, 0, host.Match, numbers);
        foreach (var g in joined)
        {
            g.Match = new FoldMatch(frames);
            g.Lockstep = new LockstepPeer(g.Session, start, g.Number, g.Match);
        }
        return (host, joined);
    }

    private static uint Press(int seat, long frame) => (uint)((frame * 7 + seat * 13) % 64);

    private static void TickAll(Peer host, Peer[] guests)
    {
        var now = Clock.Elapsed.TotalSeconds;
        foreach (var peer in guests.Prepend(host))
        {
            if (peer.Silent)
                continue;
            var lockstep = peer.Lockstep!;
            lockstep.Tick(now, seat => Press(seat, lockstep.Frame));
        }
    }

    public static TheoryData<int, int, double> Conditions() => new()
    {
        { 1, 0, 0 },
        { 2, 0, 0 },
        { 1, 100, 5 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Every_peer_steps_the_same_match_and_ends_with_the_same_checksums(int guests, int latencyMs, double loss)
    {
        var (host, joined) = Room(guests, frames: 360, new NetConditions(latencyMs, loss), LockstepPeer.InputDelayFor(latencyMs));
        using var _ = host;

        Until(() => joined.Prepend(host).All(p => p.Lockstep!.State == LockstepState.Over), "every peer to finish", 60, () => TickAll(host, joined));

        Assert.Equal(6, host.Match!.Checksums.Count);
        foreach (var guest in joined)
        {
            Assert.Equal(host.Match.Checksums, guest.Match!.Checksums);
            Assert.Null(guest.Lockstep!.Problem);
            guest.Dispose();
        }
        Assert.Equal(0, host.Session.Dropped);
    }

    [Fact]
    public void A_peer_that_falls_silent_holds_the_match_then_its_seat_goes_to_a_computer_at_the_same_frame_everywhere()
    {
        var (host, joined) = Room(guests: 2, frames: 240, NetConditions.None, delay: 2);
        using var _ = host;
        Until(() => host.Lockstep!.Frame >= 60, "a second of play", 20, () => TickAll(host, joined));

        joined[1].Silent = true;
        // Inputs of the guest still playing can be late for a moment too; the silent one is the wait that lasts.
        Until(() => host.Lockstep!.WaitingSeat == 2 && host.Lockstep.WaitingSeconds > 1, "the host to wait for the silent seat", 5, () => TickAll(host, joined));
        Assert.Equal(LockstepState.Waiting, host.Lockstep!.State);
        Until(() => host.Lockstep.HandedOver.Count == 1, "the seat to be handed over", LockstepPeer.TakeoverSeconds + 5, () => TickAll(host, joined));
        Until(() => host.Lockstep.State == LockstepState.Over && joined[0].Lockstep!.State == LockstepState.Over, "the others to finish", 30, () => TickAll(host, joined));

        Assert.Equal(host.Lockstep.HandedOver, joined[0].Lockstep!.HandedOver);
        Assert.Equal(host.Match!.Checksums, joined[0].Match!.Checksums);
        foreach (var g in joined)
            g.Dispose();
    }

    [Fact]
    public void A_guest_that_leaves_is_replaced_at_once_and_the_host_leaving_stops_the_guests()
    {
        var (host, joined) = Room(guests: 2, frames: 100_000, NetConditions.None, delay: 2);
        Until(() => host.Lockstep!.Frame >= 30, "half a second of play", 20, () => TickAll(host, joined));

        joined[1].Silent = true;
        joined[1].Dispose();
        Until(() => host.Lockstep!.HandedOver.Count == 1, "the seat to be handed over", 20, () => TickAll(host, joined));
        var frame = host.Lockstep!.Frame;
        Until(() => host.Lockstep.Frame > frame + 60 && joined[0].Lockstep!.Frame > frame + 60, "play to go on", 20, () => TickAll(host, joined));

        host.Dispose();
        host.Silent = true;
        Until(() => joined[0].Lockstep!.State == LockstepState.Stopped, "the guest to stop", 20, () => TickAll(host, joined));
        Assert.Contains("host", joined[0].Lockstep!.Problem, StringComparison.Ordinal);
        joined[0].Dispose();
    }

    [Fact]
    public void A_state_that_differs_stops_the_match_on_every_peer()
    {
        var (host, joined) = Room(guests: 1, frames: 600, NetConditions.None, delay: 2);
        using var _ = host;
        using var guest = joined[0];
        // The guest's match goes its own way: the same inputs make another state from the first frame on.
        guest.Match!.HandToComputer(3);
        guest.Match.HandToComputer(0);

        Until(() => host.Lockstep!.State == LockstepState.Stopped && guest.Lockstep!.State == LockstepState.Stopped,
            "both to stop", 20, () => TickAll(host, joined), () => $"host {host.Lockstep!.State} at {host.Lockstep.Frame} ({host.Lockstep.Problem}), guest {guest.Lockstep!.State} at {guest.Lockstep.Frame} ({guest.Lockstep.Problem})");

        Assert.Contains("frame 59", host.Lockstep!.Problem, StringComparison.Ordinal);
        Assert.Contains("frame 59", guest.Lockstep!.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_guest_speaking_for_a_seat_it_does_not_own_is_ignored_and_counted()
    {
        var (host, joined) = Room(guests: 1, frames: 600, NetConditions.None, delay: 2);
        using var _ = host;
        using var guest = joined[0];
        Until(() => host.Lockstep!.Frame >= 10, "some play", 20, () => TickAll(host, joined));

        // Seat 0 is the host's own person.
        guest.Session.SendToAll(new InputsMessage(0, (uint)host.Lockstep!.Frame + 1, [63]));
        Until(() => host.Session.Dropped == 1, "the message to be dropped", 5, () => TickAll(host, joined));
        Until(() => host.Lockstep!.Frame >= 120 && guest.Lockstep!.Frame >= 120, "play to go on", 20, () => TickAll(host, joined));

        Assert.Equal(host.Match!.Checksums[..2], guest.Match!.Checksums[..2]);
    }

    public static TheoryData<string> Links() => ["linked", "refused", "lost midway"];

    [Theory]
    [MemberData(nameof(Links))]
    public void Guests_linked_directly_or_not_step_the_same_match_and_a_copy_that_comes_twice_counts_once(string link)
    {
        var (host, joined) = Room(guests: 2, frames: 240, new NetConditions(80, 0), LockstepPeer.InputDelayFor(80));
        using var _ = host;
        if (link == "refused")
        {
            // The first guest was told of nobody else, so it turns the second's request away: the host relays as before.
            joined[0].Session.LinkGuests(1, [.. Guests(host).Where(g => g.Number == 1)]);
            joined[1].Session.LinkGuests(2, Guests(host));
            Until(() => joined[0].Session.TurnedAway == 1, "the link to be refused", 10, () => TickAll(host, joined));
        }
        else
        {
            Link(host, joined);
        }
        var directAtLoss = new int[joined.Length];
        if (link == "lost midway")
        {
            Until(() => joined.All(g => g.Lockstep!.DirectValues > 0), "values over the links", 20, () => TickAll(host, joined));
            joined[0].Session.Disconnect(joined[0].Session.LinkTo(2)!.Value, "gone");
            Until(() => joined.All(g => g.Session.Linked.Count == 0), "both ends to drop the link", 10, () => TickAll(host, joined));
            for (var i = 0; i < joined.Length; i++)
                directAtLoss[i] = joined[i].Lockstep!.DirectValues;
        }

        Until(() => joined.Prepend(host).All(p => p.Lockstep!.State == LockstepState.Over), "every peer to finish", 60, () => TickAll(host, joined));

        Assert.Equal(4, host.Match!.Checksums.Count);
        for (var i = 0; i < joined.Length; i++)
        {
            var guest = joined[i];
            Assert.Equal(host.Match.Checksums, guest.Match!.Checksums);
            Assert.Null(guest.Lockstep!.Problem);
            // Every value of the other guest came twice once linked (straight and through the host): the second copy
            // is a repeat, never a conflict or a dropped message.
            Assert.Equal(0, guest.Session.Dropped);
            switch (link)
            {
                case "linked":
                    Assert.True(guest.Lockstep.DirectValues > 0, $"guest {guest.Number} got nothing over its link first");
                    break;
                case "refused":
                    Assert.Equal(0, guest.Lockstep.DirectValues);
                    break;
                default:
                    Assert.Equal(directAtLoss[i], guest.Lockstep.DirectValues);
                    break;
            }
            guest.Dispose();
        }
        Assert.Equal(0, host.Session.Dropped);
    }

    [Fact]
    public void A_link_spoofed_for_another_guest_is_refused_before_and_after_the_hosts_word_and_the_genuine_link_is_still_made()
    {
        // 200 ms round trips everywhere, through the simulated link: the guests hear the host's word of the room late,
        // and someone who knows the room code asks the first guest for guest 2's link before that word comes.
        var (host, joined) = Room(guests: 2, frames: 300, new NetConditions(200, 0), LockstepPeer.InputDelayFor(200));
        using var _ = host;
        var first = joined[0].Session;
        using var spoofer = new RawPeer(first.LocalPort, "ROOM", Build, new MeshHelloMessage(WireLimits.Protocol, Build, "ROOM", 2));
        Until(() => Clock.Elapsed.TotalSeconds > 0, "a tick", 1, () => TickAll(host, joined));
        var asked = Clock.Elapsed.TotalSeconds;
        Until(() => Clock.Elapsed.TotalSeconds - asked > 0.5, "half a second of the spoofer's tries", 2, () => TickAll(host, joined));
        Assert.False(spoofer.Connected || spoofer.Disconnected, "the spoofed request was answered before the host's word");

        Link(host, joined);
        Until(() => spoofer.Disconnected, "the spoofed request to be refused", 10, () => TickAll(host, joined));
        // A second try after the host's word is refused at once.
        using var again = new RawPeer(first.LocalPort, "ROOM", Build, new MeshHelloMessage(WireLimits.Protocol, Build, "ROOM", 2));
        Until(() => again.Disconnected, "the second spoofed request to be refused", 10, () => TickAll(host, joined));
        Assert.False(spoofer.Connected || again.Connected);
        // Each counted at least once (a try of the first still on its way through the 100 ms leg when it was refused counts again).
        Assert.True(first.TurnedAway >= 2, $"{first.TurnedAway} requests turned away");

        Until(() => joined.Prepend(host).All(p => p.Lockstep!.State == LockstepState.Over), "every peer to finish", 60, () => TickAll(host, joined));
        foreach (var guest in joined)
        {
            Assert.Equal([(byte)(3 - guest.Number)], guest.Session.Linked);
            Assert.True(guest.Lockstep!.DirectValues > 0, $"guest {guest.Number} got nothing over its link first");
            Assert.Equal(0, guest.Lockstep.Conflicts);
            Assert.Equal(host.Match!.Checksums, guest.Match!.Checksums);
            guest.Dispose();
        }
    }

    [Fact]
    public void A_value_over_a_link_that_the_hosts_copy_contradicts_before_it_is_stepped_gives_way_and_is_told_once()
    {
        // Guest 2 is a raw peer: the test says what it tells the host and what it tells guest 1 over their link.
        const byte Delay = 2;
        const int Frames = 240;
        using var hostSession = NetSession.Host(IPAddress.Loopback, 0, "ROOM", Build);
        var numbers = new Dictionary<int, byte>();
        hostSession.PeerJoined += (id, _) => numbers[id] = (byte)(numbers.Count + 1);
        using var firstSession = NetSession.Join(new IPEndPoint(IPAddress.Loopback, hostSession.LocalPort), "ROOM", Build, "G1");
        void Poll()
        {
            hostSession.Poll(Clock.Elapsed.TotalSeconds);
            firstSession.Poll(Clock.Elapsed.TotalSeconds);
        }
        Until(() => numbers.Count == 1 && firstSession.Peers.Count == 1, "guest 1 to join", 10, Poll);
        using var raw = new RawPeer(hostSession.LocalPort, "ROOM", Build);
        Until(() => numbers.Count == 2 && raw.Connected, "guest 2 to join", 10, Poll);
        var rawId = numbers.Single(n => n.Value == 2).Key;
        firstSession.LinkGuests(1, [new MeshPeer(2, hostSession.EndPointOf(rawId)!)]);
        raw.Link(firstSession.LocalPort, new MeshHelloMessage(WireLimits.Protocol, Build, "ROOM", 2));
        Until(() => raw.Linked && firstSession.Linked.Count == 1, "guest 2's link to guest 1", 10, Poll);

        NetSeat[] seats = [new(NetSeatKind.Person, 0, 0, 0, "Host"), new(NetSeatKind.Person, 1, 1, 0, "G1"), new(NetSeatKind.Person, 2, 2, 0, "G2")];
        var start = new StartMessage(42, 3, Delay, seats);
        var host = new Peer { Session = hostSession, Number = 0, Match = new FoldMatch(Frames) };
        host.Lockstep = new LockstepPeer(hostSession, start, 0, host.Match, numbers);
        var guest = new Peer { Session = firstSession, Number = 1, Match = new FoldMatch(Frames) };
        guest.Lockstep = new LockstepPeer(firstSession, start, 1, guest.Match);
        var writer = new WireWriter();
        var fed = (long)Delay;
        // Guest 2's own values to the host, frame by frame up to (not including) a frame, as a guest sends them.
        void Feed(long upTo)
        {
            for (; fed < upTo; fed++)
            {
                WireCodec.EncodeInputs(2, (uint)fed, [Press(2, fed)], writer);
                raw.Send(writer.Written.ToArray());
            }
        }
        Action tick = () => TickAll(host, [guest]);

        // The host stops short of sampling its own value of frame 100, so guest 1 cannot step that far.
        const long Lied = 100;
        Feed(Lied - Delay - 1);
        Until(() => guest.Lockstep.Frame == Lied - Delay - 1 && host.Lockstep.Frame == Lied - Delay - 1, "both to wait for guest 2", 20, tick);
        WireCodec.EncodeInputs(2, (uint)Lied, [Press(2, Lied) ^ 5], writer);
        raw.SendOverLink(writer.Written.ToArray());
        Until(() => guest.Lockstep.DirectValues == 1, "the link's value to be taken", 10, tick);
        // The true value reaches guest 1 through the host, before that frame is stepped anywhere.
        WireCodec.EncodeInputs(2, (uint)Lied, [Press(2, Lied)], writer);
        raw.Send(writer.Written.ToArray());
        Until(() => guest.Lockstep.Conflicts == 1, "the host's copy to meet the link's", 10, tick);
        Assert.Contains($"P3's value for frame {Lied}", guest.Lockstep.Conflict, StringComparison.Ordinal);
        Assert.Contains("the host's copy", guest.Lockstep.Conflict, StringComparison.Ordinal);

        Until(() => host.Lockstep.State is LockstepState.Over or LockstepState.Stopped && guest.Lockstep.State is LockstepState.Over or LockstepState.Stopped, "both to finish", 60, () =>
        {
            Feed(Math.Min(Frames + Delay, host.Lockstep.Frame + 60));
            tick();
        }, () => $"host {host.Lockstep.State} at {host.Lockstep.Frame}, guest {guest.Lockstep.State} at {guest.Lockstep.Frame} ({guest.Lockstep.Problem})");

        Assert.Null(guest.Lockstep.Problem);
        Assert.Equal(host.Match.Checksums, guest.Match.Checksums);
        Assert.Equal(Frames / LockstepPeer.ChecksumEvery, host.Match.Checksums.Count);
        Assert.Equal(1, guest.Lockstep.Conflicts);
        Assert.Equal(0, hostSession.Dropped);
    }

    public static TheoryData<string> HeldAnswers() => ["what it holds", "nothing", "for another frame", "with a value no peer could send"];

    [Theory]
    [MemberData(nameof(HeldAnswers))]
    public void A_guest_that_does_not_answer_a_hand_over_soundly_in_time_is_sent_away_and_the_match_goes_on(string answer)
    {
        // Guest 1 leaves; guest 2, a raw peer, is asked what it holds of guest 1's seat and answers as the row says.
        const byte Delay = 2;
        const int Frames = 300;
        using var hostSession = NetSession.Host(IPAddress.Loopback, 0, "ROOM", Build);
        var numbers = new Dictionary<int, byte>();
        hostSession.PeerJoined += (id, _) => numbers[id] = (byte)(numbers.Count + 1);
        var leaving = NetSession.Join(new IPEndPoint(IPAddress.Loopback, hostSession.LocalPort), "ROOM", Build, "G1");
        Until(() => numbers.Count == 1 && leaving.Peers.Count == 1, "guest 1 to join", 10, () =>
        {
            hostSession.Poll(Clock.Elapsed.TotalSeconds);
            leaving.Poll(Clock.Elapsed.TotalSeconds);
        });
        using var raw = new RawPeer(hostSession.LocalPort, "ROOM", Build);
        Until(() => numbers.Count == 2 && raw.Connected, "guest 2 to join", 10, () => hostSession.Poll(Clock.Elapsed.TotalSeconds));
        NetSeat[] seats = [new(NetSeatKind.Person, 0, 0, 0, "Host"), new(NetSeatKind.Person, 1, 1, 0, "G1"), new(NetSeatKind.Person, 2, 2, 0, "G2")];
        var start = new StartMessage(42, 3, Delay, seats);
        var host = new Peer { Session = hostSession, Number = 0, Match = new FoldMatch(Frames) };
        host.Lockstep = new LockstepPeer(hostSession, start, 0, host.Match, numbers) { IsValidInput = value => value < 64 };
        var guest = new Peer { Session = leaving, Number = 1, Match = new FoldMatch(Frames) };
        guest.Lockstep = new LockstepPeer(leaving, start, 1, guest.Match);
        var writer = new WireWriter();
        var fed = (long)Delay;
        void Feed()
        {
            for (; !raw.Disconnected && fed < Math.Min(Frames, host.Lockstep.Frame + 30); fed++)
            {
                WireCodec.EncodeInputs(2, (uint)fed, [Press(2, fed)], writer);
                raw.Send(writer.Written.ToArray());
            }
        }
        Until(() => host.Lockstep.Frame >= 60, "a second of play", 20, () =>
        {
            Feed();
            TickAll(host, [guest]);
        });

        guest.Silent = true;
        leaving.Dispose();
        Until(() => raw.First<HoldMessage>() is not null, "the host to ask what guest 2 holds of seat 2", 20, () =>
        {
            Feed();
            TickAll(host, []);
        });
        var hold = raw.First<HoldMessage>()!;
        Assert.Equal(1, hold.Seat);
        // What guest 2 says it holds of the first three frames the host lacks (as if they came over a link).
        HeldMessage held = answer switch
        {
            "for another frame" => new(1, hold.Frame + 1, 0b111, [1, 2, 3]),
            "with a value no peer could send" => new(1, hold.Frame, 0b111, [1, 1000, 3]),
            _ => new(1, hold.Frame, 0b111, [1, 2, 3]),
        };
        if (answer != "nothing")
        {
            WireCodec.Encode(held, writer);
            raw.Send(writer.Written.ToArray());
        }
        var asked = Clock.Elapsed.TotalSeconds;
        Until(() => host.Lockstep.State == LockstepState.Over, "the host to finish", 30, () =>
        {
            Feed();
            TickAll(host, []);
        }, () => $"host {host.Lockstep.State} at {host.Lockstep.Frame}, handed over {string.Join(", ", host.Lockstep.HandedOver)}");

        if (answer == "what it holds")
        {
            Assert.Equal([(1, (long)hold.Frame + 3)], host.Lockstep.HandedOver);
            Assert.False(raw.Disconnected);
            Assert.Equal(0, hostSession.Dropped);
            return;
        }
        // Nothing it said was taken, and it may have stepped what nobody else holds: sent away once the wait is over,
        // its own seat handed over too.
        Assert.True(raw.Disconnected, "guest 2 was kept");
        Assert.Equal([1, 2], host.Lockstep.HandedOver.Select(h => h.Seat));
        Assert.Equal((long)hold.Frame, host.Lockstep.HandedOver[0].Frame);
        Assert.True(Clock.Elapsed.TotalSeconds - asked >= LockstepPeer.GatherSeconds - 0.5, "sent away before the wait was over");
        Assert.Equal(answer == "nothing" ? 0 : 1, hostSession.Dropped);
    }

    [Fact]
    public void A_linked_guest_that_leaves_goes_to_a_computer_after_what_the_other_guest_held_of_it_at_the_same_frame_everywhere()
    {
        // The host hears its guests 120 ms late and loses 30 % of what they send; the guests hear each other at once. The
        // last inputs of the guest that leaves reach the other guest, which steps them, but some never reach the host:
        // handed over at the first frame the host lacks, the other guest would be stuck past it or out of step.
        var (host, joined) = Room(guests: 2, frames: 600, NetConditions.None, delay: 8, hostConditions: new NetConditions(240, 30));
        using var _ = host;
        Link(host, joined);
        Until(() => joined[0].Lockstep!.Frame >= 200, "a few seconds of play", 30, () => TickAll(host, joined));

        joined[1].Silent = true;
        joined[1].Dispose();
        Until(() => host.Lockstep!.State == LockstepState.Over && joined[0].Lockstep!.State == LockstepState.Over, "the others to finish", 60,
            () => TickAll(host, joined), () => $"host {host.Lockstep!.State} at {host.Lockstep.Frame}, guest {joined[0].Lockstep!.State} at {joined[0].Lockstep!.Frame} ({joined[0].Lockstep!.Problem})");

        var handed = Assert.Single(host.Lockstep!.HandedOver);
        Assert.Equal(2, handed.Seat);
        Assert.Equal(host.Lockstep.HandedOver, joined[0].Lockstep!.HandedOver);
        Assert.Equal(host.Match!.Checksums, joined[0].Match!.Checksums);
        Assert.Null(joined[0].Lockstep!.Problem);
        joined[0].Dispose();
    }

    [Fact]
    public void Over_a_direct_link_a_repeat_changes_nothing_another_value_or_seat_is_counted_and_garbage_ends_the_link()
    {
        var (host, joined) = Room(guests: 2, frames: 360, NetConditions.None, delay: 2);
        using var _ = host;
        var guest = joined[0];
        // Linked as guest 2 would be (the host names it where it asks from), but sending what a test gives it.
        using var raw = new RawPeer(guest.Session.LocalPort, "ROOM", Build, new MeshHelloMessage(WireLimits.Protocol, Build, "ROOM", 2));
        guest.Session.LinkGuests(1, [new MeshPeer(2, raw.EndPoint)]);
        Until(() => raw.Connected && guest.Session.Linked.Count == 1, "the link", 10, () => TickAll(host, joined));

        // Guest 2's own value of a frame not sent yet (it sends the value of each frame two frames ahead), twice.
        var frame = (uint)guest.Lockstep!.Frame + 60;
        var writer = new WireWriter();
        WireCodec.EncodeInputs(2, frame, [Press(2, frame - 2)], writer);
        raw.Send(writer.Written.ToArray());
        raw.Send(writer.Written.ToArray());
        WireCodec.EncodeInputs(2, frame, [Press(2, frame - 2) ^ 1], writer);
        raw.Send(writer.Written.ToArray());
        Until(() => guest.Session.Dropped == 1, "another value for the same frame to be counted", 10, () => TickAll(host, joined));
        Assert.Equal(1, guest.Lockstep.DirectValues);
        Assert.Equal(1, guest.Lockstep.Conflicts);
        Assert.Contains("direct link was dropped", guest.Lockstep.Conflict, StringComparison.Ordinal);
        // The host's seat is the host's to speak for, over any link.
        WireCodec.EncodeInputs(0, frame, [Press(0, frame - 2)], writer);
        raw.Send(writer.Written.ToArray());
        Until(() => guest.Session.Dropped == 2, "another seat's value to be counted", 10, () => TickAll(host, joined));
        for (var i = 0; i <= PeerGuard.MostMalformed; i++)
            raw.Send([(byte)MessageKind.Checksum, 1]);
        Until(() => raw.Disconnected && guest.Session.Linked.Count == 0, "the link to be dropped", 10, () => TickAll(host, joined));

        Until(() => joined.Prepend(host).All(p => p.Lockstep!.State == LockstepState.Over), "every peer to finish", 60, () => TickAll(host, joined));
        Assert.Equal(host.Match!.Checksums, guest.Match!.Checksums);
        Assert.Equal(host.Match.Checksums, joined[1].Match!.Checksums);
        Assert.Equal(1, guest.Lockstep.DirectValues);
        foreach (var g in joined)
            g.Dispose();
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(20, 2)]
    [InlineData(80, 4)]
    [InlineData(200, 7)]
    [InlineData(2000, 8)]
    public void The_input_delay_follows_the_round_trip(int roundTripMs, int frames)
    {
        Assert.Equal(frames, LockstepPeer.InputDelayFor(roundTripMs));
    }
}
