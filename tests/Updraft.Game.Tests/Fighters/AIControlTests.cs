/*
 * Checks how the computer fighter picks a target, goes from idle to chase, and chooses between
 * attacking, parrying, shooting and dropping down. Match sets up the arena and StartFight raises
 * the event that gives the control its target; before that it stays passive. Timing tests run
 * frames and watch the result. Decision tests set the state, canDo or decisionTimer by hand and
 * call UpdateInput directly, so that no other frame work interferes. CharacterDead and TargetDie
 * are raised as events to force a change of target.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Physics;

namespace Updraft.Game.Tests.Fighters;

public class AIControlTests
{
    /// <summary>
    /// A computer fighter P1 and human opponents that never act (players 3 and 4 take no input), all on one wide
    /// platform under a high arena top. The opponents are invulnerable, so the computer's hits change nothing.
    /// </summary>
    private static (FighterArena Arena, Character Computer, AIControl Control, Character[] Opponents) Match(int opponents, float opponentX = 3f, long seed = 1)
    {
        var arena = new FighterArena(seed);
        arena.AddPlatform(0, 0, width: 60);
        // The second argument is half the size, so the arena reaches from -30 to 30, like the
        // platform, and its top lies at 50, far above the fighters.
        PlatformManager.Instance.arenaBound = new AreaBox(Vector3.Zero, new Vector3(30, 50, 0));
        var computer = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f), computerLevel: ComputerLevel.OriginalRules);
        var others = new Character[opponents];
        // Opponents stand 0.5 apart, by default at 3 and 3.5, all to the right of the computer at
        // 0.
        for (var i = 0; i < opponents; i++)
            others[i] = arena.Spawn(PlayerIndex.P3 + i, new Vector2(opponentX + i * 0.5f, 0.7f), isPlayer: true, tune: f => f.isInvulnerable = true);
        arena.Settle([computer, .. others]);
        return (arena, computer, (AIControl)computer.ControlStrategy!, others);
    }

    private static void StartFight() => EventCenter.Instance.EventTrigger(EventNames.BeginFight);

    [Fact]
    public void Before_the_fight_starts_the_computer_gives_no_input()
    {
        var (arena, computer, control, _) = Match(opponents: 1);
        using var _ = arena;
        // A value the control would not leave by chance: if it wrote anything, even zero, the
        // assertion below would notice.
        computer.inputDirection = new Vector2(0.25f, 0.5f);

        arena.Host.RunFor(2);

        Assert.Equal(new Vector2(0.25f, 0.5f), computer.inputDirection);
        Assert.False(control.CanActNow);
        Assert.Null(control.CurrentTarget);
    }

    [Fact]
    public void At_the_start_of_the_fight_it_idles_then_chases_and_walks_toward_its_target()
    {
        var (arena, computer, control, opponents) = Match(opponents: 1, opponentX: 8f);
        using var _ = arena;
        StartFight();
        Assert.Same(opponents[0], control.CurrentTarget);

        // The idle phase lasts 0.6 s, so 0.5 s falls inside it and 0.7 s after it.
        arena.Host.RunFor(0.5);
        Assert.Equal(EnemyState.idle, control.CurrentEnemyState);
        Assert.Equal(0f, computer.inputDirection.X);
        arena.Host.RunFor(0.2);
        Assert.Equal(EnemyState.chase, control.CurrentEnemyState);
        arena.Host.RunFrames(1);
        // The chase may pick a parry in this frame, and then it does not walk; otherwise the
        // target at 8 lies to the right and the input is 1.
        Assert.True(computer.inputDirection.X == 1f || computer.currentPlayerState == PlayerState.parry);
    }

    /// <summary>
    /// The first two rows lie on either side of the distance at which the table changes; the third
    /// shows that going further away changes nothing more.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 0.4, 0.2, 0.4)]
    [InlineData(1.5f, 0.0, 1.0 / 3, 2.0 / 3)]
    [InlineData(3f, 0.0, 1.0 / 3, 2.0 / 3)]
    public void On_the_targets_level_it_attacks_parries_or_shoots_in_the_table_proportions(float targetX, double attack, double parry, double skill)
    {
        // Within reach (1.4) it attacks 2/5, parries 1/5, shoots 2/5; from exactly the reach on, it shoots 2/3 and parries 1/3.
        var (arena, computer, control, _) = Match(opponents: 1, opponentX: targetX, seed: 7);
        using var __ = arena;
        StartFight();
        // Skips the idle phase, in which no action would be drawn.
        control.currentEnemyState = EnemyState.chase;
        const int draws = 3000;
        int attacks = 0, parries = 0, skills = 0;
        for (var i = 0; i < draws; i++)
        {
            // Both gates are opened before each draw, so every call decides afresh instead of
            // waiting out the pause after the last decision.
            control.canDo = true;
            control.decisionTimer = 0;
            control.UpdateInput();
            switch (computer.currentPlayerState)
            {
                case PlayerState.meleeAtk: attacks++; break;
                case PlayerState.parry: parries++; break;
                case PlayerState.rangedAtk: skills++; break;
            }
            // Ends a drawn parry, which would otherwise be carried into the next round and counted
            // again.
            computer.ParryCanceled();
        }

        // A draw that led to none of the three actions would pass through the switch uncounted and
        // leave this sum short.
        Assert.Equal(draws, attacks + parries + skills);
        AssertShare(attack, attacks, draws);
        AssertShare(parry, parries, draws);
        AssertShare(skill, skills, draws);
    }

    private static void AssertShare(double expected, int count, int draws)
    {
        // Four standard deviations: a fair draw stays inside, a wrong table (a share off by a fifth) does not.
        var sigma = Math.Sqrt(draws * expected * (1 - expected));
        // For a share of 0.4 in 3000 draws the mean is 1200 and sigma about 26.8, so counts from
        // 1093 to 1307 pass. For a share of 0 sigma is 0, and the extra 0.5 lets only a count of 0
        // through.
        Assert.InRange(count, draws * expected - 4 * sigma - 0.5, draws * expected + 4 * sigma + 0.5);
    }

    [Fact]
    public void While_it_may_not_act_a_close_target_changes_neither_its_action_nor_its_input()
    {
        var (arena, computer, control, _) = Match(opponents: 1, opponentX: 1f);
        using var _ = arena;
        StartFight();
        control.currentEnemyState = EnemyState.chase;
        // At distance 1 the target is close enough to attack, so this flag alone holds the fighter
        // back.
        control.canDo = false;
        computer.inputDirection = new Vector2(0.3f, 0);

        control.UpdateInput();

        Assert.Equal(PlayerState.idle, computer.currentPlayerState);
        Assert.Equal(0.3f, computer.inputDirection.X);
    }

    [Fact]
    public void The_first_target_switch_comes_after_six_seconds_of_chase_and_later_ones_after_one_to_three()
    {
        var (arena, _, control, _) = Match(opponents: 2, opponentX: 6f, seed: 3);
        using var __ = arena;
        StartFight();
        var start = arena.Runtime.Time.Time;
        var switches = new List<double>();
        var last = control.CurrentTarget;
        // The condition also does the sampling: on each check it notes the time if the target is
        // another object than before. With two opponents every switch changes the object, so none
        // is missed. The slowest run takes about 6.6 + 5 * 3 = 21.6 s, well below the limit of 30.
        arena.Host.RunUntil(() =>
        {
            if (!ReferenceEquals(control.CurrentTarget, last))
            {
                switches.Add(arena.Runtime.Time.Time - start);
                last = control.CurrentTarget;
            }
            return switches.Count >= 6;
        }, 30, "six target switches");

        const double frame = 1 / 60.0;
        // 0.6 s of idle before the chase starts, then 6 s of chase.
        Assert.InRange(switches[0], 6.6 - 2 * frame, 6.6 + 2 * frame);
        for (var i = 1; i < switches.Count; i++)
        {
            // Later waits are whole seconds, so each gap must lie within two frames of 1, 2 or 3,
            // and not just anywhere between.
            var gap = switches[i] - switches[i - 1];
            var whole = Math.Round(gap);
            Assert.InRange(whole, 1, 3);
            Assert.InRange(gap, whole - 2 * frame, whole + 2 * frame);
        }
    }

    [Fact]
    public void A_hurt_computer_never_switches_target()
    {
        var (arena, computer, control, _) = Match(opponents: 2, opponentX: 6f);
        using var _ = arena;
        StartFight();
        var target = control.CurrentTarget;
        computer.SwitchPlayerState(PlayerState.hurt);

        // Ten seconds is longer than the 6.6 after which a healthy computer switches. The timer
        // still reads 0, so being hurt stops the decisions too.
        arena.Host.RunFor(10);

        Assert.Same(target, control.CurrentTarget);
        Assert.Equal(PlayerState.hurt, computer.currentPlayerState);
        Assert.Equal(0f, control.decisionTimer);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.0f, false)]
    public void Close_below_the_arena_top_it_drops_down(float top, bool drops)
    {
        // The fighter's pivot is put at height 1, so the top edge is 1.9 or 2.0 above it.
        var (arena, computer, control, _) = Match(opponents: 1, opponentX: 6f);
        using var _ = arena;
        StartFight();
        // The centre lies 10 below the wanted top and half the height is 10, so the upper edge is
        // exactly at top. A gap of 1.9 leads to a drop and 2.0 does not, so the limit itself is
        // excluded.
        PlatformManager.Instance.arenaBound = new AreaBox(new Vector3(0, top - 10, 0), new Vector3(30, 10, 0));
        control.currentEnemyState = EnemyState.chase;
        control.canDo = true;
        var drop = arena.Record<string>(EventNames.CharacterFall);
        var pivot = computer.Owner.Position;
        // Moved directly, with no frame run before UpdateInput; physics would otherwise shift the
        // pivot away from 1.
        computer.Owner.Position = pivot with { Y = 1f };
        control.currentTargetPos = control.CurrentTarget!.Owner.Position;

        control.UpdateInput();

        Assert.Equal(drops, drop.Count == 1);
    }

    [Fact]
    public void Near_the_top_a_parrying_computer_first_leaves_the_parry_and_drops_on_a_later_frame()
    {
        var (arena, computer, control, _) = Match(opponents: 1, opponentX: 6f);
        using var _ = arena;
        StartFight();
        // Puts the top edge 1 above the pivot, well within the distance that calls for a drop.
        PlatformManager.Instance.arenaBound = new AreaBox(Vector3.Zero, new Vector3(30, computer.Owner.Position.Y + 1f, 0));
        control.currentEnemyState = EnemyState.chase;
        computer.Parry();
        control.canDo = true;
        var drop = arena.Record<string>(EventNames.CharacterFall);

        control.UpdateInput();

        Assert.Equal(PlayerState.idle, computer.currentPlayerState);
        Assert.Empty(drop);
        // Leaving the parry uses up this decision. With canDo false again, the drop has to wait
        // until the control may act once more.
        Assert.False(control.canDo);
    }

    [Fact]
    public void With_one_opponent_every_switch_keeps_it_and_with_two_every_switch_changes()
    {
        var (arena, _, control, opponents) = Match(opponents: 1);
        using var _ = arena;
        StartFight();
        // CharacterDead forces a switch but leaves the target in the list, so a lone opponent is
        // chosen again each time.
        for (var i = 0; i < 5; i++)
            EventCenter.Instance.EventTrigger<Character?>(EventNames.CharacterDead, control.CurrentTarget);
        Assert.Same(opponents[0], control.CurrentTarget);

        // The new host becomes the current game on this thread, so the events raised below reach
        // control2 and no longer the first arena.
        var (arena2, _, control2, _) = Match(opponents: 2);
        using var __ = arena2;
        StartFight();
        for (var i = 0; i < 5; i++)
        {
            var before = control2.CurrentTarget;
            EventCenter.Instance.EventTrigger<Character?>(EventNames.CharacterDead, before);
            Assert.NotSame(before, control2.CurrentTarget);
        }
    }

    [Fact]
    public void A_target_out_of_the_match_is_dropped_from_the_list()
    {
        var (arena, _, control, opponents) = Match(opponents: 2);
        using var _ = arena;
        StartFight();
        var gone = control.CurrentTarget!;

        // Unlike CharacterDead, this event takes the target out of the list before a new one is
        // chosen.
        EventCenter.Instance.EventTrigger(EventNames.TargetDie, gone);

        Assert.DoesNotContain(gone, control.targetList);
        Assert.NotSame(gone, control.CurrentTarget);
        Assert.Contains(control.CurrentTarget, opponents);

        // The last one still exists, so the switch keeps it; only the next switch finds the list empty.
        var last = control.CurrentTarget!;
        EventCenter.Instance.EventTrigger(EventNames.TargetDie, last);
        Assert.Empty(control.targetList);
        Assert.Same(last, control.CurrentTarget);
        // Set by hand so that the idle state checked below can only come from the switch that
        // finds the list empty.
        control.currentEnemyState = EnemyState.chase;
        EventCenter.Instance.EventTrigger<Character?>(EventNames.CharacterDead, last);
        Assert.Equal(EnemyState.idle, control.CurrentEnemyState);
        // Running out of targets does not clear the old one: code that reads CurrentTarget still
        // gets the last opponent, although the list is empty.
        Assert.Same(last, control.CurrentTarget);
        Assert.Contains(arena.Host.Capture.Lines, l => l.Text == "The computer fighter has nobody left to chase; it idles");
    }
}
