/*
 * Turns the words after simulate into checked SimulateOptions and plays the run they describe.
 * Control passes through three stages: the constructor attaches the options to Command, the parser
 * calls the custom parsers for the values given, and Read then checks ranges and combinations that
 * a single option cannot judge alone. Read looks values up by the option objects of this instance,
 * so the parse must come from a command tree holding this same Command. Run is static, uses
 * nothing of the instance, and links process signals to the simulator through a cancellation
 * token.
 */
using Updraft.Headless.Simulation;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;
using Updraft.Game.Battle;
using Updraft.Game.Core;

namespace Updraft.Desktop;

/// <summary>
/// The <c>simulate</c> subcommand of the command line: its options, and reading them into <see cref="SimulateOptions"/>
/// with one line for anything out of range. The seed is the root's <c>--seed</c>, which reaches every subcommand.
/// </summary>
public sealed class SimulateCommand
{
    /// <summary>Longest fuzz run accepted, in simulated minutes (a day).</summary>
    public const double MostFuzzMinutes = 1440;

    /// <summary>
    /// Nullable so that Read can tell an omitted option from a number: 0 counts as given and fails
    /// the range check, while null is accepted only with --fuzz-minutes.
    /// </summary>
    private readonly Option<int?> matches = new("--matches")
    {
        Description = "How many matches to play (required unless fuzzing); match i (from 0) has seed S + i",
        HelpName = "N",
        CustomParser = CommandLineValues.NumberOrNull<int>,
    };

    private readonly Option<IReadOnlyList<CharacterName>?> fighters = new("--fighters")
    {
        Description = $"The fighters in slot order: two to four of {Roster.Words} (default all)",
        HelpName = Roster.ValueHint,
        CustomParser = ParseFighters,
    };

    /// <summary>
    /// The position of each word is its seat, so the list can be checked against the fighters only
    /// in Read, once both options are parsed.
    /// </summary>
    private readonly Option<IReadOnlyList<SeatLevel>?> levels = new("--levels")
    {
        Description = "Who plays each fighter of --fighters, in order: a computer level 1 to 9 or 'masher' (random keys held 0.2 to 0.5 s; seats 1 and 2 only); default 5 for all",
        HelpName = "L1,L2[,L3[,L4]]",
        CustomParser = ParseLevels,
    };

    /// <summary>
    /// The parser only turns the text into a number; the limits named in the description are
    /// enforced by Read.
    /// </summary>
    private readonly Option<int> stock = new("--stock")
    {
        Description = $"Lives per fighter, {CharacterManager.MinLifeTime} to {CharacterManager.MaxLifeTime}",
        HelpName = "K",
        DefaultValueFactory = static _ => SimulateOptions.DefaultStock,
        CustomParser = CommandLineValues.Number<int>,
    };

    private readonly Option<bool> json = new("--json") { Description = "One JSON object per match and a last one with the summary, one per line" };

    private readonly Option<double> maxSeconds = new("--max-seconds")
    {
        Description = "Game seconds after which a match still running is reported as unfinished (exit code 1)",
        HelpName = "M",
        DefaultValueFactory = static _ => SimulateOptions.DefaultMaxSeconds,
        CustomParser = CommandLineValues.Number<double>,
    };

    private readonly Option<bool> soak = new("--soak")
    {
        Description = "Play every match in one game, back to the menu after each, and fail if objects, listeners or routines pile up",
    };

    /// <summary>
    /// Read counts 3600 frames to the minute, so 0.0002 (0.72 of a frame) is refused and 0.0003
    /// (1.08 frames) is accepted.
    /// </summary>
    private readonly Option<double?> fuzzMinutes = new("--fuzz-minutes")
    {
        Description = "Instead of matches: random keys, mouse, touch and gamepad across menus and battles for this many simulated minutes",
        HelpName = "T",
        CustomParser = CommandLineValues.NumberOrNull<double>,
    };

    private readonly Option<string?> record = new("--record")
    {
        Description = "Write a replay of every match into this folder (named by date, time and seed)",
        HelpName = "DIR",
    };

