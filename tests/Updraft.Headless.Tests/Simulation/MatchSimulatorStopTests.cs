/*
 * Cancels a simulator run through its token and checks that it still exits with success and
 * reports what it played. One test cancels from inside the run, through a writer that counts the
 * match lines passing through it; the other cancels before the run begins.
 */
using Updraft.Headless.Simulation;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>A run stopped from outside (a signal, in the executable) still reports what it finished.</summary>
public sealed class MatchSimulatorStopTests
{
    /// <summary>Output that asks the run to stop once it has seen <paramref name="lines"/> match lines.</summary>
    private sealed class StopAfter(int lines, CancellationTokenSource stop) : StringWriter
    {
        private int seen;

        public override void WriteLine(string? value)
        {
            // Written before the check, so the line that triggers the stop is itself in the
            // output.
            base.WriteLine(value);
            // Lines of other kinds, and null, do not advance the count.
            if (value?.StartsWith("seed ", StringComparison.Ordinal) == true && ++seen == lines)
                stop.Cancel();
        }
    }

    /// <summary>
    /// Run separately for matches in games of their own and for a soak. The cancel comes while the
    /// second match's line is being written, so a third such line would mean the token was not
    /// looked at between matches.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_ends_the_run_after_the_match_in_progress_with_the_summary_of_those_played(bool soak)
    {
        using var stop = new CancellationTokenSource();
        var output = new StopAfter(2, stop);

        var code = MatchSimulator.Run(new SimulateOptions { Matches = 50, Stock = 1, Soak = soak }, output, stop.Token);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(MatchSimulator.Success, code);
        Assert.Equal(2, lines.Count(l => l.StartsWith("seed ", StringComparison.Ordinal)));
        Assert.Contains("stopped early: 2 of 50 matches played", lines);
        Assert.Contains(lines, l => l.StartsWith("2 matches, 2 finished", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stopped_fuzz_run_reports_the_minutes_it_played()
    {
        using var stop = new CancellationTokenSource();
        // Cancelled before the run starts, which makes the expected report exact: 0 minutes and 0
        // frames.
        stop.Cancel();
        var output = new StringWriter();

        var code = MatchSimulator.Run(new SimulateOptions { FuzzMinutes = 30 }, output, stop.Token);

        Assert.Equal(MatchSimulator.Success, code);
        Assert.StartsWith("fuzz: 0 of 30 simulated minutes played, 0 frames", output.ToString(), StringComparison.Ordinal);
    }
}
