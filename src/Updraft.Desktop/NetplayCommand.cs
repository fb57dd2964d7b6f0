/*
 * Turns a parsed command line into either a complete set of match options or one error line; the
 * match itself is played elsewhere. The constructor builds the command from the option fields, and
 * the reader looks values up through those same option objects, so the parse result has to come
 * from this instance's command. Checks run in a fixed order and stop at the first failure. Values
 * common to both roles come first, then the seats, and then the path splits: a joining peer gets
 * an address, while a host gets fighters matched one to one with its seats.
 */
using System.CommandLine;
using System.Globalization;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Headless.Netplay;

namespace Updraft.Desktop;

/// <summary>
/// The <c>netplay</c> subcommand: one online peer without a window (<c>--headless</c>), hosting a room or joining one,
/// for tests and measurement. Reads its options into <see cref="NetplayOptions"/> with one line for anything wrong.
/// </summary>
public sealed class NetplayCommand
{
    /// <summary>Highest simulated latency accepted, in milliseconds.</summary>
    public const int MostLatencyMs = 2000;

    private readonly Option<bool> host = new("--host") { Description = "Open a room and wait for the seats marked remote to be joined" };
    /// <summary>
    /// Stays null when not given, which is how the reader tells a joining peer from a host.
    /// </summary>
    private readonly Option<string?> join = new("--join") { Description = "Join the room at this address", HelpName = "HOST:PORT" };
    private readonly Option<int> port = new("--port") { Description = "The port a host listens on", HelpName = "P", DefaultValueFactory = static _ => IOnlinePlay.DefaultPort };
    private readonly Option<string?> code = new("--code") { Description = "The room code (letters and digits)", HelpName = "C" };
    private readonly Option<bool> headless = new("--headless") { Description = "Play without a window (required: online play in the window starts from its menu)" };
    /// <summary>
    /// Has no default value on purpose of the later check: a default would give the option a result
    /// in every parse, and each joining peer would then be refused for setting it.
    /// </summary>
    private readonly Option<string?> fighters = new("--fighters") { Description = $"The host's fighters in slot order: two to four of {Roster.Words}", HelpName = Roster.ValueHint };
    private readonly Option<string?> levels = new("--levels")
    {
        Description = "Per fighter: 1-9 (a computer), masher (played here by random keys) or remote (a person who joins); a joining peer: masher",
        HelpName = "L1,L2,…",
    };
    private readonly Option<int> stock = new("--stock") { Description = "Lives per fighter", HelpName = "K", DefaultValueFactory = static _ => 3 };
    private readonly Option<bool> json = new("--json") { Description = "Print the match as one JSON object" };
    /// <summary>
    /// With no default factory this reads as 0 when absent, which passes the range check and means
    /// no added delay.
    /// </summary>
    private readonly Option<int> latency = new("--latency")
    {
        Description = "Simulated round trip, in milliseconds: this peer holds what it receives for half of it (give both peers the same)",
        HelpName = "MS",
    };
    private readonly Option<double> loss = new("--loss") { Description = "Simulated packet loss of what this peer receives, in percent", HelpName = "PCT" };
    private readonly Option<bool> paced = new("--paced") { Description = "Step at most 60 frames a second, as a window does (the pace line on the error stream then says how many it held)" };
    private readonly Option<double> maxSeconds = new("--max-seconds")
    {
        Description = "Game seconds after which a match still running is reported as unfinished",
        HelpName = "M",
        DefaultValueFactory = static _ => NetplayOptions.DefaultMaxSeconds,
    };

    public NetplayCommand()
    {
        Command = new Command("netplay", "Play one side of an online match without a window, and print how it went")
        {
            host, join, port, code, headless, fighters, levels, stock, json, latency, loss, paced, maxSeconds,
        };
        // The action only reports success; the work starts from what the reader takes out of the
        // parse result.
        Command.SetAction(static _ => 0);
    }

    public Command Command { get; }

