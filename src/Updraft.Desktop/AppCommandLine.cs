using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;
using Updraft.Headless.Simulation;
using Updraft.Game.Core;
using Updraft.Game.Fighters;

namespace Updraft.Desktop;

/// <summary>
/// The <c>updraft</c> command line: <c>updraft</c> plays, <c>updraft screenshot</c> renders a frame to a PNG,
/// <c>updraft simulate</c> plays computer-only matches without a window, <c>updraft netplay --headless</c> one side of an
/// online match without a window, <c>updraft replay</c> watches or verifies a recorded match; <c>updraft --host</c> and
/// <c>updraft --join</c> open the window on the online screen, hosting or joining a room. Every bad
/// value ends the run with one line on standard error and exit code <see cref="UsageError"/>.
/// </summary>
internal static partial class AppCommandLine
{
    /// <summary>The exit code of a command line that could not be used.</summary>
    public const int UsageError = 2;

    /// <summary>Longest screenshot run accepted, in game seconds; more is surely a typo.</summary>
    public const double MaxScreenshotSeconds = 3600;

    /// <summary>Parses <paramref name="args"/> and hands the options to <paramref name="run"/>; help and errors end here.</summary>
    public static int Run(IReadOnlyList<string> args, Func<AppOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        // The play command has nothing to parse, and building the command line costs a tenth of the start-up; nor does
        // it write to the console here (setting up the console's writers takes milliseconds too).
        if (args.Count == 0)
            return run(Play);
        output ??= Console.Out;
        error ??= Console.Error;
        var parsed = Parse(args);
        if (parsed.Error is not null)
        {
            error.WriteLine($"updraft: {parsed.Error}");
            return UsageError;
        }
        if (parsed.Options is null)
            return parsed.Result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return run(parsed.Options);
    }

    /// <summary>What an empty command line asks for: the title screen in a window, every option at its default.</summary>
    public static AppOptions Play { get; } = new();

    /// <summary>The outcome of parsing: options to run with, an error line, or neither when help or the version was asked for.</summary>
    public sealed record Parsed(ParseResult Result, AppOptions? Options, string? Error);

