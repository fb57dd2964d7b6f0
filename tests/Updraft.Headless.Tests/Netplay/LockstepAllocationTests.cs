using System.Diagnostics;
using System.Net;
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// A lockstep peer hears every remote seat's inputs every frame: receiving them, relaying them (on the host) and
/// stepping must leave nothing for the collector.
/// </summary>
[Collection(nameof(LockstepAllocationTests))]
[CollectionDefinition(nameof(LockstepAllocationTests), DisableParallelization = true)]
public sealed class LockstepAllocationTests
{
    private const string Build = "test-build-1";

    /// <summary>A match that keeps nothing: what allocates is the lockstep's own.</summary>
    private sealed class StillMatch : ILockstepMatch
    {
        public uint Stepped;

        public bool IsOver => false;

        public void Step(ReadOnlySpan<uint> seatInputs) => Stepped += seatInputs[1];

        public uint Checksum() => 0;

        public void HandToComputer(int seat)
        {
        }
    }

    [Fact]
    public void Receiving_relaying_and_stepping_a_remote_seats_inputs_allocates_nothing()
    {
        var clock = Stopwatch.StartNew();
        using var host = NetSession.Host(IPAddress.Loopback, 0, "ROOM", Build);
        var numbers = new Dictionary<int, byte>();
        host.PeerJoined += (id, _) => numbers[id] = 1;
        using var guest = NetSession.Join(new IPEndPoint(IPAddress.Loopback, host.LocalPort), "ROOM", Build, "Bo");
        Until(() => numbers.Count == 1 && guest.Peers.Count == 1, "the guest to join", clock, () =>
        {
            host.Poll(clock.Elapsed.TotalSeconds);
            guest.Poll(clock.Elapsed.TotalSeconds);
        });
        var start = StartWith(people: 2);
        var match = new StillMatch();
        var lockstep = new LockstepPeer(host, start, 0, match, numbers) { IsValidInput = static value => SeatActionsWire.TryUnpack(value, out _) };
        Func<int, uint> sample = static _ => 0x0001_0000;
        long guestFrame = 0;

        // One frame: the guest sends its seat's value for the frame ahead, and the host ticks until it has stepped it.
        void Frame()
        {
            guest.SendInputsToAll(1, (uint)(guestFrame + start.InputDelay), (uint)(guestFrame % 3) << 16);
            guestFrame++;
            StepOne(lockstep, clock, sample, guest);
        }

        Assert.Equal(0, LeastAllocated(Frame));
        Assert.Equal(LockstepState.Running, lockstep.State);
        Assert.True(match.Stepped > 0, "the guest's values reached the match");
    }

