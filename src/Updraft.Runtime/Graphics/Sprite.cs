namespace Updraft.Runtime.Graphics;

/// <summary>
/// An image made by code: straight-alpha RGBA pixels, row 0 at the top, with the pixels-per-unit and pivot that place it
/// in the world. Renderers upload it once and key their texture on <see cref="Id"/>.
/// </summary>
public sealed class Sprite
{
    private static int nextId;

    public Sprite(string name, int width, int height, byte[] pixels, float pixelsPerUnit = 32f, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes of RGBA, got {pixels.Length}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 32f;
        PivotX = pivotX;
        PivotY = pivotY;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per sprite in the process.</summary>
    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pivot as a fraction of the width from the left edge.</summary>
    public float PivotX { get; }

    /// <summary>Pivot as a fraction of the height from the bottom edge.</summary>
    public float PivotY { get; }

    /// <summary>Size in world units.</summary>
    public float WorldWidth => Width / PixelsPerUnit;

    public float WorldHeight => Height / PixelsPerUnit;
}
