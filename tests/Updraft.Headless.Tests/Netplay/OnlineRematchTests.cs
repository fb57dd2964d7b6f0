using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Headless.Netplay;
using Updraft.Runtime.Ui;
using static Updraft.Headless.Tests.Netplay.MashingPlayer;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// After an online match, in two real games on loopback: both rankings agree, Rematch plays the next match in the same
/// room (the host decides, a guest waits for it), and leaving from the ranking tells the others.
/// </summary>
public sealed class OnlineRematchTests
{
    private static GameOverPanel? Results(MashingPlayer player)
    {
        player.Player.Runtime.MakeCurrent();
        return player.Player.Runtime.Scenes.FindComponent<GameOverPanel>() is { IsActive: true } panel ? panel : null;
    }

    /// <summary>The ranking as the results screen shows it, the winner first.</summary>
    private static string Ranking(MashingPlayer player) =>
        string.Join(" ", Results(player)!.loadedCharacter.Select(c => $"{c.currentPlayerIndex}:{c.currentCharacterName}"));

    private static string RoomLine(MashingPlayer player) =>
        Results(player)!.Owner.FindChild(GameOverPanel.RoomLine)!.GetComponent<UiText>()!.Text;

    private static string WinnerLine(MashingPlayer player) =>
        Results(player)!.Owner.FindChild(GameOverPanel.WinnerLine)!.GetComponent<UiText>()!.Text;

    /// <summary>Plays the match on to its end and waits for both results screens with their buttons up.</summary>
    private static void ToTheResults(MashingPlayer host, MashingPlayer guest)
    {
        RunUntil(() => host.Player.Online.Phase == OnlinePhase.Over && guest.Player.Online.Phase == OnlinePhase.Over, 60, "the match to end on both", host, guest);
        RunUntil(() => ButtonsUp(host) && ButtonsUp(guest), 15, "both results screens", host, guest);
    }

    /// <summary>The ranking is built and, after its short wait, the ways on are offered.</summary>
    private static bool ButtonsUp(MashingPlayer player) => Results(player) is { loadedCharacter.Count: > 0 } && player.Player.Button("Continue") is not null;

    [Fact]
    public void Rematch_plays_the_next_match_in_the_same_room_with_the_hosts_new_seed_and_both_games_agree_on_it()
    {
        var (host, guest) = Begun(81, lives: 1);
        using var _ = host;
        using var __ = guest;
        ToTheResults(host, guest);
        var first = (host.Player.Online.Seed, Ranking(host));
        Assert.Equal(first, (guest.Player.Online.Seed, Ranking(guest)));
        Assert.Equal(3, first.Item2.Split(' ').Length);
        Assert.NotNull(host.Player.Button("Rematch"));
        // Both name the winner alike: a person by the name the room shows (its own machine adds "(you)"), the computer as one.
        var winner = Results(host)!.loadedCharacter[0];
        var seat = host.Player.Online.SeatAt((int)winner.currentPlayerIndex);
        var who = seat.Kind == OnlineSeatKind.Person ? seat.Name : $"P{(int)winner.currentPlayerIndex + 1} (computer)";
        Assert.All(new[] { host, guest }, p => Assert.StartsWith(who + (p.Player.Online.SeatAt((int)winner.currentPlayerIndex).Mine ? " (you) · " : " · "), WinnerLine(p), StringComparison.Ordinal));

        // The guest asks first: it stays on its results and says it waits for the host.
        guest.Player.Click("Rematch");
        RunUntil(() => RoomLine(guest) == GameOverPanel.WaitingForHost, 2, "the guest to say it waits", host, guest);
        Assert.Equal(OnlinePhase.Over, guest.Player.Online.Phase);

        host.Player.Click("Rematch");
        RunUntil(() => host.Player.Online.Phase == OnlinePhase.Playing && guest.Player.Online.Phase == OnlinePhase.Playing, 10, "both in the rematch", host, guest);
        Assert.Equal(host.Player.Online.Seed, guest.Player.Online.Seed);
        Assert.NotEqual(first.Item1, host.Player.Online.Seed);
        // The same room: the same people in the same seats, and the computer the host seated.
        foreach (var online in new[] { host.Player.Online, guest.Player.Online })
        {
            Assert.Equal(("Ann", OnlineSeatKind.Person), (online.SeatAt(0).Name, online.SeatAt(0).Kind));
            Assert.Equal(("Bo", OnlineSeatKind.Person), (online.SeatAt(1).Name, online.SeatAt(1).Kind));
            Assert.Equal(OnlineSeatKind.Computer, online.SeatAt(2).Kind);
        }

        ToTheResults(host, guest);
        Assert.Equal(host.Player.Online.Frames, guest.Player.Online.Frames);
        Assert.Equal(host.Player.Online.LastChecksum, guest.Player.Online.LastChecksum);
        Assert.True(host.Player.Online.LastChecksum.Frame > 0);
        Assert.Equal(Ranking(host), Ranking(guest));
        Assert.Null(host.Player.Online.Problem);
        Assert.Null(guest.Player.Online.Problem);
    }

    [Fact]
    public void A_guest_leaving_at_the_results_is_named_on_the_hosts_and_the_hosts_rematch_seats_a_computer_there()
    {
        var (host, guest) = Begun(83, lives: 1);
        using var _ = host;
        using var __ = guest;
        ToTheResults(host, guest);

        guest.Player.Click("Continue");
        RunUntil(() => guest.Player.Button("StartGame") is not null && RoomLine(host) == "Bo left the room", 10, "the guest on the title and the host told", host, guest);
        Assert.Equal(OnlinePhase.Idle, guest.Player.Online.Phase);
        Assert.Equal(OnlineSeatKind.Computer, host.Player.Online.SeatAt(1).Kind);

        host.Player.Click("Rematch");
        RunUntil(() => host.Player.Online.Phase == OnlinePhase.Playing && host.Player.Online.Frames > 120, 15, "the host's rematch against computers", host, guest);
        Assert.Null(host.Player.Online.Problem);
    }

    [Fact]
    public void The_host_leaving_at_the_results_closes_the_room_for_the_guest_whose_Rematch_goes()
    {
        var (host, guest) = Begun(85, lives: 1);
        using var _ = host;
        using var __ = guest;
        ToTheResults(host, guest);

        host.Player.Click("Continue");
        RunUntil(() => RoomLine(guest) == OnlineSession.RoomClosed && guest.Player.Button("Rematch") is null, 20, "the guest told the room is closed", host, guest);
        Assert.Equal(OnlinePhase.Idle, host.Player.Online.Phase);
        // The buttons left are laid out again, centred under the podium, not left where three stood.
        var left = new[] { "Continue", GameOverPanel.WatchReplayButton }.Select(guest.Player.Button).OfType<UiButton>().ToList();
        Assert.NotEmpty(left);
        Assert.Equal(0f, left.Average(b => b.Frame.Center.X), 1f);

        guest.Player.Click("Continue");
        RunUntil(() => guest.Player.Button("StartGame") is not null, 10, "the guest on the title", host, guest);
        Assert.Equal(OnlinePhase.Idle, guest.Player.Online.Phase);
    }
}
