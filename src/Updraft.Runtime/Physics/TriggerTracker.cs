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
    private PairList previous = new();
    private PairList current = new();
    private readonly List<Partner> partners = [];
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
        // The areas whose shapes are in the engine's tree: built, taking part, on a body in the simulation.
        partners.Clear();
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (area.Fixture is { ProxyCount: > 0 } && area.WantsSimulation)
                partners.Add(new Partner(area, LayerRegistry.MaskOf(area.Owner.Layer)));
        }
        for (var i = 0; i < areas.Count; i++)
        {
            var trigger = areas[i];
            if (trigger.IsTrigger && trigger.Fixture is not null && trigger.WantsSimulation)
                Collect(trigger);
        }

        for (var i = 0; i < previous.Count; i++)
        {
            if (!current.Contains(previous[i]))
                queue.Add(new TriggerEvent(previous[i], Begins: false));
        }
        for (var i = 0; i < current.Count; i++)
        {
            if (!previous.Contains(current[i]))
                queue.Add(new TriggerEvent(current[i], Begins: true));
        }
        (previous, current) = (current, previous);
    }

    // The pairs a trigger forms are the areas that the engine's tree hands out for the trigger's box and that pass the
    // rules and overlap it exactly. Where a trigger meets two areas or more, the order of their pairs decides the order
    // of the callbacks (two fighters leaving the arena in one step are ranked by it), and that order is the tree's: such
    // a trigger searches the tree. One that met fewer than two in the last step first goes over the tree's areas
    // directly, each tested against the box the tree keeps for it, and searches the tree only when that finds two or
    // more after all: a projectile in flight mostly meets nothing and then never walks the tree.
    private void Collect(PhysicsArea trigger)
    {
        if (trigger.TriggerPartners < 2)
        {
            // Layers are 0 to 31, so the trigger's mask tells at once which layers it meets.
            var look = new TriggerLook(this, trigger, world.Collisions.MaskFor(trigger.Owner.Layer));
            PhysicsWorld.SearchBox(trigger, out var box);
            var found = world.LookDirectly(ref look, ref box, out var only);
            if (found < 2)
            {
                if (only is not null)
                    current.Add(PairOf(trigger, only));
                trigger.TriggerPartners = found;
                return;
            }
        }

        var near = world.CandidatesNear(trigger);
        var added = 0;
        for (var i = 0; i < near.Count; i++)
        {
            var other = near[i];
            if (other.Fixture is null || !other.WantsSimulation || !Passes(trigger, other) || !Meets(trigger, other, out var pair))
                continue;
            current.Add(pair);
            added++;
        }
        trigger.TriggerPartners = added;
    }

    /// <summary>Whether the rules let <paramref name="other"/> pair with the trigger at all, wherever the two are.</summary>
    private bool Passes(PhysicsArea trigger, PhysicsArea other) =>
        // Shapes of one body never report each other, and two fixed shapes cannot start to overlap by themselves.
        !ReferenceEquals(other, trigger) && !ReferenceEquals(other.EngineBody, trigger.EngineBody)
        && (trigger.Host is not null || other.Host is not null)
        && world.Collisions.Collides(trigger.Owner.Layer, other.Owner.Layer);

    /// <summary>Whether <paramref name="other"/>, which passes the rules, forms a new pair with the trigger in this step.</summary>
    private bool Meets(PhysicsArea trigger, PhysicsArea other, out AreaPair pair)
    {
        pair = PairOf(trigger, other);
        // Two triggers find their pair from both sides; it counts once, where it was found first.
        if (other.IsTrigger && current.Contains(pair))
            return false;
        return world.Overlaps(trigger, other);
    }

    private static AreaPair PairOf(PhysicsArea trigger, PhysicsArea other) =>
        trigger.Id < other.Id ? new AreaPair(trigger, other) : new AreaPair(other, trigger);

    /// <summary>A trigger's direct look: the areas in the tree on a layer it meets, by the pairing rules, forming a new pair with it.</summary>
    private readonly struct TriggerLook(TriggerTracker tracker, PhysicsArea trigger, uint meets) : IDirectLook
    {
        public int Count => tracker.partners.Count;

        public PhysicsArea? Candidate(int index)
        {
            var (other, layer) = tracker.partners[index];
            return (meets & layer) != 0 && tracker.Passes(trigger, other) ? other : null;
        }

        public bool Answers(PhysicsArea area) => tracker.Meets(trigger, area, out _);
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

/// <summary>An area whose shape is in the engine's tree, with its layer's bit.</summary>
internal readonly record struct Partner(PhysicsArea Area, uint Layer);

/// <summary>Two areas that overlap, the one with the lower id first.</summary>
internal readonly record struct AreaPair(PhysicsArea First, PhysicsArea Second)
{
    public bool Is(AreaPair other) => ReferenceEquals(First, other.First) && ReferenceEquals(Second, other.Second);
}

/// <summary>
/// Pairs in the order they were found, with a membership test that searches a short list directly (a step has a
/// handful of pairs) and keeps a hash set beside the list only once it grows past <see cref="SearchLimit"/>.
/// </summary>
internal sealed class PairList
{
    private const int SearchLimit = 16;

    private readonly List<AreaPair> items = [];

    // Empty, or holding exactly the pairs of the list.
    private readonly HashSet<AreaPair> index = new(ByIdentity.Instance);

    public int Count => items.Count;

    public AreaPair this[int i] => items[i];

    public void Clear()
    {
        items.Clear();
        index.Clear();
    }

    public void Add(AreaPair pair)
    {
        items.Add(pair);
        if (index.Count > 0)
        {
            index.Add(pair);
        }
        else if (items.Count > SearchLimit)
        {
            for (var i = 0; i < items.Count; i++)
                index.Add(items[i]);
        }
    }

    public void RemoveAt(int i)
    {
        if (index.Count > 0)
            index.Remove(items[i]);
        items.RemoveAt(i);
    }

    public bool Contains(AreaPair pair)
    {
        if (index.Count > 0)
            return index.Contains(pair);
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Is(pair))
                return true;
        }
        return false;
    }

    private sealed class ByIdentity : IEqualityComparer<AreaPair>
    {
        public static readonly ByIdentity Instance = new();

        public bool Equals(AreaPair a, AreaPair b) => a.Is(b);

        public int GetHashCode(AreaPair pair) => HashCode.Combine(pair.First.Id, pair.Second.Id);
    }
}

/// <summary>A queued trigger callback.</summary>
internal readonly record struct TriggerEvent(AreaPair Pair, bool Begins);
