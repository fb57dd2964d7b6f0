/*
 * Checks what a melee hit does to both sides, namely knockback, facing and state for the victim
 * and energy for the attacker, and when a hit, a gain or an attack has no effect. Duel supplies
 * two settled fighters within reach of each other; a test then attacks, or calls TakeDamage or
 * AddUpEnergy directly, and runs the arena. Recorded hurt and energy events are compared with the
 * fighters' own values, so recording has to start before the action. Whoever calls Duel owns the
 * arena and must dispose it.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Fighters;

public class DamageAndEnergyTests
{
    /// <summary>Attacker P1 at x 0 facing right, victim P2 one unit to its right, both standing on one platform.</summary>
    private static (FighterArena Arena, Character Attacker, Character Victim) Duel(Action<Character>? tuneAttacker = null, Action<Character>? tuneVictim = null)
    {
        var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 30);
        var attacker = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f), tune: tuneAttacker);
        var victim = arena.Spawn(PlayerIndex.P2, new Vector2(1f, 0.7f), tune: tuneVictim);
        // Both must stand on the ground before a test goes on, because an attack in the air is
        // refused.
        arena.Settle(attacker, victim);
        return (arena, attacker, victim);
    }

    /// <summary>
    /// The force is 15 times the energy's share of 100, cut to a whole number: 25 gives 3.75 and so
    /// 3, 50 gives 7.5 and so 7, 75 gives 11.25 and so 11.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(25f, 3)]
    [InlineData(50f, 7)]
    [InlineData(75f, 11)]
    [InlineData(100f, 15)]
    public void A_melee_hit_knocks_the_victim_back_and_up_by_the_truncated_energy_force(float energy, int force)
    {
        var (arena, attacker, victim) = Duel(a => a.energyProgress = energy);
        // Here _ is a real variable, held only so that the arena is disposed when the test ends.
        using var _ = arena;
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);

        attacker.Attack();
        // Stops as soon as the hit is recorded, so the push is read before later frames can change
        // the velocity.
        arena.Host.RunUntil(() => hits.Count > 0, 1, "the hit");

        var hit = Assert.Single(hits);
        Assert.Equal(new AttackInfo(AttackType.melee, PlayerIndex.P2, -1, force), hit);
        // The victim is right of the hit area (hitedDir −1): pushed right and up by F, turned to face left.
        Assert.Equal(new Vector2(force, force), victim.Body!.Velocity);
        Assert.Equal(PlayerState.hurt, victim.currentPlayerState);
        Assert.Equal(-1, victim.FaceDir);
        Assert.Equal("vorla_hurt", victim.animPlayer!.CurrentAnimation);
    }

    [Fact]
    public void A_victim_left_of_the_hit_area_is_pushed_left_and_turns_right()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 30);
        var attacker = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f), tune: a => a.energyProgress = 50);
        var victim = arena.Spawn(PlayerIndex.P2, new Vector2(-0.9f, 0.7f));
        arena.Settle(attacker, victim);
        // One frame of left input turns the attacker towards the victim at -0.9. The input is then
        // cleared and both settle again, so the attack starts from rest.
        attacker.inputDirection = new Vector2(-1, 0);
        arena.Host.RunFrames(1);
        attacker.inputDirection = Vector2.Zero;
        arena.Settle(attacker, victim);
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);

        attacker.Attack();
        arena.Host.RunUntil(() => hits.Count > 0, 1, "the hit");

        Assert.Equal(1, hits[0].hitedDir);
        // The push runs against hitedDir: 1 sends the victim to negative X. Energy 50 gives a
        // force of 7, hence (-7, 7).
        Assert.Equal(new Vector2(-7, 7), victim.Body!.Velocity);
        Assert.Equal(1, victim.FaceDir);
    }

    [Fact]
    public void Four_melee_hits_fill_the_energy_and_a_fifth_keeps_it_full()
    {
        // A hit area without force keeps the victim in reach for every swing.
        var (arena, attacker, victim) = Duel(tuneAttacker: a =>
        {
            var hitArea = a.Owner.FindChild("HitArea")!.GetComponent<Attack>()!;
            // Despite its name, this flag does not stop the attacker from gaining energy: the
            // values expected below still rise by 25 a hit.
            hitArea.dontPlusEnergy = true;
            hitArea.meleeForce = 0;
        });
        using var _ = arena;
        var energy = arena.Record<EnergyInfo>(EventNames.UpdatePlayerEnergy);

        for (var swing = 0; swing < 5; swing++)
        {
            // A swing is started only once the last one is over and the attacker stands, as it
            // would otherwise be refused and its energy event would never come.
            arena.Host.RunUntil(() => attacker.currentPlayerState == PlayerState.idle && attacker.IsGround, 2, "the attacker to be ready");
            attacker.Attack();
            arena.Host.RunUntil(() => energy.Count > swing, 1, $"the energy of swing {swing + 1}");
        }

        // Each hit adds 25 up to a cap of 100. The fifth changes nothing but still raises its
        // event.
        Assert.Equal([25f, 50f, 75f, 100f, 100f], energy.ConvertAll(e => e.currentEnergyProcess));
        Assert.All(energy, e => Assert.Equal("player1", e.currentPlayerTag));
        Assert.All(energy, e => Assert.True(e.canAddEnergy));
        Assert.Equal(100f, attacker.EnergyProcess);
        Assert.Equal(0f, victim.EnergyProcess);
    }

    [Fact]
    public void A_gain_within_the_lock_after_a_hit_adds_nothing_and_raises_nothing()
    {
        var (arena, attacker, _) = Duel();
        using var __ = arena;
        var energy = arena.Record<EnergyInfo>(EventNames.UpdatePlayerEnergy);
        attacker.Attack();
        arena.Host.RunUntil(() => energy.Count > 0, 1, "the first hit's energy");

        arena.Host.RunFrames(3);
        // Three frames after the hit the lock still holds, so the gain is dropped without an
        // event.
        attacker.AddUpEnergy(new AttackInfo(AttackType.melee, PlayerIndex.P2, -1, 0));
        Assert.Single(energy);
        Assert.Equal(25f, attacker.EnergyProcess);

        arena.Host.RunFrames(4);
        // Seven frames after the hit the lock is over, and a ranged hit adds 5: 25 + 5 = 30. The
        // lock must therefore last more than three frames and end by the seventh.
        attacker.AddUpEnergy(new AttackInfo(AttackType.ranged, PlayerIndex.P2, -1, 0));
        Assert.Equal(2, energy.Count);
        Assert.Equal(30f, attacker.EnergyProcess);
    }

    [Fact]
    public void A_parrying_fighter_takes_no_hit_and_gives_no_energy()
    {
        var (arena, attacker, victim) = Duel(a => a.energyProgress = 50);
        using var _ = arena;
        victim.Parry();
        arena.Host.RunFrames(1);
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);
        var energy = arena.Record<EnergyInfo>(EventNames.UpdatePlayerEnergy);

        attacker.Attack();
        arena.Host.RunFor(FighterArena.AttackClipLength);

        Assert.Empty(hits);
        Assert.Empty(energy);
        Assert.Equal(PlayerState.parry, victim.currentPlayerState);
        // At energy 50 an unparried hit would push with 7, so a zero velocity shows that the push
        // was skipped and not merely small.
        Assert.Equal(Vector2.Zero, victim.Body!.Velocity);
        Assert.Equal(50f, attacker.EnergyProcess);
    }

    [Fact]
    public void A_second_hit_while_hurt_pushes_again_without_restarting_the_hurt_animation()
    {
        var (arena, _, victim) = Duel();
        using var __ = arena;
        var hit = new AttackInfo(AttackType.melee, PlayerIndex.P2, 1, 4);
        victim.TakeDamage(hit);
        arena.Host.RunFor(FighterArena.HurtClipLength / 2);

        victim.TakeDamage(hit);
        // The second push sets the velocity and does not add to it, so whatever was left of the
        // first one is gone.
        Assert.Equal(new Vector2(-4, 4), victim.Body!.Velocity);

        // The first hurt clip's hook ends the state; the second hit did not start a new clip.
        arena.Host.RunFor(FighterArena.HurtClipLength / 2 + 2 * (1 / 60f));
        // After a restart about half the clip would still be left and the state would still be
        // hurt. Which state follows is left open, since the victim was thrown upwards and may not
        // have landed.
        Assert.NotEqual(PlayerState.hurt, victim.currentPlayerState);
    }

    [Fact]
    public void A_hit_for_another_player_leaves_the_fighter_alone()
    {
        var (arena, attacker, victim) = Duel();
        using var _ = arena;
        // The index inside the hit decides, not the fighter it is handed to: P3 is neither of the
        // two, so even a direct call with force 9 is ignored.
        victim.TakeDamage(new AttackInfo(AttackType.melee, PlayerIndex.P3, 1, 9));
        Assert.Equal(PlayerState.idle, victim.currentPlayerState);
        Assert.Equal(PlayerState.idle, attacker.currentPlayerState);
    }

    [Fact]
    public void A_hit_area_touching_a_tagged_object_that_is_no_fighter_does_nothing()
    {
        var (arena, attacker, victim) = Duel();
        using var _ = arena;
        var hits = arena.Record<AttackInfo>(EventNames.CharacterHurt);
        // Takes the victim out of reach, so that the crate is what the hit area meets.
        victim.Owner.SetActive(false);
        var crate = new SceneObject("crate") { Tag = "crate", LocalPosition = new Vector3(0.9f, 0.7f, 0) };
        crate.AddComponent<BoxArea>().IsTrigger = true;
        arena.Scene.Add(crate);

        attacker.Attack();
        arena.Host.RunFor(FighterArena.AttackClipLength);

        Assert.Empty(hits);
        Assert.Equal(0f, attacker.EnergyProcess);
    }

    [Fact]
    public void The_attack_is_refused_in_the_air_and_while_parrying_and_ends_by_its_exit_hook()
    {
        var (arena, attacker, _) = Duel();
        using var __ = arena;
        attacker.Parry();
        attacker.Attack();
        Assert.Equal(PlayerState.parry, attacker.currentPlayerState);
        attacker.ParryCanceled();

        attacker.Jump();
        arena.Host.RunFrames(5);
        attacker.Attack();
        // Five frames after the jump the state already reads fall, and the refused attack leaves
        // it unchanged.
        Assert.Equal(PlayerState.fall, attacker.currentPlayerState);

        arena.Settle(attacker);
        attacker.Attack();
        Assert.Equal(PlayerState.meleeAtk, attacker.currentPlayerState);
        // The two runs bracket the clip's end, from 0.05 s before it to 0.05 s after, so the
        // attack may end neither early nor late.
        arena.Host.RunFor(FighterArena.AttackClipLength - 0.05);
        Assert.Equal(PlayerState.meleeAtk, attacker.currentPlayerState);
        arena.Host.RunFor(0.1);
        Assert.Equal(PlayerState.idle, attacker.currentPlayerState);
        // The hit area is inactive again once the attack is over, so it cannot strike between
        // swings.
        Assert.False(attacker.Owner.FindChild("HitArea")!.ActiveSelf);
    }
}
