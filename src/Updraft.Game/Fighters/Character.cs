using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Stage;
using Updraft.Runtime.Input;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>
/// The fighter: state, movement, facing, jump and drop, and the small state machine that the combat parts feed. Every
/// frame it runs its ground test, its control strategy and its state step, in that order; every physics step it turns
/// the input direction into horizontal velocity. Configured once, right after creation, from its player's record.
/// </summary>
public partial class Character : Component
{
    internal PhysicsBody? rb;
    internal AnimationPlayer? animPlayer;
    internal PhysicsCheck? physicsCheck;

    /// <summary>Which player this fighter is; from the configuration.</summary>
    public PlayerIndex currentPlayerIndex = PlayerIndex.P1;

    /// <summary>Which character; selects animations, sounds and the finisher.</summary>
    public CharacterName currentCharacterName = CharacterName.vorla;

    /// <summary>The state machine's current state.</summary>
    public PlayerState currentPlayerState = PlayerState.idle;

    internal IControlStrategy? _controlStrategy;

    /// <summary>The configuration record; after configuration the character manager's own record, shared rather than copied.</summary>
    internal PlayerConfig currentPlayerConfig = new();

    /// <summary>Wanted movement, written by the control strategy each frame; only x is used.</summary>
    public Vector2 inputDirection;

    internal float moveSpeed = 6.0f;
    internal float jumpForce = 15.0f;
    internal int faceDir = 1;

    /// <summary>The fighter's uniform scale; the sign of the horizontal scale shows the facing.</summary>
    internal static readonly float characterScale = 0.15f;

    internal bool isPlayer;
    internal bool isGround;

    /// <summary>True from a rebirth until the fighter first stands: it falls straight onto the platform it was put over.</summary>
    internal bool droppingIn;
    internal bool isInvulnerable;

    /// <summary>While true, reports of this fighter's death are ignored.</summary>
    public bool dontRepeat;

    internal int lifeTime = 15;

    /// <summary>The parry circle shown around the fighter.</summary>
    internal SceneObject? redCircle;

    internal float parryDuration = 3.0f;
    internal float beginScale;
    internal Routine? shrinkRoutine;

    /// <summary>The record sent with energy events.</summary>
    public EnergyInfo energyInfo;

    internal string? skillBulletName;
    internal int shootNum = 1;
    internal float energyProgress;
    internal float energyCapacity = 100.0f;
    internal float perEnergyInMeleeAtk = 4.0f;
    internal float perEnergyInRangedAtk = 20.0f;

    // Built once per fighter so that registering and unregistering never allocates and always builds equal pairs.
    private Action<Character?>? deadListener;
    private Action<AttackInfo>? hurtListener;
    private Action<AttackInfo>? energyListener;
    private Action<bool>? setInvulnerable;
    private Action<bool>? setCanAddEnergy;
    private Action<bool>? setDontRepeat;

    /// <summary>Current energy, 0 … capacity.</summary>
    public float EnergyProcess
    {
        get => energyProgress;
        private set => energyProgress = value;
    }

    /// <summary>True while hits are ignored.</summary>
    public bool IsInvulnerable
    {
        get => isInvulnerable;
        private set => isInvulnerable = value;
    }

    /// <summary>Facing: +1 right, −1 left.</summary>
    public int FaceDir
    {
        get => faceDir;
        private set => faceDir = value;
    }

    /// <summary>Lives left.</summary>
    public int LifeTime => lifeTime;

    /// <summary>Whether the fighter stood on its current platform at this frame's ground test.</summary>
    public bool IsGround => isGround;

    /// <summary>True for a human-steered fighter.</summary>
    public bool IsPlayer => isPlayer;

    /// <summary>
    /// True once this fighter's person has moved or pressed a fight control since the fight began. It comes from the
    /// seat's input alone, which a replay and every online peer hand on alike, so every copy of the match agrees on it.
    /// </summary>
    public bool HasPressedAnything { get; internal set; }

    /// <summary>
    /// Seconds from "Fight!" for which a person who has pressed nothing yet is spared: no hit lands on their fighter and
    /// the computers leave it alone, so someone new reading the controls is not knocked out before touching a key.
    /// Their first press ends it.
    /// </summary>
    public const float NewcomerGraceSeconds = 8f;

