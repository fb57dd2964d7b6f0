/*
 * Drives match simulation from the command line down to the printed report and checks both report
 * formats, the exit code and the numbers in them. Tests of the command go through Simulate, which
 * parses arguments with AppCommandLine.Run, passes the parsed options to MatchSimulator.Run and
 * collects what it writes as lines. JSON output is then read by position: one row per match in
 * seed order, with the summary last. The final test bypasses the command line, plays a match on a
 * SimulatedGame and compares the result with the fighter state left in CharacterManager.Instance.
 */
using System.Text.Json;
using Updraft.Headless.Simulation;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Xunit.Abstractions;

namespace Updraft.Desktop.Tests;

public sealed class SimulateRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// The other two writers are thrown away, so the returned lines hold only what
    /// MatchSimulator.Run wrote. Removing empty entries drops the piece after the last newline,
    /// which is why callers can take lines[^1] as the summary and count lines exactly.
    /// </summary>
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
        // Three match rows plus one summary row.
        Assert.Equal(4, lines.Length);
        for (var i = 0; i < 3; i++)
        {
            using var match = JsonDocument.Parse(lines[i]);
            var root = match.RootElement;
            // Each match takes the starting seed plus its index, so this run plays seeds 5, 6 and
            // 7.
            Assert.Equal(5 + i, root.GetProperty("seed").GetInt64());
            Assert.True(root.GetProperty("finished").GetBoolean());
            Assert.True(root.GetProperty("gameSeconds").GetDouble() > 5);
            // At 60 frames per game second, 300 frames are the same 5 seconds as the bound above.
            Assert.True(root.GetProperty("frames").GetInt64() > 300);
            var ranking = root.GetProperty("ranking").EnumerateArray().ToList();
            // Places must already arrive in order. The players are sorted before comparing,
            // because who wins is not fixed here, only that each slot appears once.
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
        // A finished match has one winner, so with none unfinished the wins of all characters add
        // up to the match count.
        Assert.Equal(3, summary.GetProperty("wins").EnumerateObject().Sum(w => w.Value.GetInt32()));
        Assert.True(summary.GetProperty("simulatedSecondsPerWallSecond").GetDouble() > 0);
        Assert.True(summary.GetProperty("meanGameSeconds").GetDouble() > 5);
    }

    [Fact]
    public void A_match_depends_on_its_seed_alone_whichever_run_it_is_part_of()
    {
        // Seed 12 is the only match of this run and the second match of the next one, which plays
        // 11 and then 12.
        var (_, alone) = Simulate("--matches", "1", "--seed", "12", "--json");
        var (_, second) = Simulate("--matches", "2", "--seed", "11", "--json");

        // The whole row is compared as text, so a match row can hold nothing that varies between
        // runs, such as wall-clock time.
        Assert.Equal(alone[0], second[1]);
        // Guards against a simulator that ignores its seed, which would pass the comparison above.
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
        // Compared to one decimal, so a match stopped one frame past the limit still passes: 4 +
        // 1/60 is about 4.017 and rounds to 4.0.
        Assert.Equal(4, first.RootElement.GetProperty("gameSeconds").GetDouble(), precision: 1);
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.Equal(2, last.RootElement.GetProperty("summary").GetProperty("unfinished").GetInt32());
    }

    [Fact]
    public void Text_gives_a_line_per_match_and_the_summary_with_wins_mean_length_and_speed()
    {
        // Seed and levels are left out on purpose: the expected lines below rely on the defaults,
        // a first seed of 1 and level 5. Two fighters make three lines per match, so the second
        // match starts at index 3.
        var (code, lines) = Simulate("--matches", "2", "--fighters", "drokk,pimsy", "--stock", "2");
        foreach (var line in lines)
            output.WriteLine(line);

        Assert.Equal(MatchSimulator.Success, code);
        Assert.StartsWith("seed 1: ", lines[0]);
        // Each match line is followed by one line per fighter with its counts.
        Assert.StartsWith("  P1 drokk level 5: lives lost ", lines[1]);
        Assert.StartsWith("  P2 pimsy level 5: lives lost ", lines[2]);
        Assert.StartsWith("seed 2: ", lines[3]);
        Assert.Contains("1. P", lines[0]);
        Assert.Contains("2. P", lines[0]);
        // Two fighters fill two places, so a third would mean an empty slot was ranked.
        Assert.DoesNotContain("3. P", lines[0]);
        // The summary lists characters in its own order, not that of the arguments, and includes
        // vorla, who did not play, with 0 wins.
        Assert.Contains(lines, l => l.StartsWith("wins: vorla 0, pimsy ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("mean match length: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("simulated seconds per wall second", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_json_match_row_counts_every_players_lives_hits_and_skills_and_the_summary_adds_them_per_character_and_level()
    {
        // Levels pair with fighters by position: vorla plays at 9 and zelto at 2.
        var (code, lines) = Simulate("--matches", "2", "--seed", "3", "--fighters", "vorla,zelto", "--levels", "9,2", "--stock", "2", "--json");
        foreach (var line in lines)
            output.WriteLine(line);

        Assert.Equal(MatchSimulator.Success, code);
        var rows = new List<JsonElement>();
        for (var m = 0; m < 2; m++)
        {
            // The document is not disposed here because its elements are kept in rows and read
            // after the loop; reading them from a disposed document would throw.
            var root = JsonDocument.Parse(lines[m]).RootElement;
            var players = root.GetProperty("players").EnumerateArray().ToList();
            Assert.Equal(["P1", "P2"], players.Select(p => p.GetProperty("player").GetString()));
            Assert.Equal(["vorla", "zelto"], players.Select(p => p.GetProperty("character").GetString()));
            Assert.Equal([9, 2], players.Select(p => p.GetProperty("level").GetInt32()));
            var winner = root.GetProperty("ranking")[0].GetProperty("player").GetString();
            foreach (var p in players)
            {
                var lost = p.GetProperty("livesLost").GetInt32();
                // The loser lost every life; the winner kept at least one.
                if (p.GetProperty("player").GetString() == winner)
                    Assert.InRange(lost, 0, 1);
                else
                    Assert.Equal(2, lost);
                // Both counts are subsets of the lives lost, so neither can exceed that number.
                Assert.InRange(p.GetProperty("unforcedLosses").GetInt32(), 0, lost);
                Assert.InRange(p.GetProperty("lostBeforeFight").GetInt32(), 0, lost);
                Assert.True(p.GetProperty("meanLifeSeconds").GetDouble() > 1);
            }
            // Two fighters: every hit one lands is one the other takes.
            Assert.Equal(players[0].GetProperty("hitsLanded").GetInt32(), players[1].GetProperty("hitsTaken").GetInt32());
            Assert.Equal(players[1].GetProperty("hitsLanded").GetInt32(), players[0].GetProperty("hitsTaken").GetInt32());
            rows.AddRange(players);
        }
        // Without this, a run in which nobody acted would satisfy the hit comparisons above as 0
        // equals 0.
        Assert.True(rows.Sum(r => r.GetProperty("hitsLanded").GetInt32() + r.GetProperty("projectiles").GetInt32()) > 0, "the fighters fought");

        var summary = JsonDocument.Parse(lines[^1]).RootElement.GetProperty("summary");
        var vorla = summary.GetProperty("characters").GetProperty("vorla");
        // A character gets one seat for each match it plays in, hence two here.
        Assert.Equal(2, vorla.GetProperty("seats").GetInt32());
        // The summary is checked against a total recomputed from the match rows, so the two parts
        // of the report cannot drift apart.
        Assert.Equal(rows.Where(r => r.GetProperty("character").GetString() == "vorla").Sum(r => r.GetProperty("livesLost").GetInt32()), vorla.GetProperty("livesLost").GetInt32());
        var levels = summary.GetProperty("levels").EnumerateArray().ToList();
        // Levels are sorted ascending although they were given as 9,2. The last assertion depends
        // on this order when it takes levels[0] as level 2.
        Assert.Equal([2, 9], levels.Select(l => l.GetProperty("level").GetInt32()));
        Assert.Equal(2, levels.Sum(l => l.GetProperty("wins").GetInt32()));
        Assert.Equal(rows.Where(r => r.GetProperty("level").GetInt32() == 2).Sum(r => r.GetProperty("hitsTaken").GetInt32()), levels[0].GetProperty("hitsTaken").GetInt32());
    }

    [Fact]
    public void A_masher_seat_plays_through_its_keys_and_is_named_so()
    {
        // The level list accepts the word masher beside numbers. In the JSON that seat's level is
        // a string, while a numbered level stays a number, so readers of the report must handle
        // both.
        var (code, lines) = Simulate("--matches", "1", "--seed", "4", "--fighters", "pimsy,drokk", "--levels", "masher,1", "--stock", "1", "--json");

        Assert.Equal(MatchSimulator.Success, code);
        var players = JsonDocument.Parse(lines[0]).RootElement.GetProperty("players").EnumerateArray().ToList();
        Assert.Equal("masher", players[0].GetProperty("level").GetString());
        Assert.Equal(1, players[1].GetProperty("level").GetInt32());
        var masher = players[0];
        // One projectile, landed hit or parry proves the keys had an effect. Losing its only life
        // is accepted too, since the masher may go down before anything is counted.
        Assert.True(masher.GetProperty("projectiles").GetInt32() + masher.GetProperty("hitsLanded").GetInt32() + masher.GetProperty("parries").GetInt32() > 0
            || masher.GetProperty("livesLost").GetInt32() == 1, "the masher pressed its keys");
    }

    [Fact]
    public void The_first_place_is_the_one_fighter_with_lives_left_and_each_place_is_one_slot()
    {
        using var game = new SimulatedGame(3);
        var result = game.PlayMatch(MatchSetup.Of([CharacterName.zelto, CharacterName.vorla, CharacterName.pimsy], people: 0, lives: 2, seed: 3), 600);

        // The failure text is the assertion message, so an unfinished match explains itself.
        Assert.True(result.Finished, result.Failure);
        Assert.Null(result.Failure);
        Assert.Equal(3, result.Ranking.Count);
        var configs = CharacterManager.Instance.playerConfigs;
        // Here lifeTime is read as the number of lives left: above zero for the winner and exactly
        // 0 for everyone ranked below.
        Assert.True(configs[result.Ranking[0].Player].lifeTime > 0);
        Assert.All(result.Ranking.Skip(1), place => Assert.Equal(0, configs[place.Player].lifeTime));
        // Sorting makes this independent of who won, while a slot ranked twice or left out still
        // fails.
        Assert.Equal([PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3], result.Ranking.Select(r => r.Player).Order());
        Assert.All(result.Ranking, r => Assert.Equal(configs[r.Player].configCharacterName, r.Character));
        // Game time is derived from the frame count at 60 frames per second, so 3600 frames would
        // be 60.0 seconds.
        Assert.Equal(result.Frames / 60.0, result.GameSeconds, precision: 3);
    }
}