    public SimulateCommand()
    {
        // An option has to be listed here as well as declared above, or the parser does not
        // recognise it.
        Command = new Command("simulate", "Play whole computer-only matches without a window, as fast as the machine allows, and report each and a summary")
        {
            matches, fighters, levels, stock, json, maxSeconds, soak, fuzzMinutes, record,
        };
        // Invoking the command does nothing and reports success; matches are played only when
        // Read's options are handed to Run.
        Command.SetAction(static _ => 0);
    }

    /// <summary>
    /// Runs what <paramref name="options"/> asks for. SIGINT, SIGTERM or SIGHUP stops it after the match in progress:
    /// the summary of the finished ones is printed and the exit code is 128 + the signal's number (130 for Ctrl+C).
    /// A second signal ends the process at once, for a run that does not get to its next stop.
    /// </summary>
    public static int Run(SimulateOptions options, TextWriter output)
    {
        // Declared before the registrations and so disposed after them, because cancelling a
        // disposed source throws and the handler cancels this one.
        using var stop = new CancellationTokenSource();
        // Zero means no signal has come; otherwise it holds the first one's number, which the exit
        // code is built from.
        var signal = 0;
        void Stop(PosixSignalContext context)
        {
            // The exchange stores the number only while the field is still 0 and returns what was
            // there before. The first signal sees 0 and goes on; a later one sees a number and
            // returns without setting Cancel, which leaves the system's default action to end the
            // process.
            if (Interlocked.CompareExchange(ref signal, SignalNumber(context.Signal), 0) != 0)
                return;
            // Without this the default action would end the process before the summary is written.
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        var code = MatchSimulator.Run(options, output, stop.Token);
        // A signal replaces the simulator's own code even if that reported success: SIGHUP gives
        // 129, SIGINT 130 and SIGTERM 143.
        return signal != 0 ? 128 + signal : code;
    }

    /// <summary>
    /// The enum's own values are negative, not the system's numbers, so they are mapped by hand;
    /// the last arm serves SIGTERM, the one other signal Run registers.
    /// </summary>
    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    /// <summary>The subcommand, to add to the root command.</summary>
    public Command Command { get; }

    /// <summary>The options the parse asked for, or the one line that says what is wrong with them.</summary>
    public (SimulateOptions? Options, string? Error) Read(ParseResult result, long? seed)
    {
        ArgumentNullException.ThrowIfNull(result);
        var fuzz = result.GetValue(fuzzMinutes);
        var given = result.GetValue(matches);
        if (given is null && fuzz is null)
            return (null, "simulate needs --matches N (or --fuzz-minutes T)");
        // A fuzz run without --matches takes the default here, which lets it through the range
        // check below.
        var count = given ?? SimulateOptions.DefaultMatches;
        if (count < 1 || count > SimulateOptions.MostMatches)
            return (null, Invariant($"--matches must be between 1 and {SimulateOptions.MostMatches}, not {count}"));
        var lives = result.GetValue(stock);
        if (lives < CharacterManager.MinLifeTime || lives > CharacterManager.MaxLifeTime)
            return (null, Invariant($"--stock must be between {CharacterManager.MinLifeTime} and {CharacterManager.MaxLifeTime}, not {lives}"));
        var limit = result.GetValue(maxSeconds);
        // The finiteness test is needed for NaN, which compares false with both bounds and would
        // otherwise pass.
        if (!double.IsFinite(limit) || limit <= 0 || limit > SimulateOptions.MostMaxSeconds)
            return (null, Invariant($"--max-seconds must be more than 0 and at most {SimulateOptions.MostMaxSeconds}, not {limit}"));
        if (fuzz is { } minutes && (!double.IsFinite(minutes) || minutes <= 0 || minutes > MostFuzzMinutes))
            return (null, Invariant($"--fuzz-minutes must be more than 0 and at most {MostFuzzMinutes}, not {minutes}"));
        // Less than a frame runs nothing at all and would still report success.
        if (fuzz is { } span && span * 60 * 60 < 1)
            return (null, Invariant($"--fuzz-minutes must cover at least one frame (1/3600 of a minute), not {span}"));
        var soaking = result.GetValue(soak);
        var recordFolder = result.GetValue(record);
        if (recordFolder is not null)
        {
            if (string.IsNullOrWhiteSpace(recordFolder))
                return (null, "--record needs a folder, not a blank");
            // Only an existing file is refused; a path where nothing exists yet passes.
            if (File.Exists(recordFolder))
                return (null, $"--record needs a folder, and '{recordFolder}' is a file");
            if (soaking || fuzz is not null)
                return (null, "--record writes the matches of a plain run; leave out --soak and --fuzz-minutes");
        }
        if (soaking && fuzz is not null)
            return (null, "--soak and --fuzz-minutes are two different runs; choose one");
        // A fuzz run picks its own matches; these would be ignored.
        if (fuzz is not null && CommandLineValues.NotApplying(result, Command, [matches, fighters, levels, stock, maxSeconds, json]) is { } stray)
            return (null, stray.Replace("'simulate'", "a fuzz run (--fuzz-minutes)", StringComparison.Ordinal));
        // The limit below is found by subtraction because adding the count to a large seed would
        // itself overflow. With 3 matches the largest first seed is long.MaxValue - 2, whose last
        // match gets long.MaxValue exactly.
        var first = seed ?? SimulateOptions.DefaultSeed;
        // Match i has seed S + i; past the largest seed the seeds would wrap round to negative ones.
        if (fuzz is null && first > long.MaxValue - (count - 1))
            return (null, Invariant($"--seed {first} with --matches {count} runs past the largest seed ({long.MaxValue}); choose a smaller seed or fewer matches"));
        var roster = result.GetValue(fighters) ?? new SimulateOptions().Fighters;
        var seats = result.GetValue(levels) ?? [];
        // Without --fighters the count is compared with the default roster; an empty list means
        // --levels was not given.
        if (seats.Count > 0 && seats.Count != roster.Count)
            return (null, $"--levels names {seats.Count} seat(s) but --fighters has {roster.Count}; give one level per fighter");
        // Seats are counted from 0 here and from 1 in the message, so a masher in third place has
        // index 2 and is reported as seat 3.
        for (var i = 0; i < seats.Count; i++)
        {
            if (seats[i].IsMasher && !Masher.HasKeys((PlayerIndex)i))
                return (null, $"--levels: the masher plays a seat's keys, and only seats 1 and 2 have keys; seat {i + 1} cannot be 'masher'");
        }
        return (new SimulateOptions
        {
            Matches = count,
            Seed = first,
            Fighters = roster,
            Levels = seats,
            Stock = lives,
            Json = result.GetValue(json),
            MaxSeconds = limit,
            Soak = soaking,
            FuzzMinutes = fuzz,
            RecordFolder = recordFolder,
        }, null);
    }

    private static IReadOnlyList<CharacterName>? ParseFighters(ArgumentResult argument) =>
        ParseList<CharacterName>(argument, "--fighters", "fighters", Roster.TryParse, static word => $"unknown character '{word}' (choose from {Roster.Words})");

    private static IReadOnlyList<SeatLevel>? ParseLevels(ArgumentResult argument) =>
        ParseList<SeatLevel>(argument, "--levels", "levels", SeatLevel.TryParse, static word => $"'{word}' is no level (each is 1 to 9 or masher)");

    /// <summary>
    /// Declared because Func cannot express an out parameter.
    /// </summary>
    private delegate bool TryRead<T>(string word, out T value);

    /// <summary>Two to four comma-separated words, each read by <paramref name="read"/>; the first word it refuses, or a wrong count, is the option's error.</summary>
    private static List<T>? ParseList<T>(ArgumentResult argument, string option, string what, TryRead<T> read, Func<string, string> refused)
    {
        var text = argument.Tokens.Count > 0 ? argument.Tokens[0].Value : "";
        // Empty entries are kept, so "a,,b" hands an empty word to the reader instead of silently
        // closing the gap.
        var words = text.Split(',', StringSplitOptions.TrimEntries);
        var picked = new List<T>(words.Length);
        foreach (var word in words)
        {
            if (!read(word, out var value))
            {
                // The recorded error is what carries the reason; null says nothing by itself.
                // Stopping here reports one bad word, not several.
                argument.AddError($"{option}: {refused(CommandLineValues.Quote(word))}");
                return null;
            }
            picked.Add(value);
        }
        // Checked after the words, so a lone unknown word is reported as unknown and not as a
        // wrong count.
        if (picked.Count is < 2 or > 4)
        {
            argument.AddError($"{option} takes two to four {what}, got {picked.Count}");
            return null;
        }
        return picked;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen, so 0.5 is
    /// printed with a point even where the system writes a comma.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
