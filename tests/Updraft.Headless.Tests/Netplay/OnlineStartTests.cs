/*
 * Drives whole games through the online start options and checks what each player sees on the
 * screen and in the online state. A test starts a host, waits for its room, reads the port and
 * code from that host, and only then builds the guest's options from them. The games move only
 * while RunUntil runs, so each start or click is followed by a wait before the asserts that depend
 * on it. Between them the tests cover the way into a fight, the address forms, a refused code and
 * hosting again on one port.
 */
using System.Net;
using System.Net.Sockets;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using static Updraft.Headless.Tests.Netplay.OnlinePlayer;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// Games started straight into online play, as <c>updraft --host</c> and <c>updraft --join HOST:PORT --code C</c>
/// start them: the host's opens on its room, the guest's fills in the address and code and joins, and after the
/// host's Fight! both play the fight.
/// </summary>
public sealed class OnlineStartTests
{
    /// <summary>
    /// Port 0 leaves the choice to the system, so callers read the port in use from the host's
    /// Online.Port.
    /// </summary>
    private static GameStartOptions Hosting(int port) => new() { Online = OnlineStart.Host(port) };

    private static GameStartOptions Joining(string address, string code) => new() { Online = OnlineStart.Join(address, code) };

    /// <summary>A UDP port nobody on this machine holds right now.</summary>
    private static int FreePort()
    {
        // Binding to port 0 makes the system pick the number. The using closes the probe as the
        // method returns, so the game can then bind that port itself.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void A_game_started_to_host_opens_its_room_and_one_started_to_join_gets_in_and_both_reach_the_fight()
    {
        using var host = new OnlinePlayer(31, Hosting(0));
        RunUntil(() => host.Screen is not null && host.Online.Phase == OnlinePhase.Room, 5, "the host's room", host);
        // What to pass on is on the screen: the code, an address and the port actually listened on.
        var info = host.Line("RoomInfo");
        Assert.Contains($"Room code {host.Online.Code}", info, StringComparison.Ordinal);
        Assert.Contains($"on port {host.Online.Port}", info, StringComparison.Ordinal);
        Assert.Contains(host.Online.Addresses[0], info, StringComparison.Ordinal);
        // Passes when there is no title panel and also when there is an inactive one. Only an
        // active panel gives the string, which the failure then shows.
        Assert.Null(host.Runtime.Scenes.FindComponent<MainMenuPanel>() is { IsActive: true } ? "the title is still up" : null);
        Assert.Equal("Waiting for a friend to join (or seat a computer)", host.Status());

        // The code goes in as lower case on purpose: the guest must still get in, and must end up
        // showing the code in the host's own spelling.
        using var guest = new OnlinePlayer(32, Joining($"127.0.0.1:{host.Online.Port}", host.Online.Code.ToLowerInvariant()));
        RunUntil(() => guest.Online.Phase == OnlinePhase.Room && host.Online.SeatAt(1).Kind == OnlineSeatKind.Person, 10, "the guest in the host's room", host, guest);
        Assert.Equal($"127.0.0.1:{host.Online.Port}", guest.FieldText(OnlinePanel.AddressField));
        Assert.Equal(host.Online.Code, guest.Online.Code);
        Assert.Equal($"Room {host.Online.Code}  ·  host 127.0.0.1:{host.Online.Port}", guest.Line("RoomInfo"));
        Assert.True(guest.Online.SeatAt(1).Mine);
        RunUntil(() => host.Button("Start") is { Interactable: true }, 2, "Fight! to be enabled on the host", host, guest);
        Assert.Null(guest.Button("Start"));

        host.Click("Start");
        // A loaded battle scene alone would not prove that play goes on, so both games must also
        // get past 120 online frames.
        RunUntil(() => host.ActiveScene == Match.BattleSceneName && guest.ActiveScene == Match.BattleSceneName && host.Online.Frames > 120 && guest.Online.Frames > 120,
            20, "both in the fight", host, guest);
        Assert.Equal(OnlinePhase.Playing, host.Online.Phase);
        Assert.Equal(OnlinePhase.Playing, guest.Online.Phase);
    }

    [Theory]
    [InlineData("127.0.0.1:{0}")]
    [InlineData("[::1]:{0}")]
    [InlineData("localhost:{0}")]
    public void A_game_started_to_join_gets_in_by_each_form_of_address_the_command_line_takes(string form)
    {
        using var host = new OnlinePlayer(36, Hosting(0));
        RunUntil(() => host.Online.Phase == OnlinePhase.Room, 5, "the host's room", host);
        // Attribute arguments must be constants, so the port is filled in here: with port 50000,
        // "[::1]:{0}" becomes "[::1]:50000".
        var address = string.Format(System.Globalization.CultureInfo.InvariantCulture, form, host.Online.Port);

        using var guest = new OnlinePlayer(37, Joining(address, host.Online.Code));
        RunUntil(() => guest.Online.Phase == OnlinePhase.Room && host.Online.SeatAt(1).Kind == OnlineSeatKind.Person, 10, $"the guest in by {address}", host, guest);
    }

    [Fact]
    public void A_game_started_to_join_with_a_wrong_code_shows_the_filled_in_screen_and_the_refusal()
    {
        using var host = new OnlinePlayer(33, Hosting(0));
        RunUntil(() => host.Online.Phase == OnlinePhase.Room, 5, "the host's room", host);
        // Swaps to a second code if the room happens to have the first, so the code is wrong
        // whatever the host drew.
        var wrong = host.Online.Code == "ZZZZZ" ? "YYYYY" : "ZZZZZ";

        using var guest = new OnlinePlayer(34, Joining($"127.0.0.1:{host.Online.Port}", wrong));
        RunUntil(() => guest.Online.Phase == OnlinePhase.Failed, 10, "the refusal", host, guest);
        // The phase and the text on the screen are waited for separately, as the label may change
        // some frames after the phase.
        RunUntil(() => guest.Status() == "the host refused: wrong room code", 2, "the refusal on the screen", host, guest);
        // The person sees what was used and can mend the code and press Join again.
        Assert.True(guest.FieldShown(OnlinePanel.AddressField) && guest.FieldShown(OnlinePanel.CodeField));
        Assert.Equal($"127.0.0.1:{host.Online.Port}", guest.FieldText(OnlinePanel.AddressField));
        Assert.Equal(wrong, guest.FieldText(OnlinePanel.CodeField));
        Assert.NotNull(guest.Button("Join"));
        Assert.Equal(OnlineSeatKind.Nobody, host.Online.SeatAt(1).Kind);
    }

    [Fact]
    public void A_game_started_to_host_on_a_port_hosts_there_again_after_leaving_the_room()
    {
        // A fixed number is needed here: with port 0 the second room could open on another port
        // and the comparison below would mean nothing.
        var port = FreePort();
        using var host = new OnlinePlayer(35, Hosting(port));
        RunUntil(() => host.Online.Phase == OnlinePhase.Room, 5, "the host's room", host);
        Assert.Equal(port, host.Online.Port);

        host.Click("Back");
        // Waits for the button as well as the phase, since the next step clicks Host.
        RunUntil(() => host.Online.Phase == OnlinePhase.Idle && host.Button("Host") is not null, 2, "the screen before a room", host);
        host.Click("Host");
        RunUntil(() => host.Online.Phase == OnlinePhase.Room, 2, "the room again", host);
        Assert.Equal(port, host.Online.Port);
        // Back twice: out of the room, then out to the title the online screen was opened over.
        host.Click("Back");
        RunUntil(() => host.Button("Host") is not null, 2, "the screen before a room", host);
        host.Click("Back");
        RunUntil(() => host.Button("StartGame") is not null, 5, "the title", host);
    }
}
