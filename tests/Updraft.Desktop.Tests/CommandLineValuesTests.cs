/*
 * Checks the rules that cut across commands and options, by parsing whole lines with
 * AppCommandLine.Parse and looking at the Options or the Error of the result. Each case is one
 * string, in which {shot} or {long} is filled in before Parse splits it into arguments. The number
 * tests switch the current culture first, and Dispose puts the old one back. The last two tests go
 * past parsing: one checks the exit codes of Run, the other calls CommandLineValues.Quote
 * directly.
 */
using System.Globalization;

namespace Updraft.Desktop.Tests;

/// <summary>The rules every option follows: numbers read alike in every locale, one of each option, values quoted short.</summary>
public sealed class CommandLineValuesTests : IDisposable
{
    /// <summary>
    /// Read while the instance is built, before a test body can switch the culture, so it holds the
    /// value to go back to.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// The random name keeps the path clear of existing files. Parsing checks the path but leaves
    /// no file there, so Dispose has only the culture to restore.
    /// </summary>
    private readonly string shot = Path.Combine(Path.GetTempPath(), $"updraft-cli-{Guid.NewGuid():N}.png");

    /// <summary>
    /// Without this, a test that runs later on the same thread could still be under German or
    /// French number rules.
    /// </summary>
    public void Dispose() => CultureInfo.CurrentCulture = culture;

    /// <summary>
    /// Splitting at spaces means that a case can't hold an empty argument or one with a space
    /// inside: "--matches 1 000" becomes three arguments.
    /// </summary>
    private static AppCommandLine.Parsed Parse(string line) => AppCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Culture, line and expected value; the empty name is the invariant culture. German uses the
    /// point to group digits, so reading "0.5" by the current culture could give 5, and French
    /// would refuse it. Exponents are accepted too: 1e2 is 100.
    /// </summary>
    public static TheoryData<string, string, double> GoodNumbers => new()
    {
        { "de-DE", "screenshot --out {shot} --seconds 0.5", 0.5 },
        { "fr-FR", "screenshot --out {shot} --seconds 0.5", 0.5 },
        { "de-DE", "screenshot --out {shot} --seconds 2", 2 },
        { "de-DE", "simulate --fuzz-minutes 0.5", 0.5 },
        { "fr-FR", "simulate --fuzz-minutes 1.5", 1.5 },
        { "fr-FR", "simulate --matches 2 --max-seconds 1.5", 1.5 },
        { "de-DE", "simulate --matches 2 --max-seconds 1e2", 100 },
        { "", "simulate --matches 2 --max-seconds 1.5", 1.5 },
    };

    [Theory]
    [MemberData(nameof(GoodNumbers))]
    public void A_decimal_with_a_point_reads_the_same_in_every_locale(string cultureName, string line, double expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);

        var parsed = Parse(line.Replace("{shot}", shot, StringComparison.Ordinal));

