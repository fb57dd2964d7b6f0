/*
 * Runs a host's room and its guests' rooms against each other in one process, over real sessions
 * on loopback. The two helpers open a session, add it to a shared list and wrap it in a room. No
 * test calls a session's poll itself: traffic is driven by the waiting loop, which polls the whole
 * list until a condition holds. A test therefore acts on one room, waits for the effect at
 * another, and then asserts. The list keeps creation order, host first, and some tests pick a
 * session out of it by position.
 */
using System.Diagnostics;
using System.Net;
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

public sealed class NetRoomTests : IDisposable
{
    private const string Build = "test-build-1";
    private const int Roster = 4;
    private readonly List<NetSession> sessions = [];
    /// <summary>
    /// Starts with the test, as xUnit makes a new instance of the class for each test case, and is
    /// never restarted.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>
    /// xUnit calls this after a failed test too, so sockets don't outlive their test.
    /// </summary>
    public void Dispose()
    {
        foreach (var session in sessions)
            session.Dispose();
    }

    /// <summary>
    /// Checks the condition before polling, so a condition that already holds moves no messages.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        while (!condition())
        {
            // The 30 seconds cover the whole test, not each wait, because the clock is shared by
            // all of its waits.
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("Gave up waiting for " + what);
            foreach (var session in sessions)
                session.Poll(clock.Elapsed.TotalSeconds);
            System.Threading.Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Joiners fill seats 2 and 3 first, then take seat 1 from the computer.
    /// </summary>
    private static readonly NetSeat[] HostSeats =
    [
        new(NetSeatKind.Person, 0, 0, 0, "Host"),
        new(NetSeatKind.Computer, 0, 1, 5, ""),
        new(NetSeatKind.Nobody, 0, 0, 0, ""),
        new(NetSeatKind.Nobody, 0, 0, 0, ""),
    ];

    /// <summary>
    /// Port 0 lets the system choose a free port; guests read it back from the session's LocalPort.
    /// </summary>
    private NetRoom Host(out NetSession session)
    {
        session = NetSession.Host(IPAddress.Loopback, 0, "ROOM", Build);
        sessions.Add(session);
        return NetRoom.Open(session, HostSeats, 3, Roster);
    }

    private NetRoom Guest(NetSession host, string name)
    {
        var session = NetSession.Join(new IPEndPoint(IPAddress.Loopback, host.LocalPort), "ROOM", Build, name);
        sessions.Add(session);
        return NetRoom.Enter(session, Roster);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_input_delay_covers_the_slowest_way_an_input_travels_through_the_host(int guests)
    {
        var conditions = new NetConditions(80, 0);
        var hostSession = NetSession.Host(IPAddress.Loopback, 0, "ROOM", Build, conditions: conditions);
        sessions.Add(hostSession);
        var host = NetRoom.Open(hostSession, HostSeats, 3, Roster);
        // These guests stay bare sessions with no room, since only their round trips matter here.
        for (var i = 0; i < guests; i++)
            sessions.Add(NetSession.Join(new IPEndPoint(IPAddress.Loopback, hostSession.LocalPort), "ROOM", Build, $"G{i}", conditions));
        Until(() => hostSession.Peers.Count == guests && hostSession.Peers.All(hostSession.RoundTripKnown), "every round trip measured");

        var start = host.Begin(1);

        // One guest: half its 80 ms round trip; two: a guest's input goes to the host and on, two halves (a busy
        // machine only adds to either).
        Assert.InRange(start.InputDelay, LockstepPeer.InputDelayFor(80 * guests), 8);
    }

    [Fact]
    public void People_who_join_take_the_empty_seats_before_a_computers_and_everyone_sees_the_same_room()
    {
        var host = Host(out var hostSession);
        var ana = Guest(hostSession, "Ana");
        // Ana must be seated before Bo joins, and Bo before Cy, or the order of names asserted
        // below would depend on timing.
        Until(() => ana.LocalNumber is not null && ana.Seats[2].Kind == NetSeatKind.Person, "Ana's seat");
        var bo = Guest(hostSession, "Bo");
        Until(() => bo.LocalNumber is not null && ana.Seats[3].Name == "Bo" && bo.Seats[3].Name == "Bo", "Bo's seat everywhere");
        var cy = Guest(hostSession, "Cy");
        // Every guest hears each change in its own time: wait until all three have heard the last one.
        Until(() => cy.LocalNumber is not null && new[] { ana, bo, cy }.All(g => g.Seats[1].Name == "Cy"), "Cy in the computer's seat everywhere");

        Assert.Equal(["Host", "Cy", "Ana", "Bo"], host.Seats.Select(s => s.Name));
        Assert.All(host.Seats, s => Assert.Equal(NetSeatKind.Person, s.Kind));
        Assert.Equal(host.Seats, ana.Seats);
        Assert.Equal(host.Seats, bo.Seats);
        Assert.Equal(3, new[] { ana.LocalNumber, bo.LocalNumber, cy.LocalNumber }.Distinct().Count());
    }

    [Fact]
    public void A_person_picks_only_their_own_fighter_and_the_host_sets_computers_and_lives()
    {
        var host = Host(out var hostSession);
        var ana = Guest(hostSession, "Ana");
        Until(() => ana.LocalNumber is not null && ana.Seats[2].Kind == NetSeatKind.Person, "Ana's seat");

        ana.Pick(2, 3);
        ana.Pick(0, 2); // the host's seat: not Ana's to pick
        Until(() => host.Seats[2].Character == 3 && ana.Seats[2].Character == 3, "Ana's pick everywhere");
        Assert.Equal(0, host.Seats[0].Character);

        Assert.True(host.SetSeat(3, new NetSeat(NetSeatKind.Computer, 0, 2, 9, "")));
        Assert.False(host.SetSeat(2, new NetSeat(NetSeatKind.Computer, 0, 2, 9, ""))); // Ana's seat stays hers
        host.SetStock(7);
        Until(() => ana.Seats[3].Kind == NetSeatKind.Computer && ana.Stock == 7, "the host's changes at Ana's");
        Assert.Equal(9, ana.Seats[3].Level);
    }

    [Fact]
    public void A_forged_pick_for_another_seat_is_dropped_and_counted()
    {
        var host = Host(out var hostSession);
        var ana = Guest(hostSession, "Ana");
        Until(() => ana.LocalNumber is not null, "Ana's welcome");
        // The helper appends, so the last session is Ana's.
        var anaSession = sessions[^1];

        // Goes straight through the session, past the room's own Pick, claiming the host's seat 0
        // from Ana's connection.
        anaSession.SendToAll(new PickMessage(0, 3));
        // The count shows that the host has handled the message, so the seat checked next isn't
        // merely still waiting for it.
        Until(() => hostSession.Dropped == 1, "the forged pick to be dropped");

        Assert.Equal(0, host.Seats[0].Character);
    }

    [Fact]
    public void A_person_who_leaves_frees_the_seat_and_the_start_reaches_everyone_with_the_same_seats()
    {
        var host = Host(out var hostSession);
        var ana = Guest(hostSession, "Ana");
        var bo = Guest(hostSession, "Bo");
        // Counts people instead of checking seats, because both join at once and either may be
        // seated first.
        Until(() => host.Seats.Count(s => s.Kind == NetSeatKind.Person) == 3 && bo.LocalNumber is not null && ana.LocalNumber is not null, "both guests");

        // Index 1 is Ana's session, after the host's. It stays in the list, so it is still polled
        // and is disposed again at the end.
        sessions[1].Dispose();
        Until(() => bo.Seats.Count(s => s.Kind == NetSeatKind.Person) == 2, "Ana's seat to empty at Bo's");
        var start = host.Begin(seed: 99);
        Until(() => bo.Started is not null, "the start at Bo's");

        Assert.Equal(99, bo.Started!.Seed);
        Assert.Equal(start.Seats, bo.Started.Seats);
        Assert.InRange(bo.Started.InputDelay, 2, 8);
    }
}
