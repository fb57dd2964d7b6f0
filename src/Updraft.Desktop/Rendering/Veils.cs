using Raylib_cs;
using Updraft.Runtime.Graphics;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Flat see-through layers (the shade beside the arena, the backing of the HUD strip) folded into the opaque backdrop
/// under them. Blending a flat colour c of opacity a over a pixel p gives p·(1 − a) + c·a, so a stack of them is one
/// "keep" factor and one "add" colour; the backdrop's tiles are then drawn in cells, each with its own keep and add,
/// and the layers themselves are not drawn at all. A layer folds only while nothing drawn between the backdrop and it
/// overlaps it (a fighter standing in the shade must be shaded too).
/// </summary>
internal sealed class Veils
{
    /// <summary>The most layers folded in one frame; later ones are drawn as usual.</summary>
    public const int Capacity = 8;

    /// <summary>The most things between the backdrop and a layer that are remembered; past it nothing more folds.</summary>
    public const int OccupiedCapacity = 96;

    private readonly Veil[] folded = new Veil[Capacity];
    private readonly int[] foldedCommands = new int[Capacity];
    private readonly PixelRect[] occupied = new PixelRect[OccupiedCapacity];
    private int occupiedCount;
    private bool full;

    /// <summary>Layers folded this frame, in the order they are drawn.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<Veil> Folded => folded.AsSpan(0, Count);

    /// <summary>Forgets the last frame's layers and what lay between.</summary>
    public void Reset()
    {
        Count = 0;
        occupiedCount = 0;
        full = false;
    }

    /// <summary>Something drawn over the backdrop covering at most <paramref name="bounds"/>: no later layer over it may fold.</summary>
    public void Occupy(PixelRect bounds)
    {
        if (bounds.IsEmpty)
            return;
        if (occupiedCount == occupied.Length)
        {
            full = true;
            return;
        }
        occupied[occupiedCount++] = bounds;
    }

    /// <summary>
    /// Folds the flat layer of command <paramref name="command"/> covering <paramref name="pixels"/> in colour
    /// <paramref name="colour"/> when nothing drawn before it overlaps it; false when it must be drawn as usual (and it
    /// then counts as drawn over the backdrop).
    /// </summary>
    public bool TryFold(int command, PixelRect pixels, Color colour)
    {
        if (pixels.IsEmpty)
            return true;
        var fits = !full && Count < Capacity;
        for (var i = 0; fits && i < occupiedCount; i++)
            fits = occupied[i].Intersect(pixels).IsEmpty;
        if (!fits)
        {
            Occupy(pixels);
            return false;
        }
        folded[Count] = new Veil(pixels, colour);
        foldedCommands[Count] = command;
        Count++;
        return true;
    }

