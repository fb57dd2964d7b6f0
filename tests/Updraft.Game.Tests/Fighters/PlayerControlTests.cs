/*
 * Drives human-controlled fighters with scripted keys and checks what reaches them and in which
 * frame. Humans sets up the arena, the keys and the input manager; a test then presses keys, runs
 * frames and reads direction, state or recorded events. Movement works once the input set is
 * enabled, but the fighters' buttons act only after the InitPlayerInput event has subscribed them.
 * Each raising of that event subscribes again, so a test must raise it just as often as it means
 * to.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Runtime.Input;

namespace Updraft.Game.Tests.Fighters;

public class PlayerControlTests
{
    /// <summary>Human fighters P1 and P2 on one platform, with scripted keys and the input set enabled as at fight start.</summary>
    private static (FighterArena Arena, ScriptedInput Keys, Character P1, Character P2) Humans()
    {
        var arena = new FighterArena();
        var keys = ScriptedInput.Install(arena.Runtime);
        arena.AddPlatform(0, 0, width: 40);
        // P1 gets a projectile to fire, so that finding none in the air after a key press says
        // something about the input.
        var p1 = arena.Spawn(PlayerIndex.P1, new Vector2(-2, 0.7f), isPlayer: true, tune: f => f.skillBulletName = "bullet");
        var p2 = arena.Spawn(PlayerIndex.P2, new Vector2(2, 0.7f), isPlayer: true);
        arena.Settle(p1, p2);
        // The input set is initialised before it is enabled. This alone does not subscribe the
        // fighters' buttons; the tests raise InitPlayerInput for that.
        InputManager.Instance.InitInputControl();
        InputManager.Instance.EnableInputControl();
        return (arena, keys, p1, p2);
    }

    [Theory]
    [InlineData(InputKey.A, InputKey.RightArrow, -1f, 1f)]
    [InlineData(InputKey.D, InputKey.LeftArrow, 1f, -1f)]
    public void A_key_read_at_the_start_of_a_frame_steers_in_that_frame_and_moves_from_the_next_on_both_halves(InputKey left, InputKey right, float p1X, float p2X)
    {
        var (arena, keys, p1, p2) = Humans();
        using var _ = arena;
        var startP1 = p1.Owner.Position.X;
        var startP2 = p2.Owner.Position.X;

        // The device read opens the frame and the fighters' frame step takes the direction at once; the physics steps
        // of that frame came before it, so the velocity follows in the next frame's steps: one frame, the same for both halves.
        keys.Press(left);
        keys.Press(right);
        arena.Host.RunFrames(1);
        Assert.Equal(p1X, p1.inputDirection.X);
        Assert.Equal(p2X, p2.inputDirection.X);
        arena.Host.RunFrames(1);
        // Only signs are compared, so the test pins the timing and the side but not the running
        // speed.
        Assert.Equal(MathF.Sign(p1X), MathF.Sign(p1.Body!.Velocity.X));
        Assert.Equal(MathF.Sign(p2X), MathF.Sign(p2.Body!.Velocity.X));
        arena.Host.RunFrames(1);
        Assert.Equal(MathF.Sign(p1X), MathF.Sign(p1.Owner.Position.X - startP1));
        Assert.Equal(MathF.Sign(p2X), MathF.Sign(p2.Owner.Position.X - startP2));
    }

    [Fact]
    public void Movement_is_polled_per_player_and_buttons_act_only_after_the_input_is_initialised()
    {
        var (arena, keys, p1, p2) = Humans();
        using var _ = arena;

        keys.Press(InputKey.A);
        keys.Press(InputKey.RightArrow);
        arena.Host.RunFrames(3);
        Assert.Equal(-1f, p1.inputDirection.X);
        Assert.Equal(1f, p2.inputDirection.X);
        // The movement keys are let go and both fighters settled, so the button checks below start
        // from rest.
        keys.ReleaseAll();
        arena.Host.RunFrames(2);
        arena.Settle(p1, p2);

        keys.Tap(InputKey.J);
        arena.Host.RunFrames(1);
        Assert.NotEqual(PlayerState.meleeAtk, p1.currentPlayerState);
        // One more frame lets the ignored tap pass before the buttons are subscribed, so that only
        // the second tap can start the attack.
        arena.Host.RunFrames(1);

        EventCenter.Instance.EventTrigger(EventNames.InitPlayerInput);
        keys.Tap(InputKey.J);
        arena.Host.RunFrames(1);
        Assert.Equal(PlayerState.meleeAtk, p1.currentPlayerState);
        Assert.Equal(PlayerState.idle, p2.currentPlayerState);
    }

    [Fact]
    public void Holding_the_parry_key_parries_and_letting_go_ends_it()
    {
        var (arena, keys, p1, _) = Humans();
        using var _ = arena;
        EventCenter.Instance.EventTrigger(EventNames.InitPlayerInput);

        keys.Press(InputKey.L);
        // Ten frames show that the parry lasts as long as the key is held; after the release a
        // single frame must end it, together with the invulnerability.
        arena.Host.RunFrames(10);
        Assert.Equal(PlayerState.parry, p1.currentPlayerState);
        Assert.True(p1.IsInvulnerable);

        keys.Release(InputKey.L);
        arena.Host.RunFrames(1);
        Assert.Equal(PlayerState.idle, p1.currentPlayerState);
        Assert.False(p1.IsInvulnerable);
    }

    [Fact]
    public void After_the_strategy_lets_go_the_buttons_no_longer_reach_the_fighter()
    {
        var (arena, keys, p1, _) = Humans();
        using var _ = arena;
        // The strategy lets go before InitPlayerInput is raised, so the event must not subscribe
        // the buttons afterwards. The second call checks that letting go twice does no harm.
        p1.ControlStrategy!.RemoveListener();
        p1.ControlStrategy.RemoveListener();

        EventCenter.Instance.EventTrigger(EventNames.InitPlayerInput);
        keys.Tap(InputKey.K);
        arena.Host.RunFrames(1);

        Assert.Equal(PlayerState.idle, p1.currentPlayerState);
        Assert.Empty(arena.Projectiles());
    }

    [Fact]
    public void Initialising_twice_subscribes_twice_so_a_press_acts_twice()
    {
        var (arena, keys, p1, _) = Humans();
        using var _ = arena;
        // Each drop raises this event with the player's name, so the number of entries tells how
        // often one key press acted.
        var drops = arena.Record<string>(EventNames.CharacterFall);
        EventCenter.Instance.EventTrigger(EventNames.InitPlayerInput);
        EventCenter.Instance.EventTrigger(EventNames.InitPlayerInput);

        keys.Tap(InputKey.S);
        // One tap in one frame has to give two entries, one for each subscription made above.
        arena.Host.RunFrames(1);

        Assert.Equal(["player1", "player1"], drops);
    }

    [Fact]
    public void Player_ones_pause_key_toggles_the_pause_through_the_battle_not_the_fighter()
    {
        var (arena, keys, _, _) = Humans();
        using var _ = arena;
        // The battle controller is there before the fight starts, as in a match; its first frame renews the seats.
        Assert.NotNull(Updraft.Game.Battle.GameManager.Instance);
        arena.Host.RunFrames(1);
        EventCenter.Instance.EventTrigger(EventNames.BeginFight);
        // The fighters hear their own buttons, but the pause is not one of them.
        Assert.Equal(1, InputManager.Instance.Seat(PlayerIndex.P1)!.ListenerCount(FighterAction.Pause));

        keys.Tap(InputKey.P);
        // The pause shows as a time scale of 0, while the battle's isPaused must agree with it.
        arena.Host.RunFrames(2);
        Assert.Equal(0f, arena.Runtime.Time.TimeScale);
        Assert.True(Updraft.Game.Battle.GameManager.Instance.isPaused);

        // Frames and key reads go on while the time scale is 0; if they did not, this tap could
        // never end the pause.
        keys.Tap(InputKey.P);
        arena.Host.RunFrames(2);
        Assert.Equal(1f, arena.Runtime.Time.TimeScale);
        Assert.False(Updraft.Game.Battle.GameManager.Instance.isPaused);
    }
}
