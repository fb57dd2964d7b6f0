using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

// The parry with its shrinking circle, the ranged skill and the finisher.
public partial class Character
{
    /// <summary>The energy at which the skill becomes the finisher, whatever the capacity.</summary>
    public const float FinisherEnergy = 100f;

    /// <summary>
    /// Starts a parry on the ground with the gate open (a running parry too): idle animation, the circle shown at its
    /// starting size and shrinking away over <see cref="parryDuration"/>. The per-frame step holds the fighter still and
    /// invulnerable while the state is <c>parry</c>.
    /// </summary>
    public void Parry()
    {
        if (!CanTransition || !isGround)
            return;
        SwitchPlayerState(PlayerState.parry);
        PlayAnimation(PlayerState.idle);
        if (redCircle.IsAlive())
        {
            redCircle!.SetActive(true);
            redCircle.Position = Owner.Position;
            redCircle.LocalScale = new Vector3(beginScale);
        }
        // A circle routine started earlier goes on running; only the newest one is kept for a release to stop.
        shrinkRoutine = StartRoutine(ShrinkCircle());
    }

    /// <summary>
    /// Called by a hit area or projectile that met this fighter while it could not be hurt: when the reason is a parry
    /// (not a rebirth's or a finisher's grace) and the hit is another fighter's, raises <see cref="EventNames.HitParried"/>.
    /// </summary>
    internal void ReportParried(string? attackerTag, AttackType type)
    {
        if (currentPlayerState != PlayerState.parry || attackerTag == Owner.Tag)
            return;
        if (!FighterLayers.TryGetPlayerIndex(attackerTag, out var attacker))
            return;
        var stopped = new AttackInfo(type, currentPlayerIndex, 0, 0) { attackerPlayerIndex = attacker };
        EventCenter.Instance.EventTrigger(EventNames.HitParried, stopped);
    }

    /// <summary>Ends a parry whatever the state: the circle routine stops, the fighter goes idle and vulnerable, the circle hides.</summary>
    public void ParryCanceled()
    {
        if (shrinkRoutine is not null)
            StopRoutine(shrinkRoutine);
        SwitchPlayerState(PlayerState.idle);
        isInvulnerable = false;
        HideCircle();
    }

    /// <summary>
    /// With the gate open and outside parry, ranged skill and finisher (in the air too): the finisher at 100 energy or
    /// more, which spends it all, else the ranged skill, which spends nothing.
    /// </summary>
    public void Skill()
    {
        if (!CanTransition || currentPlayerState is PlayerState.parry or PlayerState.rangedAtk or PlayerState.finisher)
            return;
        if (energyProgress >= FinisherEnergy)
        {
            StartInvulnerable(0.3f);
            energyProgress = 0f;
            energyInfo.currentEnergyProcess = 0f;
            EventCenter.Instance.EventTrigger(EventNames.UpdatePlayerEnergy, energyInfo);
            SwitchPlayerState(PlayerState.finisher);
            PlayAnimation(PlayerState.finisher);
            UnleashFinisher(currentCharacterName);
            EventCenter.Instance.EventTrigger(EventNames.SkillUsed, this);
            return;
        }

        SwitchPlayerState(PlayerState.rangedAtk);
        PlayAnimation(PlayerState.rangedAtk);
        EventCenter.Instance.EventTrigger(EventNames.SkillUsed, this);
        var bullet = RangedAtk.Take(skillBulletName ?? "");
        if (bullet is null)
            return;
        bullet.GetComponent<RangedAtk>()?.InitFirstBullet(this, shootNum);
    }

    private void UnleashFinisher(CharacterName characterName)
    {
        switch (characterName)
        {
            case CharacterName.vorla:
                LaunchFinisherVolley("cat", 1);
                break;
            case CharacterName.pimsy:
                LaunchFinisherVolley("shell", 1);
                break;
            case CharacterName.drokk:
                rb?.AddImpulse(new Vector2(0f, 0.5f * jumpForce));
                break;
            case CharacterName.zelto:
                LaunchFinisherVolley("basketBall2", 8);
                break;
        }
    }

    private void LaunchFinisherVolley(string bulletName, int count)
    {
        var bullet = RangedAtk.Take(bulletName);
        if (bullet is null)
            return;
        bullet.GetComponent<RangedAtk>()?.InitFirstBullet(this, count);
    }

    /// <summary>The circle shrinks with the frames' scaled time; the parry ends one frame after the circle reaches 0.</summary>
    private IEnumerator<Wait> ShrinkCircle()
    {
        var elapsed = 0f;
        while (elapsed < parryDuration)
        {
            elapsed += Time.DeltaTime;
            if (redCircle.IsAlive())
            {
                var t = parryDuration > 0 ? Math.Clamp(elapsed / parryDuration, 0f, 1f) : 1f;
                redCircle!.Position = Owner.Position;
                redCircle.LocalScale = new Vector3(beginScale * (1f - t));
            }
            yield return Wait.NextFrame;
        }
        SwitchPlayerState(PlayerState.idle);
        isInvulnerable = false;
        HideCircle();
    }

    private void HideCircle()
    {
        if (redCircle.IsAlive())
            redCircle!.SetActive(false);
    }
}
