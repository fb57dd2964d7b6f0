/*
 * Covers the --host and --join options that open the game straight into an online room. The
 * Options and Error helpers from ParsedLine each parse a line and assert that it was taken or
 * refused, so the tests only compare what comes back. Two theories hold the command line and
 * OnlineSession to the same view of an address, since a line accepted here is later read there.
 * The rest pin the exact wording of refusals, the separation from the subcommands' own options,
 * and what Run does with a refused line.
 */
using Updraft.Game.Core;
using Updraft.Headless.Netplay;
using static Updraft.Desktop.Tests.ParsedLine;

namespace Updraft.Desktop.Tests;

/// <summary><c>updraft --host [--port P]</c> and <c>updraft --join HOST:PORT --code C</c>: what they start, and one line for everything wrong.</summary>
public sealed class OnlineArgumentsTests
{
    /// <summary>
    /// A bare --host falls back to port 7777. The other rows show that both ends of the port range
    /// are taken, that the options may come in either order, that a leading zero is still decimal
    /// (07001 is 7001), and that --port=9000 works like two separate words, also beside unrelated
    /// options.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--host" }, 7777)]
    [InlineData(new[] { "--host", "--port", "1" }, 1)]
    [InlineData(new[] { "--port", "65535", "--host" }, 65535)]
    [InlineData(new[] { "--host", "--port", "07001" }, 7001)]
    [InlineData(new[] { "--host", "--port=9000", "--fullscreen", "--settings", "s.json" }, 9000)]
    public void Host_opens_a_room_on_the_port_asked_for(string[] args, int port)
    {
        var online = Options(args).Online;

        Assert.NotNull(online);
        Assert.True(online.Hosting);
        Assert.Equal(port, online.Port);
        // A host has no code at this point: the room makes its own, and giving --code with --host
        // is refused below.
        Assert.Equal("", online.Code);
    }

    /// <summary>
    /// Spaces around either value are dropped and the code is put in capitals, so " xy " becomes
    /// XY. The address keeps its spelling, including the brackets round IPv6, and a machine name is
    /// taken as well as a number.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7777", "ABCDE", "ABCDE")]
    [InlineData("192.168.1.20:1", "abcde", "ABCDE")]
    [InlineData("ann-laptop.local:65535", "k3xq", "K3XQ")]
    [InlineData("localhost:7000", "A", "A")]
    [InlineData("[::1]:7777", "12345678", "12345678")]
    [InlineData("[fd00::20]:7777", "Q", "Q")]
    [InlineData(" 10.0.0.2:8000 ", " xy ", "XY")]
    public void Join_fills_in_the_address_and_the_code_as_the_screen_takes_them(string address, string code, string shown)
    {
        var online = Options("--join", address, "--code", code).Online;

        Assert.NotNull(online);
        Assert.False(online.Hosting);
        Assert.Equal(address.Trim(), online.Address);
        Assert.Equal(shown, online.Code);
    }

