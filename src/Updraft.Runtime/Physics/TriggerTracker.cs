using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Physics;

/// <summary>
/// Finds which areas overlap a trigger after each step and turns the differences into begin and end callbacks.
/// The engine only makes contacts when a dynamic body takes part, so a trigger fixed in the scene would never see a
/// kinematic body; the world therefore measures trigger overlaps itself, exactly, for every pair in which at least
/// one area moves. Callbacks are queued first and delivered after the whole pass, so handlers may move, switch off
/// or destroy anything.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld world, GameRuntime runtime)
{
    private List<AreaPair> previous = [];
    private List<AreaPair> current = [];
    private HashSet<AreaPair> previousSet = [];
    private HashSet<AreaPair> currentSet = [];
    private readonly List<TriggerEvent> queue = [];
    private readonly List<TriggerEvent> endsOfRemoved = [];

    /// <summary>Ends every overlap the area took part in; the end callbacks go out after the next step.</summary>
    public void EndPairsOf(PhysicsArea area)
    {
        for (var i = previous.Count - 1; i >= 0; i--)
        {
            var pair = previous[i];
            if (!ReferenceEquals(pair.First, area) && !ReferenceEquals(pair.Second, area))
                continue;
            previous.RemoveAt(i);
            previousSet.Remove(pair);
            endsOfRemoved.Add(new TriggerEvent(pair, Begins: false));
        }
    }

    /// <summary>Measures the overlaps of this step and queues the callbacks for what changed since the last one.</summary>
    public void Update(List<PhysicsArea> areas)
    {
        queue.Clear();
        for (var i = 0; i < endsOfRemoved.Count; i++)
            queue.Add(endsOfRemoved[i]);
        endsOfRemoved.Clear();

        current.Clear();
        currentSet.Clear();
        for (var i = 0; i < areas.Count; i++)
        {
            var trigger = areas[i];
            if (trigger.IsTrigger && trigger.Fixture is not null && trigger.WantsSimulation)
                Collect(trigger);
        }

        for (var i = 0; i < previous.Count; i++)
        {
            if (!currentSet.Contains(previous[i]))
                queue.Add(new TriggerEvent(previous[i], Begins: false));
        }
        for (var i = 0; i < current.Count; i++)
        {
            if (!previousSet.Contains(current[i]))
                queue.Add(new TriggerEvent(current[i], Begins: true));
        }
        (previous, current) = (current, previous);
        (previousSet, currentSet) = (currentSet, previousSet);
    }

    private void Collect(PhysicsArea trigger)
    {
        var near = world.CandidatesNear(trigger);
        var collisions = world.Collisions;
        for (var i = 0; i < near.Count; i++)
        {
            var other = near[i];
            if (ReferenceEquals(other, trigger) || other.Fixture is null || !other.WantsSimulation)
                continue;
            // Shapes of one body never report each other, and two fixed shapes cannot start to overlap by themselves.
            if (ReferenceEquals(other.EngineBody, trigger.EngineBody) || (trigger.Host is null && other.Host is null))
                continue;
            if (!collisions.Collides(trigger.Owner.Layer, other.Owner.Layer))
                continue;
            var pair = trigger.Id < other.Id ? new AreaPair(trigger, other) : new AreaPair(other, trigger);
            if (currentSet.Contains(pair) || !world.Overlaps(trigger, other))
                continue;
            currentSet.Add(pair);
            current.Add(pair);
        }
    }

    /// <summary>Delivers the queued callbacks: first the ends, then the beginnings, each to both objects.</summary>
    public void Deliver()
    {
        for (var i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            Notify(e.Pair.First, e.Pair.Second, e.Begins);
            Notify(e.Pair.Second, e.Pair.First, e.Begins);
        }
        queue.Clear();
    }

    private void Notify(PhysicsArea own, PhysicsArea other, bool begins)
    {
        var components = own.Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ITriggerHandler handler || !component.IsActive)
                continue;
            try
            {
                if (begins)
                    handler.OnTriggerBegin(own, other);
                else
                    handler.OnTriggerEnd(own, other);
            }
            catch (Exception e)
            {
                runtime.ReportCallbackException(e, component.ToString());
            }
        }
    }
}

/// <summary>Two areas that overlap, the one with the lower id first.</summary>
internal readonly record struct AreaPair(PhysicsArea First, PhysicsArea Second);

/// <summary>A queued trigger callback.</summary>
internal readonly record struct TriggerEvent(AreaPair Pair, bool Begins);
