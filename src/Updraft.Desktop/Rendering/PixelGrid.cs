using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Putting an opaque sprite on the window's own pixel grid: its place rounded to whole pixels, its size to whole pixels
/// that leave no seam between neighbours, and its texels resampled once to that size. Drawn so, one texel lands on each
/// pixel's centre, so the cheapest (nearest) sampling shows exactly what smooth sampling would.
/// </summary>
internal static class PixelGrid
{
    /// <summary>How far past a whole pixel a size may lie and still count as that whole pixel (float noise from the zoom).</summary>
    private const float Slack = 1f / 64f;

    /// <summary>
    /// The whole-pixel rectangle for <paramref name="placed"/> (in window pixels): the corner rounded to the nearest pixel,
    /// the size rounded up. Two neighbours placed edge to edge then never leave a gap between them, whatever the zoom: the
    /// rounded corners are at most the rounded-up size apart (they may overlap by a pixel, which an opaque sprite hides).
    /// </summary>
    public static void Snap(Rectangle placed, out int x, out int y, out int width, out int height)
    {
        x = (int)MathF.Round(placed.X);
        y = (int)MathF.Round(placed.Y);
        width = Size(placed.Width);
        height = Size(placed.Height);
    }

    /// <summary>
    /// The pixels an opaque sprite placed at <paramref name="inPixels"/> paints however it is drawn: smoothly it paints
    /// those whose centres it holds, from its copy on the grid its snapped rectangle; only what both paint is sure.
    /// </summary>
    public static PixelRect SurelyPainted(Rectangle inPixels)
    {
        Snap(inPixels, out var x, out var y, out var width, out var height);
        return Centres(inPixels).Intersect(new PixelRect(x, y, x + width, y + height));
    }

    /// <summary>The whole pixels a rectangle (in window pixels) paints when rasterised: those whose centres lie inside it.</summary>
    public static PixelRect Centres(Rectangle inPixels) => new(
        (int)MathF.Ceiling(inPixels.X - 0.5f),
        (int)MathF.Ceiling(inPixels.Y - 0.5f),
        (int)MathF.Ceiling(inPixels.X + inPixels.Width - 0.5f),
        (int)MathF.Ceiling(inPixels.Y + inPixels.Height - 0.5f));

    /// <summary>A length in pixels rounded up to whole pixels, forgiving float noise just past a whole number; at least 1.</summary>
    public static int Size(float length) => Math.Max(1, (int)MathF.Ceiling(length - Slack));

    /// <summary>
    /// Whether the whole-pixel rectangles <paramref name="rects"/> together cover every pixel of <paramref name="area"/>.
    /// The edges of all of them cut the area into cells, each wholly inside or outside every rectangle; the area is covered
    /// when every cell lies in one. Meant for a handful of rectangles (a backdrop's tiles), without allocating.
    /// </summary>
    public static bool Covers(ReadOnlySpan<PixelRect> rects, PixelRect area)
    {
        if (area.IsEmpty)
            return true;
        if (rects.Length > MaxCoverRects)
            throw new ArgumentOutOfRangeException(nameof(rects), $"At most {MaxCoverRects} rectangles.");
        Span<int> xs = stackalloc int[(2 * rects.Length) + 2];
        Span<int> ys = stackalloc int[(2 * rects.Length) + 2];
        var nx = 0;
        var ny = 0;
        xs[nx++] = area.Left;
        xs[nx++] = area.Right;
        ys[ny++] = area.Top;
        ys[ny++] = area.Bottom;
        foreach (var r in rects)
        {
            xs[nx++] = Math.Clamp(r.Left, area.Left, area.Right);
            xs[nx++] = Math.Clamp(r.Right, area.Left, area.Right);
            ys[ny++] = Math.Clamp(r.Top, area.Top, area.Bottom);
            ys[ny++] = Math.Clamp(r.Bottom, area.Top, area.Bottom);
        }
        xs = xs[..nx];
        ys = ys[..ny];
        xs.Sort();
        ys.Sort();
        for (var j = 0; j + 1 < ys.Length; j++)
        {
            if (ys[j] == ys[j + 1])
                continue;
            for (var i = 0; i + 1 < xs.Length; i++)
            {
                if (xs[i] == xs[i + 1])
                    continue;
                // A cell is one rectangle's or none's as a whole, so its top-left pixel stands for it.
                if (!AnyHolds(rects, xs[i], ys[j]))
                    return false;
            }
        }
        return true;
    }

