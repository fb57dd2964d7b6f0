/*
 * Checks how AppCommandLine reads the netplay subcommand, which plays peer to peer from the
 * command line. Accepted lines go through Parse alone, and the tests compare the resulting Netplay
 * options value by value. Refused lines go through Run with captured writers, so the exit code and
 * the printed text are checked along with the parsing. One theory also parses the same address for
 * the window's --join, because an address this subcommand takes must be accepted there as well.
 */
using System.Net;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Headless.Netplay;

namespace Updraft.Desktop.Tests;

public sealed class NetplayCommandTests
{
    /// <summary>
    /// Three fighters pair by position with three levels: vorla is played by the masher, pimsy by
    /// the joining peer and zelto by a computer of level 9.
    /// </summary>
    [Fact]
    public void A_host_line_reads_every_option()
    {
        var parsed = AppCommandLine.Parse(["netplay", "--host", "--port", "7001", "--code", "Ab12", "--headless", "--fighters", "vorla,pimsy,zelto",
            "--levels", "masher,remote,9", "--seed", "44", "--stock", "2", "--json", "--latency", "80", "--loss", "2.5"]);

        // Error is checked first, so a refused line fails here with its message instead of as a
        // null reference on Options below.
        Assert.Null(parsed.Error);
        var options = parsed.Options!.Netplay!;
        Assert.True(options.Host);
        Assert.Equal(7001, options.Port);
        // The code keeps the case it was typed in, unlike the window's --join, which shows it in
        // capitals.
        Assert.Equal("Ab12", options.Code);
        Assert.Equal([CharacterName.vorla, CharacterName.pimsy, CharacterName.zelto], options.Fighters);
        Assert.Equal([NetplaySeat.Masher, NetplaySeat.Joiner, NetplaySeat.Computer(9)], options.Seats);
        Assert.Equal(44, options.Seed);
        Assert.Equal(2, options.Stock);
        Assert.True(options.Json);
        Assert.Equal(new NetConditions(80, 2.5), options.Conditions);
        // Paced stays false unless --paced is given; the join test below covers the other case.
        Assert.False(options.Paced);
    }

    /// <summary>
    /// A joining peer names its own seat only. The fighters come from the host, so the line carries
    /// no --fighters.
    /// </summary>
    [Fact]
    public void A_join_line_reads_the_address_and_the_masher()
    {
        var parsed = AppCommandLine.Parse(["netplay", "--join", "127.0.0.1:7001", "--code", "AB", "--headless", "--levels", "masher", "--paced"]);

        Assert.Null(parsed.Error);
        var options = parsed.Options!.Netplay!;
        Assert.True(options.Paced);
        Assert.False(options.Host);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 7001), options.Join);
        Assert.Equal([NetplaySeat.Masher], options.Seats);
    }

    [Theory]
    [InlineData("127.0.0.1:7001", "127.0.0.1:7001")]
    [InlineData(" [::1]:7001 ", "[::1]:7001")]
    [InlineData("10.1.2.3:65535", "10.1.2.3:65535")]
    // Written in a form the window's --join refuses too.
    [InlineData("127.1:7001", null)]
    [InlineData("1:7001", null)]
    [InlineData("127.0.0.1:0", null)]
    [InlineData("127.0.0.1:+7001", null)]
    // A name: the window looks it up, a peer without one does not.
    [InlineData("localhost:7001", null)]
    public void A_joining_peer_takes_the_numeric_addresses_that_the_window_takes(string address, string? expected)
    {
        var parsed = AppCommandLine.Parse(["netplay", "--join", address, "--code", "AB", "--headless", "--levels", "masher"]);
        var window = AppCommandLine.Parse(["--join", address, "--code", "AB"]);

        // IPEndPoint.ToString puts an IPv6 address back in brackets, so the expected text looks
        // like the input without its surrounding spaces. The null-conditional chain turns a
        // refused line into null.
        Assert.Equal(expected, parsed.Options?.Netplay?.Join?.ToString());
        // The comparison runs one way only: localhost is refused here but is fine for the window,
        // so a null expectation says nothing about the window's answer.
        if (expected is not null)
            Assert.Null(window.Error);
    }

    /// <summary>
    /// The first string is a fragment the message must contain; the rest are the arguments after
    /// netplay. Apart from the fault being tested the rows are otherwise plausible lines, so the
    /// fragment shows which rule refused them. Giving neither --host nor --join and giving both
    /// lead to the same message.
    /// </summary>
    [Theory]
    [InlineData("needs either --host or --join", "--code", "AB", "--headless", "--levels", "masher")]
    [InlineData("needs either --host or --join", "--host", "--join", "127.0.0.1:1", "--code", "AB", "--headless", "--levels", "masher")]
    [InlineData("add --headless", "--join", "127.0.0.1:7001", "--code", "AB", "--levels", "masher")]
    // Names the title's button as the title shows it, so a player finds it.
    [InlineData("\"" + MainMenuPanel.OnlineCaption + "\" on the title", "--join", "127.0.0.1:7001", "--code", "AB", "--levels", "masher")]
    [InlineData("--code needs 1 to 8 letters or digits", "--join", "127.0.0.1:7001", "--code", "../../etc", "--headless", "--levels", "masher")]
    [InlineData("--code needs 1 to 8 letters or digits", "--join", "127.0.0.1:7001", "--headless", "--levels", "masher")]
    [InlineData("--join needs HOST:PORT with a numeric address", "--join", "example.org:7001", "--code", "AB", "--headless", "--levels", "masher")]
    [InlineData("--join needs HOST:PORT with a numeric address", "--join", "127.0.0.1", "--code", "AB", "--headless", "--levels", "masher")]
    [InlineData("a joining peer's seats are played by the masher", "--join", "127.0.0.1:7001", "--code", "AB", "--headless", "--levels", "remote")]
    [InlineData("--fighters is the host's to set", "--join", "127.0.0.1:7001", "--code", "AB", "--headless", "--levels", "masher", "--fighters", "vorla,pimsy")]
    [InlineData("--port must be between 1 and 65535", "--host", "--port", "70000", "--code", "AB", "--headless", "--fighters", "vorla,pimsy", "--levels", "masher,remote")]
    [InlineData("--levels needs one entry per fighter", "--host", "--code", "AB", "--headless", "--fighters", "vorla,pimsy", "--levels", "remote")]
    [InlineData("marks no seat remote", "--host", "--code", "AB", "--headless", "--fighters", "vorla,pimsy", "--levels", "masher,5")]
    [InlineData("one masher", "--host", "--code", "AB", "--headless", "--fighters", "vorla,pimsy,drokk", "--levels", "masher,masher,remote")]
    [InlineData("'0' is not 1-9, masher or remote", "--host", "--code", "AB", "--headless", "--fighters", "vorla,pimsy", "--levels", "0,remote")]
    [InlineData("--latency must be between 0 and 2000", "--host", "--code", "AB", "--headless", "--fighters", "vorla,pimsy", "--levels", "masher,remote", "--latency", "-5")]
    [InlineData("--loss must be between 0 and 50", "--host", "--code", "AB", "--headless", "--fighters", "vorla,pimsy", "--levels", "masher,remote", "--loss", "80")]
    public void A_bad_netplay_line_says_what_is_wrong_in_one_line(string expected, params string[] args)
    {
        var error = new StringWriter();

        var code = AppCommandLine.Run(["netplay", .. args], _ => 0, new StringWriter(), error);

        Assert.Equal(AppCommandLine.UsageError, code);
        // Empty pieces are dropped so the line break that ends the message does not count as a
        // second line.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }
}
