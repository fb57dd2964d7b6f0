/*
 * Checks projectiles from stored template to landed hit, on a stage with a floor and fighters
 * spawned from their own templates. The first test compares each template with its row in Tuning;
 * the others settle a fighter, launch through Skill or InitFirstBullet, and let simulated time
 * pass before looking at what is alive, who was hurt, which way the sprite faces or which sounds
 * play. Settling comes first so that landing does not mix with the action under test. Each case
 * owns its stage and disposes it.
 */
using System.Diagnostics;
using System.Numerics;
using Updraft.Game.Content;
using Updraft.Game.Content.Templates;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Content.Templates;

public sealed class ProjectileTemplatesTests : IDisposable
{
    private readonly TemplateStage stage = new();

    public void Dispose() => stage.Dispose();

    public static TheoryData<string> ProjectileNames()
    {
        // The cases come from the tuning table itself, so a row added there is tested without a
        // change here.
        var data = new TheoryData<string>();
        foreach (var row in Tuning.Projectiles)
            data.Add(row.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ProjectileNames))]
    public void A_projectile_template_is_a_trigger_on_the_projectile_layer_with_its_rows_values_and_launch_sound(string name)
    {
        var row = Tuning.ForProjectile(name)!;
        var root = stage.Store.Load<ObjectTemplate>(ProjectileTemplates.PathOf(name))!.Root;

        Assert.Equal(name, root.Name);
        // The template stores a layer index, so the expected one is looked up by name in this
        // runtime's physics world.
        Assert.Equal(PhysicsWorld.Of(stage.Runtime).Layers.IndexOf(GameLayers.Projectile), root.Layer);
        Assert.Equal(name, root.GetComponent<SpriteView>()!.Sprite!.Name);
        var body = root.GetComponent<PhysicsBody>()!;
        Assert.Equal(row.Mass, body.Mass);
        Assert.Equal(row.GravityScale, body.GravityScale);
        var area = root.GetComponent<PhysicsArea>()!;
        Assert.True(area.IsTrigger);
        // Only the width is compared, as twice the half extent.
        Assert.Equal(row.HitSize.X, 2f * area.WorldBox.Extents.X, 3);
        var ranged = root.GetComponent<RangedAtk>()!;
        Assert.Equal(row.Speed, ranged.speed);
        Assert.Equal(row.SpawnOffset, ranged.spawnOffset);
        Assert.Equal(row.DelayTime, ranged.delayTime);
        Assert.Equal(row.Duration, ranged.duration);
        Assert.Equal(row.RangedForce, ranged.rangedForce);
        var sound = root.GetComponent<AudioDefinition>()!;
        Assert.True(sound.playOnAwake);
        Assert.Equal(SoundResources.LaunchEffect(name), sound.audioClipName);
        // A clip name alone proves little; the store must also hold an effect under the path made
        // from it.
        Assert.True(stage.Store.Contains(SoundResources.EffectPath(sound.audioClipName)));
    }

    [Theory]
    [InlineData(CharacterName.vorla, "vorlaBullet", 3)]
    [InlineData(CharacterName.pimsy, "bullet", 1)]
    [InlineData(CharacterName.drokk, "basketBall", 1)]
    [InlineData(CharacterName.zelto, "light", 1)]
    public void Each_characters_skill_fires_its_own_projectiles(CharacterName character, string projectile, int count)
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(character, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);

        fighter.Skill();
        // The count is taken 0.05 s after the projectile's own delay, when the whole volley must
        // be out and still alive.
        stage.Host.RunFor(Tuning.ForProjectile(projectile)!.DelayTime + 0.05);

        var fired = stage.Projectiles(projectile);
        Assert.Equal(count, fired.Count);
        Assert.All(fired, p => Assert.Same(fighter, p.Master));
        Assert.All(fired, p => Assert.True(p.Owner.Position.X > fighter.Owner.Position.X, "launched ahead of the fighter"));
        Assert.Equal(PlayerState.rangedAtk, fighter.currentPlayerState);
        // Another half second must be enough for the attack state to give way to idle without any
        // input.
        stage.Host.RunFor(0.5);
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        Assert.Empty(stage.Complaints());
    }

    [Theory]
    [InlineData(CharacterName.vorla, "cat", 1)]
    [InlineData(CharacterName.pimsy, "shell", 1)]
    [InlineData(CharacterName.zelto, "basketBall2", 8)]
    [InlineData(CharacterName.drokk, "", 0)]
    public void Each_characters_finisher_spends_the_energy_on_its_own_volley(CharacterName character, string projectile, int count)
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(character, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);
        // A full bar of 100 is what turns the same Skill call into the finisher.
        fighter.energyProgress = 100f;

        fighter.Skill();
        // The velocity is read before the step, so gravity and contacts have not yet changed what
        // Skill gave the body.
        var lift = fighter.Body!.Velocity.Y;
        stage.Host.Step();

        Assert.Equal(0f, fighter.EnergyProcess);
        Assert.Equal(PlayerState.finisher, fighter.currentPlayerState);
        // Counting over every row catches a projectile of the wrong kind: with zelto the total
        // must be 8 and "basketBall2" alone must also make 8.
        var total = 0;
        foreach (var row in Tuning.Projectiles)
            total += stage.Projectiles(row.Name).Count;
        Assert.Equal(count, total);
        if (count > 0)
            Assert.Equal(count, stage.Projectiles(projectile).Count);
        else
            Assert.Equal(0.5f * fighter.jumpForce / fighter.Body.Mass, lift, 3);
    }

    [Theory]
    [InlineData(CharacterName.vorla, 3f)]
    [InlineData(CharacterName.pimsy, 5f)]
    [InlineData(CharacterName.drokk, 6f)]
    [InlineData(CharacterName.zelto, 1.6f)]
    public void Each_ranged_skill_hits_a_fighter_standing_at_its_range(CharacterName character, float distance)
    {
        var row = Tuning.For(character)!;
        var projectile = Tuning.ForProjectile(row.SkillBulletName)!;
        stage.AddFloor(0f);
        var shooter = stage.Spawn(character, PlayerIndex.P1, new Vector2(0f, 1f));
        var target = stage.Spawn(CharacterName.vorla, PlayerIndex.P4, new Vector2(distance, 1f));
        stage.Settle(shooter, target);
        // The listener hears only what is raised after this line, so it must be in place before
        // the skill is used.
        var hurt = TemplateStage.Record<AttackInfo>(EventNames.CharacterHurt);

        shooter.Skill();
        // Delay plus duration covers the projectile's whole flight, so a hit at the far end of its
        // range still counts.
        stage.Host.RunFor(projectile.DelayTime + projectile.Duration);

        Assert.NotEmpty(hurt);
        // Every recorded hit must name the target, which also proves that the shooter is not hurt
        // by its own shot.
        Assert.All(hurt, h => Assert.Equal(PlayerIndex.P4, h.hitedPlayerIndex));
        // The event carries a whole number, so the tuned force is cut down to an int before
        // comparing.
        Assert.Equal((int)projectile.RangedForce, hurt[0].attackForce);
        // The target stands to the right of the shooter and is struck from its left, which the
        // event reports as -1.
        Assert.Equal(-1, hurt[0].hitedDir);
        // The attack earns one share of the 100-point bar; a PerEnergyInRangedAtk of 4, for
        // example, would give 25.
        Assert.Equal(100f / row.PerEnergyInRangedAtk, shooter.EnergyProcess, 3);
    }

    [Theory]
    [InlineData("bullet", -1)]
    [InlineData("bullet", 1)]
    [InlineData("cat", -1)]
    public void A_projectile_is_drawn_facing_the_way_it_flies(string name, int facing)
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(CharacterName.pimsy, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);
        // One step with the stick held turns the fighter, and one with it released stops the walk
        // while the facing stays.
        fighter.inputDirection = new Vector2(facing, 0f);
        stage.Host.Step();
        fighter.inputDirection = Vector2.Zero;
        stage.Host.Step();

        // The projectile is loaded and launched directly, so one fighter can fire any kind; "cat"
        // is otherwise fired by vorla's finisher.
        var shot = ResManager.Instance.Load<SceneObject>(ProjectileTemplates.PathOf(name))!;
        shot.Name = name;
        shot.GetComponent<RangedAtk>()!.InitFirstBullet(fighter, 1);
        stage.Host.RunFrames(2);

        // The unflipped picture faces right, so only a shot flying left (-1) may be mirrored.
        Assert.Equal(facing < 0, shot.GetComponent<SpriteView>()!.FlipX);
    }

    [Fact]
    public void A_launch_plays_the_projectiles_own_effect()
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(CharacterName.vorla, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);

        fighter.Skill();
        var audio = AudioManager.Instance;
        var watch = Stopwatch.StartNew();
        // The effect is synthesised on a worker; the wall-clock limit only turns a fault into a failure instead of a hang.
        while (audio.FXList.FindAll(p => p.Clip?.Name == SoundResources.LaunchEffect("vorlaBullet")).Count < 3 && watch.Elapsed.TotalSeconds < 60)
        {
            stage.Host.Step();
            // Steps cost little real time, so the pause lets the worker get on with the sound.
            Thread.Sleep(1);
        }

        var launches = audio.FXList.FindAll(p => p.Clip?.Name == SoundResources.LaunchEffect("vorlaBullet"));
        // The loop stops at three or more, so this also rejects a surplus; vorla's skill fires
        // three bullets and each has its own sound.
        Assert.Equal(3, launches.Count);
        Assert.All(launches, p => Assert.IsType<SoundClip>(p.Clip));
    }
}
