/*
 * Checks when a fighter may parry or use its skill, and what each does to its state, energy,
 * invulnerability and projectiles. Standing supplies one landed fighter, tuned before it is
 * created, and each scenario then calls Parry, ParryCanceled or Skill on it. State changes and
 * launches happen inside those calls, so many checks follow without a frame being run; only timed
 * effects need the host to advance.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Fighters;

public class ParryAndSkillTests
{
    private static (FighterArena Arena, Character Fighter) Standing(CharacterName name = CharacterName.vorla, Action<Character>? tune = null)
    {
        // No arena is added, so nothing here can cost a life. The landing matters because a parry
        // is refused in the air.
        var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 30);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f), name, tune: tune);
        arena.Settle(fighter);
        return (arena, fighter);
    }

    [Fact]
    public void A_held_parry_lasts_its_duration_plus_one_frame_then_the_fighter_is_idle_and_vulnerable()
    {
        var (arena, fighter) = Standing();
        using var _ = arena;
        var circle = fighter.redCircle!;

        fighter.Parry();
        Assert.True(circle.ActiveSelf);
        // The circle routine's first step runs inside the call, with the frame's time already counted.
        Assert.Equal(3f * (1f - 1f / 60f / 3f), circle.LocalScale.X, 4);
        var frames = 0;
        // The cap of 400 frames keeps a parry that never ends from hanging the run.
        while (fighter.currentPlayerState == PlayerState.parry && frames < 400)
        {
            arena.Host.Step();
            frames++;
            // The state is read again after the step, because the step that ends the parry also
            // ends the invulnerability.
            if (fighter.currentPlayerState == PlayerState.parry)
                Assert.True(fighter.IsInvulnerable);
        }

        // With a duration of 3 seconds this is 3 × 60 + 1 = 181 frames.
        Assert.Equal((int)(fighter.parryDuration * 60) + 1, frames);
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        Assert.False(fighter.IsInvulnerable);
        Assert.False(circle.ActiveSelf);
        Assert.Equal(Vector3.Zero, circle.LocalScale);
    }

    [Fact]
    public void The_circle_shrinks_with_the_parry_and_holds_still_while_paused()
    {
        var (arena, fighter) = Standing();
        using var _ = arena;
        fighter.Parry();
        arena.Host.RunFor(1.5);
        // Half of the 3 seconds has passed, so the scale is about half of its starting 3.
        Assert.InRange(fighter.redCircle!.LocalScale.X, 1.4f, 1.6f);

        arena.Runtime.Time.TimeScale = 0;
        var held = fighter.redCircle.LocalScale.X;
        // Unpaused, these 2 seconds would bring the parry to 3.5 and end it.
        arena.Host.RunFor(2);
        Assert.Equal(held, fighter.redCircle.LocalScale.X);
        Assert.Equal(PlayerState.parry, fighter.currentPlayerState);
    }

    [Fact]
    public void A_parry_in_the_air_is_refused()
    {
        var (arena, fighter) = Standing();
        using var _ = arena;
        fighter.Jump();
        // A few frames let the fighter clear the ground test before it tries to parry.
        arena.Host.RunFrames(5);
        fighter.Parry();
        Assert.NotEqual(PlayerState.parry, fighter.currentPlayerState);
        Assert.False(fighter.redCircle!.ActiveSelf);
    }

    /// <summary>
    /// The state is forced to something else first, since the release must lead to idle from
    /// whichever state it finds.
    /// </summary>
    [Theory]
    [InlineData(PlayerState.hurt)]
    [InlineData(PlayerState.meleeAtk)]
    [InlineData(PlayerState.parry)]
    public void Releasing_the_parry_puts_the_fighter_into_idle_at_once_and_clears_invulnerability(PlayerState state)
    {
        var (arena, fighter) = Standing();
        using var _ = arena;
        fighter.Parry();
        arena.Host.RunFrames(1);
        fighter.SwitchPlayerState(state);

        fighter.ParryCanceled();

        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        Assert.False(fighter.IsInvulnerable);
        Assert.False(fighter.redCircle!.ActiveSelf);
        // The circle routine was stopped: it does not come back to end a later parry early.
        arena.Host.RunFor(1);
        fighter.Parry();
        // A leftover routine from the first parry would run out 3 seconds after its start, about 2
        // seconds into this one. Still parrying after 2.5 seconds rules that out.
        arena.Host.RunFor(2.5);
        Assert.Equal(PlayerState.parry, fighter.currentPlayerState);
    }

    /// <summary>
    /// One hundred is the lowest energy that gives the finisher; the next test covers the value
    /// just below.
    /// </summary>
    [Fact]
    public void The_skill_at_exactly_one_hundred_energy_is_the_finisher_and_spends_it_all()
    {
        var (arena, fighter) = Standing(CharacterName.vorla, f => f.energyProgress = 100f);
        using var _ = arena;
        var energy = arena.Record<EnergyInfo>(EventNames.UpdatePlayerEnergy);

        fighter.Skill();

        Assert.Equal(PlayerState.finisher, fighter.currentPlayerState);
        Assert.Equal(0f, fighter.EnergyProcess);
        Assert.Equal(0f, Assert.Single(energy).currentEnergyProcess);
        Assert.True(fighter.IsInvulnerable);
        var cat = Assert.Single(arena.Projectiles());
        Assert.Equal("cat", cat.Owner.Name);
        // The template's speed of 4, aimed straight down; it is read before a frame runs, so
        // gravity has not added to it.
        Assert.Equal(new Vector2(0, -4), cat.rb!.Velocity);
        // The invulnerability is shorter than the finisher clip, which lasts 0.5 seconds.
        arena.Host.RunFor(0.35);
        Assert.False(fighter.IsInvulnerable);
    }

    [Fact]
    public void The_skill_at_ninety_nine_point_nine_is_the_ranged_skill_and_spends_nothing()
    {
        var (arena, fighter) = Standing(CharacterName.vorla, f =>
        {
            f.energyProgress = 99.9f;
            f.skillBulletName = "bullet";
        });
        using var _ = arena;
        var energy = arena.Record<EnergyInfo>(EventNames.UpdatePlayerEnergy);

        fighter.Skill();

        Assert.Equal(PlayerState.rangedAtk, fighter.currentPlayerState);
        Assert.Equal("vorla_rangedAtk", fighter.animPlayer!.CurrentAnimation);
        Assert.Equal(99.9f, fighter.EnergyProcess);
        Assert.Empty(energy);
        var bullet = Assert.Single(arena.Projectiles());
        Assert.Equal("bullet", bullet.Owner.Name);
        // The template's speed of 8, straight ahead. The start position checked next is the
        // fighter's own plus the template's offset of 0.5.
        Assert.Equal(new Vector2(8, 0), bullet.rb!.Velocity);
        Assert.Equal(fighter.Owner.Position.X + 0.5f, bullet.Owner.Position.X, 4);
    }

    [Fact]
    public void Zeltos_finisher_fires_eight_straight_flying_projectiles_in_one_frame()
    {
        var (arena, fighter) = Standing(CharacterName.zelto, f => f.energyProgress = 100f);
        using var _ = arena;

        fighter.Skill();

        var volley = arena.Projectiles();
        Assert.Equal(8, volley.Count);
        Assert.All(volley, p => Assert.Equal("basketBall2", p.Owner.Name));
        // The template has a gravity scale of 1, so the finisher must switch gravity off for each
        // projectile, or the volley would sag.
        Assert.All(volley, p => Assert.Equal(0f, p.rb!.GravityScale));
        Vector2[] expected = [new(3, 3), new(4.2f, 0), new(3, -3), new(0, -4.2f), new(-3, -3), new(-4.2f, 0), new(-3, 3), new(0, 4.2f)];
        // Eight projectiles and eight distinct directions, so each direction is taken exactly
        // once. Distances are compared to allow for rounding.
        foreach (var direction in expected)
            Assert.Contains(volley, p => Vector2.Distance(p.rb!.Velocity, direction) < 1e-4f);
        // Vectors are values, so this list keeps the launch velocities while the projectiles move
        // on.
        var launched = volley.ConvertAll(p => p.rb!.Velocity);
        arena.Host.RunFrames(30);
        Assert.Equal(launched, volley.ConvertAll(p => p.rb!.Velocity));
    }

    [Fact]
    public void Drokks_finisher_lifts_the_fighter_and_creates_nothing()
    {
        var (arena, fighter) = Standing(CharacterName.drokk, f => f.energyProgress = 120f);
        using var _ = arena;
        var before = fighter.Body!.Velocity;

        fighter.Skill();

        // The lift is added to the velocity the fighter already has and does not replace it.
        Assert.Equal(before + new Vector2(0, 7.5f), fighter.Body.Velocity);
        Assert.Empty(arena.Projectiles());
        Assert.Equal(PlayerState.finisher, fighter.currentPlayerState);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_vorla_bullet_volley_shoots_forward_up_and_down_and_nothing_past_the_third(int shootNum)
    {
        var (arena, fighter) = Standing(CharacterName.vorla, f =>
        {
            f.skillBulletName = "vorlaBullet";
            f.shootNum = shootNum;
        });
        using var _ = arena;

        fighter.Skill();

        var volley = arena.Projectiles().ConvertAll(p => p.rb!.Velocity);
        Assert.Equal(shootNum, volley.Count);
        Assert.Contains(new Vector2(6, 0), volley);
        Assert.Contains(new Vector2(4, 2), volley);
        Assert.Contains(new Vector2(4, -2), volley);
        // Only three directions exist. A fourth bullet is created but gets no velocity: none are
        // at rest for 3, one for 4.
        Assert.Equal(shootNum - 3, volley.FindAll(v => v == Vector2.Zero).Count);
    }

    [Fact]
    public void The_skill_is_refused_while_parrying_and_during_a_ranged_attack()
    {
        var (arena, fighter) = Standing(CharacterName.vorla, f => f.skillBulletName = "bullet");
        using var _ = arena;
        fighter.Parry();
        fighter.Skill();
        Assert.Empty(arena.Projectiles());
        // Back to idle, so the next skill is allowed. It enters the ranged attack at once, which
        // is why the call right after it adds no second projectile.
        fighter.ParryCanceled();

        fighter.Skill();
        fighter.Skill();
        Assert.Single(arena.Projectiles());
    }

    /// <summary>
    /// The state and clip do not depend on the projectile, so a name with no template under
    /// "SkillBullet/" only leaves the launch out.
    /// </summary>
    [Fact]
    public void A_ranged_skill_without_a_template_still_plays_but_creates_nothing()
    {
        var (arena, fighter) = Standing(CharacterName.vorla, f => f.skillBulletName = "nothingHere");
        using var _ = arena;
        fighter.Skill();
        Assert.Equal(PlayerState.rangedAtk, fighter.currentPlayerState);
        Assert.Empty(arena.Projectiles());
    }
}
