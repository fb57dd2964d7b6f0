using System.Diagnostics;
using System.Net;
using Updraft.Game.Core;
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>Whole online matches of the real game between headless peers on loopback, stepped side by side on one thread.</summary>
public sealed class NetplayPeerTests
{
    private const string Build = "test-build-1";

    private static NetplayOptions HostOptions(long seed, NetConditions conditions = default, string code = "ROOM") => new()
    {
        Host = true,
        Port = 0,
        Listen = IPAddress.Loopback,
        Code = code,
        Fighters = [CharacterName.vorla, CharacterName.pimsy, CharacterName.drokk],
        Seats = [NetplaySeat.Masher, NetplaySeat.Joiner, NetplaySeat.Computer(5)],
        Seed = seed,
        Stock = 1,
        Conditions = conditions,
        Build = Build,
        MaxSeconds = 300,
    };

    private static NetplayOptions GuestOptions(int port, NetConditions conditions = default, string code = "ROOM", string build = Build) => new()
    {
        Join = new IPEndPoint(IPAddress.Loopback, port),
        Code = code,
        Seats = [NetplaySeat.Masher],
        Conditions = conditions,
        Build = build,
        MaxSeconds = 300,
    };

    private static void RunAll(double wallSeconds, params NetplayPeer[] peers)
    {
        var clock = Stopwatch.StartNew();
        while (!peers.All(p => p.Result is not null || p.Frozen))
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds)
                throw new TimeoutException($"Gave up after {wallSeconds} s waiting for the peers to finish: "
                    + string.Join("; ", peers.Select(p => $"{p.Lockstep?.State} frame {p.Lockstep?.Frame} waiting {p.Lockstep?.WaitingSeat} ({p.Result?.Problem})")));
            var idle = true;
            foreach (var peer in peers)
            {
                peer.Tick();
                idle &= peer.Idle || peer.Result is not null;
            }
            if (idle)
                Thread.Sleep(1);
        }
    }

    public static TheoryData<long, int, double> Matches() => new()
    {
        { 3, 0, 0 },
        { 8, 0, 0 },
        { 3, 100, 5 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Host_and_guest_play_the_same_match_to_the_same_ranking_and_checksum(long seed, int latencyMs, double loss)
    {
        var conditions = new NetConditions(latencyMs, loss);
        using var host = NetplayPeer.Start(HostOptions(seed, conditions));
        using var guest = NetplayPeer.Start(GuestOptions(host.Port, conditions));

        RunAll(240, host, guest);

        var (h, g) = (host.Result!, guest.Result!);
        Assert.Null(h.Problem);
        Assert.Null(g.Problem);
        Assert.True(h.Finished);
        Assert.Equal(3, h.Ranking.Count);
        Assert.Equal(h.Ranking, g.Ranking);
        Assert.Equal(h.Frames, g.Frames);
        Assert.Equal(h.Checksum, g.Checksum);
        Assert.NotEqual(0u, h.Checksum);
        Assert.Equal(LockstepPeer.InputDelayFor(latencyMs), h.InputDelay, tolerance: 2);
    }

    [Fact]
    public void A_guest_that_freezes_is_waited_for_then_replaced_by_a_computer_and_the_match_ends()
    {
        using var host = NetplayPeer.Start(HostOptions(5));
        using var guest = NetplayPeer.Start(GuestOptions(host.Port));
        var clock = Stopwatch.StartNew();
        while (host.Lockstep is not { Frame: > 120 })
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, "the match should get going");
            host.Tick();
            guest.Tick();
        }

        guest.Frozen = true;
        RunAll(120, host, guest);

        Assert.Null(host.Result!.Problem);
        Assert.True(host.Result.Finished);
        var handed = Assert.Single(host.Lockstep!.HandedOver);
        Assert.Equal(1, handed.Seat);
    }

    public static TheoryData<string, string, string> Refusals() => new()
    {
        { "WRONG", Build, "wrong room code" },
        { "ROOM", "another-build", "another build (the host runs test-build-1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_guest_with_the_wrong_code_or_another_build_is_refused_with_a_reason(string code, string build, string reason)
    {
        using var host = NetplayPeer.Start(HostOptions(1) with { GatherSeconds = 3 });
        using var guest = NetplayPeer.Start(GuestOptions(host.Port, code: code, build: build));

        RunAll(30, host, guest);

        Assert.Equal(NetplayRun.Failure, guest.Result!.ExitCode);
        Assert.StartsWith("the host refused: " + reason, guest.Result.Problem, StringComparison.Ordinal);
        Assert.Contains("not everyone joined", host.Result!.Problem, StringComparison.Ordinal);
    }
}
