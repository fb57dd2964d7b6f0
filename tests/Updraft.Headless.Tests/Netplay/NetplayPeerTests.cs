/*
 * Plays networked matches between a host and one or more guests inside one process and compares
 * what they end with. A test starts the host first, because guests need the port it was given,
 * then steps the peers by hand: RunWhile ticks them until a condition such as a frame number is
 * reached, the test may then disturb the match, and RunAll ticks them until each has a result or
 * is frozen. Results are read only after RunAll, since a peer has none before its match ends. Both
 * loops are bounded by wall-clock time, so a stuck match fails instead of hanging the run.
 */
using System.Diagnostics;
using System.Net;
using Updraft.Game.Core;
using Updraft.Headless.Netplay;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>Whole online matches of the real game between headless peers on loopback, stepped side by side on one thread.</summary>
public sealed class NetplayPeerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The refusal text expected in Refusals spells this value out, so the two must change
    /// together.
    /// </summary>
    private const string Build = "test-build-1";

    /// <summary>
    /// Port 0 lets the system pick a free port, which tests read back from host.Port. Seat 1 is the
    /// single Joiner and seat 2 a computer, so one guest fills the room; tests with more people
    /// replace Seats.
    /// </summary>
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

    /// <summary>
    /// The port must be that of a host already started. Code and build default to the host's own,
    /// so a test changes one of them only to be refused.
    /// </summary>
    private static NetplayOptions GuestOptions(int port, NetConditions conditions = default, string code = "ROOM", string build = Build) => new()
    {
        Join = new IPEndPoint(IPAddress.Loopback, port),
        Code = code,
        Seats = [NetplaySeat.Masher],
        Conditions = conditions,
        Build = build,
        MaxSeconds = 300,
    };

    /// <summary>
    /// A frozen peer counts as done, because it may never get a result; without that, the freeze
    /// tests would wait here until the timeout.
    /// </summary>
    private static void RunAll(double wallSeconds, params NetplayPeer[] peers)
    {
        var clock = Stopwatch.StartNew();
        while (!peers.All(p => p.Result is not null || p.Frozen))
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds)
                throw new TimeoutException($"Gave up after {wallSeconds} s waiting for the peers to finish: "
                    + string.Join("; ", peers.Select(p => $"{p.Lockstep?.State} frame {p.Lockstep?.Frame} waiting {p.Lockstep?.WaitingSeat} ({p.Result?.Problem})")));
            // Stays true only if no peer had work this round. One busy peer is enough to skip the
            // sleep, so the match runs as fast as the machine allows. Peers that already have a
            // result are still ticked, but do not keep the loop spinning.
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
        // Two peers that never computed a checksum could also agree on zero, so equality alone
        // would prove little.
        Assert.NotEqual(0u, h.Checksum);
        // Chosen from a measured round trip (a busy machine only lengthens it), not from the guess before the first one.
        Assert.InRange(h.InputDelay, LockstepPeer.InputDelayFor(latencyMs), 8);
        Assert.Equal(h.InputDelay, g.InputDelay);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Three_and_four_people_at_a_200_ms_round_trip_link_the_guests_to_each_other_and_play_the_same_match(int people)
    {
        var conditions = new NetConditions(200, 0);
        // For three people this gives Masher, Joiner, Joiner: the host in seat 0, a seat for each
        // guest and no computer.
        var seats = Enumerable.Repeat(NetplaySeat.Joiner, people - 1).Prepend(NetplaySeat.Masher).ToArray();
        var fighters = new[] { CharacterName.vorla, CharacterName.pimsy, CharacterName.drokk, CharacterName.zelto }[..people];
        // Paced as a window is, so the share of the display's frames held is the one a player would see.
        using var host = NetplayPeer.Start(HostOptions(31, conditions) with { Seats = seats, Fighters = fighters, Paced = true });
        var guests = new NetplayPeer[people - 1];
        for (var i = 0; i < guests.Length; i++)
        {
            // On pass i the wait below ends once the host counts i + 1 peers. Only the slots
            // filled so far are ticked, as the later ones are still null.
            guests[i] = NetplayPeer.Start(GuestOptions(host.Port, conditions) with { Paced = true });
            // One at a time, so each guest is in before the next asks.
            RunWhile(() => host.Session.Peers.Count <= i, 30, "the guest to join", [host, .. guests[..(i + 1)]]);
        }
        try
        {
            RunAll(240, [host, .. guests]);

            foreach (var peer in guests.Prepend(host))
            {
                // Pace is only printed for the reader; no limit is asserted on it, apart from the
                // conflict count below.
                var pace = peer.Result!.Pace;
                output.WriteLine($"{people} people, {(ReferenceEquals(peer, host) ? "host " : "guest")}: {pace.Describe(paced: true)}");
            }
            foreach (var guest in guests)
            {
                AssertSameMatch(host.Result!, guest.Result!);
                // Linked to every other guest, and the others' inputs came over those links first.
                Assert.Equal(people - 2, guest.Session.Linked.Count);
                Assert.True(guest.Lockstep!.DirectValues > 0, "no input came straight from another guest");
                Assert.Equal(0, guest.Session.Dropped);
                // The copies over the links and through the host always agree in an honest room.
                Assert.Equal(0, guest.Result!.Pace.Conflicts);
            }
            Assert.Equal(people, host.Result!.Ranking.Count);
            // At this latency the delay must be exactly 8, the upper bound the two-peer test
            // allows.
            Assert.Equal(8, host.Result.InputDelay);
            Assert.Equal(0, host.Session.Dropped);
        }
        finally
        {
            // The guests sit in an array that no using declaration covers. They are disposed here,
            // before the host, whose own using ends with the method.
            foreach (var guest in guests)
                guest.Dispose();
        }
    }

    [Fact]
    public void A_guest_that_freezes_is_waited_for_then_replaced_by_a_computer_and_the_match_ends()
    {
        using var host = NetplayPeer.Start(HostOptions(5));
        using var guest = NetplayPeer.Start(GuestOptions(host.Port));
        var clock = Stopwatch.StartNew();
        // The pattern also fails to match while Lockstep is null, so this loop covers joining as
        // well as the first 120 frames.
        while (host.Lockstep is not { Frame: > 120 })
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, "the match should get going");
            host.Tick();
            guest.Tick();
        }

        // From here RunAll waits for the host's result alone, and its 120 seconds must cover both
        // the wait for the guest and the rest of the match.
        guest.Frozen = true;
        RunAll(120, host, guest);

        Assert.Null(host.Result!.Problem);
        Assert.True(host.Result.Finished);
        var handed = Assert.Single(host.Lockstep!.HandedOver);
        // Seat 1 is the Joiner seat in HostOptions, the one the frozen guest held.
        Assert.Equal(1, handed.Seat);
    }

    /// <summary>
    /// The condition is tested before each round, so one that is already false ticks nothing.
    /// Results are not looked at: if a peer ends early and the condition stays true, this runs into
    /// the timeout, and what names the wait that failed.
    /// </summary>
    private static void RunWhile(Func<bool> condition, double wallSeconds, string what, params NetplayPeer[] peers)
    {
        var clock = Stopwatch.StartNew();
        while (condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds)
                throw new TimeoutException($"Gave up after {wallSeconds} s waiting for {what}");
            foreach (var peer in peers)
                peer.Tick();
            Thread.Sleep(0);
        }
    }

    private static void AssertSameMatch(NetplayResult host, NetplayResult guest)
    {
        Assert.Null(host.Problem);
        Assert.Null(guest.Problem);
        Assert.True(host.Finished);
        Assert.Equal(host.Ranking, guest.Ranking);
        Assert.Equal(host.Frames, guest.Frames);
        Assert.Equal(host.Checksum, guest.Checksum);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_match_goes_on_to_the_same_end_while_random_datagrams_hit_the_hosts_port(int seed)
    {
        using var host = NetplayPeer.Start(HostOptions(seed) with { Stock = 3 });
        using var guest = NetplayPeer.Start(GuestOptions(host.Port));
        // The fuzzing starts only once the guest is in and the match is running, so it hits a live
        // match and not the joining.
        RunWhile(() => host.Lockstep is not { Frame: > 60 }, 60, "the match to get going", host, guest);

        using (var fuzzer = new UdpFuzzer(host.Port, seed, "ROOM", Build))
        {
            fuzzer.Start();
            var clock = Stopwatch.StartNew();
            // Stops after three seconds, or sooner if the host already has a result; the 60 is
            // only the outer limit.
            RunWhile(() => clock.Elapsed.TotalSeconds < 3 && host.Result is null, 60, "three seconds of fuzzing", host, guest);
            // Guards against a pass in which hardly any traffic reached the port.
            Assert.True(fuzzer.Sent > 1000, $"only {fuzzer.Sent} datagrams sent");
        }
        RunAll(240, host, guest);

        AssertSameMatch(host.Result!, guest.Result!);
        // The guest kept its seat throughout: no computer took over because of the noise.
        Assert.Empty(host.Lockstep!.HandedOver);
        // The join requests among them were read and turned away; the rest the transport threw out unread.
        Assert.True(host.Session.TurnedAway > 0);
        Assert.Equal(0, host.Session.Dropped);
    }

    [Fact]
    public void A_joined_peer_that_floods_malformed_messages_is_sent_away_and_a_computer_plays_its_seat_to_the_same_end()
    {
        // Two Joiner seats, one for the real guest and one for the raw peer; the match cannot
        // begin until both are taken.
        var options = HostOptions(4) with { Seats = [NetplaySeat.Masher, NetplaySeat.Joiner, NetplaySeat.Joiner] };
        using var host = NetplayPeer.Start(options);
        using var guest = NetplayPeer.Start(GuestOptions(host.Port));
        using var raw = new RawPeer(host.Port, "ROOM", Build);
        RunWhile(() => host.Lockstep is null || !raw.Connected, 60, "the match to begin", host, guest);

        var random = new Random(4);
        var writer = new WireWriter();
        // Cycles through four kinds of bad message and stops early once the host has cut the
        // connection. No peer is ticked in here; RunAll below steps the match on.
        for (var i = 0; i < 3000 && !raw.Disconnected; i++)
        {
            switch (i % 4)
            {
                case 0:
                    // Between 1 and 39 random bytes, as the upper bound of Next is exclusive.
                    raw.Send([.. Enumerable.Range(0, random.Next(1, 40)).Select(_ => (byte)random.Next(256))]);
                    break;
                case 1:
                    // The host's own seat, which this peer does not play.
                    WireCodec.EncodeInputs(0, (uint)host.Lockstep!.Frame + 3, [1], writer);
                    raw.Send(writer.Written.ToArray());
                    break;
                case 2:
                    // A frame number just below the top of uint, far past any this match reaches.
                    WireCodec.EncodeInputs(2, uint.MaxValue - 5, [1, 2], writer);
                    raw.Send(writer.Written.ToArray());
                    break;
                default:
                    // Names the Inputs kind but has only four bytes after it.
                    raw.Send([(byte)MessageKind.Inputs, 2, 0, 0, 0]);
                    break;
            }
        }
        RunAll(240, host, guest);

        Assert.True(raw.Disconnected, "the flooding peer should have been sent away");
        AssertSameMatch(host.Result!, guest.Result!);
        var handed = Assert.Single(host.Lockstep!.HandedOver);
        // Both sides must record the same handover, or their matches would part from there.
        Assert.Equal(host.Lockstep.HandedOver, guest.Lockstep!.HandedOver);
        // Either joiner may have got seat 1 or 2, so only the host's seat can be ruled out.
        Assert.NotEqual(0, handed.Seat);
        Assert.True(host.Session.Dropped > PeerGuard.MostMalformed);
    }

    [Fact]
    public void A_host_whose_game_freezes_ends_the_guests_match_with_a_line_instead_of_a_wait_for_ever()
    {
        using var host = NetplayPeer.Start(HostOptions(6));
        using var guest = NetplayPeer.Start(GuestOptions(host.Port));
        // Waits on the guest's frame, not the host's, because the guest's ending is what is
        // judged.
        RunWhile(() => guest.Lockstep is not { Frame: > 120 }, 60, "the match to get going", host, guest);

        // Its transport still answers (as a hung game's would): only the lockstep's own wait can end this.
        host.Frozen = true;
        // The limit is built from the lockstep's own two waits plus 30 seconds to spare, so it
        // follows if those constants change.
        RunAll(LockstepPeer.TakeoverSeconds + LockstepPeer.HostGraceSeconds + 30, host, guest);

        Assert.Equal(NetplayRun.Failure, guest.Result!.ExitCode);
        Assert.Equal("the host stopped answering; the match is over", guest.Result.Problem);
    }

    /// <summary>
    /// Each reason is only the start of the expected text, which is why the second leaves its
    /// bracket open.
    /// </summary>
    public static TheoryData<string, string, string> Refusals() => new()
    {
        { "WRONG", Build, "wrong room code" },
        { "ROOM", "another-build", "another build (the host runs test-build-1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_guest_with_the_wrong_code_or_another_build_is_refused_with_a_reason(string code, string build, string reason)
    {
        // Nobody gets in, so the host ends only by giving up on gathering; 3 seconds brings that
        // well inside RunAll's 30.
        using var host = NetplayPeer.Start(HostOptions(1) with { GatherSeconds = 3 });
        using var guest = NetplayPeer.Start(GuestOptions(host.Port, code: code, build: build));

        RunAll(30, host, guest);

        Assert.Equal(NetplayRun.Failure, guest.Result!.ExitCode);
        Assert.StartsWith("the host refused: " + reason, guest.Result.Problem, StringComparison.Ordinal);
        Assert.Contains("not everyone joined", host.Result!.Problem, StringComparison.Ordinal);
    }
}
