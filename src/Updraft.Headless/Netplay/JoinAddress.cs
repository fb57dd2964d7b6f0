using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Updraft.Headless.Netplay;

/// <summary>What is wrong with the way a host's address is written; <see cref="JoinAddressFault.None"/> when nothing is.</summary>
public enum JoinAddressFault
{
    None,
    Empty,

    /// <summary>No ':' and port, where one is needed.</summary>
    NoPort,

    /// <summary>The port after ':' is not a number from 1 to 65535.</summary>
    BadPort,

    /// <summary>A bracket without its closing one, or something other than ':' and the port after it.</summary>
    BadBrackets,

    /// <summary>What stands in brackets is not an IPv6 address.</summary>
    NotIPv6,

    /// <summary>An IPv6 address (or more than one ':') without brackets, so where the port starts cannot be told.</summary>
    Unbracketed,

    /// <summary>Neither a name a lookup could find nor an IPv4 address written out in full.</summary>
    NotAMachine,
}

/// <summary>
/// How a host's address to join is written, by the same rules on the online screen and on the command line: a name,
/// an IPv4 address written out in full ("192.168.1.20", not "192.168.1" or "127.1") or an IPv6 address in brackets,
/// then ':' and the port. Only the form is read; a name is looked up later, by whoever joins.
/// </summary>
public static class JoinAddress
{
    /// <summary>
    /// Reads <paramref name="text"/> (already trimmed): the machine (a name or an address, without brackets) and the
    /// port text, and the port, which is <paramref name="portWhenLeftOut"/> when there is none and that is above 0;
    /// at 0 a port is needed. Gives the first fault found, in reading order.
    /// </summary>
    public static JoinAddressFault Read(string text, int portWhenLeftOut, out string machine, out string portText, out int port)
    {
        ArgumentNullException.ThrowIfNull(text);
        machine = portText = "";
        port = 0;
        if (text.Length == 0)
            return JoinAddressFault.Empty;
        bool hasPort;
        if (text[0] == '[')
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            hasPort = close >= 0 && close + 1 < text.Length;
            if (close < 0 || (hasPort && text[close + 1] != ':') || (!hasPort && portWhenLeftOut <= 0))
                return JoinAddressFault.BadBrackets;
            machine = text[1..close];
            portText = hasPort ? text[(close + 2)..] : "";
            if (!IPAddress.TryParse(machine, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
                return JoinAddressFault.NotIPv6;
        }
        else
        {
            var colon = text.LastIndexOf(':');
            hasPort = colon >= 0;
            if (!hasPort && portWhenLeftOut <= 0)
                return JoinAddressFault.NoPort;
            machine = hasPort ? text[..colon] : text;
            portText = hasPort ? text[(colon + 1)..] : "";
            if (machine.Contains(':', StringComparison.Ordinal))
                return JoinAddressFault.Unbracketed;
            if (!IsMachine(machine))
                return JoinAddressFault.NotAMachine;
        }
        if (!hasPort)
        {
            port = portWhenLeftOut;
            return JoinAddressFault.None;
        }
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return JoinAddressFault.BadPort;
        return JoinAddressFault.None;
    }

    /// <summary>An IPv4 address written out in full, or a name a lookup could find; digits and dots alone are an address or nothing.</summary>
    private static bool IsMachine(string machine)
    {
        if (machine.All(static c => char.IsAsciiDigit(c) || c == '.'))
            return machine.Count(static c => c == '.') == 3 && IPAddress.TryParse(machine, out _);
        return Uri.CheckHostName(machine) == UriHostNameType.Dns;
    }
}
