using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Headless.Simulation;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>
/// Whole seeded matches of computer fighters, watched for what the stage does to fighters that have done nothing yet:
/// none may lose a life or be carried up before the fight begins, none reborn may be lost before it lands unless hit,
/// and none may be held up by a platform without standing on it.
/// </summary>
public sealed class FairPlayTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    [InlineData(4, 3)]
    public void Seeded_matches_lose_nothing_to_the_stage_before_a_fighter_can_act(int fighters, int stock)
    {
        var rebirths = 0;
        for (var seed = 1; seed <= 8; seed++)
        {
            using var game = new SimulatedGame(seed);
            using var watch = new FairPlayWatch();
            // Each match rotates the roster, so every character takes every seat.
            var roster = Enumerable.Range(0, fighters).Select(i => Roster.Characters[(i + seed) % Roster.Characters.Count]).ToArray();

            var result = game.PlayMatch(MatchSetup.Of(roster, people: 0, lives: stock, seed: seed), 600, between: () => watch.Observe(Frame));

            output.WriteLine($"seed {seed}: {watch}");
            // Two good computers may keep a one-on-one going past the limit (Vorla and Zelto now and then do); the watch
            // has seen every frame of it all the same, so only a match that failed or stopped short is a fault here.
            Assert.True(result.Failure is null, $"seed {seed}: {result.Failure}");
            Assert.True(result.Finished || result.GameSeconds >= 600 - 1e-6, $"seed {seed}: stopped at {result.GameSeconds} s, neither over nor at the limit");
            Assert.True(watch.FightBegun);
            Assert.Equal(0, watch.LivesLostBeforeFight);
            Assert.InRange(watch.MostRiseBeforeFight, 0f, 2f);
            Assert.Equal(0, watch.LostBeforeLandingUnhit);
            Assert.Equal(0, watch.LongHeldSpells);
            rebirths += watch.Rebirths;
        }
        // With more than one life the rebirths did happen and were watched.
        Assert.True(stock == 1 ? rebirths == 0 : rebirths > 8, $"{rebirths} rebirths");
    }

    [Fact]
    public void The_platforms_stand_still_through_the_arrivals_and_rise_from_the_fight_start()
    {
        using var game = new SimulatedGame(3);
        Assert.True(game.BeginMatch(MatchSetup.Of(Roster.Characters, people: 0, lives: 3, seed: 3)));
        var host = game.Host;
        host.RunUntil(() => game.ActiveScene == BattleStart.BattleScene && PlatformManager.Instance.currentPlatforms.Count > 0, 5, "the battle");
        var platforms = PlatformManager.Instance;
        var oldest = platforms.currentPlatforms[0];
        var opening = oldest.Position.Y;
        var begun = false;
        void Begun() => begun = true;
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, Begun);
        try
        {
            host.RunUntil(() => begun, 15, "the fight to begin");
            Assert.Equal(opening, oldest.Position.Y, 3);
            Assert.Equal(Roster.Characters.Count, CharacterManager.Instance.exitedCharacters.Count);
            // Every fighter stands inside the arena, on a surface well above its lower edge.
            foreach (var fighter in CharacterManager.Instance.exitedCharacters)
            {
                Assert.True(fighter.IsGround, $"{fighter.currentCharacterName} is not standing at the fight start");
                Assert.True(platforms.arenaBound.Contains(new Vector2(fighter.Owner.Position.X, fighter.Owner.Position.Y)));
                Assert.True(fighter.Owner.Position.Y > platforms.arenaBound.Min.Y + PlatformManager.LandingMargin);
            }

            host.RunFor(1);
            Assert.Equal(opening + Platform.RiseSpeed, oldest.Position.Y, 1);
        }
        finally
        {
            EventCenter.Instance.RemoveEventListener(EventNames.BeginFight, Begun);
        }
    }

    [Fact]
    public void The_watch_sees_a_life_lost_in_the_intro_and_a_fighter_held_up_without_standing()
    {
        using var game = new SimulatedGame(5);
        using var watch = new FairPlayWatch();
        Assert.True(game.BeginMatch(MatchSetup.Of([CharacterName.vorla, CharacterName.drokk], people: 0, lives: 3, seed: 5)));
        var host = game.Host;
        var fighters = CharacterManager.Instance.exitedCharacters;
        void Step()
        {
            host.Step();
            watch.Observe(Frame);
        }
        void RunUntil(Func<bool> condition, string what)
        {
            for (var i = 0; i < 60 * 20 && !condition(); i++)
                Step();
            Assert.True(condition(), $"gave up waiting for {what}");
        }

        RunUntil(() => fighters.Count == 1 && fighters[0].IsGround, "the first arrival to land");
        fighters[0].Owner.Position = new Vector3(40f, 0f, 0f);
        RunUntil(() => watch.LivesLostBeforeFight > 0, "the life lost in the intro");

        RunUntil(() => watch.FightBegun && fighters.TrueForAll(f => f.IsGround), "the fight with both standing");
        // Blind the ground test of one fighter: the platform still holds it up, and the watch must notice.
        var blinded = fighters[1].Owner.GetComponent<Updraft.Game.Fighters.PhysicsCheck>()!;
        blinded.platform_layerIndex = [];
        for (var i = 0; i < 30; i++)
            Step();

        Assert.Equal(1, watch.LivesLostBeforeFight);
        Assert.True(watch.LongestHeldSpell > 0.1f, watch.ToString());
    }
}
