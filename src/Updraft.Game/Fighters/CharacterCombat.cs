using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Routines;

namespace Updraft.Game.Fighters;

// The fighter's combat bookkeeping: melee start, hits taken, energy, invulnerability, death and rebirth.
public partial class Character
{
    /// <summary>Starts a melee attack: on the ground, with the gate open, not while attacking or parrying. The attack animation's exit hook ends it.</summary>
    public void Attack()
    {
        if (!CanTransition || !isGround || currentPlayerState is PlayerState.meleeAtk or PlayerState.parry)
            return;
        PlayAnimation(PlayerState.meleeAtk);
        SwitchPlayerState(PlayerState.meleeAtk);
    }

    /// <summary>Listener of <see cref="EventNames.CharacterHurt"/>: a hit for this fighter, unless invulnerable, stops it, knocks it back and up, turns it toward the hit and hurts it.</summary>
    public void TakeDamage(AttackInfo attackInfo)
    {
        if (attackInfo.hitedPlayerIndex != currentPlayerIndex || isInvulnerable)
            return;
        if (rb is not null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AddImpulse(new Vector2(-attackInfo.hitedDir * attackInfo.attackForce, attackInfo.attackForce));
        }
        faceDir = attackInfo.hitedDir;
        // A hit decides the course from here; the fighter steers again once the knockback is over.
        droppingIn = false;
        SwitchPlayerState(PlayerState.hurt);
        PlayAnimation(PlayerState.hurt);
    }

    /// <summary>Credits the energy a hit earns this fighter, then locks further gains for 0.1 s; a gain during the lock is dropped without an event.</summary>
    public void AddUpEnergy(AttackInfo attackInfo)
    {
        if (!energyInfo.canAddEnergy)
            return;
        var gain = attackInfo.atkType switch
        {
            AttackType.melee => energyCapacity / perEnergyInMeleeAtk,
            AttackType.ranged => energyCapacity / perEnergyInRangedAtk,
            _ => 0f,
        };
        energyProgress = Math.Clamp(energyProgress + gain, 0f, energyCapacity);
        energyInfo.currentEnergyProcess = energyProgress;
        EventCenter.Instance.EventTrigger(EventNames.UpdatePlayerEnergy, energyInfo);
        StartRoutine(RoutineUtils.WaitAndSetBool(setCanAddEnergy!, 0.1f));
    }

    /// <summary>
    /// Makes the fighter invulnerable now and vulnerable again <paramref name="invulnerableDuration"/> seconds later. The
    /// flag is one boolean: whichever writer comes last wins, even while a longer routine still runs.
    /// </summary>
    public void StartInvulnerable(float invulnerableDuration) =>
        StartRoutine(RoutineUtils.WaitAndSetBool(setInvulnerable!, invulnerableDuration, startValue: true, endValue: false));

    /// <summary>Clears <see cref="dontRepeat"/> 0.5 s from now.</summary>
    public void DontRepeatFalse() => StartRoutine(DontRepeatFalseRoutine());

    private IEnumerator<Wait> DontRepeatFalseRoutine()
    {
        yield return Wait.Seconds(0.5f);
        setDontRepeat!(false);
        // The arena reports an exit once. A fighter that left it again while this guard was up (a rebirth into a fall)
        // would otherwise never be reported and fall forever with lives left, and the match would never end.
        if (HasLeftArena())
            EventCenter.Instance.EventTrigger<Character?>(EventNames.CharacterDead, this);
    }

    private bool HasLeftArena()
    {
        var arena = PlatformManager.Instance.arenaBound;
        if (arena.Extents.X <= 0 || arena.Extents.Y <= 0)
            return false;
        var areas = Owner.Components;
        for (var i = 0; i < areas.Count; i++)
        {
            if (areas[i] is PhysicsArea { IsActive: true, IsTrigger: false } area && area.WorldBox.Overlaps(arena))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Listener of <see cref="EventNames.CharacterDead"/>: when <paramref name="character"/> is this fighter and no death is being handled, it loses a
    /// life and is reborn, or, with none left, leaves play: off the in-play list, onto the ranking stack, destroyed at
    /// the end of the frame.
    /// </summary>
    public void Dead(Character? character)
    {
        if (!ReferenceEquals(character, this) || dontRepeat)
            return;
        dontRepeat = true;
        lifeTime--;
        var match = MatchLink;
        match?.LifeLost(currentPlayerIndex, lifeTime);
        EventCenter.Instance.EventTrigger(EventNames.LifeMinusOne, currentPlayerIndex);
        CameraController.Instance.CameraShake(0.5f, 0.5f);
        AudioManager.Instance.PlayFX(DeathSound(currentCharacterName), false, null);
        if (lifeTime != 0)
        {
            Rebirth();
            return;
        }

        match?.LeftMatch(this);
        EventCenter.Instance.EventTrigger(EventNames.TargetDie, this);
        Runtime.Scenes.Destroy(Owner);
    }

    /// <summary>
    /// Puts the fighter back, at rest, over the platform the stage picks for a landing (one still well inside the
    /// arena when the fighter gets there), within its standing width; invulnerable for 2 s and deaf to death reports
    /// for 0.5 s. Until it stands again it falls straight down, whatever its input. State and energy are kept.
    /// </summary>
    public void Rebirth()
    {
        var platforms = PlatformManager.Instance;
        var platform = platforms.PickLandingPlatform(platforms.FallSeconds(rb?.GravityScale ?? 1f));
        if (platform is not null)
        {
            var reach = PlatformManager.StandingReach(platform);
            Owner.Position = platforms.DropPointOver(platform, Random.Range(-reach, reach));
            // The knockback that threw the fighter out must not carry it off again.
            if (rb is not null)
                rb.Velocity = Vector2.Zero;
            droppingIn = true;
            physicsCheck?.SetupPlatform(platforms.currentPlatforms.IndexOf(platform.Owner));
        }
        else
        {
            // Only a stage without any platform gets here; the fighter stays where it is rather than at the origin.
            Log.Warning($"Fighter '{Owner.Name}' is reborn with no platform recorded; it stays where it is");
        }
        StartInvulnerable(2.0f);
        DontRepeatFalse();
        animPlayer?.ChangeAnimation(CharacterAnimation.GetInvulnerableAnim(currentCharacterName), false, 0f);
    }

    /// <summary>Takes the last survivor out of play: its strategy and listeners go at once, its object 3.5 s later. It keeps moving until then but can no longer be hurt or die.</summary>
    public void DestroyMe()
    {
        _controlStrategy?.RemoveListener();
        RemoveOwnListeners();
        Runtime.Scenes.Destroy(Owner, 3.5f);
    }

    private static string DeathSound(CharacterName name) => DeathSounds.GetValueOrDefault(name, "");

    private static readonly Dictionary<CharacterName, string> DeathSounds = Roster.NamesWith("_die");
}