    /// <summary>True while this fighter's person is spared (see <see cref="NewcomerGraceSeconds"/>); the match's own clock decides, never the wall's.</summary>
    public bool InNewcomerGrace => isPlayer && !HasPressedAnything && PlatformManager.Instance.FightSeconds < NewcomerGraceSeconds;

    /// <summary>The control strategy made at configuration; absent before.</summary>
    public IControlStrategy? ControlStrategy => _controlStrategy;

    /// <summary>The configuration record this fighter keeps.</summary>
    public PlayerConfig CurrentPlayerConfig => currentPlayerConfig;

    /// <summary>The fighter's physics body; absent if its template lacks one.</summary>
    public PhysicsBody? Body => rb;

    /// <summary>Runs once when the fighter is placed, before its activation: finds its body, animation player and sensing, and starts with blank records.</summary>
    protected override void OnCreate()
    {
        rb = GetComponent<PhysicsBody>();
        animPlayer = GetComponent<AnimationPlayer>();
        physicsCheck = GetComponent<PhysicsCheck>();
        if (rb is null || animPlayer is null || physicsCheck is null)
            Log.Error($"Fighter '{Owner.Name}' needs a PhysicsBody, an AnimationPlayer and a PhysicsCheck on its root object; the missing parts do nothing");
        energyInfo = new EnergyInfo(null, 0f, false);
        currentPlayerConfig = new PlayerConfig();
        deadListener = Dead;
        hurtListener = TakeDamage;
        energyListener = AddUpEnergy;
        setInvulnerable = v => isInvulnerable = v;
        setCanAddEnergy = v => energyInfo.canAddEnergy = v;
        setDontRepeat = v => dontRepeat = v;
    }

    /// <summary>Runs on each activation, after <see cref="OnCreate"/>: back to idle, listens to deaths, hits and energy, and joins the fight's view.</summary>
    protected override void OnActivate()
    {
        SwitchPlayerState(PlayerState.idle);
        var events = EventCenter.Instance;
        events.AddEventListener(EventNames.CharacterDead, deadListener!);
        events.AddEventListener(EventNames.CharacterHurt, hurtListener!);
        events.AddEventListener(EventNames.AddEnergy, energyListener!);
        FightView.Of(Runtime).Join(this);
    }

    /// <summary>Runs on each deactivation (and before destruction): the strategy lets go of its listeners, then the fighter of its own, and it leaves the fight's view.</summary>
    protected override void OnDeactivate()
    {
        _controlStrategy?.RemoveListener();
        RemoveOwnListeners();
        FightView.Of(Runtime).Leave(this);
    }

    /// <summary>Keeps <paramref name="playerConfig"/> as this fighter's record and configures the fighter from it.</summary>
    public void LoadPlayerConfig(PlayerConfig playerConfig)
    {
        currentPlayerConfig = playerConfig;
        InitializePlayerInfo();
    }

    /// <summary>Tag, layer, lives, index, character and strategy from the record; runs once, in the frame of creation, before the fighter's first frame.</summary>
    private void InitializePlayerInfo()
    {
        var config = currentPlayerConfig;
        var tag = FighterLayers.TagOf(config.configPlayerIndex);
        Owner.Tag = tag;
        var layers = FighterLayers.Ensure(Runtime);
        Owner.Layer = Math.Max(0, layers.IndexOf(FighterLayers.LayerNameOf(config.configPlayerIndex)));

        isPlayer = config.isPlayer;
        lifeTime = config.lifeTime;
        currentPlayerIndex = config.configPlayerIndex;
        currentCharacterName = config.configCharacterName;

        energyInfo.currentPlayerTag = tag;
        energyInfo.canAddEnergy = true;

        var events = EventCenter.Instance;
        events.EventTrigger(EventNames.DesignatePlayerIndex, config);
        events.EventTrigger(EventNames.UpdatePlayerEnergy, energyInfo);

        _controlStrategy = isPlayer ? new PlayerControl() : ComputerLevel.ControlFor(config.seat.Level);
        _controlStrategy.StrategyEnter(this);
        _controlStrategy.AddListener();
    }

