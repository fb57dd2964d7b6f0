/*
 * Checks how the desktop command line turns arguments into AppOptions or into one line of error
 * text, without starting a game. Most tests go through Options or Error, which hand the arguments
 * to ParsedLine and get back one or the other. The rest call AppCommandLine.Run with a delegate in
 * place of the game, so they can see whether it was called, with which options, and what exit code
 * comes back. Tests that need real paths build them inside a temporary folder owned by the test
 * instance.
 */
using Updraft.Game.Core;

namespace Updraft.Desktop.Tests;

public sealed class AppCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder and a file
    /// left by one can't change the result of another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-cli-").FullName;

    /// <summary>
    /// Runs after each case. The delete has to be recursive because some tests leave files and
    /// subfolders behind, and a plain delete throws on a folder that isn't empty.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static AppOptions Options(params string[] args) => ParsedLine.Options(args);

    private static string Error(params string[] args) => ParsedLine.Error(args);

    [Fact]
    public void No_arguments_play_from_the_title_with_one_human_and_a_fresh_seed()
    {
        var options = Options();

        Assert.False(options.IsScreenshot);
        Assert.False(options.Fullscreen);
        Assert.Null(options.Seed);
        Assert.Null(options.SettingsPath);
        Assert.Empty(options.QuickMatch);
        Assert.Equal(1, options.Humans);
    }

    [Fact]
    public void Playing_without_arguments_skips_the_parser_but_gets_what_it_would_give()
    {
        var parsed = Options();
        AppOptions? ran = null;

        Assert.Equal(0, AppCommandLine.Run([], options =>
        {
            ran = options;
            return 0;
        }));

        // Same, not Equal: with no arguments Run must pass on the shared Play object itself. Since
        // that object doesn't come from the parser, the loop below holds it to the parser's
        // defaults.
        Assert.Same(AppCommandLine.Play, ran);
        // Reflection goes through the public properties, so an option added later is compared too,
        // without a change to this test.
        foreach (var property in typeof(AppOptions).GetProperties())
        {
            var (expected, actual) = (property.GetValue(parsed), property.GetValue(ran));
            // A string is a sequence as well, so it is kept out and compared as one value. Other
            // sequences are compared item by item, which lets two separate lists with equal
            // contents pass.
            if (expected is System.Collections.IEnumerable list and not string)
                Assert.Equal(list.Cast<object>(), ((System.Collections.IEnumerable)actual!).Cast<object>());
            else
                Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void Every_play_option_is_read()
    {
        var options = Options("--fullscreen", "--seed", "42", "--settings", "my.json", "--quick-match", "zelto,vorla,drokk", "--humans", "2");

        Assert.True(options.Fullscreen);
        Assert.Equal(42, options.Seed);
        Assert.Equal("my.json", options.SettingsPath);
        // The order counts: the fighters must come out as they were listed.
        Assert.Equal([CharacterName.zelto, CharacterName.vorla, CharacterName.drokk], options.QuickMatch);
        Assert.Equal(2, options.Humans);
    }

    /// <summary>
    /// Spaces around a name and its letter case don't matter, and a fighter may be listed twice:
    /// "vorla, pimsy ,drokk" gives three fighters and "pimsy,pimsy" gives two.
    /// </summary>
    [Theory]
    [InlineData("vorla,pimsy", 2)]
    [InlineData("vorla, pimsy ,drokk", 3)]
    [InlineData("VORLA,pimsy,drokk,zelto", 4)]
    [InlineData("pimsy,pimsy", 2)]
    public void A_quick_match_takes_two_to_four_known_fighters(string list, int count) =>
        Assert.Equal(count, Options("--quick-match", list).QuickMatch.Count);

    /// <summary>
    /// An empty entry is not skipped: "vorla,,pimsy" is three entries, and the middle one is
    /// reported as ''. The limits are tested one step outside, with one name and with five.
    /// </summary>
    [Theory]
    [InlineData("vorla,bob", "unknown character 'bob'")]
    [InlineData("vorla", "at least two fighters")]
    [InlineData("vorla,,pimsy", "unknown character ''")]
    [InlineData("vorla,pimsy,drokk,zelto,vorla", "at most four")]
    [InlineData("non,vorla", "unknown character 'non'")]
    public void A_bad_quick_match_is_one_clear_error(string list, string expected) =>
        Assert.Contains(expected, Error("--quick-match", list));

    [Theory]
    [InlineData(new string[0], 5)]
    [InlineData(new[] { "--cpu-level", "1" }, 1)]
    [InlineData(new[] { "--quick-match", "vorla,pimsy", "--cpu-level", "9" }, 9)]
    public void The_computer_plays_at_level_5_unless_told_otherwise(string[] args, int level) =>
        Assert.Equal(level, Options(args).ComputerLevel);

    /// <summary>
    /// 0 and 10 lie just outside the range, while x and the empty text are no numbers at all. The
    /// four share one message, which quotes the text even when it is empty.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("10")]
    [InlineData("x")]
    [InlineData("")]
    public void A_computer_level_outside_1_to_9_is_one_clear_error(string text) =>
        Assert.Equal($"--cpu-level must be a whole number from 1 to 9, not '{text}'", Error("--cpu-level", text));

    [Fact]
    public void Cpu_only_means_no_humans_and_contradicting_it_is_an_error()
    {
        Assert.Equal(0, Options("--cpu-only").Humans);
        // Asking for 0 humans agrees with --cpu-only, so giving both is accepted; only a different
        // count contradicts it.
        Assert.Equal(0, Options("--cpu-only", "--humans", "0").Humans);
        Assert.Contains("--cpu-only", Error("--cpu-only", "--humans", "2"));
    }

    /// <summary>
    /// NaN needs its own case because it parses as a double and every ordering comparison with it
    /// is false, so a check for "less than zero" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--humans", "5")]
    [InlineData("--humans", "-1")]
    [InlineData("--humans", "one")]
    [InlineData("--seed", "abc")]
    [InlineData("--bogus")]
    [InlineData("screenshot")]
    [InlineData("screenshot", "--out", "a.png", "--seconds", "-1")]
    [InlineData("screenshot", "--out", "a.png", "--seconds", "NaN")]
    [InlineData("screenshot", "--out", "a.jpg")]
    [InlineData("--settings", "")]
    [InlineData("--settings", "  ")]
    [InlineData("screenshot", "--out", "a.png", "--settings", "")]
    public void Bad_values_are_refused(params string[] args)
    {
        var error = Error(args);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("--seed abc", "--seed needs a whole number, not 'abc'")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("simulate --matches x", "--matches needs a whole number, not 'x'")]
    [InlineData("simulate --matches 2 --stock many", "--stock needs a whole number, not 'many'")]
    [InlineData("simulate --matches 2 --max-seconds soon", "--max-seconds needs a number, not 'soon'")]
    [InlineData("screenshot --out a.png --seconds three", "--seconds needs a number, not 'three'")]
    public void A_value_of_the_wrong_kind_is_named_in_words_a_player_reads(string line, string expected)
    {
        // The line is cut at each space, so the last word of a case is the bad value the message
        // must quote.
        var error = Error(line.Split(' '));

        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_screenshot_takes_the_match_options_and_defaults_to_three_seconds()
    {
        var path = Path.Combine(folder, "shot.png");

        var options = Options("screenshot", "--out", path, "--quick-match", "vorla,pimsy", "--cpu-only", "--seed", "7");

        Assert.True(options.IsScreenshot);
        Assert.Equal(path, options.ScreenshotPath);
        // No --seconds was given above, so this is the default.
        Assert.Equal(3.0, options.ScreenshotSeconds);
        Assert.Equal(2, options.QuickMatch.Count);
        Assert.Equal(0, options.Humans);
        Assert.Equal(7, options.Seed);
        Assert.False(options.FrameStats, "frame stats are only taken when asked for");
        Assert.False(File.Exists(path), "checking the path must not leave an empty file behind");
    }

    [Fact]
    public void The_match_options_may_also_come_before_the_screenshot_command()
    {
        // The seed stands before the command and the other options after it; both sides must end
        // up in the same options.
        var options = Options("--seed", "9", "screenshot", "--out", Path.Combine(folder, "x.png"), "--seconds", "0.5", "--frame-stats");

        Assert.Equal(9, options.Seed);
        Assert.Equal(0.5, options.ScreenshotSeconds);
        Assert.True(options.FrameStats);
    }

    [Fact]
    public void An_output_path_that_cannot_be_written_is_refused_before_any_window_opens()
    {
        Assert.Contains("cannot write", Error("screenshot", "--out", Path.Combine(folder, "missing", "shot.png")));
        // The folder is named like a picture, so its extension is acceptable and the refusal has
        // to come from the path being a folder.
        Assert.Contains("folder", Error("screenshot", "--out", Directory.CreateDirectory(Path.Combine(folder, "dir.png")).FullName));
    }

    [Fact]
    public void An_existing_output_file_is_kept_until_it_is_overwritten()
    {
        var path = Path.Combine(folder, "old.png");
        File.WriteAllText(path, "old");

        // Only the parsing matters here, so the result is dropped. Checking that the path can be
        // written must not empty a file that is already there.
        Options("screenshot", "--out", path);

        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void Run_prints_one_line_and_returns_2_for_a_bad_value_without_running()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var ran = false;

        var code = AppCommandLine.Run(["--quick-match", "vorla"], _ => { ran = true; return 0; }, output, error);

        Assert.Equal(2, code);
        Assert.False(ran);
        Assert.Equal("", output.ToString());
        // Dropping empty pieces removes the one after the final line break, so the count is the
        // number of printed lines. A carriage return left at the end doesn't disturb the check of
        // the start.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("updraft: ", lines[0]);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("screenshot", "--help")]
    [InlineData("-h")]
    public void Help_is_printed_and_nothing_runs(params string[] args)
    {
        var output = new StringWriter();
        var ran = false;

        var code = AppCommandLine.Run(args, _ => { ran = true; return 0; }, output, new StringWriter());

        Assert.Equal(0, code);
        Assert.False(ran);
        Assert.Contains("--quick-match", output.ToString());
        Assert.Contains("Usage", output.ToString());
    }

    [Fact]
    public void Run_hands_the_options_on_and_returns_what_the_game_returns()
    {
        AppOptions? seen = null;

        var code = AppCommandLine.Run(["--seed", "3"], o => { seen = o; return 0; }, new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        // If the delegate had not run, seen would still be null and the comparison with 3 would
        // fail.
        Assert.Equal(3, seen?.Seed);
    }
}
