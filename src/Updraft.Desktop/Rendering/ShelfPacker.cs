namespace Updraft.Desktop.Rendering;

/// <summary>
/// Places rectangles on a page in shelves: rows as tall as the first rectangle put in them, filled left to right, a
/// new row opened under the last when none has room. Nothing is freed one by one; an emptied page starts again with
/// <see cref="Clear"/>. Good for many sprites of a few sizes (a fighter's frames), which is what the atlas holds.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int Top, int Height, int Used)> shelves = [];
    private int bottom;

    public ShelfPacker(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A page must be at least one pixel each way.");
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Finds room for a <paramref name="width"/> × <paramref name="height"/> rectangle: the first shelf tall enough
    /// (and not more than half as tall again, so small sprites do not waste tall rows) with room left, else a new shelf;
    /// false when the page has no such room.
    /// </summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height)
            return false;
        for (var i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            if (shelf.Height >= height && shelf.Height <= height + (height / 2) + 2 && Width - shelf.Used >= width)
            {
                x = shelf.Used;
                y = shelf.Top;
                shelves[i] = shelf with { Used = shelf.Used + width };
                return true;
            }
        }
        if (Height - bottom < height)
            return false;
        shelves.Add((bottom, height, width));
        y = bottom;
        bottom += height;
        return true;
    }

    /// <summary>Forgets every placement: the whole page is free again.</summary>
    public void Clear()
    {
        shelves.Clear();
        bottom = 0;
    }
}
