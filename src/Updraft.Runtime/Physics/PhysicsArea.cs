using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Physics;

/// <summary>
/// A shape of an object in the physics world: solid (bodies stand on it and bump into it) or a trigger (others pass
/// through and its object's <see cref="ITriggerHandler"/> components hear them come and go). It belongs to the nearest
/// <see cref="PhysicsBody"/> on its object or an ancestor; without one it stays where its object is.
/// The area sits on its own object's collision layer.
/// </summary>
public abstract class PhysicsArea : Component
{
    private bool isTrigger;
    private float friction = DefaultFriction;
    private Vector2 offset;

    /// <summary>Friction of solid areas unless set otherwise; side contacts have none whatever this says.</summary>
    public const float DefaultFriction = 0.4f;

    /// <summary>True makes the area a trigger: nothing bumps into it, and overlaps are reported instead.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            World?.MarkStale();
        }
    }

    /// <summary>Friction against what stands on the area or what it stands on (0 or more); never applied on side contacts.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                ReportBadValue(nameof(Friction), value);
                return;
            }
            friction = value;
            World?.MarkStale();
        }
    }

    /// <summary>The area's centre relative to its object's position, in the object's own (scaled) units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                ReportBadValue(nameof(Offset), value);
                return;
            }
            offset = value;
            World?.MarkStale();
        }
    }

    /// <summary>The body this area moves with, once it is in the world; absent for an area fixed in place.</summary>
    public PhysicsBody? Body => Host;

    /// <summary>The area's axis-aligned box in world units; works on detached templates too.</summary>
    public abstract AreaBox WorldBox { get; }

    // ---- what the world keeps per area ----

    internal int Id { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>True between activation and deactivation: what the world makes the engine follow.</summary>
    internal bool WantsSimulation { get; set; }

    /// <summary>Set once the area is destroyed: its shape must leave the engine.</summary>
    internal bool Released { get; set; }

    /// <summary>Keeps the exact shape alive: <see cref="Proxy"/> reads its vertices.</summary>
    internal Shape? QueryShape { get; set; }

    /// <summary>The engine fixture the area is built as, absent until the world has built it.</summary>
    internal Fixture? Fixture { get; set; }

    /// <summary>The engine body the fixture hangs on: the host's body, or a fixed body of the area's own.</summary>
    internal Body? EngineBody { get; set; }

    internal PhysicsBody? Host { get; set; }

    /// <summary>Exact copy of the area's shape, in the engine body's frame, that overlap tests measure against.</summary>
    internal DistanceProxy Proxy;

    /// <summary>What the exact shape adds around <see cref="Proxy"/>: a circle's radius, 0 for a box.</summary>
    internal float ProxyRadius { get; set; }

    internal ShapeKey BuiltKey { get; set; }

    /// <summary>True for a circle: its extent's x is the radius. Otherwise an axis-aligned box of the built extent.</summary>
    internal abstract bool IsRound { get; }

    internal int BuiltLayer { get; set; } = -1;

    /// <summary>For a trigger: how many areas it met in the last step, which tells the trigger pass how to look next.</summary>
    internal int TriggerPartners { get; set; }

    internal int BuiltMatrixVersion { get; set; } = -1;

    internal Vector2 SyncedPosition { get; set; }

    /// <summary>The area's half-size in world units for the given absolute world scale.</summary>
    internal abstract Vector2 Extent(Vector2 absoluteScale);

    /// <summary>The shape the engine collides with, centred at <paramref name="centre"/> in the engine body's frame.</summary>
    internal abstract Shape CreateEngineShape(Vector2 centre, Vector2 extent);

    /// <summary>The exact shape for overlap tests, and what lies around it (a circle's radius).</summary>
    internal abstract Shape CreateQueryShape(Vector2 centre, Vector2 extent, out float radius);

    /// <summary>Runs each time the area becomes active, after <see cref="Component.OnCreate"/>: the world builds it before the next step or query.</summary>
    protected internal override void OnActivate() => PhysicsWorld.Of(Runtime).Attach(this);

    /// <summary>Runs each time the area stops being active, before <see cref="Component.OnDestroy"/> when it is destroyed: it leaves the world and the triggers it was in end.</summary>
    protected internal override void OnDeactivate() => World?.Detach(this);

    /// <summary>Runs once when the area or its object is destroyed, after <see cref="OnDeactivate"/>: its shape leaves the engine.</summary>
    protected internal override void OnDestroy() => World?.Release(this);

    /// <summary>Runs when the object's collision layer changes: the area takes the new layer's collision rules.</summary>
    protected internal override void OnLayerChanged() => World?.RefreshFilter(this);

    /// <summary>World centre (x, y) of the area: the object's position plus its scaled offset.</summary>
    protected Vector2 WorldCentre()
    {
        var position = Owner.Position;
        var scale = Owner.WorldScale;
        return new Vector2(position.X + scale.X * offset.X, position.Y + scale.Y * offset.Y);
    }

    protected Vector2 AbsoluteScale()
    {
        var scale = Owner.WorldScale;
        return new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    protected void ReportBadValue<T>(string what, T value) =>
        Owner.Runtime?.Log.Error($"{what} {value} refused for the {GetType().Name} of '{Owner.Name}'; it stays as it was");
}

/// <summary>What an area was built from; a change of any part rebuilds its engine fixture.</summary>
internal readonly record struct ShapeKey(PhysicsBody? Host, Vector2 Centre, Vector2 Extent, bool Trigger, float Friction);
