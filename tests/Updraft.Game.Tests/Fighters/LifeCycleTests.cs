/*
 * Plays out how a fighter loses lives, is reborn and leaves the match, on a headless floor built
 * by FighterArena. The scenarios build the floor with Stage, or bare, then push a fighter through
 * its life either by moving it outside the arena or by calling Rebirth, DestroyMe or the events
 * directly. Frames are run by the arena's host, and the outcome is read from the fighter, the
 * manager singletons and the recorded events. A recording holds only what is raised after it
 * starts, so it must be set up before the move that triggers it.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Physics;

namespace Updraft.Game.Tests.Fighters;

public class LifeCycleTests
{
    /// <summary>Three fighters on a wide platform inside an arena reaching from −10 to 10 on both axes.</summary>
    private static (FighterArena Arena, Character P1, Character P2, Character P3) Stage(int lives, Action<Character>? tuneP1 = null)
    {
        var arena = new FighterArena();
        arena.AddArena(Vector2.Zero, new Vector2(20, 20));
        // The platform spans −15 to 15 and so sticks out of the arena on both sides, which the
        // test of over-wide platforms relies on.
        arena.AddPlatform(0, 0, width: 30);
        var p1 = arena.Spawn(PlayerIndex.P1, new Vector2(-2, 0.7f), lives: lives, tune: tuneP1);
        var p2 = arena.Spawn(PlayerIndex.P2, new Vector2(0, 0.7f), lives: lives);
        var p3 = arena.Spawn(PlayerIndex.P3, new Vector2(2, 0.7f), lives: lives);
        // Spawning at 0.7 puts the feet 0.1 above the surface (0.7 − 0.6), so the fighters must
        // land before a scenario starts.
        arena.Settle(p1, p2, p3);
        return (arena, p1, p2, p3);
    }

    /// <summary>
    /// The tuning adds a second area to the fighter's root, so one exit raises two death reports.
    /// Only the first may count: lives go from 3 to 2, not to 1.
    /// </summary>
    [Fact]
    public void Two_colliders_of_one_fighter_leaving_the_arena_in_one_step_cost_one_life()
    {
        var (arena, p1, _, _) = Stage(lives: 3, tuneP1: f => f.Owner.AddComponent<CircleArea>().Radius = 2f);
        using var _ = arena;
        var deaths = arena.Record<Character?>(EventNames.CharacterDead);
        var lost = arena.Record<PlayerIndex>(EventNames.LifeMinusOne);

        p1.Owner.Position = new Vector3(40, 0.7f, 0);
        arena.Host.RunUntil(() => deaths.Count > 0, 1, "the fighter to leave the arena");

        Assert.Equal(2, deaths.Count);
        Assert.Equal([PlayerIndex.P1], lost);
        Assert.Equal(2, p1.LifeTime);
        Assert.Equal(2, CharacterManager.Instance.GetPlayerLifeTime(PlayerIndex.P1));
        Assert.True(p1.dontRepeat);
        // Just over the half second for which the guard flag stays up after a death.
        arena.Host.RunFor(0.55);
        Assert.False(p1.dontRepeat);
    }

    [Fact]
    public void A_fighter_with_lives_left_is_reborn_at_rest_over_the_lowest_platform_inside_the_arena_and_invulnerable_for_two_seconds()
    {
        var (arena, p1, _, _) = Stage(lives: 2);
        using var _ = arena;
        // This platform covers x from 3 to 7, and its surface at −6 is below the stage's at 0, so
        // it is the one to be chosen.
        var low = arena.AddPlatform(5, -6, width: 4);
        // Newer, but its surface is within a unit of the arena's lower edge: nobody is dropped there.
        arena.AddPlatform(-5, -9.5f, width: 4);
        var lost = arena.Record<PlayerIndex>(EventNames.LifeMinusOne);
        // Heard after the fighter's own listener, so right after its rebirth (the next base-state frame replaces the animation).
        var animationAtRebirth = "";
        EventCenter.Instance.AddEventListener<Character?>(EventNames.CharacterDead, _ => animationAtRebirth = p1.animPlayer!.CurrentAnimation);

        p1.Owner.Position = new Vector3(40, 0.7f, 0);
        // A strong leftover velocity, so that the checks below show rebirth clearing it rather
        // than finding it already zero.
        p1.Body!.Velocity = new Vector2(16, 9);
        arena.Host.RunUntil(() => lost.Count > 0, 1, "the lost life");
        // Kept because the landing takes an unknown share of the two seconds of invulnerability
        // measured further down.
        var reborn = arena.Runtime.Time.Time;

        var at = p1.Owner.Position;
        // Only one decimal is compared, since the fighter may already have begun to fall in the
        // frame that ended the wait.
        Assert.Equal(-6f + PlatformManager.DropHeight, at.Y, 1);
        Assert.InRange(at.X, 5f - 2f + PlatformManager.EdgeMargin, 5f + 2f - PlatformManager.EdgeMargin);
        Assert.Equal(0f, p1.Body.Velocity.X);
        Assert.True(p1.Body.Velocity.Y <= 0f);
        Assert.True(p1.IsDroppingIn);
        Assert.Equal(1, p1.LifeTime);
        Assert.True(p1.IsInvulnerable);
        Assert.Equal("vorla_invulnerable", animationAtRebirth);
        // The low platform is the second one added. If the fighter's layer ignored Platform2, it
        // would drop straight through.
        Assert.False(arena.Physics.Collisions.IsIgnored(p1.Owner.Layer, arena.LayerOf("Platform2")));

        // It falls straight onto that platform, whatever the computer would steer toward meanwhile.
        arena.Host.RunUntil(() => p1.IsGround, 2, "the reborn fighter to land");
        Assert.Equal(at.X, p1.Owner.Position.X, 3);
        // Landed: the feet are within the ground test's reach of the surface.
        Assert.Equal(-6f, p1.Owner.Position.Y - FighterArena.HalfHeight, 0.1f);
        Assert.False(p1.IsDroppingIn);
        Assert.Same(low.coll, p1.physicsCheck!.GroundCollider);

        // Runs up to 1.9 seconds after the rebirth whatever the fall took: a landing after 0.6
        // leaves 1.3 to run. The next 0.15 leads to about 2.05, just past the limit.
        arena.Host.RunFor(1.9 - (arena.Runtime.Time.Time - reborn));
        Assert.True(p1.IsInvulnerable);
        arena.Host.RunFor(0.15);
        Assert.False(p1.IsInvulnerable);
        Assert.Equal(1, p1.LifeTime);
    }

    [Fact]
    public void Rebirth_places_spread_over_the_platform_but_stay_short_of_its_ends()
    {
        var (arena, p1, _, _) = Stage(lives: 15);
        using var _ = arena;
        arena.AddPlatform(5, -6, width: 4);
        // Half the platform's width less the margin kept free at each end.
        var reach = 2f - PlatformManager.EdgeMargin;
        var offsets = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            p1.Rebirth();
            offsets.Add(p1.Owner.Position.X - 5f);
        }
        Assert.All(offsets, o => Assert.InRange(o, -reach, reach));
        // Staying in range would also hold if each rebirth used the same spot, so some must fall
        // in the outer quarter on either side.
        Assert.True(offsets.Min() < -reach / 2 && offsets.Max() > reach / 2, $"offsets from {offsets.Min()} to {offsets.Max()}");
    }

    /// <summary>
    /// Only the stage platform exists here, from −15 to 15, so the limits must come from the
    /// arena's edges at −10 and 10 instead of the platform's ends.
    /// </summary>
    [Fact]
    public void A_platform_wider_than_the_arena_gets_its_reborn_fighters_inside_the_arena()
    {
        var (arena, p1, _, _) = Stage(lives: 15);
        using var _ = arena;
        for (var i = 0; i < 60; i++)
        {
            p1.Rebirth();
            Assert.InRange(p1.Owner.Position.X, -10f + PlatformManager.EdgeMargin, 10f - PlatformManager.EdgeMargin);
        }
    }

    [Fact]
    public void With_more_than_ten_platforms_a_rebirth_only_considers_those_the_fighters_still_sense()
    {
        var (arena, p1, _, _) = Stage(lives: 15);
        using var _ = arena;
        // The stage platform is already in the list, so the count starts at 1 and the new ones
        // stand at x = −7, −5 and so on up to 9, filling the list to the limit.
        while (PlatformManager.Instance.currentPlatforms.Count < PlatformManager.MaxSensedPlatforms)
            arena.AddPlatform(-9 + PlatformManager.Instance.currentPlatforms.Count * 2, -5, width: 2);
        // Lower and so preferred, but fighters fall through the eleventh and twelfth platforms.
        arena.AddPlatform(-4, -7, width: 2);
        arena.AddPlatform(4, -7, width: 2);

        p1.Rebirth();

        // No frame runs after the rebirth, so the height can be compared closely.
        Assert.Equal(-5f + PlatformManager.DropHeight, p1.Owner.Position.Y, 4);
    }

    /// <summary>
    /// Leaving raises its report once, and the guard swallows it. Unless the position is looked at
    /// again when the guard ends, the fighter would stay outside for good.
    /// </summary>
    [Fact]
    public void A_fighter_that_leaves_the_arena_during_its_death_guard_is_counted_when_the_guard_ends()
    {
        var (arena, p1, _, _) = Stage(lives: 3);
        using var _ = arena;
        var lost = arena.Record<PlayerIndex>(EventNames.LifeMinusOne);
        p1.Owner.Position = new Vector3(40, 0.7f, 0);
        arena.Host.RunUntil(() => lost.Count == 1, 1, "the first lost life");

        // Reborn, then out again within the half second in which death reports are ignored.
        arena.Host.RunFrames(3);
        p1.Owner.Position = new Vector3(40, 0.7f, 0);
        // About 0.25 seconds after the first death, so the guard is still up and the second exit
        // must not have cost a life yet.
        arena.Host.RunFor(0.2);
        Assert.Single(lost);

        arena.Host.RunUntil(() => lost.Count == 2, 1, "the exit seen when the guard ends");
        Assert.Equal(1, p1.LifeTime);
        Assert.True(PlatformManager.Instance.arenaBound.Contains(new Vector2(p1.Owner.Position.X, p1.Owner.Position.Y)));
    }

    [Fact]
    public void A_fighter_back_inside_the_arena_when_its_guard_ends_loses_nothing_more()
    {
        var (arena, p1, _, _) = Stage(lives: 3);
        using var _ = arena;
        var lost = arena.Record<PlayerIndex>(EventNames.LifeMinusOne);
        p1.Owner.Position = new Vector3(40, 0.7f, 0);
        arena.Host.RunUntil(() => lost.Count == 1, 1, "the first lost life");

        // Twice the length of the guard, so its closing check has surely run.
        arena.Host.RunFor(1.0);

        Assert.Single(lost);
        Assert.Equal(2, p1.LifeTime);
    }

    [Fact]
    public void A_fighter_losing_its_last_life_leaves_play_in_order()
    {
        var (arena, p1, p2, p3) = Stage(lives: 1);
        using var _ = arena;
        var manager = CharacterManager.Instance;
        var outOfMatch = arena.Record<Character>(EventNames.TargetDie);

        p1.Owner.Position = new Vector3(40, 0.7f, 0);
        arena.Host.RunUntil(() => outOfMatch.Count > 0, 1, "the fighter to leave play");

        Assert.Same(p1, Assert.Single(outOfMatch));
        // Despite its name, this list holds the fighters still in play; Spawn put all three in it.
        Assert.Equal([p2, p3], manager.exitedCharacters);
        Assert.Same(p1, manager.gameOverInfo.Peek());
        Assert.Contains(arena.Host.Capture.Lines, l => l.Text == "P1 is out of the match (1 out so far)");
        Assert.True(p1.Owner.IsDestroyed);
        // The entry must stay readable after its scene object is destroyed.
        Assert.Equal(PlayerIndex.P1, manager.gameOverInfo.Peek().currentPlayerIndex);
    }

    [Fact]
    public void A_death_report_for_another_fighter_or_for_none_is_ignored()
    {
        var (arena, p1, p2, _) = Stage(lives: 3);
        using var _ = arena;
        EventCenter.Instance.EventTrigger<Character?>(EventNames.CharacterDead, null);
        // Each fighter hears this event, so it has to compare the reported fighter with itself. P2
        // dropping to 2 shows that the report did arrive.
        EventCenter.Instance.EventTrigger<Character?>(EventNames.CharacterDead, p2);
        Assert.Equal(3, p1.LifeTime);
        Assert.Equal(2, p2.LifeTime);
    }

    [Fact]
    public void The_survivor_taken_out_by_the_manager_is_deaf_to_hits_and_gone_after_three_and_a_half_seconds()
    {
        var (arena, p1, _, _) = Stage(lives: 3);
        using var _ = arena;
        p1.dontRepeat = true;
        p1.DestroyMe();

        // Both events name P1 itself, so they would normally concern it; after DestroyMe neither
        // may change its state or lives.
        EventCenter.Instance.EventTrigger(EventNames.CharacterHurt, new AttackInfo(AttackType.melee, PlayerIndex.P1, 1, 5));
        EventCenter.Instance.EventTrigger<Character?>(EventNames.CharacterDead, p1);
        Assert.Equal(PlayerState.idle, p1.currentPlayerState);
        Assert.Equal(3, p1.LifeTime);

        arena.Host.RunFor(3.4);
        Assert.False(p1.Owner.IsDestroyed);
        // Together 3.55 seconds, so the removal falls between 3.4 and 3.55.
        arena.Host.RunFor(0.15);
        Assert.True(p1.Owner.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_fighter_leaves_no_listener_behind()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0);
        // Taken before the spawn, because the floor may have listeners of its own; the count must
        // return to this number, not to zero.
        var before = EventCenter.Instance.ListenerCount;
        var fighter = arena.Spawn(PlayerIndex.P3, new Vector2(0, 0.7f));
        arena.Host.RunFrames(2);
        Assert.True(EventCenter.Instance.ListenerCount > before);

        arena.Runtime.Scenes.DestroyNow(fighter.Owner);

        Assert.Equal(before, EventCenter.Instance.ListenerCount);
    }

    /// <summary>
    /// Both kinds of invulnerability share one flag, so the one that ends first clears it. Here the
    /// finisher's end does so by about 1.35 seconds after rebirth, well before the usual two.
    /// </summary>
    [Fact]
    public void A_finisher_a_second_after_rebirth_ends_the_rebirth_invulnerability_early()
    {
        var (arena, p1, _, _) = Stage(lives: 3, tuneP1: f => f.energyProgress = 100f);
        using var _ = arena;
        p1.Rebirth();
        arena.Host.RunFor(1);
        Assert.True(p1.IsInvulnerable);

        p1.Skill();
        arena.Host.RunFor(0.35);

        Assert.False(p1.IsInvulnerable);
    }
}
