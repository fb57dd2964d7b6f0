using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Game.Tests.Battle;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;
using Xunit.Abstractions;

namespace Updraft.Game.Tests.Content.Templates;

/// <summary>
/// Whole matches of four computer fighters made from the real templates, on a small battle scene: the platform chain
/// with the real platform templates, the arena box with its death reports, the platform exit above it, the battle
/// controller and the canvases. Panels that the content does not provide yet stand in as bare panels.
/// </summary>
public sealed class ContentMatchTests(ITestOutputHelper output)
{
    /// <summary>A generous bound on one match of five stocks: the game seconds are printed, not asserted.</summary>
    private const double MatchTimeLimit = 900;

    /// <summary>
    /// The arena: 22 wide, from 16 below the centre line to 7.5 above it, around the camera's 21 × 12 view.
    /// </summary>
    public static readonly Vector2 ArenaCentre = new(0f, -4.25f);
    public static readonly Vector2 ArenaSize = new(22f, 23.5f);

    /// <summary>The platform exit's lower edge, just over the arena's top: platforms leave as they pass out of play.</summary>
    public const float ExitBottom = 8f;

    [Theory]
    [InlineData(1L)]
    [InlineData(2L)]
    [InlineData(3L)]
    [InlineData(7L)]
    [InlineData(11L)]
    [InlineData(19L)]
    public void Four_computer_fighters_from_the_real_templates_play_a_match_to_game_over_without_an_error(long seed)
    {
        using var host = NewGame(seed);
        var mostPlatforms = 0;
        var projectilesSeen = new HashSet<string>();
        var lostLives = TemplateStage.Record<PlayerIndex>(EventNames.LifeMinusOne);
        var hits = TemplateStage.Record<AttackInfo>(EventNames.CharacterHurt);
        var projectiles = new List<RangedAtk>();

        BeginFourComputerMatch(host, stock: 5);
        var start = host.Runtime.Time.Time;
        host.RunUntil(() =>
        {
            mostPlatforms = Math.Max(mostPlatforms, PlatformManager.Instance.currentPlatforms.Count);
            projectiles.Clear();
            host.Scenes.FindComponents(projectiles);
            foreach (var p in projectiles)
                projectilesSeen.Add(p.Owner.Name);
            return host.Capture.Contains(LogLevel.Info, GameManager.GameOverLine);
        }, MatchTimeLimit, "the match to end");
        var seconds = host.Runtime.Time.Time - start;

        output.WriteLine($"seed {seed}: game over after {seconds:0.0} game seconds; {hits.Count} hits, {lostLives.Count} lives lost, at most {mostPlatforms} platforms, projectiles seen: {string.Join(", ", projectilesSeen.Order())}");
        Assert.Empty(host.Capture.TextsAt(LogLevel.Error));
        Assert.Equal(0, host.Runtime.CallbackErrorCount);
        Assert.Equal(4, CharacterManager.Instance.gameOverInfo.Count);
        Assert.InRange(lostLives.Count, 15, 19);
        Assert.InRange(mostPlatforms, 1, PlatformManager.MaxSensedPlatforms);
        Assert.NotEmpty(hits);
    }

    private static HeadlessHost NewGame(long seed)
    {
        var host = new HeadlessHost(seed, configure: runtime =>
        {
            GameLayers.Install(runtime);
            GameContent.Install(runtime);
            GameSingletons.LinkLayers(runtime);
        });
        host.Scenes.Register("MenuScene", scene => scene.CreateObject("Main Camera").AddComponent<ViewCamera>());
        host.Scenes.Register("BattleScene", scene => BuildBattleScene(host.Runtime, scene));
        host.Scenes.Load("MenuScene");
        host.RunFrames(2);
        return host;
    }

    private static void BuildBattleScene(GameRuntime runtime, Scene scene)
    {
        TestStage.AddBattleGround(runtime, scene, ArenaCentre, ArenaSize, ExitBottom);

        foreach (var (tag, order) in new[] { ("Canvas", 0), ("SettingCanvas", 10), ("FadeCanvas", 20) })
        {
            var canvas = scene.CreateObject(tag);
            canvas.Tag = tag;
            canvas.AddComponent<UiCanvas>().SortOrder = order;
        }
        scene.CreateObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>What the selection screen's "Begin" does for four computer fighters, one of each character.</summary>
    private static void BeginFourComputerMatch(HeadlessHost host, int stock) =>
        Assert.True(Match.Begin(host.Runtime, MatchSetup.Of(Roster.Characters, people: 0, lives: stock)));
}
