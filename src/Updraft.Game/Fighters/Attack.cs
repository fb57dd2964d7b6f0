using Updraft.Game.Core;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>
/// A fighter's melee hit area: a trigger area on the fighter or one of its children, switched on by the attack
/// animation. A fighter other than the owner that enters it is hurt, the force growing with the owner's energy, and
/// the owner earns energy for the hit.
/// </summary>
public class Attack : Component, ITriggerHandler
{
    /// <summary>The owner: the nearest <see cref="Character"/> on this object or its parents, found on creation.</summary>
    internal Character? character;

    /// <summary>The record of the last hit, reused from hit to hit.</summary>
    internal AttackInfo atkInfo;

    /// <summary>The owner's tag, taken before this area's first frame.</summary>
    internal string? parentObjTag;

    internal bool dontPlusEnergy;
    internal float meleeForce = 6.0f;
    internal float perMeleeForce = 40.0f;

    // The owner's tag as it is now; the one kept before the first frame stands in once the owner is gone.
    private string? OwnerTag => character is { Owner.IsDestroyed: false } owner ? owner.Owner.Tag : parentObjTag;

    /// <summary>The fighter this hit area belongs to.</summary>
    public Character? Master => character;

    /// <summary>Runs once when the hit area is placed, before its activation: finds its owner.</summary>
    protected override void OnCreate() => character = ComponentFinder.FindInParent<Character>(Owner);

    /// <summary>Runs before this area's first frame, after the owner's configuration in the frame of its creation: keeps the owner's tag.</summary>
    protected override void OnFirstFrame() => parentObjTag = character?.energyInfo.currentPlayerTag;

    /// <summary>Runs after the physics step in which another area started to overlap the hit area.</summary>
    public void OnTriggerBegin(PhysicsArea own, PhysicsArea other)
    {
        var target = other.Owner;
        if (HitDelivery.Stopped(target, OwnerTag, AttackType.melee))
            return;
        atkInfo.hitedDir = target.Position.X < Owner.Position.X ? 1 : -1;
        atkInfo.atkType = AttackType.melee;
        var energy = character?.EnergyProcess ?? 0f;
        var force = dontPlusEnergy ? meleeForce : meleeForce * energy / perMeleeForce;
        atkInfo.attackForce = (int)force;
        // The tag kept before the first frame is spared too: it is the owner's, even once the owner is gone.
        if (target.Tag == parentObjTag)
            return;
        HitDelivery.Deliver(ref atkInfo, target.Tag, OwnerTag, character);
    }

    /// <summary>Leaving the hit area means nothing.</summary>
    public void OnTriggerEnd(PhysicsArea own, PhysicsArea other)
    {
    }
}
