/*
 * Runs the program as a child process to check what depends on a real one: number handling under
 * the environment's locale, and the exit code and output after a signal. Each test waits for the
 * exit before it judges the collected lines.
 */
using Updraft.Desktop.Tests.Window;

namespace Updraft.Desktop.Tests;

/// <summary><c>updraft simulate</c> as its own process: under a foreign locale, and stopped by a signal.</summary>
public sealed class SimulateProcessTests
{
    [Theory]
    [InlineData("de_DE.UTF-8")]
    [InlineData("fr_FR.UTF-8")]
    public void Under_a_foreign_locale_a_point_is_a_decimal_point_and_a_comma_an_error(string locale)
    {
        var environment = new Dictionary<string, string> { ["LC_ALL"] = locale, ["LANG"] = locale };

        using (var fuzz = GameProcess.StartWith(environment, null, "simulate", "--fuzz-minutes", "0.05", "--seed", "3"))
        {
            Assert.Equal(0, fuzz.WaitForExit(60));
            // 0.05 minutes are 3 seconds, which makes 180 frames at 60 a second.
            Assert.StartsWith("fuzz: 0.05 of 0.05 simulated minutes played, 180 frames", Assert.Single(fuzz.Output), StringComparison.Ordinal);
        }
        using var comma = GameProcess.StartWith(environment, null, "simulate", "--matches", "1", "--max-seconds", "1,5");
        Assert.Equal(AppCommandLine.UsageError, comma.WaitForExit());
        Assert.Contains("--max-seconds needs a number, not '1,5'", Assert.Single(comma.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(GameProcess.SigInt, 130)]
    [InlineData(GameProcess.SigTerm, 143)]
    [InlineData(GameProcess.SigHup, 129)]
    public void A_signal_stops_after_the_match_in_progress_with_the_summary_and_128_plus_the_signal(int signal, int expected)
    {
        // So many matches keep the run from finishing before the signal arrives.
        using var run = GameProcess.Start(null, "simulate", "--matches", "100000", "--stock", "1");
        // Seeds count up from 1, so this line means two matches are reported, which the final
        // check on the count relies on.
        run.WaitForLine("seed 2: ", seconds: 60);

        run.Signal(signal);

        Assert.Equal(expected, run.WaitForExit(60));
        var lines = run.Output;
        Assert.Contains(lines, l => l.StartsWith("stopped early: ", StringComparison.Ordinal) && l.EndsWith(" of 100000 matches played", StringComparison.Ordinal));
        var summary = Assert.Single(lines, l => l.EndsWith(" unfinished", StringComparison.Ordinal));
        // How many matches finish depends on timing, so the expected number is counted from the
        // output and the summary must agree with it.
        var played = lines.Count(l => l.StartsWith("seed ", StringComparison.Ordinal));
        Assert.StartsWith($"{played} matches, {played} finished", summary, StringComparison.Ordinal);
        Assert.True(played >= 2, run.Transcript);
    }
}
