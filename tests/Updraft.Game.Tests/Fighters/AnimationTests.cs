/*
 * Checks the lookup of animation names by character and state, and how a running fighter's
 * animation player and exit hooks drive its state. The lookup tests call CharacterAnimation
 * directly; the others build a FighterArena, spawn a fighter and move time on through arena.Host.
 * An action changes the state at once, but the return to idle comes only as game time passes, so
 * the order of action, run and assertion matters.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Fighters;

public class AnimationTests
{
    /// <summary>
    /// The names cannot be built from the state alone: pimsy's meleeAtk gives "pimsy_attack", while
    /// drokk's rangedAtk keeps the state's own name.
    /// </summary>
    [Theory]
    [InlineData(CharacterName.vorla, PlayerState.idle, "vorla_idle")]
    [InlineData(CharacterName.pimsy, PlayerState.meleeAtk, "pimsy_attack")]
    [InlineData(CharacterName.drokk, PlayerState.rangedAtk, "drokk_rangedAtk")]
    [InlineData(CharacterName.zelto, PlayerState.finisher, "zelto_finisher")]
    [InlineData(CharacterName.zelto, PlayerState.hurt, "zelto_hurt")]
    [InlineData(CharacterName.pimsy, PlayerState.fall, "pimsy_fall")]
    public void The_table_names_each_characters_state(CharacterName name, PlayerState state, string expected) =>
        Assert.Equal(expected, CharacterAnimation.GetAnimString(name, state));

    [Fact]
    public void A_missing_state_or_character_is_logged_and_gives_the_empty_name()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        Assert.Equal("", CharacterAnimation.GetAnimString(CharacterName.vorla, PlayerState.parry, log));
        Assert.Equal("", CharacterAnimation.GetAnimString(CharacterName.non, PlayerState.idle, log));

        // Lines are compared in call order, and the two misses differ: a character that lacks one
        // state is told apart from one with no animations at all.
        Assert.Equal(["The character vorla has no animation for the parry state", "No animations for the character non"], capture.Lines.Select(l => l.Text));
        Assert.All(capture.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    /// <summary>
    /// The raw value 9 is treated like non: the lookup gives the empty name instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(CharacterName.vorla, "vorla_invulnerable")]
    [InlineData(CharacterName.zelto, "zelto_invulnerable")]
    [InlineData(CharacterName.non, "")]
    [InlineData((CharacterName)9, "")]
    public void Each_character_has_its_invulnerability_animation(CharacterName name, string expected) =>
        Assert.Equal(expected, CharacterAnimation.GetInvulnerableAnim(name));

    [Fact]
    public void Asking_for_the_same_name_twice_switches_once()
    {
        using var arena = new FighterArena();
        // With no lives the fighter does no frame work, so its own state logic does not compete
        // with the animations requested below.
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0), CharacterName.zelto, lives: 0);
        var machine = fighter.Owner.GetComponent<SpriteStateMachine>()!;
        var player = fighter.animPlayer!;
        arena.Host.RunFrames(1);

        player.ChangeAnimation("zelto_move", false, 0);
        arena.Host.RunFrames(1);
        Assert.Equal("zelto_move", machine.CurrentStateName);
        arena.Host.RunFor(0.5);
        // Sampled half a second in, so that a restart would show: a second switch would put the
        // state's time back near zero, below this value.
        machine.TryGetCurrentState(out var before);

        player.ChangeAnimation("zelto_move", false, 0);
        arena.Host.RunFrames(1);
        machine.TryGetCurrentState(out var after);
        Assert.True(after.Time > before.Time);
    }

    [Fact]
    public void A_hit_during_an_attack_is_ended_early_by_the_attacks_exit_hook()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 30);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f));
        arena.Settle(fighter);
        var states = new List<(double At, PlayerState State)>();
        fighter.Attack();
        var start = arena.Runtime.Time.Time;
        arena.Host.RunFor(0.2);

        // The hit names P1, the fighter itself, and carries force 0, so it changes the state
        // without throwing the fighter off its spot.
        fighter.TakeDamage(new AttackInfo(AttackType.melee, PlayerIndex.P1, 1, 0));
        Assert.Equal(PlayerState.hurt, fighter.currentPlayerState);
        var last = fighter.currentPlayerState;
        // The condition doubles as a probe: each time it is evaluated it notes a state change with
        // the time since the attack began. Because last starts as hurt, the first entry is
        // whatever follows the hurt. Recording ends after 1 s of game time, well inside the limit
        // of 2.
        arena.Host.RunUntil(() =>
        {
            if (fighter.currentPlayerState != last)
            {
                last = fighter.currentPlayerState;
                states.Add((arena.Runtime.Time.Time - start, last));
            }
            return arena.Runtime.Time.Time - start > 1.0;
        }, 2, "both hooks");

        // The attack's hook fires one clip length after the attack began and ends the hurt early.
        Assert.Equal(PlayerState.idle, states[0].State);
        // The hook can only be noticed on a frame, so the range allows for a little over two
        // frames of 1/60 s after the clip's end.
        Assert.InRange(states[0].At, FighterArena.AttackClipLength - 0.02, FighterArena.AttackClipLength + 0.04);
        Assert.True(fighter.animPlayer!.canTransition);
    }

    [Fact]
    public void While_time_stands_still_no_exit_hook_fires()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 30);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f));
        arena.Settle(fighter);
        fighter.Attack();
        arena.Host.RunFrames(2);

        arena.Runtime.Time.TimeScale = 0;
        // Two seconds is longer than the attack clip, so a hook that ignored the time scale would
        // have ended the attack by now.
        arena.Host.RunFor(2);
        Assert.Equal(PlayerState.meleeAtk, fighter.currentPlayerState);

        arena.Runtime.Time.TimeScale = 1;
        // Two frames of the attack were already played before the stop, so one more clip length
        // carries it past its end.
        arena.Host.RunFor(FighterArena.AttackClipLength);
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
    }

    [Fact]
    public void An_action_gate_keyed_shut_refuses_actions_until_the_exit_hook_opens_it()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0, width: 30);
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f));
        arena.Settle(fighter);
        fighter.Attack();
        // Shut by hand after the attack has begun, because the attack itself must still be
        // accepted; its exit hook is then what opens the gate again.
        fighter.animPlayer!.canTransition = false;

        fighter.Parry();
        fighter.Skill();
        Assert.Equal(PlayerState.meleeAtk, fighter.currentPlayerState);

        // The extra 0.05 s is three frames of slack for the hook. The parry that follows proves
        // that the open gate really lets actions through.
        arena.Host.RunFor(FighterArena.AttackClipLength + 0.05);
        Assert.True(fighter.animPlayer.canTransition);
        fighter.Parry();
        Assert.Equal(PlayerState.parry, fighter.currentPlayerState);
    }
}