    /// <summary>
    /// From now on the computer plays this fighter at <paramref name="level"/>: its person is gone (an online peer that
    /// left). The fighter keeps everything else, its lives, energy and place; nothing when a computer plays it already.
    /// </summary>
    public void HandToComputer(int level)
    {
        if (!isPlayer)
            return;
        var inFight = listeningToPlayer;
        _controlStrategy?.RemoveListener();
        DisablePlayerInput();
        isPlayer = false;
        inputDirection = Vector2.Zero;
        _controlStrategy = ComputerLevel.ControlFor(level);
        _controlStrategy.StrategyEnter(this);
        _controlStrategy.AddListener();
        // Its person was playing: the fight's start has been, and the computer must not wait for it.
        if (inFight)
            _controlStrategy.JoinFight();
        EventCenter.Instance.EventTrigger(EventNames.HandedToComputer, new ComputerTakeover(currentPlayerIndex, level));
    }

    // Whether the person's controls reach the fighter: from the fight's start until a computer takes over.
    private bool listeningToPlayer;

    /// <summary>Subscribes the six button handlers for this fighter's player; run when <see cref="EventNames.InitPlayerInput"/> is raised.</summary>
    public void EnablePlayerInput() => ListenToPlayer(true);

    /// <summary>Unsubscribes the six button handlers, in the same order.</summary>
    public void DisablePlayerInput() => ListenToPlayer(false);

    private void ListenToPlayer(bool listen)
    {
        listeningToPlayer = listen;
        var input = InputManager.Instance;
        var player = currentPlayerIndex;
        Apply(FighterAction.Jump, Jump);
        Apply(FighterAction.Drop, Fall);
        Apply(FighterAction.Attack, Attack);
        Apply(FighterAction.Parry, Parry);
        Apply(FighterAction.Parry, ParryCanceled, onRelease: true);
        Apply(FighterAction.Skill, Skill);

        void Apply(FighterAction action, Action<ActionEvent> handler, bool onRelease = false)
        {
            if (listen)
                input.AddPlayerListener(player, action, handler, onRelease);
            else
                input.RemovePlayerListener(player, action, handler, onRelease);
        }
    }

    /// <summary>Sets the state when it differs.</summary>
    public void SwitchPlayerState(PlayerState newState)
    {
        if (currentPlayerState != newState)
            currentPlayerState = newState;
    }

    /// <summary>True in the base states <c>idle</c>, <c>move</c> and <c>fall</c>.</summary>
    public bool TransitionToBaseState() =>
        currentPlayerState is PlayerState.idle or PlayerState.move or PlayerState.fall;

    /// <summary>Turns the fighter to the sign of <paramref name="dir"/> by its scale; 0 changes nothing.</summary>
    public void FlipTo(float dir)
    {
        if (dir == 0)
            return;
        Owner.LocalScale = new Vector3(dir < 0 ? -characterScale : characterScale, characterScale, characterScale);
    }

    /// <summary>Horizontal velocity from the input, none while dropping in after a rebirth; the vertical velocity is kept.</summary>
    public void Move()
    {
        if (rb is null)
            return;
        // Steering during the drop would take the fighter past the end of the platform it was put over.
        var sideways = droppingIn ? 0f : inputDirection.X * moveSpeed;
        rb.Velocity = new Vector2(sideways, rb.Velocity.Y);
    }

    /// <summary>True from a rebirth until the fighter first stands again.</summary>
    public bool IsDroppingIn => droppingIn;

    /// <summary>Jumps: from the ground, outside a parry, with the gate open; the velocity is replaced by the jump.</summary>
    public void Jump()
    {
        if (!CanJumpOrDrop())
            return;
        rb!.Velocity = Vector2.Zero;
        rb.AddImpulse(new Vector2(0f, jumpForce));
    }

