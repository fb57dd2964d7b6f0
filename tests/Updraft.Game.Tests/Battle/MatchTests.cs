/*
 * Tests Match.Begin, which turns a MatchSetup into the table of player configurations and starts
 * the battle. Each test opens a StartedGame, begins a match, and reads CharacterManager's table,
 * the fighters, the active scene or the error log. The table is already filled when Begin returns,
 * while the fighters are there only after WaitForFight.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Tests.Content;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Battle;

/// <summary>Beginning a match from a set-up, in the real game from its title screen.</summary>
public sealed class MatchTests
{
    [Fact]
    public void The_seats_fill_the_table_and_their_fighters_arrive_in_the_battle()
    {
        using var game = new StartedGame();
        // Seats map to slots by position, so the second one, Nobody, leaves P2 empty: its
        // character becomes non and no fighter arrives for it. Only the Person seat is marked as a
        // player.
        var setup = new MatchSetup
        {
            Seats = [Seat.Person(CharacterName.zelto), Seat.Nobody, Seat.Computer(CharacterName.drokk, level: 3), Seat.Computer(CharacterName.zelto)],
            Lives = 7,
        };

        Assert.True(Match.Begin(game.Runtime, setup));
        game.WaitForFight();

        var configs = StartedGame.Characters.playerConfigs;
        Assert.Equal(BattleScene.Name, game.ActiveScene);
        Assert.Equal([CharacterName.zelto, CharacterName.non, CharacterName.drokk, CharacterName.zelto], Enumerable.Range(0, 4).Select(i => configs[(PlayerIndex)i].configCharacterName));
        Assert.Equal([true, false, false, false], Enumerable.Range(0, 4).Select(i => configs[(PlayerIndex)i].isPlayer));
        Assert.Equal(3, configs[PlayerIndex.P3].seat.Level);
        Assert.Same(Seat.Nobody, configs[PlayerIndex.P2].seat);
        // The stock of lives goes to each slot in the table, the empty one included.
        Assert.All(configs.Values, c => Assert.Equal(7, c.lifeTime));
        // Sorted by slot, because this test is not about the order in which the fighters arrive.
        var fighters = StartedGame.Characters.exitedCharacters.OrderBy(f => f.currentPlayerIndex).ToList();
        Assert.Equal([PlayerIndex.P1, PlayerIndex.P3, PlayerIndex.P4], fighters.Select(f => f.currentPlayerIndex));
        Assert.IsType<PlayerControl>(fighters[0]._controlStrategy);
        // The seat's level reaches the computer; a seat that names none plays at the default level.
        Assert.Equal(3, Assert.IsType<ComputerControl>(fighters[1]._controlStrategy).Level.Level);
        Assert.Equal(ComputerLevel.Default, Assert.IsType<ComputerControl>(fighters[2]._controlStrategy).Level.Level);
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
    }

    /// <summary>
    /// One value below the range and one above it. Begin still returns true for both: the number is
    /// brought to the nearest limit and the set-up is not refused.
    /// </summary>
    [Theory]
    [InlineData(0, MatchSetup.MinLives)]
    [InlineData(99, MatchSetup.MaxLives)]
    public void Lives_out_of_range_are_kept_to_the_allowed_stock(int asked, int kept)
    {
        using var game = new StartedGame();

        Assert.True(Match.Begin(game.Runtime, MatchSetup.Of([CharacterName.vorla, CharacterName.pimsy], people: 0, lives: asked)));

        Assert.All(StartedGame.Characters.playerConfigs.Values, c => Assert.Equal(kept, c.lifeTime));
    }

    [Fact]
    public void A_set_up_that_cannot_be_played_is_refused_with_an_error_and_the_menu_stays()
    {
        using var game = new StartedGame();
        game.Click("StartGame");
        game.Click("Single");
        // A copy of the entries, taken before the refused call, to show that the refusal comes
        // before anything is written to the table.
        var tableBefore = StartedGame.Characters.playerConfigs.Values.ToList();

        // One fighter is below the minimum of two.
        Assert.False(Match.Begin(game.Runtime, MatchSetup.Of([CharacterName.vorla], people: 1)));
        // Gives a scene switch time to show itself, had one been started despite the refusal.
        game.Host.RunFor(2);

        Assert.Equal(MenuScene.Name, game.ActiveScene);
        Assert.Equal(tableBefore, StartedGame.Characters.playerConfigs.Values);
        Assert.Contains(game.Host.Capture.TextsAt(LogLevel.Error), line => line.Contains("two to four fighters", StringComparison.Ordinal));
    }

    [Fact]
    public void The_seed_of_the_set_up_decides_the_arrivals_whatever_the_game_drew_before()
    {
        // Plays one start in a game of its own and describes it as text: slot and horizontal
        // position to three decimals, in list order. Two starts are equal only if order and places
        // both match.
        string Arrivals(long gameSeed, long matchSeed)
        {
            using var game = new StartedGame(seed: gameSeed);
            // Something drawn before the match: it must not matter once the set-up's seed restarts the source.
            game.Runtime.Random.Range(0, 1000);
            Match.Begin(game.Runtime, MatchSetup.Of(Roster.Characters, people: 0, seed: matchSeed));
            game.WaitForFight();
            return string.Join("; ", StartedGame.Characters.exitedCharacters.Select(f => $"{f.currentPlayerIndex} at {f.Owner.Position.X:0.000}"));
        }

        var first = Arrivals(gameSeed: 5, matchSeed: 42);

        // Seeds 5 and 9 with match seed 42 must agree, while 42 and 43 under the same game seed 5
        // must differ. Together they show that the match seed alone decides.
        Assert.Equal(first, Arrivals(gameSeed: 9, matchSeed: 42));
        Assert.NotEqual(first, Arrivals(gameSeed: 5, matchSeed: 43));
    }
}