    [Fact]
    public void A_linked_guest_hearing_another_guest_straight_and_through_the_host_allocates_nothing()
    {
        var clock = Stopwatch.StartNew();
        // The host's session stands in for the host's lockstep: it sends its own seat's value, relays the other guest's
        // and says its progress, as the host does every frame. Guest 1 is the one measured; guest 2 sends it its value
        // straight over their link too.
        using var host = NetSession.Host(IPAddress.Loopback, 0, "ROOM", Build);
        var ids = new List<int>();
        host.PeerJoined += (id, _) => ids.Add(id);
        var sessions = new[] { host, null!, null! };
        void PollAll()
        {
            foreach (var session in sessions)
                session?.Poll(clock.Elapsed.TotalSeconds);
        }
        using var guest = sessions[1] = NetSession.Join(new IPEndPoint(IPAddress.Loopback, host.LocalPort), "ROOM", Build, "Bo");
        Until(() => ids.Count == 1 && guest.Peers.Count == 1, "the first guest to join", clock, PollAll);
        using var other = sessions[2] = NetSession.Join(new IPEndPoint(IPAddress.Loopback, host.LocalPort), "ROOM", Build, "Cy");
        Until(() => ids.Count == 2 && other.Peers.Count == 1, "the second guest to join", clock, PollAll);
        MeshPeer[] mesh = [new(1, host.EndPointOf(ids[0])!), new(2, host.EndPointOf(ids[1])!)];
        guest.LinkGuests(1, mesh);
        other.LinkGuests(2, mesh);
        Until(() => guest.Linked.Count == 1 && other.Linked.Count == 1, "the guests' link", clock, PollAll);
        var start = StartWith(people: 3);
        var match = new StillMatch();
        var lockstep = new LockstepPeer(guest, start, 1, match) { IsValidInput = static value => SeatActionsWire.TryUnpack(value, out _) };
        Func<int, uint> sample = static _ => 0x0001_0000;
        long othersFrame = 0;

        void Frame()
        {
            var ahead = (uint)(othersFrame + start.InputDelay);
            var value = (uint)(othersFrame % 3) << 16;
            other.SendInputsToAll(2, ahead, value);
            other.Flush();
            host.SendInputsToAll(0, ahead, value);
            host.SendInputsToAll(2, ahead, value, except: ids[1]);
            host.SendProgressToAll((uint)othersFrame);
            host.Flush();
            othersFrame++;
            StepOne(lockstep, clock, sample, host, other);
        }

        Assert.Equal(0, LeastAllocated(Frame));
        Assert.Equal(LockstepState.Running, lockstep.State);
        Assert.True(lockstep.DirectValues > 0, "nothing came over the link first");
        Assert.Equal(0, guest.Dropped);
    }

    /// <summary>A match of the host's person and one person for each guest after it (room numbers 1, 2, …), the rest empty.</summary>
    private static StartMessage StartWith(int people) => new(5, 3, 2,
        [.. Enumerable.Range(0, WireLimits.Seats).Select(seat => seat < people
            ? new NetSeat(NetSeatKind.Person, (byte)seat, (byte)seat, 0, $"P{seat + 1}")
            : new NetSeat(NetSeatKind.Nobody, 0, 0, 0, ""))]);

    /// <summary>Ticks the measured peer, the other sessions polled beside it, until it has stepped one frame (5 s at most).</summary>
    private static void StepOne(LockstepPeer lockstep, Stopwatch clock, Func<int, uint> sample, NetSession first, NetSession? second = null)
    {
        var target = lockstep.Frame + 1;
        var limit = clock.Elapsed.TotalSeconds + 5;
        while (lockstep.Frame < target && clock.Elapsed.TotalSeconds < limit)
        {
            first.Poll(clock.Elapsed.TotalSeconds);
            second?.Poll(clock.Elapsed.TotalSeconds);
            lockstep.Tick(clock.Elapsed.TotalSeconds, sample);
            // The transport sends, and takes back the packets it has sent, on threads of its own: a wait that spins
            // without a pause keeps them from it on a busy machine, and every send then draws new packets here.
            if (lockstep.Frame < target)
                Thread.Yield();
        }
        Assert.True(lockstep.Frame >= target, "the measured peer stepped no frame within 5 s");
    }

    /// <summary>
    /// The fewest bytes forty frames between two checksums allocated (checksums go once a second and are no per-frame
    /// cost), in up to ten tries, after enough frames to pass the first checksum with every buffer grown. What the
    /// lockstep allocates per frame it allocates in every try; the transport, on a busy machine whose threads fall
    /// behind, now and then draws a few new packets on this thread instead of reusing sent ones, in some tries only.
    /// </summary>
    private static long LeastAllocated(Action frame)
    {
        for (var i = 0; i < 70; i++)
            frame();
        var least = long.MaxValue;
        for (var round = 0; round < 10 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 40; i++)
                frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            for (var i = 0; i < 20; i++)
                frame();
        }
        return least;
    }

    private static void Until(Func<bool> condition, string what, Stopwatch clock, Action tick)
    {
        var limit = clock.Elapsed.TotalSeconds + 10;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > limit)
                throw new TimeoutException("Gave up waiting for " + what);
            tick();
            Thread.Sleep(1);
        }
    }
}