    /// <summary>The options the parse asked for, or the one line that says what is wrong with them.</summary>
    public (NetplayOptions? Options, string? Error) Read(ParseResult result, long? seed)
    {
        ArgumentNullException.ThrowIfNull(result);
        var hosting = result.GetValue(host);
        var joining = result.GetValue(join);
        // Equal values cover both wrong cases at once: neither option given (false and false) or
        // both given (true and true). Past this line, not hosting implies that a join address is
        // present.
        if (hosting == (joining is not null))
            return (null, "netplay needs either --host or --join HOST:PORT");
        if (!result.GetValue(headless))
            return (null, $"netplay runs without a window: add --headless (to play online in the window, use \"{MainMenuPanel.OnlineCaption}\" on the title)");
        var room = result.GetValue(code) ?? "";
        if (OnlineValues.CodeProblem(room) is { } codeProblem)
            return (null, codeProblem);
        var portNumber = result.GetValue(port);
        if (OnlineValues.PortProblem(portNumber) is { } portProblem)
            return (null, portProblem);
        var ms = result.GetValue(latency);
        if (ms < 0 || ms > MostLatencyMs)
            return (null, Invariant($"--latency must be between 0 and {MostLatencyMs} ms, not {ms}"));
        var lost = result.GetValue(loss);
        // NaN needs the finite test, since it compares false with both bounds and would otherwise
        // slip through.
        if (!double.IsFinite(lost) || lost < 0 || lost > 50)
            return (null, Invariant($"--loss must be between 0 and 50 percent, not {lost}"));
        var lives = result.GetValue(stock);
        if (lives < MatchSetup.MinLives || lives > MatchSetup.MaxLives)
            return (null, Invariant($"--stock must be between {MatchSetup.MinLives} and {MatchSetup.MaxLives}, not {lives}"));
        var limit = result.GetValue(maxSeconds);
        if (!double.IsFinite(limit) || limit <= 0 || limit > 3600)
            return (null, Invariant($"--max-seconds must be more than 0 and at most 3600, not {limit}"));
        // The role decides which words are accepted, so the same text can be valid for a host and
        // refused for a joining peer.
        var (seats, seatProblem) = ReadSeats(result.GetValue(levels), hosting);
        if (seatProblem is not null)
            return (null, seatProblem);
        // Holds what both roles share; each branch below adds its own part through a copy. A
        // missing seed becomes 1, so runs without one all use the same seed.
        var options = new NetplayOptions
        {
            Host = hosting,
            Port = portNumber,
            Code = room,
            Seats = seats,
            Seed = seed ?? 1,
            Stock = lives,
            Json = result.GetValue(json),
            Conditions = new NetConditions(ms, lost),
            MaxSeconds = limit,
            Paced = result.GetValue(paced),
        };
        if (!hosting)
        {
            // Tests whether the option was given, not what it holds, so even an empty value is
            // refused here.
            if (result.GetResult(fighters) is not null)
                return (null, "--fighters is the host's to set; a joining peer plays the seat the host gives it");
            // Only a numeric address: a name would mean a lookup, which a measuring peer has no use for.
            var endPoint = OnlineValues.NumericEndPoint(joining!);
            return endPoint is null ? (null, $"--join needs HOST:PORT with a numeric address, not '{CommandLineValues.Quote(joining!)}'") : (options with { Join = endPoint }, null);
        }
        // Empty entries are dropped, so "a,,b" gives two names, and a missing option gives none
        // and is reported by the count check as "got 0".
        var names = (result.GetValue(fighters) ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var picked = new List<CharacterName>();
        foreach (var name in names)
        {
            // Repeated names are accepted: two slots may hold the same character.
            if (!Roster.TryParse(name, out var character))
                return (null, $"--fighters: unknown character '{CommandLineValues.Quote(name)}' (choose from {Roster.Words})");
            picked.Add(character);
        }
        if (picked.Count is < 2 or > 4)
            return (null, $"--fighters takes two to four fighters, got {picked.Count}");
        // Seats and fighters pair up by position. This also caps the seats at four, as the seat
        // reader sets no upper limit for a host.
        if (seats.Count != picked.Count)
            return (null, $"--levels needs one entry per fighter ({picked.Count}), got {seats.Count}");
        if (!seats.Any(s => s.Remote))
            return (null, "--levels marks no seat remote, so nobody can join");
        return (options with { Fighters = picked }, null);
    }

    /// <summary>
    /// On any problem the list comes back empty, so callers must look at the problem before using
    /// the seats.
    /// </summary>
    private static (IReadOnlyList<NetplaySeat> Seats, string? Problem) ReadSeats(string? text, bool hosting)
    {
        var words = (text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
            return ([], "netplay needs --levels (for example masher,remote)");
        var seats = new List<NetplaySeat>();
        foreach (var word in words)
        {
            // Words match in any letter case. The remote and digit branches also require hosting,
            // so a joining peer's "remote" or "5" falls through to its own error. A digit becomes
            // its number by subtraction ('7' - '0' is 7); "0" and "10" are refused.
            if (string.Equals(word, "masher", StringComparison.OrdinalIgnoreCase))
                seats.Add(NetplaySeat.Masher);
            else if (hosting && string.Equals(word, "remote", StringComparison.OrdinalIgnoreCase))
                seats.Add(NetplaySeat.Joiner);
            else if (hosting && word.Length == 1 && word[0] is >= '1' and <= '9')
                seats.Add(NetplaySeat.Computer(word[0] - '0'));
            else
                return ([], hosting
                    ? $"--levels: '{CommandLineValues.Quote(word)}' is not 1-9, masher or remote"
                    : $"--levels: a joining peer's seats are played by the masher, not '{CommandLineValues.Quote(word)}'");
        }
        if (!hosting && seats.Count != 1)
            return ([], "--levels: a joining peer plays one seat (masher)");
        // Remote seats are left out of the count, so "masher,remote,remote" passes while
        // "masher,masher,remote" does not.
        if (hosting && seats.Count(s => s.Kind == NetSeatKind.Person && !s.Remote) > 1)
            return ([], "--levels: the host's keys play one seat at most (one masher)");
        return (seats, null);
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen, so a refused
    /// 50.5 prints with a point even where the system writes a comma.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
