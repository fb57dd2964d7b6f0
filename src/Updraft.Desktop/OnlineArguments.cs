using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Updraft.Game.Core;
using Updraft.Game.Ui;

namespace Updraft.Desktop;

/// <summary>
/// The window's way straight into online play: <c>--host [--port P]</c> opens the online screen hosting a room,
/// <c>--join HOST:PORT --code C</c> opens it with the address and code filled in and joins. Every value is checked
/// here, before any window opens, by the rules the screen's own fields follow; the address is only text handed to the
/// screen, looked up (when it is a name) as one typed there would be.
/// </summary>
internal sealed class OnlineArguments
{
    private const string Example = "192.168.1.20:7777";
    private const string PortIsTheHosts = $"--port goes with --host (a join names the port in --join HOST:PORT, like {Example})";

    private readonly Option<bool> host = new("--host") { Description = "Open the online screen and host a room there for friends to join" };
    private readonly Option<long?> port = new("--port")
    {
        Description = $"The port the hosted room listens on (with --host; {IOnlinePlay.DefaultPort} when left out)",
        HelpName = "P",
        CustomParser = CommandLineValues.NumberOrNull<long>,
    };
    private readonly Option<string?> join = new("--join") { Description = "Open the online screen and join the room at this address (with --code)", HelpName = "HOST:PORT" };
    private readonly Option<string?> code = new("--code") { Description = "The room code the host's screen shows (with --join)", HelpName = "C" };

    /// <summary>The options, for the root command and for the subcommands that refuse them.</summary>
    public Option[] All => [host, port, join, code];

    /// <summary>
    /// The online start the parse asks for (absent when it asks for none), or the one line that says what is wrong;
    /// <paramref name="notWith"/> are the options an online start makes meaningless, refused when given with one.
    /// </summary>
    public (OnlineStart? Start, string? Error) Read(ParseResult result, IEnumerable<Option> notWith)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(notWith);
        var hosting = result.GetValue(host);
        var joining = result.GetResult(join) is { Implicit: false };
        var portGiven = result.GetResult(port) is { Implicit: false };
        var codeGiven = result.GetResult(code) is { Implicit: false };
        if (hosting && joining)
            return (null, "--host and --join do not go together: host a room or join one");
        if (!hosting && !joining)
        {
            if (portGiven)
                return (null, PortIsTheHosts);
            if (codeGiven)
                return (null, "--code goes with --join HOST:PORT");
            return (null, null);
        }
        var mode = hosting ? "--host" : "--join";
        foreach (var option in notWith)
        {
            if (result.GetResult(option) is { Implicit: false })
                return (null, $"{option.Name} does not go with {mode}: the online room decides the fighters, the seats and the seed");
        }
        if (hosting)
        {
            if (codeGiven)
                return (null, "--code goes with --join: a hosted room makes its own code and shows it");
            var number = result.GetValue(port) ?? IOnlinePlay.DefaultPort;
            if (number is < 1 or > 65535)
                return (null, string.Create(CultureInfo.InvariantCulture, $"--port must be between 1 and 65535, not {number}"));
            return (OnlineStart.Host((int)number), null);
        }
        if (portGiven)
            return (null, PortIsTheHosts);
        var address = (result.GetValue(join) ?? "").Trim();
        if (AddressProblem(address) is { } problem)
            return (null, problem);
        if (!codeGiven)
            return (null, "--join needs --code C, the room code the host's screen shows");
        var room = (result.GetValue(code) ?? "").Trim();
        if (room.Length is 0 or > IOnlinePlay.CodeChars || !room.All(OnlinePanel.CodeTakes))
            return (null, $"--code needs 1 to {IOnlinePlay.CodeChars} letters or digits, not '{CommandLineValues.Quote(room)}'");
        return (OnlineStart.Join(address, room.ToUpperInvariant()), null);
    }

    /// <summary>
    /// Why <paramref name="text"/> is not an address to join ("name:port", "192.168.1.20:port" or "[IPv6]:port", in
    /// characters the address field takes), or null when it is one. Only the form is checked: a name is looked up when
    /// the screen joins.
    /// </summary>
    internal static string? AddressProblem(string text)
    {
        var quoted = CommandLineValues.Quote(text);
        if (text.Length == 0 || text.Length > OnlinePanel.AddressChars || !text.All(OnlinePanel.AddressTakes))
            return $"--join needs HOST:PORT, like {Example}, not '{quoted}'";
        string machine;
        string portText;
        if (text[0] == '[')
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ':')
                return $"--join needs an IPv6 address in brackets and then the port, like [fd00::20]:7777, not '{quoted}'";
            machine = text[1..close];
            portText = text[(close + 2)..];
            if (!IPAddress.TryParse(machine, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
                return $"--join: '{CommandLineValues.Quote(machine)}' in brackets is not an IPv6 address";
        }
        else
        {
            var colon = text.LastIndexOf(':');
            if (colon < 0)
                return $"--join needs the port too: HOST:PORT, like {Example}, not '{quoted}'";
            machine = text[..colon];
            portText = text[(colon + 1)..];
            if (machine.Contains(':', StringComparison.Ordinal))
                return $"--join: an IPv6 address goes in brackets before the port, like [fd00::20]:7777, not '{quoted}'";
            if (!IsMachine(machine))
                return $"--join: '{CommandLineValues.Quote(machine)}' is not a machine's name or address";
        }
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535)
            return $"--join: the port after ':' must be a number from 1 to 65535, not '{CommandLineValues.Quote(portText)}'";
        return null;
    }

    /// <summary>An IPv4 address written out in full, or a name a lookup could find; digits and dots alone are an address or nothing.</summary>
    private static bool IsMachine(string machine)
    {
        if (machine.All(static c => char.IsAsciiDigit(c) || c == '.'))
            return machine.Count(static c => c == '.') == 3 && IPAddress.TryParse(machine, out _);
        return Uri.CheckHostName(machine) == UriHostNameType.Dns;
    }
}
