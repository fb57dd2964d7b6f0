/*
 * Checks the upper bound on live platforms from three sides: for the game's real spawn rows, for
 * hand-made rows with known answers, and against the count seen in a long four-player match. The
 * bound must never exceed the number of platforms a fighter can sense.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Content.Art;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The platform exit of the battle scene keeps the stage within the ten platforms the fighters can sense.</summary>
public sealed class PlatformBudgetTests
{
    [Fact]
    public void The_exit_line_allows_at_most_ten_live_platforms_for_the_real_spawn_rows()
    {
        using var game = new StartedGame();
        // Fills the table of spawn rows read next, as this game stays in the menu and no match has
        // started.
        PlatformManager.Instance.PreLoadAllPlatformTemplates();
        var rows = PlatformManager.Instance.platformInfoDict.Values.ToArray();

        var most = BattleScene.MaxLivePlatforms(rows, StageArt.SurfaceAbovePivot);

        Assert.Equal(4, rows.Length);
        Assert.InRange(most, 2, PlatformManager.MaxSensedPlatforms);
    }

    /// <summary>
    /// The count is the rise time divided by the interval, rounded down, plus one. From -8 to 12 at
    /// speed 1 takes 20 seconds, so an interval of 2 gives 11; an exit at 11.9 gives 9.95 and so
    /// 10. Half a unit of platform height shortens the way to 19.5, also 10.
    /// </summary>
    [Theory]
    [InlineData(-7.5f, 3.2f, 6.5f, 0f, 5)]
    [InlineData(-7.5f, 3.2f, 6.2f, 0f, 5)]
    [InlineData(-8f, 2f, 12f, 0f, 11)]
    [InlineData(-8f, 2f, 11.9f, 0f, 10)]
    [InlineData(-8f, 2f, 12f, 0.5f, 10)]
    public void The_bound_counts_a_platform_alive_from_its_spawn_until_its_top_edge_meets_the_exit(float spawnY, float interval, float exitLine, float halfHeight, int expected)
    {
        var rows = new[] { new PlatformManager.PlatformInfo { spawnInterval = interval, spawnPos = new Vector3(0f, spawnY, 0f) } };

        Assert.Equal(expected, BattleScene.MaxLivePlatforms(rows, halfHeight, riseSpeed: 1f, exitLine: exitLine));
    }

    [Fact]
    public void A_long_match_never_has_more_live_platforms_than_the_bound()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = [CharacterName.drokk, CharacterName.zelto, CharacterName.vorla, CharacterName.pimsy], Humans = 0 }, seed: 21);
        game.Host.RunUntil(() => game.ActiveScene == BattleScene.Name, 2, "the battle scene");
        // The most lives there are, so the platforms keep coming for the whole run.
        foreach (var config in StartedGame.Characters.playerConfigs.Values)
            config.lifeTime = CharacterManager.MaxLifeTime;
        var rows = PlatformManager.Instance.platformInfoDict.Values.ToArray();
        var bound = BattleScene.MaxLivePlatforms(rows, StageArt.SurfaceAbovePivot);
        // Held as a live list, so its count follows the match.
        var platforms = PlatformManager.Instance.currentPlatforms;
        var most = 0;
        var removed = 0;
        void Gone() => removed++;
        EventCenter.Instance.AddEventListener<Runtime.Scenes.SceneObject>(EventNames.DestroyPlatform, _ => Gone());

        // Three minutes of game time, or the end of the match, whichever comes first; the platforms stop at game over.
        for (var second = 0; second < 180 && !game.Host.Capture.Contains(LogLevel.Info, GameManager.GameOverLine); second++)
        {
            for (var frame = 0; frame < 60; frame++)
            {
                game.Host.RunFrames(1);
                // Looked at after every frame, so a peak lasting a single frame still counts.
                most = Math.Max(most, platforms.Count);
            }
        }

        // Without platforms leaving, the bound would hold without the exit ever being tested.
        Assert.True(removed > 5, $"only {removed} platforms left the stage");
        Assert.InRange(most, 2, bound);
        Assert.True(bound <= PlatformManager.MaxSensedPlatforms);
    }
}
