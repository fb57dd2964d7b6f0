using System.Numerics;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Where the game's 16:9 view sits in a window of any shape: as large as fits, centred, with bars on the long sides.
/// World and screen drawing both happen inside it, so every window shows the same slice of the arena.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    /// <summary>The UI's reference resolution; screen commands are laid out in it.</summary>
    public static readonly Vector2 Reference = new(1920f, 1080f);

    /// <summary>Reference pixels to window pixels.</summary>
    public float Scale => Width / Reference.X;

    /// <summary>The largest 16:9 rectangle centred in a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels, in whole pixels.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0, 0);
        var scale = MathF.Min(windowWidth / Reference.X, windowHeight / Reference.Y);
        // Whole pixels keep the scissor and the bars from leaving a one-pixel seam of the clear colour.
        var width = MathF.Min(windowWidth, MathF.Round(Reference.X * scale));
        var height = MathF.Min(windowHeight, MathF.Round(Reference.Y * scale));
        var x = MathF.Floor((windowWidth - width) / 2f);
        var y = MathF.Floor((windowHeight - height) / 2f);
        return new Letterbox(x, y, width, height);
    }

    /// <summary>Where a point in window pixels falls in reference space (it may lie outside 0…1920 × 0…1080 in the bars).</summary>
    public Vector2 WindowToReference(Vector2 window) =>
        Width <= 0 ? Vector2.Zero : new Vector2((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>Window pixels per world unit for a camera whose half-height is <paramref name="cameraSize"/>.</summary>
    public float WorldZoom(float cameraSize) => cameraSize > 0 ? Height / (2f * cameraSize) : 1f;
}
