using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using EngineSettings = nkast.Aether.Physics2D.Settings;

namespace Updraft.Runtime.Physics;

/// <summary>A box-shaped area: <see cref="Size"/> wide and high (times the object's scale), centred at the object's position plus <see cref="PhysicsArea.Offset"/>.</summary>
public sealed class BoxArea : PhysicsArea
{
    /// <summary>The smallest half-size the world builds; thinner boxes are thickened to it.</summary>
    internal const float MinExtent = 0.001f;

    private Vector2 size = Vector2.One;

    /// <summary>Width and height in the object's own units, 1 × 1 by default. Values that are not finite and positive are refused with a logged error.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X <= 0 || value.Y <= 0)
            {
                ReportBadValue(nameof(Size), value);
                return;
            }
            size = value;
            World?.MarkStale();
        }
    }

    /// <summary>The box in world units: centre (z from the object) and half-extents (z 0).</summary>
    public override AreaBox WorldBox
    {
        get
        {
            var centre = WorldCentre();
            var extent = Extent(AbsoluteScale());
            return new AreaBox(new Vector3(centre, Owner.Position.Z), new Vector3(extent, 0f));
        }
    }

    internal override Vector2 Extent(Vector2 absoluteScale) =>
        Vector2.Max(absoluteScale * size * 0.5f, new Vector2(MinExtent));

    internal override bool IsRound => false;

    internal override Shape CreateEngineShape(Vector2 centre, Vector2 extent)
    {
        // The engine keeps a thin skin around polygons and lets boxes rest skin to skin; building the box that much
        // smaller puts the contact surface on the box's real edge, so a body resting on a box sits on the box's visible top.
        var skin = EngineSettings.PolygonRadius;
        var inner = Vector2.Max(extent - new Vector2(skin), new Vector2(MinExtent * 0.5f));
        return new PolygonShape(PolygonTools.CreateRectangle(inner.X, inner.Y, centre.ToEngine(), 0f), 0f);
    }

    internal override Shape CreateQueryShape(Vector2 centre, Vector2 extent, out float radius)
    {
        radius = 0f;
        return new PolygonShape(PolygonTools.CreateRectangle(extent.X, extent.Y, centre.ToEngine(), 0f), 0f);
    }
}