    public static Parsed Parse(IReadOnlyList<string> args)
    {
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles it while playing)", Recursive = true };
        var seed = new Option<long?>("--seed")
        {
            Description = "Seed the game's random source, so a match can be replayed",
            Recursive = true,
            HelpName = "N",
            CustomParser = CommandLineValues.NumberOrNull<long>,
        };
        var settings = new Option<string?>("--settings") { Description = "Use this settings file instead of the one in the config folder", Recursive = true, HelpName = "PATH" };
        // A blank path would quietly mean the default file, which is not what whoever typed it wanted.
        settings.Validators.Add(static r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                r.AddError("--settings needs a file name, not a blank");
        });
        var quickMatch = new Option<IReadOnlyList<CharacterName>?>("--quick-match")
        {
            Description = $"Go straight into a battle with these fighters in slot order: two to four of {Roster.Words}",
            Recursive = true,
            HelpName = Roster.ValueHint,
            CustomParser = ParseFighters,
        };
        var humans = new Option<int>("--humans")
        {
            Description = "How many players are people, in slot order on keys left, keys right, pad 1 and pad 2",
            Recursive = true,
            HelpName = "0-4",
            DefaultValueFactory = static _ => 1,
            CustomParser = static r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (text is "0" or "1" or "2" or "3" or "4")
                    return text[0] - '0';
                r.AddError($"--humans must be 0 to 4, not '{CommandLineValues.Quote(text)}'");
                return 1;
            },
        };
        var cpuLevel = new Option<int>("--cpu-level")
        {
            Description = $"How well the computer plays its fighters, from {ComputerLevel.Lowest} (a newcomer beats it) to {ComputerLevel.Highest} (it punishes mistakes); level {ComputerLevel.OriginalRules} keeps the original computer",
            Recursive = true,
            HelpName = "N",
            DefaultValueFactory = static _ => ComputerLevel.Default,
            CustomParser = static r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (text.Length == 1 && text[0] is >= '1' and <= '9')
                    return text[0] - '0';
                r.AddError($"--cpu-level must be a whole number from {ComputerLevel.Lowest} to {ComputerLevel.Highest}, not '{text}'");
                return ComputerLevel.Default;
            },
        };
        var cpuOnly = new Option<bool>("--cpu-only") { Description = "Computers drive every fighter: a demo match to watch (the same as --humans 0)", Recursive = true };
        var online = new OnlineArguments();

        var output = new Option<string>("--out") { Description = "The PNG file to write", Required = true, HelpName = "FILE.png" };
        var seconds = new Option<double>("--seconds")
        {
            Description = "Game seconds to run before the picture is taken",
            HelpName = "T",
            DefaultValueFactory = static _ => AppOptions.DefaultScreenshotSeconds,
            CustomParser = CommandLineValues.Number<double>,
        };

        var frameStats = new Option<bool>("--frame-stats")
        {
            Description = "After the picture, time the game's frames against frames that only clear and swap the window, and print both",
        };

        var screenshot = new Command("screenshot", "Render the real window for some seconds of game time, write that frame as a PNG and exit") { output, seconds, frameStats };
        screenshot.SetAction(static _ => 0);
        var simulate = new SimulateCommand();
        var netplay = new NetplayCommand();
        var replay = new ReplayCommand();
        var exports = new ExportCommands();
        var root = new RootCommand("Updraft, a platform fighter for two to four on rising platforms")
        {
            fullscreen, seed, settings, quickMatch, humans, cpuLevel, cpuOnly, screenshot, simulate.Command, netplay.Command, exports.Art, exports.Music, replay.Command,
        };
        foreach (var option in online.All)
            root.Options.Add(option);
        root.SetAction(static _ => 0);

        var result = ParseInvariant(root, args);
        if (CommandLineValues.Repeated(result) is { } repeated)
            return new Parsed(result, null, repeated);
        if (result.Errors.Count > 0)
            return new Parsed(result, null, CommandLineValues.QuoteShort(Readable(OneLine(result.Errors[0].Message))));
        // "--version --bogus" passes the library, which then shows the version and ignores the rest; worded as the
        // library words an unknown argument elsewhere.
        if (result.UnmatchedTokens.Count > 0)
            return new Parsed(result, null, $"Unrecognized command or argument '{CommandLineValues.Quote(result.UnmatchedTokens[0])}'.");
        var command = result.CommandResult.Command;
        if (!ReferenceEquals(result.Action, command.Action))
            return new Parsed(result, null, null);
        if (ReferenceEquals(command, simulate.Command))
        {
            // The window's options mean nothing to a run without one; taking them silently would mislead.
            if (CommandLineValues.NotApplying(result, command, [fullscreen, settings, quickMatch, humans, cpuOnly, .. online.All]) is { } stray)
                return new Parsed(result, null, stray);
            var (simulation, problem) = simulate.Read(result, result.GetValue(seed));
            return problem is not null ? new Parsed(result, null, problem) : new Parsed(result, new AppOptions { Simulation = simulation }, null);
        }
        if (ReferenceEquals(command, netplay.Command))
        {
            if (CommandLineValues.NotApplying(result, command, [fullscreen, settings, quickMatch, humans, cpuOnly, .. online.All]) is { } stray)
                return new Parsed(result, null, stray);
            var (peer, problem) = netplay.Read(result, result.GetValue(seed));
            return problem is not null ? new Parsed(result, null, problem) : new Parsed(result, new AppOptions { Netplay = peer }, null);
        }
        if (ReferenceEquals(command, exports.Art) || ReferenceEquals(command, exports.Music))
        {
            // An export draws and renders everything the game has, the same whatever a match would have been.
            if (CommandLineValues.NotApplying(result, command, [fullscreen, seed, settings, quickMatch, humans, cpuLevel, cpuOnly, .. online.All]) is { } stray)
                return new Parsed(result, null, stray);
            var (export, problem) = exports.Read(result);
            return problem is not null ? new Parsed(result, null, problem) : new Parsed(result, new AppOptions { Export = export }, null);
        }
        ReplayRequest? replayRequest = null;
        if (ReferenceEquals(command, replay.Command))
        {
            var (request, problem) = replay.Read(result);
            if (problem is not null)
                return new Parsed(result, null, problem);
            // The recording decides the match: its seed, fighters, people and computer level. A verification opens
            // no window and keeps no settings either.
            Option[] notForReplay = request!.Verify
                ? [fullscreen, seed, settings, quickMatch, humans, cpuLevel, cpuOnly, .. online.All]
                : [seed, quickMatch, humans, cpuLevel, cpuOnly, .. online.All];
            if (CommandLineValues.NotApplying(result, command, notForReplay) is { } stray)
                return new Parsed(result, null, stray);
            replayRequest = request;
        }

        // A picture is taken on the window's own stepped clock, which no online room follows.
        if (ReferenceEquals(command, screenshot) && CommandLineValues.NotApplying(result, command, online.All) is { } offline)
            return new Parsed(result, null, offline);
        var (onlineStart, onlineProblem) = online.Read(result, [seed, quickMatch, humans, cpuLevel, cpuOnly]);
        if (onlineProblem is not null)
            return new Parsed(result, null, onlineProblem);

        var humanCount = result.GetValue(humans);
        if (result.GetValue(cpuOnly))
        {
            if (result.GetResult(humans) is { Implicit: false } && humanCount != 0)
                return new Parsed(result, null, $"--cpu-only means no human players, but --humans says {humanCount}");
            humanCount = 0;
        }

        var options = new AppOptions
        {
            Fullscreen = result.GetValue(fullscreen),
            Seed = result.GetValue(seed),
            SettingsPath = result.GetValue(settings),
            QuickMatch = result.GetValue(quickMatch) ?? [],
            Humans = humanCount,
            ComputerLevel = result.GetValue(cpuLevel),
            Replay = replayRequest,
            Online = onlineStart,
        };
        if (ReferenceEquals(command, screenshot))
        {
            var time = result.GetValue(seconds);
            if (!double.IsFinite(time) || time < 0 || time > MaxScreenshotSeconds)
                return new Parsed(result, null, string.Create(CultureInfo.InvariantCulture, $"--seconds must be between 0 and {MaxScreenshotSeconds}, not {time}"));
            var path = result.GetValue(output)!;
            var problem = CheckWritablePng(path);
            if (problem is not null)
                return new Parsed(result, null, problem);
            options = options with { ScreenshotPath = Path.GetFullPath(path), ScreenshotSeconds = time, FrameStats = result.GetValue(frameStats) };
        }
        return new Parsed(result, options, null);
    }

    /// <summary>
    /// Parses with the invariant culture in force, so any number the library reads itself (an option added without one
    /// of <see cref="CommandLineValues"/>' parsers) reads the same under every locale.
    /// </summary>
    private static ParseResult ParseInvariant(RootCommand root, IReadOnlyList<string> args)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            return root.Parse(args);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>Some library messages span lines; an error here is always one.</summary>
    private static string OneLine(string message) =>
        string.Join(' ', message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>
    /// The library names the .NET type it could not read a value as ("System.Nullable`1[System.Int64]"), which tells a
    /// player nothing; such a message becomes "--seed needs a whole number, not 'abc'". Other messages pass unchanged.
    /// </summary>
    internal static string Readable(string message)
    {
        var match = UnparsableValue().Match(message);
        if (!match.Success)
            return message;
        var type = match.Groups["type"].Value;
        var kind = type.Contains("Int", StringComparison.Ordinal) ? "a whole number"
            : type.Contains("Double", StringComparison.Ordinal) || type.Contains("Single", StringComparison.Ordinal) ? "a number"
            : "another kind of value";
        return $"{match.Groups["option"].Value} needs {kind}, not '{match.Groups["value"].Value}'";
    }

    [GeneratedRegex(@"^Cannot parse argument '(?<value>.*)' for option '(?<option>[^']+)' as expected type '(?<type>[^']+)'\.?$")]
    private static partial Regex UnparsableValue();

    private static IReadOnlyList<CharacterName>? ParseFighters(ArgumentResult argument)
    {
        var text = argument.Tokens.Count > 0 ? argument.Tokens[0].Value : "";
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        var picked = new List<CharacterName>(names.Length);
        foreach (var name in names)
        {
            if (!Roster.TryParse(name, out var found))
            {
                argument.AddError($"--quick-match: unknown character '{CommandLineValues.Quote(name)}' (choose from {Roster.Words})");
                return null;
            }
            picked.Add(found);
        }
        if (picked.Count < 2)
        {
            argument.AddError($"--quick-match needs at least two fighters, got {picked.Count}");
            return null;
        }
        if (picked.Count > 4)
        {
            argument.AddError($"--quick-match takes at most four fighters, got {picked.Count}");
            return null;
        }
        return picked;
    }

    /// <summary>Why a PNG cannot be written at <paramref name="path"/>, or null when it can; checked before any window opens.</summary>
    private static string? CheckWritablePng(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return "--out needs a file name";
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"--out must name a .png file, not '{CommandLineValues.Quote(path)}'";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot write '{CommandLineValues.Quote(path)}': {e.Message}";
        }
        if (Directory.Exists(full))
            return $"cannot write '{CommandLineValues.Quote(path)}': it is a folder";
        var existed = File.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write '{CommandLineValues.Quote(path)}': {e.Message}";
        }
    }
}
