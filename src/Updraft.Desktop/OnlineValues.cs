using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Updraft.Game.Core;
using Updraft.Game.Ui;

namespace Updraft.Desktop;

/// <summary>
/// The values both ways into online play from the command line take (the window's <c>--host</c>/<c>--join</c> and
/// the <c>netplay</c> subcommand): a port, a room code and a host's address, each checked by the rules the online
/// screen's own fields follow, with the one line that says what is wrong.
/// </summary>
internal static class OnlineValues
{
    /// <summary>An address to join, as the messages show one.</summary>
    public const string Example = "192.168.1.20:7777";

    /// <summary>Why <paramref name="number"/> is not a port to listen on, or null when it is one.</summary>
    public static string? PortProblem(long number) =>
        number is < 1 or > 65535 ? string.Create(CultureInfo.InvariantCulture, $"--port must be between 1 and 65535, not {number}") : null;

    /// <summary>Why <paramref name="code"/> is not a room code (1 to <see cref="IOnlinePlay.CodeChars"/> letters or digits), or null when it is one.</summary>
    public static string? CodeProblem(string code) =>
        code.Length is 0 or > IOnlinePlay.CodeChars || !code.All(OnlinePanel.CodeTakes)
            ? $"--code needs 1 to {IOnlinePlay.CodeChars} letters or digits, not '{CommandLineValues.Quote(code)}'"
            : null;

    /// <summary>
    /// Why <paramref name="text"/> is not an address to join ("name:port", "192.168.1.20:port" or "[IPv6]:port", in
    /// characters the address field takes), or null when it is one. Only the form is checked: a name is looked up when
    /// the screen joins.
    /// </summary>
    public static string? AddressProblem(string text)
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

    /// <summary>
    /// The address <paramref name="text"/> names when it is one to join (see <see cref="AddressProblem"/>) written with
    /// a numeric address, or absent: nothing is looked up.
    /// </summary>
    public static IPEndPoint? NumericEndPoint(string text)
    {
        var trimmed = text.Trim();
        return AddressProblem(trimmed) is null && IPEndPoint.TryParse(trimmed, out var endPoint) ? endPoint : null;
    }

    /// <summary>An IPv4 address written out in full, or a name a lookup could find; digits and dots alone are an address or nothing.</summary>
    private static bool IsMachine(string machine)
    {
        if (machine.All(static c => char.IsAsciiDigit(c) || c == '.'))
            return machine.Count(static c => c == '.') == 3 && IPAddress.TryParse(machine, out _);
        return Uri.CheckHostName(machine) == UriHostNameType.Dns;
    }
}
