using System.Numerics;

namespace Updraft.Runtime.Physics;

/// <summary>An axis-aligned box in world units, given as its centre and half-extents (z is carried along, usually flat).</summary>
public readonly record struct AreaBox(Vector3 Center, Vector3 Extents)
{
    /// <summary>The corner with the smallest coordinates.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The full width, height and depth.</summary>
    public Vector3 Size => Extents * 2f;

    /// <summary>True when the point lies inside or on the edge of the box, looking at x and y only.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Center.X - Extents.X && point.X <= Center.X + Extents.X &&
        point.Y >= Center.Y - Extents.Y && point.Y <= Center.Y + Extents.Y;

    /// <summary>True when the two boxes share any area, edges included, looking at x and y only.</summary>
    public bool Overlaps(in AreaBox other) =>
        MathF.Abs(Center.X - other.Center.X) <= Extents.X + other.Extents.X &&
        MathF.Abs(Center.Y - other.Center.Y) <= Extents.Y + other.Extents.Y;
}
