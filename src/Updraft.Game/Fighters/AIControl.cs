/*
 * Steers a fighter without a person by writing its inputDirection and calling its action methods,
 * as a person's controls would. StrategyEnter must come first, because the rest works through the
 * fighter it stores; the fight's start then fills the target list, picks an opponent and opens
 * canAction. From then on UpdateInput refreshes the target's position each frame and runs the idle
 * or the chase step. Two gates are shared: canAction admits the frame step, and canDo admits
 * single actions, closed by CoolDown and reopened by its routine or by SwitchTarget. Death events
 * can change the target between frames.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>
/// The computer control. From <see cref="EventNames.BeginFight"/> on it chases one opponent, walks toward it, and when free to act picks one of
/// the fighter's actions by a small table of random choices, each followed by a random cool-down. It drops down when
/// it comes close to the arena's top edge, which rising platforms would otherwise carry it out of.
/// </summary>
public sealed class AIControl : IControlStrategy
{
    /// <summary>
    /// Four player slots less this fighter leave three opponents.
    /// </summary>
    private const int MaxTargets = 3;

    internal Character? _currentCharacter;
    internal Character? _currentTargetCharacter;
    internal readonly List<Character> targetList = new(MaxTargets);
    internal Vector3 currentTargetPos;
    internal float decisionDuration = 0.6f;
    /// <summary>
    /// Seconds of chase before the target is drawn again: 6 at first, then 1, 2 or 3 after each
    /// timed switch.
    /// </summary>
    internal float swicthTargetDuration = 6.0f;
    /// <summary>
    /// Seconds counted by whichever of the idle and chase steps runs; both share it, so each sets
    /// it back to 0 when its own limit is reached.
    /// </summary>
    internal float decisionTimer;
    internal float chaseRadius = 1.5f;
    internal float evadeRadius = 2.0f;
    /// <summary>
    /// Starts false, so no action is possible until SwitchTarget has found somebody in the list.
    /// </summary>
    internal bool canDo;
    internal bool canAction;
    internal EnemyState currentEnemyState = EnemyState.idle;

    // Reused so that a target switch and the cool-downs allocate no lists or callbacks of their own.
    private readonly List<Character> candidates = new(MaxTargets);
    private readonly List<Character> sceneFighters = [];
    private readonly Action<bool> setCanDo;
    private readonly Action parryCooldownEnd;
    private readonly Action<Character?> changeTargets;
    private readonly Action canActionListener;
    private readonly Action<Character?> targetDie;

    public AIControl()
    {
        // The delegates are kept in fields so that AddListener and RemoveListener hand over the
        // same objects.
        setCanDo = v => canDo = v;
        parryCooldownEnd = EnemyParryCanceled;
        changeTargets = ChangeTargets;
        canActionListener = CanAction;
        targetDie = TargetDie;
    }

    /// <summary>The opponent chased now, or absent.</summary>
    public Character? CurrentTarget => _currentTargetCharacter;

    /// <summary>Idle or chasing.</summary>
    public EnemyState CurrentEnemyState => currentEnemyState;

    /// <summary>True once the fight has started for this control.</summary>
    public bool CanActNow => canAction;

    public void StrategyEnter(Character character)
    {
        _currentCharacter = character;
        currentEnemyState = EnemyState.idle;
        canAction = false;
    }

    /// <summary>
    /// For a control that takes over in mid-fight: BeginFight has already been raised, so waiting
    /// for it would leave the fighter standing.
    /// </summary>
    public void JoinFight() => CanAction();

    /// <summary>Listens to <see cref="EventNames.CharacterDead"/>, <see cref="EventNames.BeginFight"/> and <see cref="EventNames.TargetDie"/>.</summary>
    public void AddListener()
    {
        var events = EventCenter.Instance;
        events.AddEventListener(EventNames.CharacterDead, changeTargets);
        events.AddEventListener(EventNames.BeginFight, canActionListener);
        events.AddEventListener(EventNames.TargetDie, targetDie);
    }

    /// <summary>Drops the three listeners; a second call finds nothing to remove.</summary>
    public void RemoveListener()
    {
        var events = EventCenter.Instance;
        events.RemoveEventListener(EventNames.CharacterDead, changeTargets);
        events.RemoveEventListener(EventNames.BeginFight, canActionListener);
        events.RemoveEventListener(EventNames.TargetDie, targetDie);
    }

    /// <summary>The frame step: nothing before the fight, input 0 without a target, else the idle or chase step.</summary>
    public void UpdateInput()
    {
        var me = _currentCharacter;
        if (!canAction || me is null)
            return;
        var target = _currentTargetCharacter;
        if (!target.IsAlive())
        {
            // The fighter turns the last inputDirection into velocity at each physics step, so
            // without this zero it would walk on after its target is gone.
            me.inputDirection.X = 0f;
            return;
        }
        currentTargetPos = target!.Owner.Position;
        if (currentEnemyState == EnemyState.chase)
            ChaseStateUpdate();
        else
            IdleStateUpdate();
    }

    /// <summary>
    /// Leaves the state idle, so a new control stands for decisionDuration (0.6 s) before it starts
    /// to chase.
    /// </summary>
    private void CanAction()
    {
        FindAllCharacters();
        SwitchTarget();
        canAction = true;
    }

    /// <summary>
    /// Collects up to MaxTargets fighters other than this one. The list is filled only here and
    /// shrinks afterwards, so a fighter added to the scene later is not chased.
    /// </summary>
    private void FindAllCharacters()
    {
        targetList.Clear();
        var me = _currentCharacter;
        if (me is null)
            return;
        sceneFighters.Clear();
        me.Runtime.Scenes.FindComponents(sceneFighters);
        for (var i = 0; i < sceneFighters.Count && targetList.Count < MaxTargets; i++)
        {
            if (!ReferenceEquals(sceneFighters[i], me))
                targetList.Add(sceneFighters[i]);
        }
        // Emptied again so that the reused list keeps no reference to a fighter that is later
        // destroyed.
        sceneFighters.Clear();
    }

    private void CleanTargetList() => targetList.RemoveAll(static c => !c.IsAlive());

    private void SwitchTarget()
    {
        CleanTargetList();
        if (targetList.Count == 0)
        {
            SwitchEnemyState(EnemyState.idle);
            _currentCharacter?.Runtime.Log.Info("The computer fighter has nobody left to chase; it idles");
            return;
        }
        // Also cuts short a running cool-down: the fighter may act on its new target at once.
        canDo = true;
        candidates.Clear();
        for (var i = 0; i < targetList.Count; i++)
        {
            var entry = targetList[i];
            if (entry.IsAlive() && !ReferenceEquals(entry, _currentTargetCharacter))
                candidates.Add(entry);
        }
        // The current target is left out of the draw: with A, B and C listed and B chased, the
        // choice is between A and C. When B is the only one left, the draw is empty and B stays
        // the target while it is alive.
        if (candidates.Count > 0)
        {
            _currentTargetCharacter = candidates[Random.Range(0, candidates.Count)];
            candidates.Clear();
        }
        else if (!_currentTargetCharacter.IsAlive())
        {
            _currentTargetCharacter = null;
            currentTargetPos = Vector3.Zero;
            return;
        }
        currentTargetPos = _currentTargetCharacter!.Owner.Position;
    }

    private void SwitchEnemyState(EnemyState state)
    {
        if (currentEnemyState != state)
            currentEnemyState = state;
    }

    private void ChangeTargets(Character? character)
    {
        if (character is not null && ReferenceEquals(character, _currentTargetCharacter))
            SwitchTarget();
    }

    private void TargetDie(Character? character)
    {
        if (character is not null && ReferenceEquals(character, _currentTargetCharacter))
            SwitchTarget();
        // The switch above passes over the current target by itself; taking the entry out keeps
        // later switches from drawing it.
        if (character is not null)
            targetList.Remove(character);
    }

    private void IdleStateUpdate()
    {
        var me = _currentCharacter!;
        me.inputDirection.X = 0f;
        decisionTimer += me.Runtime.Time.DeltaTime;
        if (decisionTimer >= decisionDuration)
        {
            decisionTimer = 0f;
            SwitchEnemyState(EnemyState.chase);
        }
    }

    private void ChaseStateUpdate()
    {
        var me = _currentCharacter!;
        if (me.currentPlayerState == PlayerState.hurt)
        {
            // A hit restarts the count, so the next timed target switch moves back by the full
            // duration.
            decisionTimer = 0f;
            return;
        }
        var p = me.Owner.Position;
        // Copied before a possible switch below, so in the frame of a switch the fighter still
        // acts on the old target's position.
        var t = currentTargetPos;
        var arena = PlatformManager.Instance.arenaBound;
        var top = arena.Center.Y + arena.Extents.Y;
        // Distance to the top edge. With the top at 5, a fighter at 3.5 is 1.5 away, under
        // evadeRadius, and drops; at 3 it is exactly 2 away and goes on chasing.
        var e = MathF.Abs(top - p.Y);

        decisionTimer += me.Runtime.Time.DeltaTime;
        if (decisionTimer >= swicthTargetDuration)
        {
            swicthTargetDuration = Random.Range(1, 4);
            decisionTimer = 0f;
            SwitchTarget();
        }

        var dx = t.X - p.X;
        var dy = t.Y - p.Y;
        if (e < evadeRadius)
        {
            // Character.Fall refuses during a parry, so the parry ends first. Its cancel starts a
            // cool-down that closes canDo, so the drop itself waits until canDo opens again.
            if (me.currentPlayerState == PlayerState.parry)
                EnemyParryCanceled();
            EnemyFall();
        }
        else if (MathF.Abs(dy) < chaseRadius && MathF.Abs(dx) < chaseRadius)
        {
            me.FlipTo(dx);
            if (!canDo)
                return;
            // Draws 0 to 4: attack on 0 and 3 (two in five), parry on 1 (one in five), skill on 2
            // and 4 (two in five).
            switch (Random.Range(0, 5))
            {
                case 0:
                case 3:
                    EnemyAttack();
                    break;
                case 1:
                    EnemyParry();
                    break;
                default:
                    EnemySkill();
                    break;
            }
        }
        else if (MathF.Abs(dy) < chaseRadius)
        {
            // Level with the target but too far away for melee. During a cool-down the method ends
            // here, before the steering below, so inputDirection.X keeps its earlier value.
            if (!canDo)
                return;
            // One draw in three parries, the other two use the skill.
            if (Random.Range(0, 3) == 1)
                EnemyParry();
            else
                EnemySkill();
        }
        else if (dy > 0)
        {
            EnemyJump();
        }
        else
        {
            EnemyFall();
        }

        // The fighter's state step holds X at 0 during a parry, so no direction is written here.
        if (me.currentPlayerState == PlayerState.parry)
            return;
        // Stops within chaseRadius to either side: dx of 1 gives 0, dx of -2 gives -1. Without
        // this band the fighter would turn back and forth around the target.
        me.inputDirection.X = MathF.Abs(dx) < chaseRadius ? 0f : dx > 0 ? 1f : -1f;
    }

    private void EnemyJump()
    {
        if (!canDo)
            return;
        _currentCharacter!.Jump();
        // Starts even when Character.Jump refused, for example in mid-air, so the next try also
        // waits 0.4 to 1.8 s.
        CoolDown(4, 19, null);
    }

    private void EnemyFall()
    {
        if (!canDo)
            return;
        _currentCharacter!.Fall();
        CoolDown(4, 9, null);
    }

    /// <summary>
    /// Attack, parry and skill do not test canDo themselves; ChaseStateUpdate does so before
    /// calling them. Jump and fall carry their own test.
    /// </summary>
    private void EnemyAttack()
    {
        _currentCharacter!.Attack();
        CoolDown(8, 14, null);
    }

    private void EnemyParry()
    {
        _currentCharacter!.Parry();
        // The parry is held for 0.4 to 1.3 s; the callback then cancels it, which adds a cool-down
        // of 0.4 to 0.6 s.
        CoolDown(4, 14, parryCooldownEnd);
    }

    private void EnemyParryCanceled()
    {
        _currentCharacter!.ParryCanceled();
        CoolDown(4, 7, null);
    }

    private void EnemySkill()
    {
        _currentCharacter!.Skill();
        CoolDown(6, 14, null);
    }

    /// <summary>canDo false now and true after n × 0.1 s, n drawn from <paramref name="min"/> up to but not including <paramref name="max"/>; cool-downs run side by side.</summary>
    private void CoolDown(int min, int max, Action? after)
    {
        var me = _currentCharacter!;
        // The upper bound is exclusive: 8 and 14 draw 8 to 13, which gives 0.8 to 1.3 s.
        var seconds = Random.Range(min, max) * 0.1f;
        if (me.IsActive)
            me.StartRoutine(RoutineUtils.WaitAndSetBool(setCanDo, seconds, after));
        else
            canDo = false;
    }

    /// <summary>
    /// Hides System.Random inside this class, so each draw comes from the runtime's source; it can
    /// be read only after StrategyEnter.
    /// </summary>
    private Runtime.Randomness.RandomSource Random => _currentCharacter!.Runtime.Random;
}
