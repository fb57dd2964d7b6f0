using System.CommandLine;
using Updraft.Game.Core;

namespace Updraft.Desktop;

/// <summary>
/// The window's way straight into online play: <c>--host [--port P]</c> opens the online screen hosting a room,
/// <c>--join HOST:PORT --code C</c> opens it with the address and code filled in and joins. Every value is checked
/// here, before any window opens, by the rules the screen's own fields follow (<see cref="OnlineValues"/>); the
/// address is only text handed to the screen, looked up (when it is a name) as one typed there would be.
/// </summary>
internal sealed class OnlineArguments
{
    private const string PortIsTheHosts = $"--port goes with --host (a join names the port in --join HOST:PORT, like {OnlineValues.Example})";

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
            if (OnlineValues.PortProblem(number) is { } portProblem)
                return (null, portProblem);
            return (OnlineStart.Host((int)number), null);
        }
        if (portGiven)
            return (null, PortIsTheHosts);
        var address = (result.GetValue(join) ?? "").Trim();
        if (OnlineValues.AddressProblem(address) is { } problem)
            return (null, problem);
        if (!codeGiven)
            return (null, "--join needs --code C, the room code the host's screen shows");
        var room = (result.GetValue(code) ?? "").Trim();
        if (OnlineValues.CodeProblem(room) is { } codeProblem)
            return (null, codeProblem);
        return (OnlineStart.Join(address, room.ToUpperInvariant()), null);
    }
}
