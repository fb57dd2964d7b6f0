using Updraft.Headless.Simulation;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>The short fuzz CI runs; the long one is <c>updraft simulate --fuzz-minutes 30</c>.</summary>
public sealed class InputFuzzerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1L)]
    [InlineData(2L)]
    public void Three_minutes_of_random_input_across_menu_and_matches_raise_no_exception_and_log_no_error(long seed)
    {
        using var game = new SimulatedGame(seed);
        var fuzzer = new InputFuzzer(game, seed);

        var failure = fuzzer.Play(180);
        output.WriteLine($"{fuzzer.Frames} frames, {fuzzer.Matches} matches begun, {fuzzer.Finished} finished");

        Assert.Null(failure);
        Assert.True(fuzzer.Frames >= 180 * 60, $"only {fuzzer.Frames} frames were fuzzed");
        Assert.True(fuzzer.Matches >= 1, "no match was begun");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_fuzz_command_reports_its_run_and_exits_0()
    {
        var written = new StringWriter();
        var code = MatchSimulator.Run(new SimulateOptions { Seed = 3, FuzzMinutes = 0.5 }, written);

        Assert.Equal(MatchSimulator.Success, code);
        Assert.StartsWith("fuzz: 0.5 simulated minutes, ", written.ToString());
    }
}
