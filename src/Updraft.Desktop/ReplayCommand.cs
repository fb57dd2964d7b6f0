using System.CommandLine;
using System.CommandLine.Parsing;

namespace Updraft.Desktop;

/// <summary>What <c>updraft replay</c> was asked for: the file (or, for verifying, a folder), and how.</summary>
public sealed record ReplayRequest(string Path, bool Verify, bool Force);

/// <summary>
/// The <c>replay</c> subcommand: <c>updraft replay FILE</c> watches a replay in the window, <c>--verify</c> plays it (or
/// every replay in a folder) headless and compares it with its recording, <c>--force</c> watches one made by another build.
/// </summary>
public sealed class ReplayCommand
{
    private readonly Argument<string> file = new("FILE") { Description = "The replay to watch or verify (a folder of replays with --verify)" };

    private readonly Option<bool> verify = new("--verify")
    {
        Description = "Play it headless as fast as the machine allows and compare every state mark and the ranking: prints \"identical\" or the first frame that differs (exit code 0 or 1)",
    };

    private readonly Option<bool> force = new("--force") { Description = "Watch a replay recorded by another build anyway (it may go differently)" };

    public ReplayCommand()
    {
        Command = new Command("replay", "Watch a recorded match in the window (Space pauses, 1-4 for 0.5x/1x/2x/4x, F3 for the overlay), or verify it headless")
        {
            file, verify, force,
        };
        Command.SetAction(static _ => 0);
    }

    public Command Command { get; }

    /// <summary>The request the parse holds, or the one line that says what is wrong with it.</summary>
    public (ReplayRequest? Request, string? Error) Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var path = result.GetValue(file);
        if (string.IsNullOrWhiteSpace(path))
            return (null, "replay needs a file name, not a blank");
        var verifying = result.GetValue(verify);
        var forcing = result.GetValue(force);
        if (verifying && forcing)
            return (null, "--force is for watching; a replay of another build cannot be verified against this one");
        return (new ReplayRequest(path, verifying, forcing), null);
    }
}
