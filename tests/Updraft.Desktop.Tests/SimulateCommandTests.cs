/*
 * Checks how the arguments after `simulate` become a SimulateOptions, and how bad ones end.
 * Accepted command lines are mostly read through one helper that only parses, so no match is
 * played. Refused ones go through AppCommandLine.Run with a stub as the runner and a StringWriter
 * for errors, which lets the exit code and the message be read back in-process.
 */
using Updraft.Headless.Simulation;
using Updraft.Game.Core;

namespace Updraft.Desktop.Tests;

public sealed class SimulateCommandTests
{
    /// <summary>
    /// Fails the calling test at once on a parse error or a missing simulation part, so callers can
    /// read the options without checking for null.
    /// </summary>
    private static SimulateOptions Simulation(params string[] args)
    {
        var parsed = AppCommandLine.Parse(args);
        Assert.Null(parsed.Error);
        Assert.NotNull(parsed.Options?.Simulation);
        return parsed.Options.Simulation;
    }

    [Fact]
    public void Only_the_match_count_is_needed_the_rest_defaults_to_four_fighters_stock_5_seed_1_and_600_seconds()
    {
        var options = Simulation("simulate", "--matches", "3");

        Assert.Equal(3, options.Matches);
        Assert.Equal(1, options.Seed);
        // Compared element by element: the default is the roster's first four, in roster order.
        Assert.Equal(Roster.Characters.Take(4), options.Fighters);
        Assert.Equal(5, options.Stock);
        Assert.Equal(600, options.MaxSeconds);
        Assert.False(options.Json);
        Assert.False(options.Soak);
        Assert.Null(options.FuzzMinutes);
    }

    [Fact]
    public void Every_simulate_option_is_read()
    {
        // The capital in `Drokk` shows that names match in either case, and 15 is the highest
        // stock accepted, since 16 is refused further down.
        var options = Simulation("simulate", "--matches", "50", "--seed", "9", "--fighters", "zelto,Drokk", "--stock", "15", "--json", "--max-seconds", "90.5", "--soak");

        Assert.Equal(50, options.Matches);
        Assert.Equal(9, options.Seed);
        Assert.Equal([CharacterName.zelto, CharacterName.drokk], options.Fighters);
        Assert.Equal(15, options.Stock);
        Assert.True(options.Json);
        Assert.Equal(90.5, options.MaxSeconds);
        Assert.True(options.Soak);
    }

    [Fact]
    public void Levels_are_read_one_per_fighter_in_order_and_default_to_none_given()
    {
        // Entries are trimmed and matched without regard to case, then paired by position: 9 goes
        // to vorla, masher to pimsy, 1 to drokk.
        var options = Simulation("simulate", "--matches", "1", "--fighters", "vorla,pimsy,drokk", "--levels", "9, MASHER ,1");

        Assert.Equal([SeatLevel.Computer(9), SeatLevel.Masher, SeatLevel.Computer(1)], options.Levels);
        Assert.Empty(Simulation("simulate", "--matches", "1").Levels);
    }

    /// <summary>
    /// The values 0 and 10 lie just outside the levels, and a trailing comma leaves an empty last
    /// entry that counts as a bad level. A lone 5 breaks the two-to-four rule, while 5,5 passes it
    /// and fails against three fighters. The last row has the right count, so only the seat's value
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("vorla,pimsy", "0,x", "'0' is no level")]
    [InlineData("vorla,pimsy", "5,10", "'10' is no level")]
    [InlineData("vorla,pimsy", "5,", "'' is no level")]
    [InlineData("vorla,pimsy", "5", "two to four levels")]
    [InlineData("vorla,pimsy,drokk", "5,5", "--levels names 2 seat(s) but --fighters has 3")]
    [InlineData("vorla,pimsy,drokk", "5,5,masher", "seat 3 cannot be 'masher'")]
    public void A_bad_level_list_is_one_line_and_exit_2(string fighters, string levels, string message)
    {
        var error = new StringWriter();
        // The stub returns 0, so a usage error here can only come from reading the arguments.
        var code = AppCommandLine.Run(["simulate", "--matches", "1", "--fighters", fighters, "--levels", levels], _ => 0, new StringWriter(), error);

        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_fuzz_run_reads_its_minutes()
    {
        // No --matches is given: a fuzz run is accepted without it.
        Assert.Equal(30, Simulation("simulate", "--fuzz-minutes", "30").FuzzMinutes);
    }

    [Fact]
    public void Playing_without_simulate_asks_for_no_simulation()
    {
        var parsed = AppCommandLine.Parse(["--seed", "4"]);
        Assert.Null(parsed.Options!.Simulation);
    }

    /// <summary>
    /// NaN needs its own row because it parses as a number yet compares false with any bound, so a
    /// check such as `value &lt;= 0` would let it through. The `--stock 3` row is refused with a
    /// valid stock, as it names neither matches nor fuzz minutes.
    /// </summary>
    [Theory]
    [InlineData("--matches", "0")]
    [InlineData("--matches", "-3")]
    [InlineData("--matches", "lots")]
    [InlineData("--matches", "2", "--stock", "0")]
    [InlineData("--matches", "2", "--stock", "16")]
    [InlineData("--matches", "2", "--max-seconds", "0")]
    [InlineData("--matches", "2", "--max-seconds", "NaN")]
    [InlineData("--matches", "2", "--max-seconds", "1e9")]
    [InlineData("--matches", "2", "--fighters", "vorla")]
    [InlineData("--matches", "2", "--fighters", "vorla,pimsy,drokk,zelto,vorla")]
    [InlineData("--matches", "2", "--fighters", "vorla,bob")]
    [InlineData("--matches", "2", "--seed", "one")]
    [InlineData("--matches", "2", "--fuzz-minutes", "-1")]
    [InlineData("--matches", "2", "--fuzz-minutes", "5", "--soak")]
    [InlineData("--stock", "3")]
    [InlineData("--matches", "2", "--frobnicate")]
    public void A_bad_value_ends_with_one_line_and_exit_code_2(params string[] options)
    {
        var error = new StringWriter();
        // Shows that the refusal comes before the runner is called, which the exit code alone
        // would not prove.
        var ran = false;

        var code = AppCommandLine.Run(["simulate", .. options], _ => { ran = true; return 0; }, new StringWriter(), error);

        Assert.Equal(AppCommandLine.UsageError, code);
        Assert.False(ran);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("updraft: ", lines[0]);
    }
}
