/*
 * Plays matches one after another in a single simulated game and compares its leak counts each
 * time it is back in the menu. The first test requires those counts to stay equal over twenty
 * matches, and the second proves they notice something left behind, without which the first would
 * mean little. The last runs the same kind of soak through the command and reads its report.
 */
using Updraft.Headless.Simulation;
using Updraft.Game.Core;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>
/// Matches back to back in one game, through the ranking and "Continue" to the menu each time: the short soak CI runs.
/// The long one is <c>updraft simulate --soak --matches 1000</c>.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Twenty_matches_in_one_game_each_end_with_a_full_ranking_and_leave_nothing_behind()
    {
        using var game = new SimulatedGame(100);
        LeakCounts? first = null;
        for (var i = 0; i < 20; i++)
        {
            var result = game.PlayMatch(MatchSetup.Of(Roster.Characters, people: 0, lives: 3, seed: 100 + i), 600);
            Assert.True(result.Finished, $"match {i + 1}: {result.Failure ?? "unfinished"}");
            Assert.Null(result.Failure);
            Assert.Equal(4, result.Ranking.Count);
            // Four entries alone could still list one player twice and miss another.
            Assert.Equal(4, result.Ranking.Select(r => r.Player).Distinct().Count());
            game.ReturnToMenu();
            var counts = game.Counts();
            // The baseline is taken after the first match, not before it, so whatever a game
            // creates once and keeps does not count as a leak. From the second match on, one extra
            // listener or routine fails the test.
            first ??= counts;
            Assert.Equal(first, counts);
        }
        output.WriteLine($"after every match: {first}");
        Assert.Empty(game.Errors);
        Assert.Equal(0, game.Runtime.CallbackErrorCount);
    }

    /// <summary>
    /// Leaves one thing behind at a time and counts after each, so that each rise of exactly one
    /// can be put down to a single cause.
    /// </summary>
    [Fact]
    public void The_counts_see_a_listener_or_a_routine_left_behind()
    {
        using var game = new SimulatedGame(4);
        game.PlayMatch(MatchSetup.Of([CharacterName.drokk, CharacterName.zelto], people: 0, lives: 1, seed: 4), 600);
        game.ReturnToMenu();
        var before = game.Counts();

        EventCenter.Instance.AddEventListener(EventNames.BeginFight, () => { });
        var afterListener = game.Counts();
        MonoManager.Instance.AddUpdateEventListener(() => { });
        var afterHub = game.Counts();
        MonoManager.Instance.StartRoutine(Forever());
        var afterRoutine = game.Counts();

        Assert.Equal(before.EventListeners + 1, afterListener.EventListeners);
        Assert.Equal(before.FrameHubListeners + 1, afterHub.FrameHubListeners);
        Assert.Equal(before.Routines + 1, afterRoutine.Routines);
        // The twenty-match test compares whole counts, so these must differ as a whole too, not
        // just field by field.
        Assert.NotEqual(before, afterRoutine);
    }

    [Fact]
    public void The_soak_command_plays_its_matches_in_one_game_and_says_so()
    {
        var written = new StringWriter();
        var code = MatchSimulator.Run(new SimulateOptions { Matches = 3, Seed = 40, Stock = 2, Soak = true }, written);
        output.WriteLine(written.ToString());

        Assert.Equal(MatchSimulator.Success, code);
        Assert.Contains("soak: 3 matches in one game, every one back at ", written.ToString());
    }

    /// <summary>
    /// Never finishes, so the routine is still there to be counted however many frames run.
    /// </summary>
    private static IEnumerator<Updraft.Runtime.Routines.Wait> Forever()
    {
        while (true)
            yield return Updraft.Runtime.Routines.Wait.NextFrame;
    }
}
