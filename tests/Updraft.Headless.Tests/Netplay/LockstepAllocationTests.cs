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
        var start = new StartMessage(5, 3, 2,
        [
            new NetSeat(NetSeatKind.Person, 0, 0, 0, "Ann"),
            new NetSeat(NetSeatKind.Person, 1, 1, 0, "Bo"),
            new NetSeat(NetSeatKind.Nobody, 0, 0, 0, ""),
            new NetSeat(NetSeatKind.Nobody, 0, 0, 0, ""),
        ]);
        var match = new StillMatch();
        var lockstep = new LockstepPeer(host, start, 0, match, numbers) { IsValidInput = static value => SeatActionsWire.TryUnpack(value, out _) };
        Func<int, uint> sample = static _ => 0x0001_0000;
        long guestFrame = 0;

        // One frame: the guest sends its seat's value for the frame ahead, and the host ticks until it has stepped it.
        void Frame()
        {
            guest.SendInputsToAll(1, (uint)(guestFrame + start.InputDelay), (uint)(guestFrame % 3) << 16);
            guestFrame++;
            var target = lockstep.Frame + 1;
            var limit = clock.Elapsed.TotalSeconds + 5;
            while (lockstep.Frame < target && clock.Elapsed.TotalSeconds < limit)
            {
                guest.Poll(clock.Elapsed.TotalSeconds);
                lockstep.Tick(clock.Elapsed.TotalSeconds, sample);
            }
            Assert.True(lockstep.Frame >= target, "the host stepped no frame within 5 s");
        }

        // Past the first checksum, with every buffer grown to what the next frames need.
        for (var i = 0; i < 70; i++)
            Frame();
        // Forty frames between two checksums (which go once a second and are no per-frame cost).
        var least = long.MaxValue;
        for (var round = 0; round < 3 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 40; i++)
                Frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            for (var i = 0; i < 20; i++)
                Frame();
        }

        Assert.Equal(0, least);
        Assert.Equal(LockstepState.Running, lockstep.State);
        Assert.True(match.Stepped > 0, "the guest's values reached the match");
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
