using System.Numerics;

namespace Updraft.Runtime.Graphics.Drawing;

/// <summary>
/// A 2D affine map from drawing space to canvas pixels: x' = A·x + C·y + Tx, y' = B·x + D·y + Ty.
/// The canvas only builds it from moves, turns, uniform scales and mirrors, so distances scale by one factor.
/// </summary>
public readonly record struct Affine(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    /// <summary>How much one drawing unit measures in pixels.</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(A * D - B * C));

    public static Affine Translation(float x, float y) => new(1, 0, 0, 1, x, y);

    /// <summary>A turn by <paramref name="radians"/>; positive turns clockwise on screen because rows grow downward.</summary>
    public static Affine Rotation(float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new(cos, sin, -sin, cos, 0, 0);
    }

    public static Affine Scaling(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);

    /// <summary>The map that applies <paramref name="first"/>, then <paramref name="then"/>.</summary>
    public static Affine Compose(Affine first, Affine then) => new(
        then.A * first.A + then.C * first.B,
        then.B * first.A + then.D * first.B,
        then.A * first.C + then.C * first.D,
        then.B * first.C + then.D * first.D,
        then.A * first.Tx + then.C * first.Ty + then.Tx,
        then.B * first.Tx + then.D * first.Ty + then.Ty);

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    /// <summary>The reverse map; a degenerate map (zero scale) falls back to the identity rather than dividing by zero.</summary>
    public Affine Inverse()
    {
        var det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f)
            return Identity;
        var inv = 1f / det;
        var a = D * inv;
        var b = -B * inv;
        var c = -C * inv;
        var d = A * inv;
        return new(a, b, c, d, -(a * Tx + c * Ty), -(b * Tx + d * Ty));
    }
}
