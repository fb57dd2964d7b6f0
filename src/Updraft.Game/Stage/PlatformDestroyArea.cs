using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Stage;

/// <summary>The trigger where platforms leave the stage: a platform entering it is taken off the platform list, and so destroyed.</summary>
public sealed class PlatformDestroyArea : Component, ITriggerHandler
{
    /// <summary>Runs after the physics step in which an area entered: a platform's is taken off the list, anything else is ignored.</summary>
    public void OnTriggerBegin(PhysicsArea own, PhysicsArea other)
    {
        if (other.Owner.Tag == PlatformManager.PlatformTag)
            PlatformManager.Instance.RemovePlatformFromList(other.Owner);
    }

    /// <summary>Leaving the area means nothing.</summary>
    public void OnTriggerEnd(PhysicsArea own, PhysicsArea other)
    {
    }
}
