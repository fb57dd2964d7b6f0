namespace Updraft.Game.Ui;

/// <summary>The world-space rectangle a fighter's mark stack covers, edges in world units (y up).</summary>
public readonly record struct MarkBox(float Left, float Bottom, float Right, float Top)
{
    public float Height => Top - Bottom;

    public float Width => Right - Left;

    /// <summary>Whether the two rectangles share any area; touching edges do not count.</summary>
    public bool Overlaps(in MarkBox other) =>
        Left < other.Right && other.Left < Right && Bottom < other.Top && other.Bottom < Top;

    /// <summary>The same rectangle moved up by <paramref name="dy"/> (down when negative).</summary>
    public MarkBox Shifted(float dy) => new(Left, Bottom + dy, Right, Top + dy);

    /// <summary>The same rectangle moved right by <paramref name="dx"/> and up by <paramref name="dy"/>.</summary>
    public MarkBox Moved(float dx, float dy) => new(Left + dx, Bottom + dy, Right + dx, Top + dy);
}
