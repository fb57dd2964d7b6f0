using System.Globalization;
using System.Net;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Headless.Netplay;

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
    /// characters the address field takes), or null when it is one. The form is the online screen's
    /// (<see cref="JoinAddress"/>), with the port required; a name is looked up when the screen joins.
    /// </summary>
    public static string? AddressProblem(string text)
    {
        var quoted = CommandLineValues.Quote(text);
        if (text.Length == 0 || text.Length > OnlinePanel.AddressChars || !text.All(OnlinePanel.AddressTakes))
            return $"--join needs HOST:PORT, like {Example}, not '{quoted}'";
        return JoinAddress.Read(text, portWhenLeftOut: 0, out var machine, out var portText, out _) switch
        {
            JoinAddressFault.None => null,
            JoinAddressFault.BadBrackets => $"--join needs an IPv6 address in brackets and then the port, like [fd00::20]:7777, not '{quoted}'",
            JoinAddressFault.NotIPv6 => $"--join: '{CommandLineValues.Quote(machine)}' in brackets is not an IPv6 address",
            JoinAddressFault.NoPort => $"--join needs the port too: HOST:PORT, like {Example}, not '{quoted}'",
            JoinAddressFault.Unbracketed => $"--join: an IPv6 address goes in brackets before the port, like [fd00::20]:7777, not '{quoted}'",
            JoinAddressFault.NotAMachine => $"--join: '{CommandLineValues.Quote(machine)}' is not a machine's name or address",
            JoinAddressFault.BadPort => $"--join: the port after ':' must be a number from 1 to 65535, not '{CommandLineValues.Quote(portText)}'",
            _ => $"--join needs HOST:PORT, like {Example}, not '{quoted}'",
        };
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
}
