using Updraft.Headless.Simulation;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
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

    private readonly Option<int?> matches = new("--matches")
    {
        Description = "How many matches to play (required unless fuzzing); match i (from 0) has seed S + i",
        HelpName = "N",
    };

    private readonly Option<IReadOnlyList<CharacterName>?> fighters = new("--fighters")
    {
        Description = $"The fighters in slot order: two to four of {Roster.Words} (default all)",
        HelpName = Roster.ValueHint,
        CustomParser = ParseFighters,
    };

    private readonly Option<int> stock = new("--stock")
    {
        Description = $"Lives per fighter, {CharacterManager.MinLifeTime} to {CharacterManager.MaxLifeTime}",
        HelpName = "K",
        DefaultValueFactory = static _ => SimulateOptions.DefaultStock,
    };

    private readonly Option<bool> json = new("--json") { Description = "One JSON object per match and a last one with the summary, one per line" };

    private readonly Option<double> maxSeconds = new("--max-seconds")
    {
        Description = "Game seconds after which a match still running is reported as unfinished (exit code 1)",
        HelpName = "M",
        DefaultValueFactory = static _ => SimulateOptions.DefaultMaxSeconds,
    };

    private readonly Option<bool> soak = new("--soak")
    {
        Description = "Play every match in one game, back to the menu after each, and fail if objects, listeners or routines pile up",
    };

    private readonly Option<double?> fuzzMinutes = new("--fuzz-minutes")
    {
        Description = "Instead of matches: random keys, mouse, touch and gamepad across menus and battles for this many simulated minutes",
        HelpName = "T",
    };

    private readonly Option<string?> record = new("--record")
    {
        Description = "Write a replay of every match into this folder (named by date, time and seed)",
        HelpName = "DIR",
    };

    public SimulateCommand()
    {
        Command = new Command("simulate", "Play whole computer-only matches without a window, as fast as the machine allows, and report each and a summary")
        {
            matches, fighters, stock, json, maxSeconds, soak, fuzzMinutes, record,
        };
        Command.SetAction(static _ => 0);
    }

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
        var count = given ?? SimulateOptions.DefaultMatches;
        if (count < 1 || count > SimulateOptions.MostMatches)
            return (null, Invariant($"--matches must be between 1 and {SimulateOptions.MostMatches}, not {count}"));
        var lives = result.GetValue(stock);
        if (lives < CharacterManager.MinLifeTime || lives > CharacterManager.MaxLifeTime)
            return (null, Invariant($"--stock must be between {CharacterManager.MinLifeTime} and {CharacterManager.MaxLifeTime}, not {lives}"));
        var limit = result.GetValue(maxSeconds);
        if (!double.IsFinite(limit) || limit <= 0 || limit > SimulateOptions.MostMaxSeconds)
            return (null, Invariant($"--max-seconds must be more than 0 and at most {SimulateOptions.MostMaxSeconds}, not {limit}"));
        if (fuzz is { } minutes && (!double.IsFinite(minutes) || minutes <= 0 || minutes > MostFuzzMinutes))
            return (null, Invariant($"--fuzz-minutes must be more than 0 and at most {MostFuzzMinutes}, not {minutes}"));
        var soaking = result.GetValue(soak);
        var recordFolder = result.GetValue(record);
        if (recordFolder is not null)
        {
            if (string.IsNullOrWhiteSpace(recordFolder))
                return (null, "--record needs a folder, not a blank");
            if (File.Exists(recordFolder))
                return (null, $"--record needs a folder, and '{recordFolder}' is a file");
            if (soaking || fuzz is not null)
                return (null, "--record writes the matches of a plain run; leave out --soak and --fuzz-minutes");
        }
        if (soaking && fuzz is not null)
            return (null, "--soak and --fuzz-minutes are two different runs; choose one");
        return (new SimulateOptions
        {
            Matches = count,
            Seed = seed ?? SimulateOptions.DefaultSeed,
            Fighters = result.GetValue(fighters) ?? new SimulateOptions().Fighters,
            Stock = lives,
            Json = result.GetValue(json),
            MaxSeconds = limit,
            Soak = soaking,
            FuzzMinutes = fuzz,
            RecordFolder = recordFolder,
        }, null);
    }

    private static IReadOnlyList<CharacterName>? ParseFighters(ArgumentResult argument)
    {
        var text = argument.Tokens.Count > 0 ? argument.Tokens[0].Value : "";
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        var picked = new List<CharacterName>(names.Length);
        foreach (var name in names)
        {
            if (!Roster.TryParse(name, out var found))
            {
                argument.AddError($"--fighters: unknown character '{name}' (choose from {Roster.Words})");
                return null;
            }
            picked.Add(found);
        }
        if (picked.Count is < 2 or > 4)
        {
            argument.AddError($"--fighters takes two to four fighters, got {picked.Count}");
            return null;
        }
        return picked;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
