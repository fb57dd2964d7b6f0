using System.Numerics;

namespace Updraft.Runtime.Graphics.Drawing;

/// <summary>The outline families the canvas knows, each measured by its signed distance.</summary>
internal enum ShapeKind
{
    RoundedBox,
    Ellipse,
    Polygon,
    Polyline,
    Crescent,
}

/// <summary>
/// A shape in drawing space described by its signed distance (negative inside). Coverage of a pixel is read from the
/// distance to the edge, which is what gives every shape the same soft, one-pixel anti-aliased rim.
/// </summary>
internal readonly struct ShapeField
{
    private readonly ShapeKind kind;
    private readonly Vector2 centre;
    private readonly Vector2 size;
    private readonly float radius;
    private readonly Vector2 cutCentre;
    private readonly float cutRadius;
    private readonly Vector2[]? points;

    private ShapeField(ShapeKind kind, Vector2 centre, Vector2 size, float radius, Vector2[]? points = null, Vector2 cutCentre = default, float cutRadius = 0)
    {
        this.kind = kind;
        this.centre = centre;
        this.size = size;
        this.radius = radius;
        this.points = points;
        this.cutCentre = cutCentre;
        this.cutRadius = cutRadius;
    }

    /// <summary>A box of half-extents <paramref name="half"/> with corners rounded by <paramref name="corner"/>.</summary>
    public static ShapeField Box(Vector2 centre, Vector2 half, float corner)
    {
        half = Vector2.Max(half, Vector2.Zero);
        corner = Math.Clamp(corner, 0f, MathF.Min(half.X, half.Y));
        return new(ShapeKind.RoundedBox, centre, half, corner);
    }

    public static ShapeField Ellipse(Vector2 centre, Vector2 radii) =>
        new(ShapeKind.Ellipse, centre, Vector2.Max(radii, new Vector2(1e-3f)), 0);

    public static ShapeField Polygon(Vector2[] points) => new(ShapeKind.Polygon, default, default, 0, points);

    /// <summary>An open chain of segments thickened by <paramref name="halfWidth"/> with round caps and joins.</summary>
    public static ShapeField Polyline(Vector2[] points, float halfWidth) => new(ShapeKind.Polyline, default, default, halfWidth, points);

    /// <summary>A disc with a second disc bitten out of it: the swoosh of a swing or a moon.</summary>
    public static ShapeField Crescent(Vector2 centre, float radius, Vector2 cutCentre, float cutRadius) =>
        new(ShapeKind.Crescent, centre, default, radius, null, cutCentre, cutRadius);

    /// <summary>Bounds in drawing space, not counting any stroke.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        switch (kind)
        {
            case ShapeKind.RoundedBox:
            case ShapeKind.Ellipse:
                return (centre - size, centre + size);
            case ShapeKind.Crescent:
                return (centre - new Vector2(radius), centre + new Vector2(radius));
            default:
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var p in points!)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }

                if (kind == ShapeKind.Polyline)
                {
                    min -= new Vector2(radius);
                    max += new Vector2(radius);
                }

                return (min, max);
        }
    }

    // The distances are written out in floats, one operation for each the vector types would do (so every picture
    // comes out bit for bit as before): they run once a pixel, and the ahead-of-time code calls those types' methods
    // rather than inlining them.

    /// <summary>Signed distance from <paramref name="p"/> to the edge, in drawing units.</summary>
    public float Distance(Vector2 p) => kind switch
    {
        ShapeKind.RoundedBox => BoxDistance(p),
        ShapeKind.Ellipse => EllipseDistance(p),
        ShapeKind.Polygon => PolygonDistance(p),
        ShapeKind.Polyline => PolylineDistance(p),
        _ => MathF.Max(Length(p.X - centre.X, p.Y - centre.Y) - radius, cutRadius - Length(p.X - cutCentre.X, p.Y - cutCentre.Y)),
    };

    private float BoxDistance(Vector2 p)
    {
        var qx = MathF.Abs(p.X - centre.X) - (size.X - radius);
        var qy = MathF.Abs(p.Y - centre.Y) - (size.Y - radius);
        var outside = Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private float EllipseDistance(Vector2 p)
    {
        // A first-order estimate: exact on the rim, which is all the anti-aliasing needs.
        var qx = p.X - centre.X;
        var qy = p.Y - centre.Y;
        var k0 = Length(qx / size.X, qy / size.Y);
        var k1 = Length(qx / (size.X * size.X), qy / (size.Y * size.Y));
        if (k1 < 1e-6f)
            return -MathF.Min(size.X, size.Y);
        return k0 * (k0 - 1f) / k1;
    }

    private float PolygonDistance(Vector2 p)
    {
        var pts = points!;
        if (pts.Length < 3)
            return float.MaxValue;
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            best = MathF.Min(best, SegmentDistanceSquared(p, a, b));
            // Even-odd crossing test along +x decides the sign.
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X)
                inside = !inside;
        }

        var d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    private float PolylineDistance(Vector2 p)
    {
        var pts = points!;
        if (pts.Length == 0)
            return float.MaxValue;
        if (pts.Length == 1)
            return Length(p.X - pts[0].X, p.Y - pts[0].Y) - radius;
        var best = float.MaxValue;
        for (var i = 1; i < pts.Length; i++)
            best = MathF.Min(best, SegmentDistanceSquared(p, pts[i - 1], pts[i]));
        return MathF.Sqrt(best) - radius;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var abx = b.X - a.X;
        var aby = b.Y - a.Y;
        var lengthSquared = (abx * abx) + (aby * aby);
        var t = lengthSquared > 1e-12f ? Math.Clamp((((p.X - a.X) * abx) + ((p.Y - a.Y) * aby)) / lengthSquared, 0f, 1f) : 0f;
        var dx = p.X - (a.X + (abx * t));
        var dy = p.Y - (a.Y + (aby * t));
        return (dx * dx) + (dy * dy);
    }

    /// <summary>The length of (x, y), as the vector types work it out: the root of x² + y².</summary>
    private static float Length(float x, float y) => MathF.Sqrt((x * x) + (y * y));
}
