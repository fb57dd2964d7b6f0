using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Updraft.Runtime.Physics;

/// <summary>A round area of <see cref="Radius"/> (times the larger of the object's x and y scales), centred at the object's position plus <see cref="PhysicsArea.Offset"/>.</summary>
public sealed class CircleArea : PhysicsArea
{
    private float radius = 0.5f;

    /// <summary>Radius in the object's own units, 0.5 by default. Values that are not finite and positive are refused with a logged error.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                ReportBadValue(nameof(Radius), value);
                return;
            }
            radius = value;
            World?.MarkStale();
        }
    }

    /// <summary>The circle's world radius.</summary>
    public float WorldRadius => Extent(AbsoluteScale()).X;

    /// <summary>The square around the circle in world units: centre (z from the object) and half-extents (z 0).</summary>
    public override AreaBox WorldBox
    {
        get
        {
            var r = WorldRadius;
            return new AreaBox(new Vector3(WorldCentre(), Owner.Position.Z), new Vector3(r, r, 0f));
        }
    }

    internal override Vector2 Extent(Vector2 absoluteScale)
    {
        var r = MathF.Max(radius * MathF.Max(absoluteScale.X, absoluteScale.Y), BoxArea.MinExtent);
        return new Vector2(r, r);
    }

    internal override bool IsRound => true;

    internal override Shape CreateEngineShape(Vector2 centre, Vector2 extent) => new CircleShape(extent.X, 0f) { Position = centre.ToEngine() };

    internal override Shape CreateQueryShape(Vector2 centre, Vector2 extent, out float radius)
    {
        radius = extent.X;
        return CreateEngineShape(centre, extent);
    }
}