    /// <summary>The most rectangles <see cref="Covers"/> takes.</summary>
    public const int MaxCoverRects = 32;

    private static bool AnyHolds(ReadOnlySpan<PixelRect> rects, int x, int y)
    {
        foreach (var r in rects)
        {
            if (x >= r.Left && x < r.Right && y >= r.Top && y < r.Bottom)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The texels of a <paramref name="width"/>-wide copy placed at (<paramref name="x"/>, <paramref name="y"/>) that
    /// land on <paramref name="shown"/>, a part of it; mirrored, the copy's columns run from its right edge (a negative width).
    /// </summary>
    public static Rectangle Source(int x, int y, int width, PixelRect shown, bool flipX)
    {
        var across = shown.Right - shown.Left;
        var down = shown.Bottom - shown.Top;
        return flipX
            ? new Rectangle(width - (shown.Right - x), shown.Top - y, -across, down)
            : new Rectangle(shown.Left - x, shown.Top - y, across, down);
    }

    /// <summary>
    /// Resamples straight RGBA <paramref name="source"/> (<paramref name="sourceWidth"/> × <paramref name="sourceHeight"/>)
    /// to <paramref name="width"/> × <paramref name="height"/> into <paramref name="target"/> the way the GPU's smooth
    /// sampling does: each target pixel's centre mapped into the source, the four nearest texels blended, the edges clamped.
    /// </summary>
    public static void Resample(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Span<byte> target, int width, int height)
    {
        if (sourceWidth <= 0 || sourceHeight <= 0 || width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Both sizes must be at least one pixel.");
        if (source.Length < sourceWidth * sourceHeight * 4 || target.Length < width * height * 4)
            throw new ArgumentException("A buffer is smaller than its size says.");
        // Per column: the two source columns and the weight of the right one, in 1/256ths, as the GPU keeps it.
        var columns = new (int Left, int Right, int Weight)[width];
        for (var x = 0; x < width; x++)
            columns[x] = Taps(x, width, sourceWidth);
        for (var y = 0; y < height; y++)
        {
            var (top, bottom, down) = Taps(y, height, sourceHeight);
            var upper = source.Slice(top * sourceWidth * 4, sourceWidth * 4);
            var lower = source.Slice(bottom * sourceWidth * 4, sourceWidth * 4);
            var row = target.Slice(y * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                var (left, right, across) = columns[x];
                for (var c = 0; c < 4; c++)
                {
                    var a = Lerp(upper[(left * 4) + c], upper[(right * 4) + c], across);
                    var b = Lerp(lower[(left * 4) + c], lower[(right * 4) + c], across);
                    row[(x * 4) + c] = (byte)(((a * (256 - down)) + (b * down) + (128 * 256)) >> 16);
                }
            }
        }
    }

    /// <summary>A channel blended between two texels, kept in 1/256ths.</summary>
    private static int Lerp(int from, int to, int weight) => (from * (256 - weight)) + (to * weight);

    /// <summary>The two source texels a target pixel's centre falls between, clamped to the edge, and the far one's weight.</summary>
    private static (int Near, int Far, int Weight) Taps(int index, int size, int sourceSize)
    {
        var at = ((index + 0.5f) * sourceSize / size) - 0.5f;
        var near = (int)MathF.Floor(at);
        var weight = (int)MathF.Round((at - near) * 256f);
        if (weight == 256)
        {
            near++;
            weight = 0;
        }
        var far = Math.Clamp(near + 1, 0, sourceSize - 1);
        return (Math.Clamp(near, 0, sourceSize - 1), far, weight);
    }
}

/// <summary>A rectangle of whole window pixels: <see cref="Left"/> and <see cref="Top"/> inside, <see cref="Right"/> and <see cref="Bottom"/> just outside.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>The part of this rectangle inside <paramref name="other"/> (empty when they do not meet).</summary>
    public PixelRect Intersect(PixelRect other) =>
        new(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
}
