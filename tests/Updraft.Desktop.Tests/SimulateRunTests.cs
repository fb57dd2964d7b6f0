using System.Text.Json;
using Updraft.Headless.Simulation;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Xunit.Abstractions;

namespace Updraft.Desktop.Tests;

public sealed class SimulateRunTests(ITestOutputHelper output)
{
    private static (int Code, string[] Lines) Simulate(params string[] args)
    {
        var written = new StringWriter();
        var code = AppCommandLine.Run(["simulate", .. args], options => MatchSimulator.Run(options.Simulation!, written), new StringWriter(), new StringWriter());
        return (code, written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Json_gives_one_object_per_match_with_a_full_ranking_then_the_summary()
    {
        var (code, lines) = Simulate("--matches", "3", "--seed", "5", "--json");
        foreach (var line in lines)
            output.WriteLine(line);

        Assert.Equal(MatchSimulator.Success, code);
        Assert.Equal(4, lines.Length);
        for (var i = 0; i < 3; i++)
        {
            using var match = JsonDocument.Parse(lines[i]);
            var root = match.RootElement;
            Assert.Equal(5 + i, root.GetProperty("seed").GetInt64());
            Assert.True(root.GetProperty("finished").GetBoolean());
            Assert.True(root.GetProperty("gameSeconds").GetDouble() > 5);
            Assert.True(root.GetProperty("frames").GetInt64() > 300);
            var ranking = root.GetProperty("ranking").EnumerateArray().ToList();
            Assert.Equal([1, 2, 3, 4], ranking.Select(r => r.GetProperty("place").GetInt32()));
            Assert.Equal(["P1", "P2", "P3", "P4"], ranking.Select(r => r.GetProperty("player").GetString()).Order());
            // The default roster plays vorla, pimsy, drokk and zelto in slots 1 to 4.
            foreach (var place in ranking)
                Assert.Equal(place.GetProperty("player").GetString(), "P" + (1 + (int)Enum.Parse<CharacterName>(place.GetProperty("character").GetString()!)));
        }
        using var last = JsonDocument.Parse(lines[3]);
        var summary = last.RootElement.GetProperty("summary");
        Assert.Equal(3, summary.GetProperty("matches").GetInt32());
        Assert.Equal(0, summary.GetProperty("unfinished").GetInt32());
        Assert.Equal(3, summary.GetProperty("wins").EnumerateObject().Sum(w => w.Value.GetInt32()));
        Assert.True(summary.GetProperty("simulatedSecondsPerWallSecond").GetDouble() > 0);
        Assert.True(summary.GetProperty("meanGameSeconds").GetDouble() > 5);
    }

    [Fact]
    public void A_match_depends_on_its_seed_alone_whichever_run_it_is_part_of()
    {
        var (_, alone) = Simulate("--matches", "1", "--seed", "12", "--json");
        var (_, second) = Simulate("--matches", "2", "--seed", "11", "--json");

        Assert.Equal(alone[0], second[1]);
        Assert.NotEqual(second[0], second[1]);
    }

    [Fact]
    public void A_match_over_the_limit_is_reported_unfinished_and_the_run_exits_1()
    {
        var (code, lines) = Simulate("--matches", "2", "--max-seconds", "4", "--json");

        Assert.Equal(MatchSimulator.MatchFailure, code);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.False(first.RootElement.GetProperty("finished").GetBoolean());
        Assert.Empty(first.RootElement.GetProperty("ranking").EnumerateArray());
        Assert.Equal(4, first.RootElement.GetProperty("gameSeconds").GetDouble(), precision: 1);
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.Equal(2, last.RootElement.GetProperty("summary").GetProperty("unfinished").GetInt32());
    }

    [Fact]
    public void Text_gives_a_line_per_match_and_the_summary_with_wins_mean_length_and_speed()
    {
        var (code, lines) = Simulate("--matches", "2", "--fighters", "drokk,pimsy", "--stock", "2");
        foreach (var line in lines)
            output.WriteLine(line);

        Assert.Equal(MatchSimulator.Success, code);
        Assert.StartsWith("seed 1: ", lines[0]);
        Assert.StartsWith("seed 2: ", lines[1]);
        Assert.Contains("1. P", lines[0]);
        Assert.Contains("2. P", lines[0]);
        Assert.DoesNotContain("3. P", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("wins: vorla 0, pimsy ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("mean match length: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("simulated seconds per wall second", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_place_is_the_one_fighter_with_lives_left_and_each_place_is_one_slot()
    {
        using var game = new SimulatedGame(3);
        var result = game.PlayMatch(MatchSetup.Of([CharacterName.zelto, CharacterName.vorla, CharacterName.pimsy], people: 0, lives: 2, seed: 3), 600);

        Assert.True(result.Finished, result.Failure);
        Assert.Null(result.Failure);
        Assert.Equal(3, result.Ranking.Count);
        var configs = CharacterManager.Instance.playerConfigs;
        Assert.True(configs[result.Ranking[0].Player].lifeTime > 0);
        Assert.All(result.Ranking.Skip(1), place => Assert.Equal(0, configs[place.Player].lifeTime));
        Assert.Equal([PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3], result.Ranking.Select(r => r.Player).Order());
        Assert.All(result.Ranking, r => Assert.Equal(configs[r.Player].configCharacterName, r.Character));
        Assert.Equal(result.Frames / 60.0, result.GameSeconds, precision: 3);
    }
}
