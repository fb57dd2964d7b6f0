using System.Numerics;

namespace Updraft.Runtime.Graphics.Drawing;

/// <summary>How a paint spreads its colours over a shape.</summary>
public enum PaintKind
{
    Solid,
    Linear,
    Radial,
}

/// <summary>
/// The colour a shape is filled with: one colour, or a two-stop gradient laid out in drawing space, so it moves and
/// turns with the shape it fills.
/// </summary>
public readonly record struct Paint(PaintKind Kind, Rgba From, Rgba To, Vector2 Start, Vector2 End, float Radius)
{
    public static Paint Solid(Rgba color) => new(PaintKind.Solid, color, color, default, default, 0);

    /// <summary>From <paramref name="from"/> at <paramref name="start"/> to <paramref name="to"/> at <paramref name="end"/>, constant across the axis.</summary>
    public static Paint Linear(Vector2 start, Rgba from, Vector2 end, Rgba to) => new(PaintKind.Linear, from, to, start, end, 0);

    /// <summary>Top-to-bottom gradient between the rows <paramref name="top"/> and <paramref name="bottom"/>.</summary>
    public static Paint Vertical(float top, Rgba topColor, float bottom, Rgba bottomColor) =>
        Linear(new Vector2(0, top), topColor, new Vector2(0, bottom), bottomColor);

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at <paramref name="radius"/> and beyond.</summary>
    public static Paint RadialGradient(Vector2 centre, float radius, Rgba inner, Rgba outer) =>
        new(PaintKind.Radial, inner, outer, centre, centre, MathF.Max(radius, 1e-4f));

    public static implicit operator Paint(Rgba color) => Solid(color);

    /// <summary>The straight-alpha colour at a point of drawing space (once a pixel: in floats, as <see cref="ShapeField"/> is).</summary>
    public Rgba At(Vector2 p)
    {
        switch (Kind)
        {
            case PaintKind.Linear:
                var ax = End.X - Start.X;
                var ay = End.Y - Start.Y;
                var lengthSquared = (ax * ax) + (ay * ay);
                var t = lengthSquared > 1e-8f ? (((p.X - Start.X) * ax) + ((p.Y - Start.Y) * ay)) / lengthSquared : 0f;
                return Rgba.Lerp(From, To, t);
            case PaintKind.Radial:
                var dx = p.X - Start.X;
                var dy = p.Y - Start.Y;
                return Rgba.Lerp(From, To, MathF.Sqrt((dx * dx) + (dy * dy)) / Radius);
            default:
                return From;
        }
    }
}