        Assert.Null(parsed.Error);
        var options = parsed.Options!;
        // Finds the one number the case is about. A simulation gives its fuzz minutes if set,
        // otherwise its time limit; a line without a simulation gives the screenshot time. For
        // "--matches 2 --max-seconds 1e2" the fuzz minutes are null, so 100 is read from
        // MaxSeconds.
        var read = options.Simulation is { } simulation ? simulation.FuzzMinutes ?? simulation.MaxSeconds : options.ScreenshotSeconds;
        Assert.Equal(expected, read);
    }

    /// <summary>
    /// Options that take decimals add a hint with the comma turned into a point, 1,5 to 1.5;
    /// whole-number options don't. "1.000" must not be read as a thousand even in German. In "1
    /// 000" the 1 goes to --matches and 000 is left over, hence the different message.
    /// </summary>
    public static TheoryData<string, string, string> BadNumbers => new()
    {
        { "", "simulate --matches 2 --max-seconds 1,5", "--max-seconds needs a number, not '1,5' (decimals take a point: 1.5)" },
        { "de-DE", "simulate --matches 2 --max-seconds 1,5", "--max-seconds needs a number, not '1,5' (decimals take a point: 1.5)" },
        { "fr-FR", "screenshot --out {shot} --seconds 0,5", "--seconds needs a number, not '0,5' (decimals take a point: 0.5)" },
        { "de-DE", "simulate --fuzz-minutes 1,5", "--fuzz-minutes needs a number, not '1,5' (decimals take a point: 1.5)" },
        { "de-DE", "simulate --matches 1.000", "--matches needs a whole number, not '1.000'" },
        { "fr-FR", "simulate --matches 1 000", "Unrecognized command or argument '000'." },
        { "de-DE", "--seed 1,0", "--seed needs a whole number, not '1,0'" },
        { "", "simulate --matches 2 --stock 2.5", "--stock needs a whole number, not '2.5'" },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_decimal_comma_or_a_grouped_whole_number_is_refused_in_every_locale(string cultureName, string line, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);

        var parsed = Parse(line.Replace("{shot}", shot, StringComparison.Ordinal));

        // A refused line gives no options at all, not a partly filled set.
        Assert.Null(parsed.Options);
        Assert.Equal(expected, parsed.Error);
    }

    /// <summary>
    /// Uses before and after the command are added together, so "--seed 1 simulate --matches 2
    /// --seed 2" counts as two. Switches without a value are counted as well, and the message gives
    /// the real count, as the three --humans show.
    /// </summary>
    [Theory]
    [InlineData("--quick-match vorla,pimsy --quick-match drokk,zelto", "--quick-match is given 2 times; give it once")]
    [InlineData("simulate --matches 2 --fighters vorla,pimsy --fighters drokk,zelto", "--fighters is given 2 times; give it once")]
    [InlineData("--seed 1 --seed 2", "--seed is given 2 times; give it once")]
    [InlineData("--seed 1 simulate --matches 2 --seed 2", "--seed is given 2 times; give it once")]
    [InlineData("--humans 1 --humans 2 --humans 0", "--humans is given 3 times; give it once")]
    [InlineData("--fullscreen --fullscreen", "--fullscreen is given 2 times; give it once")]
    [InlineData("simulate --matches 2 --matches 3", "--matches is given 2 times; give it once")]
    public void An_option_given_twice_is_refused_whichever_it_is(string line, string expected) =>
        Assert.Equal(expected, Parse(line).Error);

    /// <summary>
    /// The option is refused whether it stands before or after the command. For a fuzz run the
    /// refusal depends on another option: --matches is fine for simulate until --fuzz-minutes is
    /// there too.
    /// </summary>
    [Theory]
    [InlineData("simulate --matches 2 --quick-match vorla,pimsy", "--quick-match does not apply to 'simulate'")]
    [InlineData("--humans 2 simulate --matches 2", "--humans does not apply to 'simulate'")]
    [InlineData("simulate --matches 2 --fullscreen", "--fullscreen does not apply to 'simulate'")]
    [InlineData("simulate --matches 2 --cpu-only", "--cpu-only does not apply to 'simulate'")]
    [InlineData("simulate --matches 2 --settings my.json", "--settings does not apply to 'simulate'")]
    [InlineData("simulate --fuzz-minutes 2 --fighters vorla,pimsy", "--fighters does not apply to a fuzz run (--fuzz-minutes)")]
    [InlineData("simulate --fuzz-minutes 2 --matches 3", "--matches does not apply to a fuzz run (--fuzz-minutes)")]
    [InlineData("simulate --fuzz-minutes 2 --json", "--json does not apply to a fuzz run (--fuzz-minutes)")]
    [InlineData("art --out /tmp/updraft-art --seed 4", "--seed does not apply to 'art'")]
    [InlineData("--cpu-level 3 music --out /tmp/updraft-music", "--cpu-level does not apply to 'music'")]
    [InlineData("replay some.updraft-replay --quick-match vorla,pimsy", "--quick-match does not apply to 'replay'")]
    [InlineData("--seed 3 replay some.updraft-replay", "--seed does not apply to 'replay'")]
    [InlineData("replay some.updraft-replay --verify --fullscreen", "--fullscreen does not apply to 'replay'")]
    public void Simulate_replay_and_the_exports_refuse_options_they_would_ignore(string line, string expected) =>
        Assert.Equal(expected, Parse(line).Error);

    [Fact]
    public void Watching_a_replay_in_the_window_takes_the_window_options()
    {
        // The same --fullscreen that is refused together with --verify above is accepted here,
        // because the replay is watched in a window.
        var parsed = Parse("replay some.updraft-replay --fullscreen --settings my.json");

        Assert.Null(parsed.Error);
        Assert.True(parsed.Options!.Fullscreen);
        Assert.Equal("my.json", parsed.Options.SettingsPath);
    }

    /// <summary>
    /// The accepted cases fit a last seed of seed + matches - 1. From long.MaxValue - 2, three
    /// matches end exactly on the largest seed and a fourth goes past it. Plain seed + matches
    /// would already overflow in the accepted case, and long.MaxValue - seed would overflow for
    /// long.MinValue, so a change to the check must keep both ends working.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 1, true)]
    [InlineData(long.MaxValue, 2, false)]
    [InlineData(long.MaxValue - 2, 3, true)]
    [InlineData(long.MaxValue - 2, 4, false)]
    [InlineData(-5L, 10, true)]
    [InlineData(long.MinValue, 3, true)]
    public void A_seed_range_that_would_run_past_the_largest_seed_is_refused(long seed, int matches, bool accepted)
    {
        var parsed = Parse($"simulate --seed {seed.ToString(CultureInfo.InvariantCulture)} --matches {matches}");

        if (accepted)
        {
            Assert.Null(parsed.Error);
            Assert.Equal(seed, parsed.Options!.Simulation!.Seed);
        }
        else
        {
            Assert.Contains("runs past the largest seed", parsed.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// In seconds, 0.0002 minutes is 0.012 and is refused, while 0.00028 is 0.0168 and is accepted,
    /// so the shortest run allowed lies between them. 1e-300 is above zero, which shows that a
    /// check for a positive number is not enough.
    /// </summary>
    [Theory]
    [InlineData("1e-300", false)]
    [InlineData("0.0002", false)]
    [InlineData("0.00028", true)]
    [InlineData("0.5", true)]
    public void A_fuzz_run_must_cover_at_least_one_frame(string minutes, bool accepted) =>
        Assert.Equal(accepted, Parse($"simulate --fuzz-minutes {minutes}").Error is null);

    /// <summary>
    /// The long value gets into the message by different ways: as an option's value, a fighter's
    /// name, a path, an unknown option or a stray argument. Each must be cut.
    /// </summary>
    [Theory]
    [InlineData("--seed {long}")]
    [InlineData("--quick-match vorla,{long}")]
    [InlineData("--humans {long}")]
    [InlineData("screenshot --out {long}.jpg")]
    [InlineData("screenshot --out a.png --seconds {long}")]
    [InlineData("simulate --matches 2 --fighters vorla,{long}")]
    [InlineData("simulate --matches {long}")]
    [InlineData("--{long}")]
    [InlineData("simulate --matches 2 {long}")]
    public void An_error_line_quotes_at_most_80_characters_of_a_bad_value(string line)
    {
        var error = Parse(line.Replace("{long}", new string('x', 500), StringComparison.Ordinal)).Error;

        Assert.NotNull(error);
        // Enough of it to recognise, whatever the message puts before it inside the quotes.
        Assert.Contains(new string('x', CommandLineValues.MaxQuoted - 5), error, StringComparison.Ordinal);
        // One character more than the limit must not appear in a row. With a limit of 80, the
        // error holds a run of at least 75 and none of 81.
        Assert.DoesNotContain(new string('x', CommandLineValues.MaxQuoted + 1), error, StringComparison.Ordinal);
        // A message that repeated the cut value many times would pass the checks above, so the
        // whole line is bounded too. The error is also the text shown if this fails.
        Assert.True(error.Length < 300, error);
    }

    [Fact]
    public void Version_with_anything_else_is_an_error_with_exit_code_2()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // --version does not win over a bad argument beside it: the line is still checked as a
        // whole.
        Assert.Equal(AppCommandLine.UsageError, AppCommandLine.Run(["--version", "--bogus"], _ => 0, output, error));
        // Trim takes off the line break that ends the printed message.
        Assert.Equal("updraft: Unrecognized command or argument '--bogus'.", error.ToString().Trim());
        Assert.Equal(0, AppCommandLine.Run(["--version"], _ => 0, output, new StringWriter()));
    }

    [Fact]
    public void A_quoted_value_is_one_line()
    {
        // The line break is replaced, not dropped, so the value keeps its length of three and the
        // error stays on one line.
        Assert.Equal("a?b", CommandLineValues.Quote("a\nb"));
        // A value that was cut comes back one character longer than MaxQuoted, so MaxQuoted is not
        // the longest result a caller can get.
        Assert.Equal(CommandLineValues.MaxQuoted + 1, CommandLineValues.Quote(new string('y', 200)).Length);
    }
}
