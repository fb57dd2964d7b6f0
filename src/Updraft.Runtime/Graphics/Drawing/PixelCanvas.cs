using System.Numerics;
using System.Runtime.CompilerServices;

namespace Updraft.Runtime.Graphics.Drawing;

/// <summary>
/// A small raster canvas for art made by code. Shapes are given in drawing space (mapped to pixels by
/// <see cref="Transform"/>, rows growing downward), edges are anti-aliased from their exact coverage distance, and paint
/// is alpha-blended. <see cref="ToSprite"/> turns the result into a <see cref="Sprite"/>.
/// </summary>
public sealed class PixelCanvas
{
    // The loops over every pixel (drawing a shape, the outline, compositing, the final bytes) are compiled fully
    // optimised at their first call rather than ahead of time: run once per picture over hundreds of thousands of
    // pixels, the ahead-of-time code (which calls the vector types' methods instead of inlining them) and then the
    // runtime's instrumented recompiles of it cost a third more of the art's drawing, and the recompiles a worker's
    // time while the window opens.
    // Premultiplied RGBA, so blending and the outline pass never darken soft edges.
    private readonly float[] data;
    private readonly Stack<Affine> saved = new();

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        data = new float[width * height * 4];
        // Written once before anything reads it: a fresh page of memory read first is mapped to the shared zero page,
        // and the first paint on it must then copy it and flush every core's cached mapping of it, once a page (a
        // quarter of the title backdrop's drawing time, and a stall for the process's other threads while the window opens).
        data.AsSpan().Clear();
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Maps drawing space to pixels; pixel (x, y) covers the square from (x, y) to (x + 1, y + 1).</summary>
    public Affine Transform { get; set; } = Affine.Identity;

    /// <summary>How the next shapes combine with the canvas.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Normal;

    /// <summary>Remembers the transform so a later <see cref="Restore"/> brings it back.</summary>
    public void Save() => saved.Push(Transform);

    /// <summary>Brings back the transform of the matching <see cref="Save"/>; an unmatched call resets to the identity.</summary>
    public void Restore() => Transform = saved.Count > 0 ? saved.Pop() : Affine.Identity;

    public void Translate(float x, float y) => Transform = Affine.Compose(Affine.Translation(x, y), Transform);

    /// <summary>Turns later drawing clockwise on screen by <paramref name="radians"/> around the current origin.</summary>
    public void Rotate(float radians) => Transform = Affine.Compose(Affine.Rotation(radians), Transform);

    public void Scale(float factor) => Transform = Affine.Compose(Affine.Scaling(factor, factor), Transform);

    /// <summary>Mirrors later drawing left to right around the current origin.</summary>
    public void FlipX() => Transform = Affine.Compose(Affine.Scaling(-1, 1), Transform);

    /// <summary>Sets every pixel to <paramref name="color"/> (transparent by default), ignoring transform and blend mode.</summary>
    public void Clear(Rgba color = default)
    {
        var a = Math.Clamp(color.A, 0f, 1f);
        for (var i = 0; i < data.Length; i += 4)
        {
            data[i] = color.R * a;
            data[i + 1] = color.G * a;
            data[i + 2] = color.B * a;
            data[i + 3] = a;
        }
    }

    public void FillRect(float x, float y, float width, float height, Paint paint) =>
        Draw(BoxOf(x, y, width, height, 0), paint, 0);

    public void StrokeRect(float x, float y, float width, float height, float lineWidth, Paint paint) =>
        Draw(BoxOf(x, y, width, height, 0), paint, lineWidth);

    public void FillRoundedRect(float x, float y, float width, float height, float corner, Paint paint) =>
        Draw(BoxOf(x, y, width, height, corner), paint, 0);

    public void StrokeRoundedRect(float x, float y, float width, float height, float corner, float lineWidth, Paint paint) =>
        Draw(BoxOf(x, y, width, height, corner), paint, lineWidth);

    public void FillCircle(float cx, float cy, float radius, Paint paint) =>
        Draw(ShapeField.Ellipse(new Vector2(cx, cy), new Vector2(radius)), paint, 0);

