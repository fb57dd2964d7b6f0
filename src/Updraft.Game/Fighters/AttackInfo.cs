using Updraft.Game.Core;

namespace Updraft.Game.Fighters;

/// <summary>The record of one hit, copied into the <see cref="EventNames.CharacterHurt"/> event: how it was dealt, by whom, who was hit, from which side and how hard.</summary>
public struct AttackInfo
{
    /// <summary>Melee or ranged; picks the attacker's energy gain.</summary>
    public AttackType atkType;

    /// <summary>The player that is hit.</summary>
    public PlayerIndex hitedPlayerIndex;

    /// <summary>+1 when the victim is left of the hit's reference point, −1 otherwise; the victim turns this way and is pushed the other way.</summary>
    public int hitedDir;

    /// <summary>Knockback strength in impulse units.</summary>
    public int attackForce;

    /// <summary>The player whose hit area or projectile dealt the hit.</summary>
    public PlayerIndex attackerPlayerIndex;

    public AttackInfo(AttackType atkType, PlayerIndex hitedPlayerIndex, int hitedDir, int attackForce)
    {
        this.atkType = atkType;
        this.hitedPlayerIndex = hitedPlayerIndex;
        this.hitedDir = hitedDir;
        this.attackForce = attackForce;
    }
}