    /// <summary>Drops through the platform underfoot: announces the drop (the sensing lets this fighter through), then pushes down.</summary>
    public void Fall()
    {
        if (!CanJumpOrDrop())
            return;
        EventCenter.Instance.EventTrigger(EventNames.CharacterFall, Owner.Tag);
        rb!.AddImpulse(new Vector2(0f, -(jumpForce - 9f)));
    }

    /// <summary>Runs every frame while the fighter has lives: ground test, then the strategy, then the state step.</summary>
    protected override void OnFrame()
    {
        if (lifeTime <= 0 || IsFrozen)
            return;
        isGround = physicsCheck is not null && physicsCheck.DetectTarget();
        if (isGround)
            droppingIn = false;
        _controlStrategy?.UpdateInput();
        UpdateStateMachine();
    }

    /// <summary>Runs before each physics step: in the base states the input becomes horizontal velocity.</summary>
    protected override void OnPhysicsStep()
    {
        if (TransitionToBaseState())
            Move();
    }

    private void UpdateStateMachine()
    {
        switch (currentPlayerState)
        {
            case PlayerState.meleeAtk:
            case PlayerState.rangedAtk:
            case PlayerState.finisher:
                if (rb is not null)
                    rb.Velocity = new Vector2(0f, rb.Velocity.Y);
                return;
            case PlayerState.parry:
                inputDirection.X = 0f;
                if (rb is not null)
                    rb.Velocity = Vector2.Zero;
                isInvulnerable = true;
                return;
            case PlayerState.hurt:
                // The knockback keeps its course.
                inputDirection.X = 0f;
                return;
        }

        var x = inputDirection.X;
        if (x > 0)
            faceDir = 1;
        else if (x < 0)
            faceDir = -1;
        var next = !isGround ? PlayerState.fall : x != 0 ? PlayerState.move : PlayerState.idle;
        SwitchPlayerState(next);
        FlipTo(faceDir);
        PlayAnimation(next);
    }

    private void PlayAnimation(PlayerState state) =>
        animPlayer?.ChangeAnimation(CharacterAnimation.GetAnimString(currentCharacterName, state, Log), false, 0f);

    private bool CanTransition => animPlayer is null || animPlayer.canTransition;

    private bool CanJumpOrDrop() => rb is not null && CanTransition && isGround && currentPlayerState != PlayerState.parry;

    private void RemoveOwnListeners()
    {
        var events = EventCenter.Instance;
        events.RemoveEventListener(EventNames.CharacterDead, deadListener!);
        events.RemoveEventListener(EventNames.CharacterHurt, hurtListener!);
        events.RemoveEventListener(EventNames.AddEnergy, energyListener!);
    }

    /// <summary>
    /// True while the clock stands still (the match is paused): the fighter reads no controls, runs no strategy or state
    /// step, and a press is dropped rather than kept for later. A release still ends a parry, so none is left held.
    /// </summary>
    public bool IsFrozen => Time.TimeScale <= 0f;

    // ---- input handlers: the context is not needed ----

    private void Jump(ActionEvent context)
    {
        HasPressedAnything = true;
        if (!IsFrozen)
            Jump();
    }

    private void Fall(ActionEvent context)
    {
        HasPressedAnything = true;
        if (!IsFrozen)
            Fall();
    }

    private void Attack(ActionEvent context)
    {
        HasPressedAnything = true;
        if (!IsFrozen)
            Attack();
    }

    private void Parry(ActionEvent context)
    {
        HasPressedAnything = true;
        if (!IsFrozen)
            Parry();
    }

    private void ParryCanceled(ActionEvent context) => ParryCanceled();

    private void Skill(ActionEvent context)
    {
        HasPressedAnything = true;
        if (!IsFrozen)
            Skill();
    }

    // The match this fighter tells of its lives, its leaving and its pause, registered at start-up. A bare arena
    // without one is told nothing, and says so once.
    private IFighterMatch? MatchLink
    {
        get
        {
            var match = Runtime.TryGetService<IFighterMatch>();
            if (match is null && !saidNoMatch)
            {
                saidNoMatch = true;
                Log.Warning($"Fighter '{Owner.Name}' plays in no registered match; its lives and pause go untold");
            }
            return match;
        }
    }

    private bool saidNoMatch;
}
