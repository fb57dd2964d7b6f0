using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Updraft.Desktop.Tests.Window;

/// <summary>
/// Two real game windows on one display play online on loopback: one started with <c>--host --port P</c>, the other
/// with <c>--join 127.0.0.1:P --code C</c> (the code read from what the host prints); the host's Fight! is clicked and
/// both games reach the fight of the same match.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class OnlineWindowTests(XDisplay display) : IDisposable
{
    // The 1280×720 window shows the 1920×1080 layout at two thirds, origin top left: the online screen's Fight!.
    private const int FightX = 1053, FightY = 640;

    private readonly string folder = Directory.CreateTempSubdirectory("updraft-online-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A game with settings and config of its own (replays too, by <see cref="GameProcess"/>), never the player's.</summary>
    private GameProcess Play(string who, params string[] args)
    {
        var config = Directory.CreateDirectory(Path.Combine(folder, who)).FullName;
        return GameProcess.StartWith(new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config }, display.Name,
            ["--settings", Path.Combine(config, "settings.json"), .. args]);
    }

    /// <summary>A UDP port nobody on this machine holds right now.</summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>The text captured by <paramref name="pattern"/> in the first line of <paramref name="game"/> it matches.</summary>
    private static string Captured(GameProcess game, Regex pattern)
    {
        foreach (var line in game.Output.Concat(game.Errors))
        {
            if (pattern.Match(line) is { Success: true } match)
                return match.Groups[1].Value;
        }
        Assert.Fail($"no line matches {pattern}\n{game.Transcript}");
        return "";
    }

    [GeneratedRegex(@"Online: room code ([A-Z0-9]+),")]
    private static partial Regex RoomCode();

    [GeneratedRegex(@"Online match begins: seed (\d+),")]
    private static partial Regex MatchSeed();

    /// <summary>A game started to host and one started to join, both in the fight of one match after the host's Fight!.</summary>
    private (GameProcess Host, GameProcess Guest) BothInTheFight()
    {
        var desk = new XDesk(display.Name);
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var host = Play("host", "--host", "--port", port);
        GameProcess? guest = null;
        try
        {
            var hostWindow = desk.WaitForWindow(host);
            host.WaitForLine($"on port {port}", seconds: 10);
            var code = Captured(host, RoomCode());

            guest = Play("guest", "--join", $"127.0.0.1:{port}", "--code", code);
            desk.WaitForWindow(guest);
            guest.WaitForLine($"Online: in room {code}", seconds: 15);

            // Both windows open at the same place; the host's goes on top, where the click lands.
            desk.Raise(hostWindow);
            desk.ClickUntil(host, hostWindow, FightX, FightY, "Online match begins: ", seconds: 10);
            guest.WaitForLine("Online match begins: ", seconds: 15);
            Assert.Equal(Captured(host, MatchSeed()), Captured(guest, MatchSeed()));
            Assert.True(host.HasLine("this peer plays seat 1") && guest.HasLine("this peer plays seat 2"), host.Transcript + "\n" + guest.Transcript);
            host.WaitForLine("Input trace: the fight begins", seconds: 30);
            guest.WaitForLine("Input trace: the fight begins", seconds: 30);
            return (host, guest);
        }
        catch
        {
            guest?.Dispose();
            host.Dispose();
            throw;
        }
    }

    [WindowFact]
    public void A_game_started_to_host_and_one_started_to_join_both_reach_the_fight_after_the_hosts_Fight()
    {
        var (host, guest) = BothInTheFight();
        using var _ = host;
        using var __ = guest;
        // Neither side was turned away, lost the other or fell out of step on the way.
        Assert.False(host.HasLine("[warning] Online"), host.Transcript);
        Assert.False(guest.HasLine("[warning] Online"), guest.Transcript);
    }

    [WindowFact]
    public void A_guest_killed_in_the_fight_is_waited_for_then_the_computer_plays_its_seat_and_the_host_plays_on()
    {
        var (host, guest) = BothInTheFight();
        using var _ = host;
        using (guest)
            guest.Signal(GameProcess.SigKill);

        // The host holds the match for the silent seat, then hands it over (after LockstepPeer.TakeoverSeconds).
        host.WaitForLine("Online: the computer plays P2 from frame", seconds: 25);
        Assert.False(host.HasExited, host.Transcript);
        Assert.False(host.HasLine("[warning] Online"), host.Transcript);
    }

    [WindowFact]
    public void A_host_killed_in_the_fight_ends_the_guests_match_with_a_line_and_the_ranking_follows()
    {
        var (host, guest) = BothInTheFight();
        using var _ = guest;
        using (host)
            host.Signal(GameProcess.SigKill);

        // The guest gives a silent host up after LockstepPeer.TakeoverSeconds, sooner than the transport would.
        guest.WaitForLine("[warning] Online: the host stopped answering; the match is over", seconds: 30);
        guest.WaitForLine("Results for", seconds: 10);
        Assert.False(guest.HasExited, guest.Transcript);
    }
}
