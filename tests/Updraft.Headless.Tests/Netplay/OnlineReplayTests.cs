using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Replays;
using Updraft.Headless.Replays;
using Updraft.Headless.Simulation;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// Every online match is kept as a replay on each peer, as the window keeps any match: two real games on loopback,
/// each with the game's recorder and a replay folder of its own, and the replays played back headless.
/// </summary>
public sealed class OnlineReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"updraft-online-replays-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>A player whose game records its matches into a folder of its own, with a masher on its keys during the fight.</summary>
    private sealed class Recorded(OnlinePlayer player, ReplayKeeper keeper, Masher masher)
    {
        public OnlinePlayer Player { get; } = player;

        public ReplayKeeper Keeper { get; } = keeper;

        public void Tick(double wall)
        {
            Player.Runtime.MakeCurrent();
            if (Player.Online.Phase == Game.Core.OnlinePhase.Playing)
                masher.Step();
            Player.Tick(wall);
        }
    }

    private Recorded Record(OnlinePlayer player, string name, long seed)
    {
        var recorder = ReplayRecorder.Install(player.Runtime, OnlinePlayer.Build);
        var keeper = ReplayKeeper.Install(player.Runtime, recorder, new ReplayStore(Path.Combine(folder, name)), () => new DateTimeOffset(2026, 12, 25, 2, 0, 0, TimeSpan.Zero));
        return new Recorded(player, keeper, new Masher(player.Input, PlayerIndex.P1, () => player.Runtime.Time.Time, seed));
    }

    private static void RunUntil(Func<bool> condition, double seconds, string what, params Recorded[] all) =>
        PacedRounds.RunUntil(condition, seconds, what,
            () => string.Join("; ", all.Select(r => $"{r.Player.Online.Phase} frame {r.Player.Online.Frames} ({r.Player.Online.Problem})")),
            [.. all.Select(r => (Action<double>)r.Tick)]);

    /// <summary>A room with a person on each game and a computer, <paramref name="lives"/> each, begun.</summary>
    private (Recorded Host, Recorded Guest) Begun(long seed, int lives)
    {
        var host = Record(new OnlinePlayer(seed), "host", seed);
        var guest = Record(new OnlinePlayer(seed + 1), "guest", seed + 1);
        Assert.True(host.Player.Online.Host(0, "Ann"));
        Assert.True(guest.Player.Online.Join($"127.0.0.1:{host.Player.Online.Port}", host.Player.Online.Code, "Bo"));
        RunUntil(() => guest.Player.Online.Phase == OnlinePhase.Room && host.Player.Online.SeatAt(1).Kind == OnlineSeatKind.Person, 10, "the guest in the room", host, guest);
        host.Player.Online.SetSeat(2, OnlineSeatKind.Computer);
        host.Player.Online.SetLives(lives);
        RunUntil(() => guest.Player.Online.SeatAt(2).Kind == OnlineSeatKind.Computer && guest.Player.Online.Lives == lives, 10, "the room to agree", host, guest);
        host.Player.Online.Begin();
        RunUntil(() => host.Player.Online.Phase == OnlinePhase.Playing && guest.Player.Online.Phase == OnlinePhase.Playing, 10, "both to begin", host, guest);
        return (host, guest);
    }

    private static (int Code, string Line) Verify(string path)
    {
        var output = new StringWriter();
        var code = ReplayVerifier.Run(path, OnlinePlayer.Build, output);
        return (code, output.ToString().Trim());
    }

    [Fact]
    public void An_online_match_is_kept_on_both_peers_with_every_persons_inputs_and_both_verify_identical()
    {
        var (host, guest) = Begun(71, lives: 1);
        using var _ = host.Player;
        using var __ = guest.Player;
        RunUntil(() => host.Player.Online.Phase == OnlinePhase.Over && guest.Player.Online.Phase == OnlinePhase.Over, 60, "the match to end on both", host, guest);
        RunUntil(() => host.Keeper.LastPath is not null && guest.Keeper.LastPath is not null, 5, "both replays to be kept", host, guest);

        var replays = new[] { host.Keeper.LastPath!, guest.Keeper.LastPath! }.Select(p => ReplayFormat.Read(File.ReadAllBytes(p)).Replay!).ToArray();
        foreach (var replay in replays)
        {
            Assert.True(replay.Finished);
            // The remote person is a seat like the local one, its inputs recorded as they were stepped.
            Assert.Equal([SeatKind.Person, SeatKind.Person, SeatKind.Computer], replay.Seats.Select(s => s.Kind));
            Assert.Contains(replay.Frames, run => run.Frame.P2.Pressed != 0 || run.Frame.P2.MoveX != 0);
            Assert.Contains(replay.Frames, run => run.Frame.P1.Pressed != 0 || run.Frame.P1.MoveX != 0);
        }
        // The same match on both: the same frames, marks and ranking.
        Assert.Equal(replays[0].FrameCount, replays[1].FrameCount);
        Assert.Equal(replays[0].Marks, replays[1].Marks);
        Assert.Equal(replays[0].Ranking, replays[1].Ranking);
        Assert.Equal(ReplayFormat.Write(replays[0]).Length, ReplayFormat.Write(replays[1]).Length);

        foreach (var path in new[] { host.Keeper.LastPath!, guest.Keeper.LastPath! })
        {
            var (code, line) = Verify(path);
            Assert.True(code == ReplayFiles.Identical, line);
            Assert.StartsWith("identical", line);
            Assert.EndsWith("same ranking)", line);
        }
    }

    [Fact]
    public void When_one_peer_goes_out_of_step_both_stop_say_where_their_replay_went_and_the_replays_show_which_side_differed()
    {
        // Lives enough that the match is still on at the next checksum.
        var (host, guest) = Begun(73, lives: 5);
        using var _ = host.Player;
        using var __ = guest.Player;
        // Just after a checksum: the recording takes a state mark (one every 60 frames) before the next checksum tells.
        RunUntil(() => guest.Player.Online.LastChecksum.Frame >= 419, 30, "the fight", host, guest);

        // Something only the guest's game does: a kick up and to the right for every fighter, which no input gave.
        guest.Player.Runtime.MakeCurrent();
        var fighters = new List<Character>();
        guest.Player.Runtime.Scenes.FindComponents(fighters);
        foreach (var fighter in fighters)
        {
            if (fighter.Body is { } body)
                body.Velocity += new System.Numerics.Vector2(3f, 8f);
        }

        RunUntil(() => host.Player.Online.Phase == OnlinePhase.Failed && guest.Player.Online.Phase == OnlinePhase.Failed, 20, "both to stop", host, guest);
        foreach (var side in new[] { host, guest })
        {
            var path = side.Keeper.LastPath;
            Assert.NotNull(path);
            Assert.EndsWith("_unfinished_desync.updraft-replay", path);
            Assert.Contains("out of step", side.Player.Online.Problem);
            Assert.EndsWith($"this side's replay: {path}", side.Player.Online.Problem);
        }

        // The host's game went as the inputs say; the guest's replay differs where its fighter was moved.
        var (hostCode, hostLine) = Verify(host.Keeper.LastPath!);
        Assert.True(hostCode == ReplayFiles.Identical, hostLine);
        Assert.EndsWith("unfinished match)", hostLine);
        var (guestCode, guestLine) = Verify(guest.Keeper.LastPath!);
        Assert.Equal(ReplayFiles.Differs, guestCode);
        Assert.Contains("velocity", guestLine);
    }
}
