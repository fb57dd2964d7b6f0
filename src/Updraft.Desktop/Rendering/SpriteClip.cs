using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Cutting a sprite to the part of it that shows: the destination rectangle clipped to the view, and the slice of the
/// texture that maps onto it, so a backdrop larger than the window is sampled only where it is seen.
/// </summary>
internal static class SpriteClip
{
    /// <summary>The part of <paramref name="placed"/> inside <paramref name="view"/>; false when none of it is.</summary>
    public static bool Fit(Rectangle placed, Rectangle view, out Rectangle shown)
    {
        var left = MathF.Max(placed.X, view.X);
        var top = MathF.Max(placed.Y, view.Y);
        var right = MathF.Min(placed.X + placed.Width, view.X + view.Width);
        var bottom = MathF.Min(placed.Y + placed.Height, view.Y + view.Height);
        shown = new Rectangle(left, top, right - left, bottom - top);
        return right > left && bottom > top;
    }

    /// <summary>
    /// The part of <paramref name="placed"/> (where the whole <paramref name="width"/> × <paramref name="height"/> sprite
    /// goes, rows from the top) that the texels <paramref name="kept"/> land on; mirrored, the kept columns are counted
    /// from the placed rectangle's right edge.
    /// </summary>
    public static Rectangle Kept(Rectangle placed, PixelRect kept, int width, int height, bool flipX)
    {
        var left = flipX ? width - kept.Right : kept.Left;
        return new Rectangle(
            placed.X + (left * placed.Width / width),
            placed.Y + (kept.Top * placed.Height / height),
            (kept.Right - kept.Left) * placed.Width / width,
            (kept.Bottom - kept.Top) * placed.Height / height);
    }

    /// <summary>
    /// The texture rectangle (in texels of a <paramref name="width"/> × <paramref name="height"/> sprite) that lands on
    /// <paramref name="shown"/> when the whole sprite is drawn to <paramref name="placed"/>; a negative width mirrors it.
    /// </summary>
    public static Rectangle Source(Rectangle placed, Rectangle shown, int width, int height, bool flipX)
    {
        var fromLeft = (shown.X - placed.X) / placed.Width;
        var fromRight = (placed.X + placed.Width - (shown.X + shown.Width)) / placed.Width;
        var fromTop = (shown.Y - placed.Y) / placed.Height;
        var across = shown.Width / placed.Width * width;
        var y = fromTop * height;
        var down = shown.Height / placed.Height * height;
        // Mirrored, the window's left edge shows the texture's right edge, so the cut on the right moves the start.
        return flipX
            ? new Rectangle(fromRight * width, y, -across, down)
            : new Rectangle(fromLeft * width, y, across, down);
    }
}