    /// <summary>
    /// These are numeric addresses, which ParseAddress can turn into an endpoint without a name
    /// lookup. If the two sides drifted apart, a line could be accepted at start and then fail when
    /// the session joins.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7777")]
    [InlineData("[::1]:7777")]
    [InlineData("10.1.2.3:1")]
    public void An_address_the_command_line_takes_is_one_the_session_joins(string address)
    {
        Assert.NotNull(Options("--join", address, "--code", "A").Online);

        Assert.NotNull(OnlineSession.ParseAddress(address, out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// The reverse agreement: shortened IPv4 forms, IPv6 without brackets or with bad digits, an
    /// empty part in a name and port 0 must fail in both places. Without brackets, ::1:7777 does
    /// not show where the address ends and the port begins.
    /// </summary>
    [Theory]
    [InlineData("127.1:7777")]
    [InlineData("10.1.2:7777")]
    [InlineData("::1:7777")]
    [InlineData("[zz::1]:7777")]
    [InlineData("a..b:7777")]
    [InlineData("10.0.0.1:0")]
    public void An_address_the_command_line_refuses_is_one_the_screen_refuses(string address)
    {
        // The returned message is ignored here; the helper itself asserts the refusal, and the
        // theory below checks the wording.
        Error("--join", address, "--code", "A");

        Assert.False(OnlineSession.ReadAddress(address, out _, out _, out _, out var problem));
        Assert.NotNull(problem);
    }

    /// <summary>
    /// The whole message is compared, not a fragment, so changing any wording means changing its
    /// row. Some rows also fix which complaint wins: 99999999999 does not fit an int yet is
    /// reported as out of range, not as a non-number, and --host with --join is reported as a clash
    /// even though a code is present. A code of only spaces is quoted as '' because it is trimmed
    /// first, and Ä is refused although it is a letter, so only plain A to Z and digits pass.
    /// </summary>
    [Theory]
    // Ports.
    [InlineData("--port must be between 1 and 65535, not 0", "--host", "--port", "0")]
    [InlineData("--port must be between 1 and 65535, not 65536", "--host", "--port", "65536")]
    [InlineData("--port must be between 1 and 65535, not -5", "--host", "--port", "-5")]
    [InlineData("--port must be between 1 and 65535, not 99999999999", "--host", "--port", "99999999999")]
    [InlineData("--port needs a whole number, not 'x'", "--host", "--port", "x")]
    [InlineData("--port needs a whole number, not '7777.5'", "--host", "--port", "7777.5")]
    [InlineData("--port needs a whole number, not '7 777'", "--host", "--port", "7 777")]
    [InlineData("--port goes with --host (a join names the port in --join HOST:PORT, like 192.168.1.20:7777)", "--port", "7777")]
    [InlineData("--port goes with --host (a join names the port in --join HOST:PORT, like 192.168.1.20:7777)", "--join", "1.2.3.4:5", "--code", "A", "--port", "6")]
    // What goes with what.
    [InlineData("--host and --join do not go together: host a room or join one", "--host", "--join", "1.2.3.4:5", "--code", "A")]
    [InlineData("--code goes with --join HOST:PORT", "--code", "ABCDE")]
    [InlineData("--code goes with --join: a hosted room makes its own code and shows it", "--host", "--code", "ABCDE")]
    [InlineData("--join needs --code C, the room code the host's screen shows", "--join", "1.2.3.4:5")]
    [InlineData("--quick-match does not go with --host: the online room decides the fighters, the seats and the seed", "--host", "--quick-match", "vorla,pimsy")]
    [InlineData("--humans does not go with --join: the online room decides the fighters, the seats and the seed", "--join", "1.2.3.4:5", "--code", "A", "--humans", "2")]
    [InlineData("--cpu-only does not go with --host: the online room decides the fighters, the seats and the seed", "--host", "--cpu-only")]
    [InlineData("--cpu-level does not go with --host: the online room decides the fighters, the seats and the seed", "--host", "--cpu-level", "9")]
    [InlineData("--seed does not go with --join: the online room decides the fighters, the seats and the seed", "--join", "1.2.3.4:5", "--code", "A", "--seed", "3")]
    [InlineData("--host is given 2 times; give it once", "--host", "--host")]
    // Codes.
    [InlineData("--code needs 1 to 8 letters or digits, not 'AB-CD'", "--join", "1.2.3.4:5", "--code", "AB-CD")]
    [InlineData("--code needs 1 to 8 letters or digits, not 'ABCDEFGHI'", "--join", "1.2.3.4:5", "--code", "ABCDEFGHI")]
    [InlineData("--code needs 1 to 8 letters or digits, not ''", "--join", "1.2.3.4:5", "--code", "  ")]
    [InlineData("--code needs 1 to 8 letters or digits, not 'ÄBC'", "--join", "1.2.3.4:5", "--code", "ÄBC")]
    // Addresses.
    [InlineData("--join needs the port too: HOST:PORT, like 192.168.1.20:7777, not '192.168.1.20'", "--join", "192.168.1.20", "--code", "A")]
    [InlineData("--join needs HOST:PORT, like 192.168.1.20:7777, not ''", "--join", "", "--code", "A")]
    [InlineData("--join needs HOST:PORT, like 192.168.1.20:7777, not 'a b:7777'", "--join", "a b:7777", "--code", "A")]
    [InlineData("--join needs HOST:PORT, like 192.168.1.20:7777, not 'x;rm -rf:7777'", "--join", "x;rm -rf:7777", "--code", "A")]
    [InlineData("--join needs HOST:PORT, like 192.168.1.20:7777, not '/etc/passwd:7777'", "--join", "/etc/passwd:7777", "--code", "A")]
    [InlineData("--join: the port after ':' must be a number from 1 to 65535, not '0'", "--join", "1.2.3.4:0", "--code", "A")]
    [InlineData("--join: the port after ':' must be a number from 1 to 65535, not '70000'", "--join", "1.2.3.4:70000", "--code", "A")]
    [InlineData("--join: the port after ':' must be a number from 1 to 65535, not ''", "--join", "1.2.3.4:", "--code", "A")]
    [InlineData("--join: the port after ':' must be a number from 1 to 65535, not 'http'", "--join", "1.2.3.4:http", "--code", "A")]
    [InlineData("--join: '' is not a machine's name or address", "--join", ":7777", "--code", "A")]
    [InlineData("--join: '999.1.1.1' is not a machine's name or address", "--join", "999.1.1.1:7777", "--code", "A")]
    [InlineData("--join: '10.1.2' is not a machine's name or address", "--join", "10.1.2:7777", "--code", "A")]
    [InlineData("--join: '-x.example' is not a machine's name or address", "--join", "-x.example:7777", "--code", "A")]
    [InlineData("--join: 'a..b' is not a machine's name or address", "--join", "a..b:7777", "--code", "A")]
    [InlineData("--join: an IPv6 address goes in brackets before the port, like [fd00::20]:7777, not '::1:7777'", "--join", "::1:7777", "--code", "A")]
    [InlineData("--join needs an IPv6 address in brackets and then the port, like [fd00::20]:7777, not '[::1]'", "--join", "[::1]", "--code", "A")]
    [InlineData("--join needs an IPv6 address in brackets and then the port, like [fd00::20]:7777, not '[::1:7777'", "--join", "[::1:7777", "--code", "A")]
    [InlineData("--join: '1.2.3.4' in brackets is not an IPv6 address", "--join", "[1.2.3.4]:7777", "--code", "A")]
    [InlineData("--join: 'zz::1' in brackets is not an IPv6 address", "--join", "[zz::1]:7777", "--code", "A")]
    // The subcommands and the picture have no online room.
    [InlineData("--host does not apply to 'screenshot'", "--host", "screenshot", "--out", "/tmp/online-x.png")]
    [InlineData("--join does not apply to 'netplay'", "--join", "1.2.3.4:5", "netplay", "--host", "--headless", "--code", "A", "--levels", "masher,remote", "--fighters", "vorla,pimsy")]
    [InlineData("--port does not apply to 'simulate'", "--port", "7000", "simulate")]
    [InlineData("--code does not apply to 'replay'", "--code", "A", "replay", "some.replay")]
    [InlineData("--host does not apply to 'art'", "--host", "art", "--out", "/tmp/online-sheet")]
    public void A_bad_online_value_is_one_clear_line(string expected, params string[] args) =>
        Assert.Equal(expected, Error(args));

    /// <summary>
    /// Only the start of the message is compared, and the limit of 200 characters applies to the
    /// whole line. The error is passed as the assertion's text so a failure shows what was printed.
    /// </summary>
    [Fact]
    public void A_long_address_is_refused_and_quoted_short()
    {
        var address = new string('a', 70) + ":7777";

        var error = Error("--join", address, "--code", "A");

        Assert.StartsWith("--join needs HOST:PORT", error, StringComparison.Ordinal);
        Assert.True(error.Length < 200, error);
    }

    /// <summary>
    /// Position decides the owner of these options: after the word netplay they belong to the
    /// subcommand and leave Online null, while before it they are refused as not applying, as the
    /// rows above show.
    /// </summary>
    [Fact]
    public void The_netplay_subcommand_keeps_its_own_host_port_and_code()
    {
        var options = Options("netplay", "--host", "--port", "7100", "--code", "ROOM", "--headless", "--levels", "masher,remote", "--fighters", "vorla,pimsy");

        Assert.Null(options.Online);
        Assert.NotNull(options.Netplay);
        Assert.Equal(7100, options.Netplay.Port);
        Assert.Equal("ROOM", options.Netplay.Code);
    }

    /// <summary>
    /// Run takes a callback that starts the game. The flag proves it is not called for a refused
    /// line, which the exit code alone would not show.
    /// </summary>
    [Fact]
    public void Without_host_or_join_the_game_opens_on_the_title_and_run_returns_2_for_a_bad_one()
    {
        Assert.Null(Options("--fullscreen").Online);
        var error = new StringWriter();
        var ran = false;

        var code = AppCommandLine.Run(["--host", "--port", "0"], _ => { ran = true; return 0; }, new StringWriter(), error);

        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.False(ran);
        // Run puts the program's name before the message that Parse returns; Trim removes the line
        // ending.
        Assert.Equal("updraft: --port must be between 1 and 65535, not 0", error.ToString().Trim());
        // Ties the literal 7777 in the first theory to the shared constant: changing the default
        // port means changing that row too.
        Assert.Equal(IOnlinePlay.DefaultPort, Options("--host").Online!.Port);
    }
}
