/*
 * Plays whole matches of computer fighters in a headless host, from a menu scene to the game-over
 * line, and checks who is ranked where and that a match ends only once. The constructor prepares a
 * new host for each test: layers, platform and fighter templates, two registered scenes and a
 * loaded menu. A test then calls BeginFourComputerMatch and runs frames until a condition holds or
 * a time limit passes. Results are read from the shared CharacterManager, from EventCenter
 * listeners and from captured log lines. Listeners must be added before the frames that raise the
 * events they record.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Battle;

/// <summary>
/// Whole matches in the headless host with test content: a menu scene, a battle scene with camera, arena, platform exit
/// and controller, the four platform templates and four small computer-fighter templates.
/// </summary>
public sealed class BattleMatchTests : IDisposable
{
    /// <summary>No match of test fighters should come near this much game time.</summary>
    private const double MatchTimeLimit = 600;

    private readonly HeadlessHost host;

    public BattleMatchTests()
    {
        host = new HeadlessHost(seed: 7, configure: runtime =>
        {
            // The layers are installed before they are linked, and both happen while the host is
            // configured, so Layer can find a layer by its name afterwards.
            GameLayers.Install(runtime);
            GameSingletons.LinkLayers(runtime);
        });
        var store = host.Runtime.GetService<ResourceStore>();
        foreach (var name in PlatformManager.PlatformNames)
            store.AddTemplate("Platforms/" + name, () => TestStage.PlatformTemplate(name, width: 7f));
        // Each closure keeps the name from its own turn of the loop, so a template built later
        // still gives the fighter that belongs to its path.
        foreach (var name in Roster.Characters)
            store.AddTemplate("Characters/" + name, () => TestStage.SmallFighter(name, Layer(GameLayers.HitArea)));
        host.Scenes.Register("MenuScene", scene => scene.CreateObject("Main Camera").AddComponent<ViewCamera>());
        host.Scenes.Register("BattleScene", BuildBattleScene);
        // Scenes are loaded by name, so both are registered first. The two frames let the menu run
        // before a test begins its match.
        host.Scenes.Load("MenuScene");
        host.RunFrames(2);
    }

    public void Dispose() => host.Dispose();

    private int Layer(string name) => PhysicsWorld.Of(host.Runtime).Layers.IndexOf(name);

    private void BuildBattleScene(Scene scene)
    {
        TestStage.AddBattleGround(host.Runtime, scene, Vector2.Zero, TestStage.ArenaSize, exitBottom: 10f);
        scene.CreateObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>What the selection screen's "Begin" does for a table of four computer fighters with <paramref name="stock"/> lives each.</summary>
    private void BeginFourComputerMatch(int stock) =>
        Assert.True(Match.Begin(host.Runtime, MatchSetup.Of(Roster.Characters, people: 0, lives: stock)));

    [Fact]
    public void Four_computer_fighters_play_from_the_first_platform_to_game_over_and_leave_a_full_ranking()
    {
        // Collects the fighters in the order they drop out, to be compared with the ranking later,
        // which must be exactly this order turned round.
        var outOfMatch = new List<Character>();
        EventCenter.Instance.AddEventListener<Character>(EventNames.TargetDie, outOfMatch.Add);
        var characters = CharacterManager.Instance;

        var enrolled = new List<PlayerConfig>();
        EventCenter.Instance.AddEventListener<PlayerConfig>(EventNames.DesignatePlayerIndex, enrolled.Add);
        var fightStarts = new List<double>();
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, () => fightStarts.Add(host.Runtime.Time.Time));

        BeginFourComputerMatch(stock: 2);
        host.RunUntil(() => fightStarts.Count > 0, 20, "the fight to start");
        Assert.Equal("BattleScene", host.Scenes.ActiveScene.Name);
        Assert.Equal(4, enrolled.Count);
        // The controller the menu got from the loader's clean-up went with the menu; the battle scene's own one runs the match.
        var controllers = new List<GameManager>();
        // Assert.Single returns the one controller found, so this proves both that the active
        // scene has no second one and that the singleton points to it.
        host.Scenes.FindComponents(controllers);
        Assert.Same(GameManager.Instance, Assert.Single(controllers));
        Assert.Same(host.Scenes.ActiveScene, GameManager.Instance.Owner.Scene);
        host.RunUntil(() => host.Capture.Contains(LogLevel.Info, GameManager.GameOverLine), MatchTimeLimit, "the match to end");

        Assert.Empty(characters.exitedCharacters);
        Assert.Equal(4, characters.gameOverInfo.Count);
        // Three fighters drop out and are reported through TargetDie. The fourth enters
        // gameOverInfo as the survivor without such a report, which is why the stack holds one
        // more.
        Assert.Equal(3, outOfMatch.Count);
        Assert.Equal(0, host.Runtime.CallbackErrorCount);
        Assert.False(PlatformManager.Instance.canCreatePlatform);

        // Long after every fighter's object is gone, the ranking still reads who played and in which slot.
        host.RunFor(5);
        Assert.Null(host.Scenes.FindComponent<Character>());
        var ranking = new List<Character>();
        // Popping gives the last one pushed first. If A, B and C drop out in that order and D
        // survives, ranking reads D, C, B, A, so ranking without its first entry equals outOfMatch
        // reversed.
        while (characters.gameOverInfo.Count > 0)
            ranking.Add(characters.gameOverInfo.Pop());
        var survivor = ranking[0];
        Assert.DoesNotContain(survivor, outOfMatch);
        Assert.Equal(outOfMatch.AsEnumerable().Reverse(), ranking.Skip(1));
        Assert.Equal([PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4], ranking.Select(c => c.currentPlayerIndex).Order());
        Assert.Equal(Roster.Characters.Order(), ranking.Select(c => c.currentCharacterName).Order());
        // The slot's number is used as an index into the roster, so P1 must hold the first roster
        // name, P2 the second and so on.
        Assert.All(ranking, c => Assert.Equal(Roster.Characters[(int)c.currentPlayerIndex], c.currentCharacterName));
    }

    [Fact]
    public void A_fighter_out_of_the_match_while_the_others_still_arrive_ends_nothing_and_the_match_ends_once_later()
    {
        var characters = CharacterManager.Instance;
        var fightStarts = new List<double>();
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, () => fightStarts.Add(host.Runtime.Time.Time));

        BeginFourComputerMatch(stock: 1);
        // Fighters arrive one after another, so with two in play the other two are still to come.
        // With a stock of 1, a single fall then puts a fighter out for good.
        host.RunUntil(() => characters.exitedCharacters.Count == 2, 20, "two fighters in play");
        var first = characters.exitedCharacters[0];
        // A point this far to the side lies outside the arena, so the fighter is lost by the
        // game's own rules instead of by an event the test raises.
        first.Owner.Position = new Vector3(100f, 0f, 0f);
        host.RunUntil(() => characters.gameOverInfo.Count == 1, 2, "the first fighter to leave the match");

        Assert.Empty(fightStarts);
        Assert.False(host.Capture.Contains(LogLevel.Info, GameManager.GameOverLine), "the match ended while fighters were still arriving");
        host.RunUntil(() => host.Capture.Contains(LogLevel.Info, GameManager.GameOverLine), MatchTimeLimit, "the match to end");
        // The extra seconds give a second game-over line time to appear, which the Assert.Single
        // below would catch.
        host.RunFor(4);

        Assert.Single(host.Capture.TextsAt(LogLevel.Info), text => text == GameManager.GameOverLine);
        Assert.Equal(4, characters.gameOverInfo.Count);
        // A stack's ToArray starts at the top, so the last element is the one pushed first: the
        // fighter who left during the arrivals.
        Assert.Same(first, characters.gameOverInfo.ToArray()[^1]);
        Assert.Equal(0, host.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void With_three_fighters_the_match_ends_at_the_second_drop_out_and_the_stack_reads_survivor_then_second_then_first()
    {
        var characters = CharacterManager.Instance;
        var fightStarted = false;
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, () => fightStarted = true);
        BeginFourComputerMatch(stock: 1);
        // The slot is emptied after the match has begun but before its fighter is created, so only
        // three fighters arrive.
        characters.UpdatePlayerConfigName(PlayerIndex.P2, CharacterName.non);
        host.RunUntil(() => fightStarted, 20, "the fight to start");
        Assert.Equal(3, characters.exitedCharacters.Count);
        // The three are kept here because the list shrinks with each death and is empty once the
        // match is over.
        var (a, b, c) = (characters.exitedCharacters[0], characters.exitedCharacters[1], characters.exitedCharacters[2]);

        // The listeners run inside EventTrigger, so the result can be checked at once without
        // running a frame. With a stock of 1, one report takes the fighter out.
        EventCenter.Instance.EventTrigger(EventNames.CharacterDead, a);
        Assert.Equal(2, characters.exitedCharacters.Count);
        Assert.DoesNotContain(GameManager.GameOverLine, host.Capture.TextsAt(LogLevel.Info));
        EventCenter.Instance.EventTrigger(EventNames.CharacterDead, b);

        Assert.Contains(GameManager.GameOverLine, host.Capture.TextsAt(LogLevel.Info));
        Assert.Empty(characters.exitedCharacters);
        // Enumerating the stack goes from top to bottom: survivor c, then b, who left second, then
        // a, who left first.
        Assert.Equal([c, b, a], characters.gameOverInfo);
        Assert.True(c.dontRepeat);
    }

    [Fact]
    public void A_death_report_for_the_survivor_after_the_match_changes_nothing()
    {
        var characters = CharacterManager.Instance;
        BeginFourComputerMatch(stock: 1);
        host.RunUntil(() => host.Capture.Contains(LogLevel.Info, GameManager.GameOverLine), MatchTimeLimit, "the match to end");
        // Peek leaves the survivor on the stack, so the count of 4 checked below still covers the
        // whole ranking.
        var survivor = characters.gameOverInfo.Peek();
        var lives = survivor.LifeTime;

        EventCenter.Instance.EventTrigger(EventNames.CharacterDead, survivor);

        Assert.Equal(lives, survivor.LifeTime);
        Assert.Equal(4, characters.gameOverInfo.Count);
        Assert.Single(host.Capture.TextsAt(LogLevel.Info), t => t == GameManager.GameOverLine);
    }
}
