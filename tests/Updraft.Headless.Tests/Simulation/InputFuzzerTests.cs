using Updraft.Headless.Simulation;
using Updraft.Game.Core;
using Updraft.Runtime.Routines;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>The short fuzz runs CI makes; the long ones are <c>updraft simulate --fuzz-minutes 120 --seed N</c>.</summary>
public sealed class InputFuzzerTests(ITestOutputHelper output)
{
    // Seeds 3 and 27 once had the random input press the ranking's "Continue" itself within five minutes, after which
    // the run waited for a ranking that was gone and failed.
    [Theory]
    [InlineData(1L)]
    [InlineData(2L)]
    [InlineData(3L)]
    [InlineData(27L)]
    public void Five_minutes_of_random_input_follow_the_game_across_menu_matches_and_rankings_without_a_fault(long seed)
    {
        using var game = new SimulatedGame(seed);
        var fuzzer = new InputFuzzer(game, seed);

        var failure = fuzzer.Play(300);
        output.WriteLine($"{fuzzer.Frames} frames, {fuzzer.Matches} matches begun ({fuzzer.MatchesBegunByInput} by the input), {fuzzer.Finished} finished");

        Assert.Null(failure);
        Assert.Equal(300, fuzzer.SecondsPlayed, precision: 1);
        Assert.True(fuzzer.Frames >= 300 * 60, $"only {fuzzer.Frames} frames were fuzzed");
        // A match lasts as long as its fighters keep their lives, and with the default computers one match alone may run
        // to the fuzzer's 240 s limit: five minutes promise one ranking followed back to the menu and into a next match,
        // and every match begun but the last one running accounted for.
        Assert.True(fuzzer.Finished >= 1, $"no match reached game over in {fuzzer.Matches} begun");
        Assert.True(fuzzer.Matches >= 2, $"only {fuzzer.Matches} match was begun");
        Assert.InRange(fuzzer.Finished + fuzzer.LeftUnfinished + fuzzer.LeftByInput, fuzzer.Matches - 1, fuzzer.Matches);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_run_that_fails_reports_the_minutes_it_really_played_and_where_it_stopped()
    {
        using var game = new SimulatedGame(4);
        var fuzzer = new InputFuzzer(game, 4);
        MonoManager.Instance.StartRoutine(ErrorAt(45));

        var failure = fuzzer.Play(600);

        Assert.NotNull(failure);
        Assert.Contains("planted fault", failure, StringComparison.Ordinal);
        Assert.Equal(45, fuzzer.SecondsPlayed, precision: 0);

        IEnumerator<Wait> ErrorAt(double elapsed)
        {
            // Unscaled time, so a fuzzed pause does not hold the fault back.
            yield return Wait.Until(() => game.Host.Elapsed >= elapsed);
            game.Runtime.Log.Error("planted fault");
        }
    }

    [Fact]
    public void The_fuzz_command_reports_the_minutes_played_and_exits_0()
    {
        var written = new StringWriter();
        var code = MatchSimulator.Run(new SimulateOptions { Seed = 3, FuzzMinutes = 0.5 }, written);

        Assert.Equal(MatchSimulator.Success, code);
        Assert.StartsWith("fuzz: 0.5 of 0.5 simulated minutes played, ", written.ToString());
    }
}
