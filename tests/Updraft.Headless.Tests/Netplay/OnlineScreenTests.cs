using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Headless.Netplay;
using Updraft.Headless.Simulation;
using Updraft.Runtime.Ui;
using static Updraft.Headless.Tests.Netplay.OnlinePlayer;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// The online screen of the real game, in two headless games with real sessions on loopback: one person hosts, the
/// other types the address and code and joins, the host seats a computer and starts, and both reach the fight.
/// </summary>
public sealed class OnlineScreenTests
{
    private static void OpenOnline(OnlinePlayer player, params OnlinePlayer[] all)
    {
        player.Click("StartGame");
        RunUntil(() => player.Button("Double") is not null, 5, "the modes", all);
        player.Runtime.MakeCurrent();
        // With online play at hand the button is a real one: no veil over it, and the keys reach it.
        Assert.False(player.Runtime.Scenes.FindComponent<MainMenuPanel>()!.duoMask!.Owner.ActiveSelf);
        Assert.True(player.Button("Double")!.Navigable);
        player.Click("Double");
        RunUntil(() => player.Runtime.Scenes.FindComponent<OnlinePanel>() is { IsActive: true }, 5, "the online screen", all);
        Assert.Null(player.Button("Single"));
    }

    [Fact]
    public void A_person_hosts_another_joins_by_typing_and_both_reach_the_fight()
    {
        using var host = new OnlinePlayer(21);
        using var guest = new OnlinePlayer(22);
        // The room goes on a port the system chooses: on the usual one, another run of the suite on this machine (or a
        // game left open) would take it first and "Host" would fail.
        host.Runtime.AddService(new OnlineStart { Port = 0 });
        OpenOnline(host, host, guest);
        OpenOnline(guest, host, guest);

        host.TypeInto(OnlinePanel.NameField, "Ann");
        RunUntil(() => host.FieldText(OnlinePanel.NameField) == "Ann", 2, "the name to be typed", host, guest);
        host.Click("Host");
        Assert.Equal(OnlinePhase.Room, host.Online.Phase);
        Assert.Null(host.Button("Start") is { Interactable: true } ? host.Button("Start") : null);

        guest.TypeInto(OnlinePanel.NameField, "Bo");
        RunUntil(() => guest.FieldText(OnlinePanel.NameField) == "Bo", 2, "the name to be typed", host, guest);
        // A space or a semicolon is no part of an address: the field does not take it.
        guest.TypeInto(OnlinePanel.AddressField, $"127.0.0.1; :{host.Online.Port}");
        RunUntil(() => guest.FieldText(OnlinePanel.AddressField).Length > 0, 2, "the address to be typed", host, guest);
        Assert.Equal($"127.0.0.1:{host.Online.Port}", guest.FieldText(OnlinePanel.AddressField));
        guest.TypeInto(OnlinePanel.CodeField, host.Online.Code);
        RunUntil(() => guest.FieldText(OnlinePanel.CodeField).Length > 0, 2, "the code to be typed", host, guest);
        guest.Click("Join");
        RunUntil(() => host.Online.SeatAt(1).Name == "Bo" && guest.Online.Phase == OnlinePhase.Room, 10, "the guest in the room", host, guest);
        RunUntil(() => host.Status().Contains("Fight!", StringComparison.Ordinal), 2, "the host's screen to show the guest", host, guest);

        var next = (guest.Online.SeatAt(1).Character + 1) % Roster.Characters.Count;
        guest.Click("NextFighter");
        host.Click(OnlinePanel.SeatButton(2));
        RunUntil(() => host.Online.SeatAt(1).Character == next && guest.Online.SeatAt(2).Kind == OnlineSeatKind.Computer, 10, "the picks to reach everyone", host, guest);
        Assert.Null(guest.Button("Start"));
        Assert.True(host.Button("Start")!.Interactable);

        host.Click("Start");
        RunUntil(() => host.Online.Phase == OnlinePhase.Playing && guest.Online.Phase == OnlinePhase.Playing, 10, "both to begin", host, guest);
        RunUntil(() => host.ActiveScene == Match.BattleSceneName && guest.ActiveScene == Match.BattleSceneName && host.Online.Frames > 120,
            20, "both in the fight", host, guest);
        Assert.Null(host.Runtime.Scenes.FindComponent<OnlinePanel>() is { IsActive: true } ? "still up" : null);
        Assert.Equal(OnlinePhase.Playing, guest.Online.Phase);
    }

    [Fact]
    public void A_join_with_nothing_typed_says_so_on_the_screen_and_Back_returns_to_the_title()
    {
        using var guest = new OnlinePlayer(23);
        OpenOnline(guest, guest);
        guest.Click("Join");
        RunUntil(() => guest.Status().StartsWith("type the host's address", StringComparison.Ordinal), 2, "the problem on the screen", guest);
        guest.Click("Back");
        RunUntil(() => guest.Button("StartGame") is not null, 5, "the title", guest);
        Assert.Equal(OnlinePhase.Idle, guest.Online.Phase);
    }
}
