/*
 * Puts two or three online sessions through hosting, joining, picking and playing by calling them
 * directly, with no screen between. A Peer ties together a game, its session and a masher, and
 * RunUntil advances the peers it is given by calling their Tick until a condition holds. The match
 * tests set up the room, begin, turn mashing on and then compare frames, last checksum and
 * ranking, which must agree if the games stayed in step. The other tests cover a refused join, a
 * host that leaves, and the reading of addresses and names.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Headless.Netplay;
using Updraft.Headless.Simulation;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// The online session as the window uses it, with two headless games in one process: one hosts, one joins on
/// loopback, the room fills, and the match runs in lockstep through each game's own frame loop.
/// </summary>
public sealed class OnlineSessionTests
{
    private const string Build = "test-build-1";

    /// <summary>One game with its online session and a masher on the keys its person plays.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly Masher masher;

        /// <summary>
        /// The game comes first because the session and the masher are built on it, and the session
        /// is registered as a service so the game's own code can find it. The masher presses the
        /// first player's keys on every peer, whichever seat its person gets in the room. Tests
        /// give each peer of a room a different seed, so agreement between the games has to come
        /// from the session.
        /// </summary>
        public Peer(long seed)
        {
            Game = new SimulatedGame(seed);
            Online = new OnlineSession(Game.Runtime, Build);
            Game.Runtime.AddService<IOnlinePlay>(Online);
            masher = new Masher(Game.Input, PlayerIndex.P1, () => Game.Runtime.Time.Time, seed);
        }

        public SimulatedGame Game { get; }

        public OnlineSession Online { get; }

        /// <summary>
        /// Off until a test has begun the match. Even when on, Tick presses keys only in the
        /// Playing phase.
        /// </summary>
        public bool Mashing { get; set; }

        public long GameFrames { get; private set; }

        /// <summary>One shown frame, as the window's loop runs it.</summary>
        public void Tick(double wall)
        {
            // The peers share one process and its statics, such as CharacterManager.Instance, so
            // each must be made current before its game is touched.
            Game.Runtime.MakeCurrent();
            // The masher plays the fight only: on the ranking its keys would begin another match.
            if (Mashing && Online.Phase == OnlinePhase.Playing)
                masher.Step();
            // The session is handed Step so that it can run the game's frames itself during a
            // match. When it returns false the frame is left to the caller, which keeps menus
            // running. Stepping after true as well would push the game ahead of the frames the
            // session counts.
            if (!Online.Tick(wall, Step))
                Step();
            // Read the moment the match ends, before the ranking screen takes it over.
            if (Online.Phase == OnlinePhase.Over)
                Ranking ??= RankingOf(Game);
        }

        /// <summary>The match's ranking as it stood when it ended here.</summary>
        public string? Ranking { get; private set; }

        private void Step()
        {
            Game.Host.Step();
            GameFrames++;
        }

        /// <summary>
        /// The session was built on the game's runtime, so it goes first, while that runtime still
        /// exists.
        /// </summary>
        public void Dispose()
        {
            Online.Dispose();
            Game.Dispose();
        }
    }

    /// <summary>
    /// Only the peers listed here tick. Leave one out during a match and the others soon stand
    /// waiting for its inputs. The status text gives each peer's phase, frame and the seat it waits
    /// for; Lockstep may be null outside a match, hence the null checks.
    /// </summary>
    private static void RunUntil(Func<bool> condition, double wallSeconds, string description, params Peer[] peers) =>
        PacedRounds.RunUntil(condition, wallSeconds, description,
            () => string.Join("; ", peers.Select(p => $"{p.Online.Phase} frame {p.Online.Frames} {p.Online.Lockstep?.State} for seat {p.Online.Lockstep?.WaitingSeat} ({p.Online.Problem})")),
            [.. peers.Select(p => (Action<double>)p.Tick)]);

    /// <summary>
    /// The manager is reached through a static, so the right game must be current first. Entries
    /// are joined by a comma and a space, which the tests split on to count the players.
    /// </summary>
    private static string RankingOf(SimulatedGame game)
    {
        game.Runtime.MakeCurrent();
        return string.Join(", ", SimulatedGame.RankingOf(CharacterManager.Instance.gameOverInfo).Select(e => $"{e.Place}.{e.Player}"));
    }

    /// <summary>
    /// In the second case the host's game is 38 frames ahead of the guest's before the room opens.
    /// The match must come out alike all the same, so nothing in it may hang on how long either
    /// game has been running.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(45, 7)]
    public void A_hosted_room_plays_the_same_match_on_both_games(int hostMenuFrames, int guestMenuFrames)
    {
        using var host = new Peer(11);
        using var guest = new Peer(29);
        // The games have stood on their menus for different times when the match begins, as two machines would.
        host.Game.Host.RunFrames(hostMenuFrames);
        guest.Game.Host.RunFrames(guestMenuFrames);

        // Port 0 lets the system choose a free port, which is then read back from the session for
        // the guest's address.
        Assert.True(host.Online.Host(0, "Ann"));
        Assert.Equal(OnlinePhase.Room, host.Online.Phase);
        // Two tolerances are tried here: the code is typed in lower case, and the name holds a
        // control character. The escape takes four hex digits, so the name is Bo, a bell and b,
        // and the room shows Bob.
        Assert.True(guest.Online.Join($"127.0.0.1:{host.Online.Port}", host.Online.Code.ToLowerInvariant(), "Bo\u0007b"));
        RunUntil(() => host.Online.SeatAt(1).Kind == OnlineSeatKind.Person && guest.Online.SeatAt(1).Mine, 10, "the guest to take a seat", host, guest);
        Assert.Equal("Bob", host.Online.SeatAt(1).Name);
        Assert.True(guest.Online.SeatAt(1).Mine);
        Assert.False(host.Online.SeatAt(1).Mine);
        Assert.True(host.Online.SeatAt(0).Mine);

        guest.Online.Pick(3);
        host.Online.SetSeat(2, OnlineSeatKind.Computer);
        host.Online.SetSeat(1, OnlineSeatKind.Nobody); // a remote person's seat is not the host's to take
        host.Online.SetLives(1);
        // Each side waits for what the other set: the guest for the computer and the lives, the
        // host for the guest's fighter.
        RunUntil(() => guest.Online.SeatAt(2).Kind == OnlineSeatKind.Computer && host.Online.SeatAt(1).Character == 3 && guest.Online.Lives == 1,
            10, "the room to agree", host, guest);
        // The host's try to empty this seat had no effect.
        Assert.Equal(OnlineSeatKind.Person, host.Online.SeatAt(1).Kind);
        Assert.False(guest.Online.CanBegin);
        Assert.True(host.Online.CanBegin);

        host.Online.Begin();
        host.Mashing = guest.Mashing = true;
        RunUntil(() => host.Online.Phase == OnlinePhase.Playing && guest.Online.Phase == OnlinePhase.Playing, 10, "both to begin", host, guest);
        RunUntil(() => host.Online.Phase == OnlinePhase.Over && guest.Online.Phase == OnlinePhase.Over, 60, "the match to end on both", host, guest);

        Assert.Equal(host.Online.Frames, guest.Online.Frames);
        Assert.Equal(host.Online.LastChecksum, guest.Online.LastChecksum);
        // Two sessions that never made a checksum would also agree with each other, so a later
        // frame than 0 is asked for.
        Assert.True(host.Online.LastChecksum.Frame > 0);
        Assert.Equal(host.Ranking, guest.Ranking);
        // Two persons and one computer give three places.
        Assert.Equal(3, host.Ranking!.Split(", ").Length);
        Assert.Null(host.Online.Problem);
        Assert.Null(guest.Online.Problem);
    }

    [Fact]
    public void Three_games_in_one_room_link_the_two_guests_and_play_the_same_match()
    {
        using var host = new Peer(13);
        using var first = new Peer(17);
        using var second = new Peer(19);
        Assert.True(host.Online.Host(0, "Ann"));
        Assert.True(first.Online.Join($"127.0.0.1:{host.Online.Port}", host.Online.Code, "Bo"));
        // The first guest is seated before the second one joins, which fixes the seats: first in
        // 1, second in 2.
        RunUntil(() => host.Online.SeatAt(1).Kind == OnlineSeatKind.Person, 10, "the first guest to take a seat", host, first);
        Assert.True(second.Online.Join($"127.0.0.1:{host.Online.Port}", host.Online.Code, "Cy"));
        RunUntil(() => host.Online.SeatAt(2).Kind == OnlineSeatKind.Person && second.Online.SeatAt(2).Mine, 10, "the second guest to take a seat", host, first, second);
        host.Online.SetLives(1);

        host.Online.Begin();
        host.Mashing = first.Mashing = second.Mashing = true;
        RunUntil(() => new[] { host, first, second }.All(p => p.Online.Phase == OnlinePhase.Over), 90, "the match to end on all three", host, first, second);

        // Each guest is compared with the host, which also makes the guests agree with each other.
        foreach (var guest in new[] { first, second })
        {
            Assert.Equal(host.Online.Frames, guest.Online.Frames);
            Assert.Equal(host.Online.LastChecksum, guest.Online.LastChecksum);
            Assert.Equal(host.Ranking, guest.Ranking);
            Assert.Null(guest.Online.Problem);
            // The other guest's inputs came over the link between them, not only through the host.
            Assert.True(guest.Online.Lockstep!.DirectValues > 0, "nothing came straight from the other guest");
        }
        Assert.Equal(3, host.Ranking!.Split(", ").Length);
    }

    [Fact]
    public void A_wrong_code_or_a_host_that_goes_leaves_one_clear_line()
    {
        using var host = new Peer(3);
        using var guest = new Peer(4);
        Assert.True(host.Online.Host(0, "Ann"));
        Assert.True(guest.Online.Join($"127.0.0.1:{host.Online.Port}", "WRONG", "Bo"));
        RunUntil(() => guest.Online.Phase == OnlinePhase.Failed, 10, "the refusal", host, guest);
        Assert.Equal("the host refused: wrong room code", guest.Online.Problem);
        Assert.Equal(OnlineSeatKind.Nobody, host.Online.SeatAt(1).Kind);

        // The same session may try again after a failure; the refused join left the seat free.
        Assert.True(guest.Online.Join($"127.0.0.1:{host.Online.Port}", host.Online.Code, "Bo"));
        RunUntil(() => guest.Online.Phase == OnlinePhase.Room, 10, "the second try to get in", host, guest);
        host.Online.Leave();
        Assert.Equal(OnlinePhase.Idle, host.Online.Phase);
        // The host is idle at once, but the guest learns of it only over the link, so it is given
        // time.
        RunUntil(() => guest.Online.Phase == OnlinePhase.Failed, 20, "the guest to notice", host, guest);
        Assert.StartsWith("the host ", guest.Online.Problem);
    }

    [Theory]
    [InlineData("", "type the host's address")]
    [InlineData("10.0.0.1:99999", "the port after ':' must be a number from 1 to 65535")]
    [InlineData("my host:7777", "that is not an address")]
    [InlineData("a;rm -rf:7777", "that is not an address")]
    [InlineData("10.0.0.1:0", "the port after ':' must be a number from 1 to 65535")]
    // Forms that would join some other machine than the one meant: shorthand IPv4, an IPv6 address without brackets.
    [InlineData("127.1:7777", "that is not an address")]
    [InlineData("1234", "that is not an address")]
    [InlineData("::1:7777", "that is not an address")]
    [InlineData("[::1:7777", "that is not an address")]
    public void A_bad_address_fails_at_once_and_joins_nothing(string address, string problem)
    {
        using var guest = new Peer(5);
        // No frame is run in this test: the text is judged inside Join, which returns false with
        // the phase and the problem already set.
        Assert.False(guest.Online.Join(address, "ABCDE", "Bo"));
        Assert.Equal(OnlinePhase.Failed, guest.Online.Phase);
        Assert.StartsWith(problem, guest.Online.Problem);
    }

    /// <summary>
    /// With no port given, 7777 is used. Blanks around the text are dropped, an IPv6 address loses
    /// its brackets, and localhost comes out as the IPv4 loopback.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7800", "127.0.0.1", 7800)]
    [InlineData("127.0.0.1", "127.0.0.1", 7777)]
    [InlineData(" [::1]:9000 ", "::1", 9000)]
    [InlineData("[::1]", "::1", 7777)]
    [InlineData("localhost:7001", "127.0.0.1", 7001)]
    public void An_address_is_read_with_the_usual_port_when_left_out(string text, string address, int port)
    {
        var endPoint = OnlineSession.ParseAddress(text, out var problem);
        Assert.Null(problem);
        Assert.NotNull(endPoint);
        Assert.Equal(address, endPoint.Address.ToString());
        Assert.Equal(port, endPoint.Port);
    }

    /// <summary>
    /// Control characters are removed, not turned into spaces, and a name with nothing left after
    /// that becomes player. The 26 letters are cut to the first 16.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("", "player")]
    [InlineData("\u0001\u0002", "player")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    [InlineData("tab\there", "tabhere")]
    public void A_name_is_trimmed_to_what_the_room_shows(string given, string shown) => Assert.Equal(shown, OnlineSession.CleanName(given));
}
