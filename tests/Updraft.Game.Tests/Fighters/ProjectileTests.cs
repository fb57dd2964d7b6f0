/*
 * Follows a projectile from launch until it is parked in the pool: whom it hurts, what the hit
 * reports, who earns energy and when it leaves play. Most tests take a shooter and a target from
 * Range, fire with Skill and run the host until a CharacterHurt event is recorded. IsInPlay and
 * IsOutOfPlay then tell a flying projectile from a parked one; neither holds for a destroyed one.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Fighters;

public class ProjectileTests
{
    /// <summary>A shooter P1 at x 0 facing right with the given projectile, and a target P2 three units to its right.</summary>
    private static (FighterArena Arena, Character Shooter, Character Target) Range(string bullet, float targetX = 3f)
    {
        var arena = new FighterArena();
        // The platform reaches from -20 to 20, so a target placed at -15 still has ground under
        // it.
        arena.AddPlatform(0, 0, width: 40);
        var shooter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f), tune: f => f.skillBulletName = bullet);
        var target = arena.Spawn(PlayerIndex.P2, new Vector2(targetX, 0.7f));
        arena.Settle(shooter, target);
        return (arena, shooter, target);
    }

    /// <summary>Finished: inactive, and parked in the pool for the next launch of its name.</summary>
    private static bool IsOutOfPlay(SceneObject obj) =>
        !obj.IsDestroyed && !obj.ActiveInHierarchy
        && PoolManager.Instance.stackPoolDict.TryGetValue(obj.Name, out var parked) && parked.Contains(obj);

    /// <summary>Still flying: alive, active and not in the pool.</summary>
    private static bool IsInPlay(SceneObject obj) =>
        !obj.IsDestroyed && obj.ActiveInHierarchy
        && !(PoolManager.Instance.stackPoolDict.TryGetValue(obj.Name, out var parked) && parked.Contains(obj));

    [Fact]
    public void A_bullet_hurts_the_fighter_it_reaches_credits_the_shooter_and_leaves_play_a_fifth_of_a_second_later()
    {
        var (arena, shooter, target) = Range("bullet");
        using var _ = arena;
        // Recording starts before the shot, so a hit in the very first frame would be caught too.
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);

        shooter.Skill();
        var bullet = Assert.Single(arena.Projectiles());
        arena.Host.RunUntil(() => hits.Count > 0, 1, "the bullet to hit");

        // The shooter stands to the left of the victim, which gives side -1, and the victim is
        // thrown to the right, away from it.
        Assert.Equal(new AttackInfo(AttackType.ranged, PlayerIndex.P2, -1, 6), hits[0]);
        Assert.Equal(new Vector2(6, 6), target.Body!.Velocity);
        Assert.Equal(PlayerState.hurt, target.currentPlayerState);
        Assert.Equal(5f, shooter.EnergyProcess);
        // The checks come 0.15 and 0.25 seconds after the hit, one before and one after the fifth
        // of a second.
        arena.Host.RunFor(0.15);
        Assert.True(IsInPlay(bullet.Owner));
        arena.Host.RunFor(0.1);
        Assert.True(IsOutOfPlay(bullet.Owner));
    }

    [Fact]
    public void The_side_of_a_projectile_hit_is_taken_from_the_owner_not_from_the_projectile()
    {
        var (arena, shooter, target) = Range("bullet", targetX: -3f);
        using var _ = arena;
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);
        shooter.Skill();
        var bullet = Assert.Single(arena.Projectiles());
        // Sent round from beyond the victim, flying back toward the owner: it comes at the victim from the left.
        bullet.Owner.Position = new Vector3(-6, 0.7f, 0);
        bullet.rb!.Velocity = new Vector2(8, 0);

        arena.Host.RunUntil(() => hits.Count > 0, 1, "the bullet to hit");

        // Going by the bullet, which comes from the left, the side would be -1. The owner stands
        // to the right at x 0 and the victim at -3, so it is 1 and the knock goes to the left.
        Assert.Equal(1, hits[0].hitedDir);
        Assert.True(target.Body!.Velocity.X < 0);
    }

    [Fact]
    public void A_light_hits_every_fighter_that_walks_into_it_and_lives_out_its_duration()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 40);
        var shooter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f), tune: f => f.skillBulletName = "light");
        var p2 = arena.Spawn(PlayerIndex.P2, new Vector2(4, 0.7f));
        var p3 = arena.Spawn(PlayerIndex.P3, new Vector2(-3, 0.7f));
        arena.Settle(shooter, p2, p3);
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);
        shooter.Skill();
        var light = Assert.Single(arena.Projectiles());
        // Without gravity the light does not fall while the fighters walk toward it.
        light.rb!.GravityScale = 0;

        // The two start on either side of the shooter, at 4 and -3, and walk inward, so the light
        // is entered from both directions.
        p2.inputDirection = new Vector2(-1, 0);
        p3.inputDirection = new Vector2(1, 0);
        arena.Host.RunUntil(() => hits.Count >= 2, 2, "both fighters to walk into the light");

        Assert.Contains(hits, h => h.hitedPlayerIndex == PlayerIndex.P2);
        Assert.Contains(hits, h => h.hitedPlayerIndex == PlayerIndex.P3);
        // Half a second after the second hit the light is still there, whereas a bullet would be
        // gone after a fifth: a hit does not cut its life short.
        arena.Host.RunFor(0.5);
        Assert.True(IsInPlay(light.Owner));
        arena.Host.RunFor(3);
        Assert.True(IsOutOfPlay(light.Owner));
    }

    [Fact]
    public void A_projectile_touching_a_tagged_object_that_is_no_fighter_does_nothing()
    {
        var (arena, shooter, target) = Range("bullet", targetX: 6f);
        using var _ = arena;
        var wall = new SceneObject("wall") { Tag = "wall", LocalPosition = new Vector3(2.5f, 0.7f, 0) };
        var box = wall.AddComponent<BoxArea>();
        box.Size = new Vector2(0.5f, 3f);
        // As a trigger the box reports the overlap but does not block, so the bullet can fly on to
        // the fighter behind it.
        box.IsTrigger = true;
        arena.Scene.Add(wall);
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);

        shooter.Skill();
        arena.Host.RunFor(0.4);
        Assert.Empty(hits);
        // Energy is earned by hurting a fighter, so touching the wall must leave it at 0.
        Assert.Equal(0f, shooter.EnergyProcess);

        arena.Host.RunUntil(() => hits.Count > 0, 1, "the bullet to reach the fighter behind the wall");
        // Exactly one hit, on the fighter: this also shows that the wall neither stopped the
        // bullet nor used it up.
        Assert.Equal(PlayerIndex.P2, Assert.Single(hits).hitedPlayerIndex);
        Assert.Equal(PlayerState.hurt, target.currentPlayerState);
    }

    [Fact]
    public void A_projectile_whose_owner_left_play_keeps_flying_and_still_hurts()
    {
        var (arena, shooter, target) = Range("bullet", targetX: 4f);
        using var _ = arena;
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);
        shooter.Skill();
        var bullet = Assert.Single(arena.Projectiles());

        // The owner goes while the bullet is in the air, so the hit has to be worked out without
        // it.
        arena.Runtime.Scenes.DestroyNow(shooter.Owner);
        arena.Host.RunUntil(() => hits.Count > 0, 1, "the orphaned bullet to hit");

        // The report equals that of a shooter still in play, with the same side of -1, though the
        // owner can no longer be asked where it stands.
        Assert.Equal(new AttackInfo(AttackType.ranged, PlayerIndex.P2, -1, 6), hits[0]);
        Assert.Equal(PlayerState.hurt, target.currentPlayerState);
        // A callback that failed on the missing owner would be counted here, even if the hit had
        // come through.
        Assert.Equal(0, arena.Runtime.CallbackErrorCount);
        arena.Host.RunFor(0.25);
        Assert.True(IsOutOfPlay(bullet.Owner));
    }

    [Fact]
    public void A_projectile_does_not_hurt_its_own_owner_or_an_invulnerable_fighter()
    {
        var (arena, shooter, target) = Range("bullet");
        using var _ = arena;
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);
        // Five seconds outlast the one-second run, so the target cannot be hurt at any point of
        // it.
        target.StartInvulnerable(5f);

        shooter.Skill();
        arena.Host.RunFor(1);

        Assert.Empty(hits);
        Assert.Equal(0f, shooter.EnergyProcess);
        // The bullet starts at its owner, which must stay unhurt by it.
        Assert.NotEqual(PlayerState.hurt, shooter.currentPlayerState);
    }

    [Fact]
    public void A_projectile_leaves_play_when_its_duration_is_up()
    {
        // The shooter faces right and the target is far behind it, so the bullet meets nobody and
        // only its duration can end it.
        var (arena, shooter, _) = Range("bullet", targetX: -15f);
        using var _ = arena;
        shooter.Skill();
        var bullet = Assert.Single(arena.Projectiles());
        // The two runs add up to 2.9 and 3.05 seconds, which puts the end of the bullet's duration
        // between them.
        arena.Host.RunFor(2.9);
        Assert.True(IsInPlay(bullet.Owner));
        arena.Host.RunFor(0.15);
        Assert.True(IsOutOfPlay(bullet.Owner));
    }
}
