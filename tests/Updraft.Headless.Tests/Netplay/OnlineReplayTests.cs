using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Replays;
using Updraft.Headless.Replays;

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

    private readonly Dictionary<MashingPlayer, ReplayKeeper> keepers = [];

    /// <summary>Gives the player's game the recorder and a replay folder of its own, as the window's game has.</summary>
    private void Record(MashingPlayer player, string name)
    {
        var recorder = ReplayRecorder.Install(player.Player.Runtime, OnlinePlayer.Build);
        keepers[player] = ReplayKeeper.Install(player.Player.Runtime, recorder, new ReplayStore(Path.Combine(folder, name)),
            () => new DateTimeOffset(2026, 12, 25, 2, 0, 0, TimeSpan.Zero));
    }

    private ReplayKeeper Keeper(MashingPlayer player) => keepers[player];

    private (MashingPlayer Host, MashingPlayer Guest) Begun(long seed, int lives) => MashingPlayer.Begun(seed, lives, Record);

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
        MashingPlayer.RunUntil(() => host.Player.Online.Phase == OnlinePhase.Over && guest.Player.Online.Phase == OnlinePhase.Over, 60, "the match to end on both", host, guest);
        MashingPlayer.RunUntil(() => Keeper(host).LastPath is not null && Keeper(guest).LastPath is not null, 5, "both replays to be kept", host, guest);

        var replays = new[] { Keeper(host).LastPath!, Keeper(guest).LastPath! }.Select(p => ReplayFormat.Read(File.ReadAllBytes(p)).Replay!).ToArray();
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

        foreach (var path in new[] { Keeper(host).LastPath!, Keeper(guest).LastPath! })
        {
            var (code, line) = Verify(path);
            Assert.True(code == ReplayFiles.Identical, line);
            Assert.StartsWith("identical", line);
            Assert.EndsWith("same ranking)", line);
        }
    }

    [Fact]
    public void A_match_whose_guest_left_midway_is_kept_on_the_host_with_the_computer_taking_over_and_verifies_identical()
    {
        var (host, guest) = Begun(75, lives: 3);
        using var _ = host.Player;
        using var __ = guest.Player;
        MashingPlayer.RunUntil(() => host.Player.Online.Frames > 600, 30, "the fight", host, guest);

        guest.Player.Online.Leave();
        MashingPlayer.RunUntil(() => host.Player.Online.Lockstep!.HandedOver.Count == 1, 10, "the seat handed over", host);
        // The computer that took over plays the fight from then on; it does not wait for a start that has been.
        host.Player.Runtime.MakeCurrent();
        var fighters = new List<Character>();
        host.Player.Runtime.Scenes.FindComponents(fighters);
        var taken = fighters.Find(f => f.currentPlayerIndex == PlayerIndex.P2)!;
        MashingPlayer.RunUntil(() => !taken.IsPlayer, 5, "the computer to take the seat at the frame set for it", host);
        Assert.True(taken.ControlStrategy switch { ComputerControl c => c.Fighting, AIControl a => a.CanActNow, _ => false });

        MashingPlayer.RunUntil(() => host.Player.Online.Phase == OnlinePhase.Over, 90, "the host's match to end with a computer for the guest", host);
        MashingPlayer.RunUntil(() => Keeper(host).LastPath is not null, 5, "the host's replay", host);
        var replay = ReplayFormat.Read(File.ReadAllBytes(Keeper(host).LastPath!)).Replay!;
        Assert.Equal(PlayerIndex.P2, Assert.Single(replay.Takeovers).Player);

        var (code, line) = Verify(Keeper(host).LastPath!);
        Assert.True(code == ReplayFiles.Identical, line);
        Assert.EndsWith("same ranking)", line);
    }

    [Fact]
    public void When_one_peer_goes_out_of_step_both_stop_say_where_their_replay_went_and_the_replays_show_which_side_differed()
    {
        // Lives enough that the match is still on at the next checksum.
        var (host, guest) = Begun(73, lives: 5);
        using var _ = host.Player;
        using var __ = guest.Player;
        // Just after a checksum: the recording takes a state mark (one every 60 frames) before the next checksum tells.
        MashingPlayer.RunUntil(() => guest.Player.Online.LastChecksum.Frame >= 419, 30, "the fight", host, guest);

        // Something only the guest's game does: a kick up and to the right for every fighter, which no input gave.
        guest.Player.Runtime.MakeCurrent();
        var fighters = new List<Character>();
        guest.Player.Runtime.Scenes.FindComponents(fighters);
        foreach (var fighter in fighters)
        {
            if (fighter.Body is { } body)
                body.Velocity += new System.Numerics.Vector2(3f, 8f);
        }

        MashingPlayer.RunUntil(() => host.Player.Online.Phase == OnlinePhase.Failed && guest.Player.Online.Phase == OnlinePhase.Failed, 20, "both to stop", host, guest);
        foreach (var side in new[] { host, guest })
        {
            var path = Keeper(side).LastPath;
            Assert.NotNull(path);
            Assert.EndsWith("_unfinished_desync.updraft-replay", path);
            Assert.Contains("out of step", side.Player.Online.Problem);
            Assert.EndsWith($"this side's replay: {path}", side.Player.Online.Problem);
        }

        // The host's game went as the inputs say; the guest's replay differs where its fighter was moved.
        var (hostCode, hostLine) = Verify(Keeper(host).LastPath!);
        Assert.True(hostCode == ReplayFiles.Identical, hostLine);
        Assert.EndsWith("unfinished match)", hostLine);
        var (guestCode, guestLine) = Verify(Keeper(guest).LastPath!);
        Assert.Equal(ReplayFiles.Differs, guestCode);
        Assert.Contains("velocity", guestLine);
    }
}