    public void StrokeCircle(float cx, float cy, float radius, float lineWidth, Paint paint) =>
        Draw(ShapeField.Ellipse(new Vector2(cx, cy), new Vector2(radius)), paint, lineWidth);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint) =>
        Draw(ShapeField.Ellipse(new Vector2(cx, cy), new Vector2(rx, ry)), paint, 0);

    public void StrokeEllipse(float cx, float cy, float rx, float ry, float lineWidth, Paint paint) =>
        Draw(ShapeField.Ellipse(new Vector2(cx, cy), new Vector2(rx, ry)), paint, lineWidth);

    /// <summary>Fills a closed polygon (even-odd rule); fewer than three points draw nothing.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint)
    {
        if (points.Length >= 3)
            Draw(ShapeField.Polygon(points.ToArray()), paint, 0);
    }

    /// <summary>Strokes the closed outline of a polygon.</summary>
    public void StrokePolygon(ReadOnlySpan<Vector2> points, float lineWidth, Paint paint)
    {
        if (points.Length < 2)
            return;
        var closed = new Vector2[points.Length + 1];
        points.CopyTo(closed);
        closed[^1] = points[0];
        Draw(ShapeField.Polyline(closed, lineWidth * 0.5f), paint, 0);
    }

    /// <summary>A straight line <paramref name="lineWidth"/> thick with round ends.</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, float lineWidth, Paint paint) =>
        Draw(ShapeField.Polyline([new Vector2(x0, y0), new Vector2(x1, y1)], lineWidth * 0.5f), paint, 0);

    /// <summary>An open chain of lines with round ends and joins, blended once as a whole (no darker joints).</summary>
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float lineWidth, Paint paint)
    {
        if (points.Length > 0)
            Draw(ShapeField.Polyline(points.ToArray(), lineWidth * 0.5f), paint, 0);
    }

    /// <summary>A disc of <paramref name="radius"/> with the disc at (<paramref name="cutX"/>, <paramref name="cutY"/>) taken out of it.</summary>
    public void FillCrescent(float cx, float cy, float radius, float cutX, float cutY, float cutRadius, Paint paint) =>
        Draw(ShapeField.Crescent(new Vector2(cx, cy), radius, new Vector2(cutX, cutY), cutRadius), paint, 0);

    /// <summary>
    /// Puts a dark rim of <paramref name="width"/> pixels around everything already drawn, under it, so the shapes read
    /// on any background. Faint pixels (glows, shadows below <paramref name="threshold"/> alpha) cast little rim.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outline(Rgba color, float width = 2f, float threshold = 0.35f)
    {
        if (width <= 0f)
            return;
        var mask = new float[Width * Height];
        var span = 1f - Math.Clamp(threshold, 0f, 0.99f);
        for (var i = 0; i < mask.Length; i++)
            mask[i] = Math.Clamp((data[i * 4 + 3] - threshold) / span, 0f, 1f);

        var reach = (int)MathF.Ceiling(width + 0.5f);
        var rim = new float[mask.Length];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var best = mask[y * Width + x] > 0f ? 1f : 0f;

                for (var dy = -reach; dy <= reach && best < 1f; dy++)
                {
                    var ny = y + dy;
                    if (ny < 0 || ny >= Height)
                        continue;
                    for (var dx = -reach; dx <= reach; dx++)
                    {
                        var nx = x + dx;
                        if (nx < 0 || nx >= Width)
                            continue;
                        var m = mask[ny * Width + nx];
                        if (m <= 0f)
                            continue;
                        // A neighbour covered by m has the shape's edge about m - 0.5 px beyond its centre.
                        best = MathF.Max(best, Math.Clamp(width + m - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f));
                    }
                }

                rim[y * Width + x] = best;
            }
        }

        var a = Math.Clamp(color.A, 0f, 1f);
        for (var i = 0; i < rim.Length; i++)
        {
            var coverage = rim[i] * a;
            if (coverage <= 0f)
                continue;
            var keep = 1f - data[i * 4 + 3];
            data[i * 4] += color.R * coverage * keep;
            data[i * 4 + 1] += color.G * coverage * keep;
            data[i * 4 + 2] += color.B * coverage * keep;
            data[i * 4 + 3] += coverage * keep;
        }
    }

    /// <summary>Blends another canvas of any size over this one with its top-left at pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Composite(PixelCanvas layer, int x = 0, int y = 0, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(layer);
        opacity = Math.Clamp(opacity, 0f, 1f);
        for (var ly = 0; ly < layer.Height; ly++)
        {
            var ty = y + ly;
            if (ty < 0 || ty >= Height)
                continue;
            for (var lx = 0; lx < layer.Width; lx++)
            {
                var tx = x + lx;
                if (tx < 0 || tx >= Width)
                    continue;
                var s = (ly * layer.Width + lx) * 4;
                var d = (ty * Width + tx) * 4;
                var sa = layer.data[s + 3] * opacity;
                if (sa <= 0f)
                    continue;
                var keep = 1f - sa;
                data[d] = layer.data[s] * opacity + data[d] * keep;
                data[d + 1] = layer.data[s + 1] * opacity + data[d + 1] * keep;
                data[d + 2] = layer.data[s + 2] * opacity + data[d + 2] * keep;
                data[d + 3] = sa + data[d + 3] * keep;
            }
        }
    }

    /// <summary>Moves every colour toward <paramref name="color"/> by <paramref name="amount"/>, keeping coverage: flashes and tints.</summary>
    public void TintToward(Rgba color, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = data[i + 3];
            data[i] += (color.R * a - data[i]) * amount;
            data[i + 1] += (color.G * a - data[i + 1]) * amount;
            data[i + 2] += (color.B * a - data[i + 2]) * amount;
        }
    }

    /// <summary>The straight-alpha colour of a pixel; outside the canvas, transparent.</summary>
    public Rgba GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
            return Rgba.Clear;
        var i = (y * Width + x) * 4;
        var a = data[i + 3];
        return a <= 1e-6f ? Rgba.Clear : new Rgba(data[i] / a, data[i + 1] / a, data[i + 2] / a, a);
    }

    /// <summary>Straight-alpha RGBA bytes, row-major from the top row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgbaBytes()
    {
        var bytes = new byte[data.Length];
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = Math.Clamp(data[i + 3], 0f, 1f);
            var alphaByte = (byte)MathF.Round(a * 255f);
            if (alphaByte == 0)
                continue;
            bytes[i] = ToByte(data[i] / a);
            bytes[i + 1] = ToByte(data[i + 1] / a);
            bytes[i + 2] = ToByte(data[i + 2] / a);
            bytes[i + 3] = alphaByte;
        }

        return bytes;
    }

    /// <summary>The picture as a sprite; the pivot is a fraction of the size, X from the left and Y from the bottom.</summary>
    public Sprite ToSprite(string name, float pixelsPerUnit, float pivotX = 0.5f, float pivotY = 0.5f) =>
        new(name, Width, Height, ToRgbaBytes(), pixelsPerUnit, pivotX, pivotY);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static ShapeField BoxOf(float x, float y, float width, float height, float corner)
    {
        var half = new Vector2(MathF.Abs(width), MathF.Abs(height)) * 0.5f;
        var centre = new Vector2(x + width * 0.5f, y + height * 0.5f);
        return ShapeField.Box(centre, half, corner);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Draw(in ShapeField shape, Paint paint, float lineWidth)
    {
        var transform = Transform;
        var scale = transform.Scale;
        if (scale < 1e-6f)
            return;
        var inverse = transform.Inverse();
        var halfLine = lineWidth * 0.5f;

        // Pixel-space bounds: the transformed corners of the drawing-space bounds plus the stroke and the soft rim.
        var (min, max) = shape.Bounds();
        var grow = new Vector2(halfLine + 1f / scale + 0.5f);
        min -= grow;
        max += grow;
        var c0 = transform.Apply(min);
        var c1 = transform.Apply(new Vector2(max.X, min.Y));
        var c2 = transform.Apply(new Vector2(min.X, max.Y));
        var c3 = transform.Apply(max);
        var lo = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var hi = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        var x0 = Math.Max(0, (int)MathF.Floor(lo.X));
        var y0 = Math.Max(0, (int)MathF.Floor(lo.Y));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(hi.X));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(hi.Y));

        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var local = inverse.Apply(new Vector2(px + 0.5f, py + 0.5f));
                var d = shape.Distance(local);
                if (lineWidth > 0f)
                    d = MathF.Abs(d) - halfLine;
                var coverage = Math.Clamp(0.5f - d * scale, 0f, 1f);
                if (coverage <= 0f)
                    continue;
                Put(px, py, paint.At(local), coverage);
            }
        }
    }

    private void Put(int x, int y, Rgba color, float coverage)
    {
        var i = (y * Width + x) * 4;
        var sa = Math.Clamp(color.A, 0f, 1f) * coverage;
        if (sa <= 0f)
            return;
        var sr = color.R * sa;
        var sg = color.G * sa;
        var sb = color.B * sa;
        var da = data[i + 3];
        switch (Blend)
        {
            case BlendMode.Atop:
                data[i] = sr * da + data[i] * (1f - sa);
                data[i + 1] = sg * da + data[i + 1] * (1f - sa);
                data[i + 2] = sb * da + data[i + 2] * (1f - sa);
                break;
            case BlendMode.Erase:
                var keep = 1f - sa;
                data[i] *= keep;
                data[i + 1] *= keep;
                data[i + 2] *= keep;
                data[i + 3] *= keep;
                break;
            case BlendMode.Behind:
                var room = 1f - da;
                data[i] += sr * room;
                data[i + 1] += sg * room;
                data[i + 2] += sb * room;
                data[i + 3] += sa * room;
                break;
            default:
                var rest = 1f - sa;
                data[i] = sr + data[i] * rest;
                data[i + 1] = sg + data[i + 1] * rest;
                data[i + 2] = sb + data[i + 2] * rest;
                data[i + 3] = sa + da * rest;
                break;
        }
    }
}
