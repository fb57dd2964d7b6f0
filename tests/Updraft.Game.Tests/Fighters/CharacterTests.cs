/*
 * Covers what a fighter receives when it is spawned (tag, layer, record, control, first events)
 * and how it then falls, lands, walks, jumps and drops. Each test makes its own FighterArena.
 * Ground tests add a platform and settle the fighter first, because a jump in the air is refused.
 * Input is given by setting inputDirection or calling an action, and the result is read from the
 * state or the body's velocity. Events and records go through the shared EventCenter and
 * CharacterManager instances, so listeners must be in place before the action that raises the
 * event.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;

namespace Updraft.Game.Tests.Fighters;

public class CharacterTests
{
    /// <summary>
    /// An index outside the players, here 7, falls back to "Untagged" and "Default" and does not
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(PlayerIndex.P1, "player1", "Player1")]
    [InlineData(PlayerIndex.P3, "player3", "Player3")]
    [InlineData(PlayerIndex.P4, "player4", "Player4")]
    [InlineData((PlayerIndex)7, "Untagged", "Default")]
    public void Configuration_gives_the_tag_and_layer_of_the_player_index(PlayerIndex index, string tag, string layer)
    {
        using var arena = new FighterArena();
        var fighter = arena.Spawn(index, new Vector2(0, 2));

        Assert.Equal(tag, fighter.Owner.Tag);
        Assert.Equal(arena.LayerOf(layer), fighter.Owner.Layer);
        Assert.Equal(tag, fighter.energyInfo.currentPlayerTag);
        Assert.True(fighter.energyInfo.canAddEnergy);
        // Children keep the layers of the template.
        Assert.Equal(arena.LayerOf(GameLayers.HitArea), fighter.Owner.FindChild("HitArea")!.Layer);
    }

    [Fact]
    public void Configuration_raises_the_identity_then_the_energy_and_keeps_the_managers_own_record()
    {
        using var arena = new FighterArena();
        var order = new List<string>();
        // Both listeners are added before the spawn, which is when the events are raised, and
        // write to one list so that the order across the two events can be compared.
        EventCenter.Instance.AddEventListener<PlayerConfig>(EventNames.DesignatePlayerIndex, c => order.Add("identity " + c.configPlayerIndex));
        EventCenter.Instance.AddEventListener<EnergyInfo>(EventNames.UpdatePlayerEnergy, e => order.Add("energy " + e.currentPlayerTag + " " + e.currentEnergyProcess));

        var fighter = arena.Spawn(PlayerIndex.P2, new Vector2(0, 2), CharacterName.drokk, lives: 4);

        Assert.Equal(["identity P2", "energy player2 0"], order);
        Assert.Same(CharacterManager.Instance.playerConfigs[PlayerIndex.P2], fighter.CurrentPlayerConfig);
        Assert.Equal(CharacterName.drokk, fighter.currentCharacterName);
        Assert.Equal(4, fighter.LifeTime);
        Assert.Equal(ComputerLevel.Default, Assert.IsType<ComputerControl>(fighter.ControlStrategy).Level.Level);
        // A write through the manager is visible through the fighter because both hold the same
        // object; replacing the record with a copy would break this.
        CharacterManager.Instance.playerConfigs[PlayerIndex.P2].lifeTime = 2;
        Assert.Equal(2, fighter.CurrentPlayerConfig.lifeTime);
    }

    [Fact]
    public void A_human_record_gets_the_human_control()
    {
        using var arena = new FighterArena();
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 2), isPlayer: true);
        Assert.IsType<PlayerControl>(fighter.ControlStrategy);
    }

    [Fact]
    public void A_fighter_in_fall_lands_to_idle_and_takes_the_fixed_scale()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 2));

        // Two frames are enough to enter fall but too few to reach the platform from height 2.
        arena.Host.RunFrames(2);
        Assert.Equal(PlayerState.fall, fighter.currentPlayerState);
        Assert.Equal("vorla_fall", fighter.animPlayer!.CurrentAnimation);

        arena.Host.RunUntil(() => fighter.IsGround, 3, "the fighter to land");
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        // The sign of X carries the facing, so a fighter that has not turned left has a positive
        // 0.15 on all three axes.
        Assert.Equal(new Vector3(0.15f), fighter.Owner.LocalScale);
    }

    [Fact]
    public void Holding_left_then_letting_go_keeps_the_fighter_facing_left()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 20);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f));
        arena.Settle(fighter);

        fighter.inputDirection = new Vector2(-1, 0);
        arena.Host.RunFrames(10);
        Assert.Equal(PlayerState.move, fighter.currentPlayerState);
        // Full left input times a speed of 6 gives -6.
        Assert.Equal(-6f, fighter.Body!.Velocity.X, 3);
        fighter.inputDirection = Vector2.Zero;
        arena.Host.RunFrames(3);

        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        // Zero input names no direction, so the facing and the mirrored X scale keep their last
        // values while the state returns to idle.
        Assert.Equal(-1, fighter.FaceDir);
        Assert.Equal(-0.15f, fighter.Owner.LocalScale.X);
    }

    [Fact]
    public void A_half_stick_gives_half_the_speed()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 20);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f));
        arena.Settle(fighter);

        fighter.inputDirection = new Vector2(0.5f, 0);
        arena.Host.RunFrames(5);

        // The speed follows the size of the input, 0.5 * 6 = 3, but the facing is still a whole 1.
        Assert.Equal(3f, fighter.Body!.Velocity.X, 3);
        Assert.Equal(1, fighter.FaceDir);
    }

    [Fact]
    public void A_jump_from_the_ground_replaces_the_velocity_with_the_jump_impulse()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 20);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f));
        arena.Settle(fighter);
        // A starting velocity that tells replacing from adding: an added impulse would give (2,
        // 14), not (0, 15). No frame runs before the check, so gravity cannot blur it.
        fighter.Body!.Velocity = new Vector2(2, -1);

        fighter.Jump();

        Assert.Equal(new Vector2(0, 15), fighter.Body.Velocity);
    }

    [Fact]
    public void A_jump_is_refused_in_the_air_while_parrying_and_with_the_gate_shut()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 20);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f));
        arena.Settle(fighter);
        var body = fighter.Body!;

        // Each refusal is tested alone: the gate is opened again before the parry, and the parry
        // is cancelled before the jump that must succeed.
        fighter.animPlayer!.canTransition = false;
        fighter.Jump();
        Assert.Equal(0f, body.Velocity.Y, 3);

        fighter.animPlayer.canTransition = true;
        fighter.Parry();
        fighter.Jump();
        Assert.Equal(0f, body.Velocity.Y, 3);
        fighter.ParryCanceled();

        fighter.Jump();
        arena.Host.RunFrames(10);
        Assert.False(fighter.IsGround);
        var rising = body.Velocity.Y;
        fighter.Jump();
        // Compared exactly, as no frame runs between the two reads; an accepted second jump would
        // have set the speed back to the full impulse.
        Assert.Equal(rising, body.Velocity.Y);
    }

    /// <summary>
    /// The change in vertical speed is 9 minus jumpForce: 15 gives -6, 9 gives 0, and 7 gives +2,
    /// which pushes the fighter up.
    /// </summary>
    [Theory]
    [InlineData(15f, -6f)]
    [InlineData(9f, 0f)]
    [InlineData(7f, 2f)]
    public void A_drop_is_announced_before_its_impulse(float jumpForce, float expectedChange)
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 20);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f), tune: f => f.jumpForce = jumpForce);
        arena.Settle(fighter);
        var body = fighter.Body!;
        var before = body.Velocity.Y;
        // NaN equals no real speed, so the test also fails if the event is never raised.
        var seenAtDrop = float.NaN;
        EventCenter.Instance.AddEventListener<string>(EventNames.CharacterFall, tag =>
        {
            Assert.Equal("player1", tag);
            seenAtDrop = body.Velocity.Y;
        });

        fighter.Fall();

        // The listener saw the untouched speed, so the event comes before the impulse; swapping
        // the two would make this fail whenever the impulse is not zero.
        Assert.Equal(before, seenAtDrop);
        Assert.Equal(before + expectedChange, body.Velocity.Y, 4);
    }

    [Fact]
    public void A_fighter_with_no_lives_does_no_frame_work()
    {
        using var arena = new FighterArena();
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 2), lives: 0);
        arena.Host.RunFrames(5);
        // The fighter hangs at height 2 with no platform, yet stays in idle and has no animation,
        // since the step that would move it to fall does not run.
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        Assert.False(fighter.IsGround);
        Assert.Equal("", fighter.animPlayer!.CurrentAnimation);
    }
}