    /// <summary>Whether command <paramref name="command"/> was folded this frame (and so is not drawn).</summary>
    public bool IsFolded(int command)
    {
        for (var i = 0; i < Count; i++)
        {
            if (foldedCommands[i] == command)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The flat colour a command paints, if it is a flat layer: a filled rectangle, or a sprite of a single texel
    /// stretched and tinted (the shades are a white unit square).
    /// </summary>
    public static bool IsFlat(in DrawCommand command, out Color colour)
    {
        colour = DrawListRenderer.ToColor(command.Color);
        if (command.Kind == DrawKind.FilledRect)
            return true;
        if (command.Kind != DrawKind.Sprite || command.Sprite is not { Width: 1, Height: 1 } sprite)
            return false;
        var texel = sprite.Pixels;
        colour = new Color(
            (byte)((texel[0] * colour.R + 127) / 255),
            (byte)((texel[1] * colour.G + 127) / 255),
            (byte)((texel[2] * colour.B + 127) / 255),
            (byte)((texel[3] * colour.A + 127) / 255));
        return true;
    }

    /// <summary>The whole pixels a rectangle (in window pixels) paints: those whose centres lie inside it.</summary>
    public static PixelRect Covered(Rectangle inPixels) => PixelGrid.Centres(inPixels);

    /// <summary>Every pixel a rectangle (in window pixels) may touch, edges and smoothing included.</summary>
    public static PixelRect Touched(Rectangle inPixels) => new(
        (int)MathF.Floor(inPixels.X) - 1,
        (int)MathF.Floor(inPixels.Y) - 1,
        (int)MathF.Ceiling(inPixels.X + inPixels.Width) + 1,
        (int)MathF.Ceiling(inPixels.Y + inPixels.Height) + 1);

    /// <summary>
    /// Cuts <paramref name="tile"/> into cells by the edges of <paramref name="veils"/> and writes each cell with the
    /// keep and add of the layers over it (neighbours in a row with the same layers merged); returns how many.
    /// </summary>
    public static int Cells(PixelRect tile, ReadOnlySpan<Veil> veils, Span<Cell> cells)
    {
        if (tile.IsEmpty)
            return 0;
        Span<int> xs = stackalloc int[(2 * Capacity) + 2];
        Span<int> ys = stackalloc int[(2 * Capacity) + 2];
        var nx = Edges(tile.Left, tile.Right, veils, horizontal: true, xs);
        var ny = Edges(tile.Top, tile.Bottom, veils, horizontal: false, ys);
        var count = 0;
        for (var j = 0; j + 1 < ny; j++)
        {
            var runStart = xs[0];
            var runMask = Mask(veils, xs[0], ys[j]);
            for (var i = 1; i < nx; i++)
            {
                var mask = i + 1 < nx ? Mask(veils, xs[i], ys[j]) : -1;
                if (mask == runMask)
                    continue;
                if (count == cells.Length)
                    throw new ArgumentException("Too few cells for the tile's layers.", nameof(cells));
                cells[count++] = Compose(new PixelRect(runStart, ys[j], xs[i], ys[j + 1]), veils, runMask);
                runStart = xs[i];
                runMask = mask;
            }
        }
        return count;
    }

    /// <summary>Enough cells for any tile under <see cref="Capacity"/> layers.</summary>
    public const int MaxCells = ((2 * Capacity) + 1) * ((2 * Capacity) + 1);

    /// <summary>The tile's sorted edges along one axis, cut by every layer edge inside it, without repeats.</summary>
    private static int Edges(int from, int to, ReadOnlySpan<Veil> veils, bool horizontal, Span<int> edges)
    {
        var n = 0;
        edges[n++] = from;
        edges[n++] = to;
        foreach (var veil in veils)
        {
            var (a, b) = horizontal ? (veil.Pixels.Left, veil.Pixels.Right) : (veil.Pixels.Top, veil.Pixels.Bottom);
            if (a > from && a < to)
                edges[n++] = a;
            if (b > from && b < to)
                edges[n++] = b;
        }
        var sorted = edges[..n];
        sorted.Sort();
        var unique = 1;
        for (var i = 1; i < n; i++)
        {
            if (sorted[i] != sorted[unique - 1])
                sorted[unique++] = sorted[i];
        }
        return unique;
    }

    /// <summary>Which layers hold the pixel (x, y), one bit each in drawing order.</summary>
    private static int Mask(ReadOnlySpan<Veil> veils, int x, int y)
    {
        var mask = 0;
        for (var i = 0; i < veils.Length; i++)
        {
            var p = veils[i].Pixels;
            if (x >= p.Left && x < p.Right && y >= p.Top && y < p.Bottom)
                mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>One cell: the layers of <paramref name="mask"/> blended one after the other, as keep and add.</summary>
    private static Cell Compose(PixelRect rect, ReadOnlySpan<Veil> veils, int mask)
    {
        var keep = 1f;
        float r = 0f, g = 0f, b = 0f;
        for (var i = 0; i < veils.Length; i++)
        {
            if ((mask & (1 << i)) == 0)
                continue;
            var c = veils[i].Colour;
            var a = c.A / 255f;
            keep *= 1f - a;
            r = (r * (1f - a)) + (c.R / 255f * a);
            g = (g * (1f - a)) + (c.G / 255f * a);
            b = (b * (1f - a)) + (c.B / 255f * a);
        }
        return new Cell(rect, new Color(ToByte(r), ToByte(g), ToByte(b), ToByte(keep)));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>A flat layer folded into the backdrop: the pixels it covers and its colour (opacity in alpha).</summary>
internal readonly record struct Veil(PixelRect Pixels, Color Colour);

/// <summary>
/// A cell of a backdrop tile and how its texels show: the colour's alpha is the share kept, its red, green and blue are
/// added (opaque black: shown as they are). The backdrop shader reads it as texel · alpha + rgb.
/// </summary>
internal readonly record struct Cell(PixelRect Pixels, Color KeepAdd);
