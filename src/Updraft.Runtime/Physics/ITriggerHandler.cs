namespace Updraft.Runtime.Physics;

/// <summary>
/// Implemented by components that want to hear trigger areas meet. Both objects of a pair hear it: the components on
/// each area's own object are called with that area as <c>own</c>. Calls come on the game thread, after the physics
/// step in which the overlap began or ended, and only to components that are active at that moment.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>Runs after the physics step in which <paramref name="other"/> started to overlap <paramref name="own"/>, a trigger area or an area meeting one.</summary>
    void OnTriggerBegin(PhysicsArea own, PhysicsArea other);

    /// <summary>
    /// Runs after the physics step in which the two stopped overlapping: one moved or was moved away, or one was
    /// deactivated or destroyed since the previous step. Every begin is followed by exactly one end.
    /// </summary>
    void OnTriggerEnd(PhysicsArea own, PhysicsArea other);
}
