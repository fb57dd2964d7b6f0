using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Headless.Simulation;
using Updraft.Runtime.Logging;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>The music of a match begun from the menu, as the log tells it: one track, kept.</summary>
public sealed class MatchMusicTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_match_from_the_menu_starts_one_track_and_keeps_it_through_its_first_20_seconds_also_the_second_time(long seed)
    {
        using var game = new SimulatedGame(seed);
        for (var match = 0; match < 2; match++)
        {
            game.Host.Capture.Clear();
            // The original computers lose their fifteen lives within minutes; stronger ones can fight on far longer.
            Assert.True(game.BeginMatch(MatchSetup.Of(Roster.Characters, people: 0, lives: 15, seed: seed + match, computerLevel: ComputerLevel.OriginalRules)));

            // Still in the menu: beginning a match makes no battle controller there, so nothing there asks for a
            // track. (A controller made in the menu asked for one whose load, when slow, landed on the battle's player.)
            Assert.Equal(BattleStart.MenuScene, game.ActiveScene);
            Assert.Null(GameManager.Existing);
            // The first time the menu has been up too briefly to ask for its own tune; the second time its tune is in
            // (or on its way, and then guarded from landing on the battle's player, as the track check below shows).
            if (match == 0)
                Assert.False(AudioManager.Instance.IsLoadingMusic);

            game.Host.RunFor(20);

            var tracks = game.Host.Capture.TextsAt(LogLevel.Info).Where(t => t.StartsWith("Music: ", StringComparison.Ordinal)).ToList();
            Assert.True(tracks.Count == 1, $"match {match + 1}: {string.Join(" | ", tracks)}");
            Assert.NotEqual("Music: " + AudioManager.TitleOf(AudioManager.MenuTrackName), tracks[0]);
            if (match == 0)
            {
                game.Host.RunUntil(() => game.IsOver, 600, "the first match to end");
                game.ReturnToMenu();
            }
        }
    }
}
