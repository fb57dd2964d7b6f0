using Updraft.Game.Core;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>How a melee hit area and a projectile deal a hit, in one place: who can be hit, a parry, the event and the attacker's energy.</summary>
internal static class HitDelivery
{
    /// <summary>
    /// True when <paramref name="target"/> takes no hit at all: it is untagged, a person's fighter still spared at the
    /// fight's start (<see cref="Character.InNewcomerGrace"/>), or a parrying fighter, which is then told that
    /// <paramref name="attackerTag"/> was parried.
    /// </summary>
    public static bool Stopped(SceneObject target, string? attackerTag, AttackType type)
    {
        if (target.Tag == SceneObject.Untagged)
            return true;
        if (target.GetComponent<Character>() is not { } fighter)
            return false;
        if (fighter.InNewcomerGrace)
            return true;
        if (fighter is not { IsInvulnerable: true } guarded)
            return false;
        guarded.ReportParried(attackerTag, type);
        return true;
    }

    /// <summary>
    /// Deals <paramref name="hit"/> (its side and force already set) to the fighter tagged <paramref name="targetTag"/>:
    /// raises <see cref="EventNames.CharacterHurt"/> and gives <paramref name="attacker"/>, if still in play, its energy. A target of the attacker's
    /// own tag, or anything tagged that is no fighter (a platform, the arena), is not hit: it must not resend the last
    /// victim's record. True when the hit was dealt.
    /// </summary>
    public static bool Deliver(ref AttackInfo hit, string targetTag, string? attackerTag, Character? attacker)
    {
        if (targetTag == attackerTag || !FighterLayers.TryGetPlayerIndex(targetTag, out var victim))
            return false;
        hit.hitedPlayerIndex = victim;
        if (FighterLayers.TryGetPlayerIndex(attackerTag, out var dealer))
            hit.attackerPlayerIndex = dealer;
        // The victim's knockback runs inside this raise, so it uses the attacker's energy from before this hit.
        EventCenter.Instance.EventTrigger(EventNames.CharacterHurt, hit);
        attacker?.AddUpEnergy(hit);
        return true;
    }
}
