using System.Numerics;

namespace Updraft.Runtime.Ui;

/// <summary>
/// The window the UI is shown in. Every canvas is laid out at the reference resolution and scaled to fit the window,
/// with bars on the sides or at the top and bottom where the window's shape differs. The desktop reports the window
/// size; a headless runtime keeps the reference size.
/// </summary>
public sealed class UiScreen
{
    /// <summary>The size every canvas is laid out at.</summary>
    public const float ReferenceWidth = 1920f;

    public const float ReferenceHeight = 1080f;

    /// <summary>Window width in pixels.</summary>
    public float WindowWidth { get; private set; } = ReferenceWidth;

    public float WindowHeight { get; private set; } = ReferenceHeight;

    /// <summary>Window pixels per reference unit: the largest scale at which the whole reference area fits.</summary>
    public float Scale => MathF.Min(WindowWidth / ReferenceWidth, WindowHeight / ReferenceHeight);

    /// <summary>Where the reference area's top-left corner sits in the window, in pixels (the letterbox bars' size).</summary>
    public Vector2 Offset => new((WindowWidth - ReferenceWidth * Scale) / 2f, (WindowHeight - ReferenceHeight * Scale) / 2f);

    /// <summary>Reports the window's size; a size that is not a positive number is ignored with the old one kept.</summary>
    public void SetWindowSize(float width, float height)
    {
        if (!(width > 0f) || !(height > 0f) || !float.IsFinite(width) || !float.IsFinite(height))
            return;
        WindowWidth = width;
        WindowHeight = height;
    }

    /// <summary>A window pixel in reference screen units (origin top left, y down); points on the bars fall outside 0…1920 × 0…1080.</summary>
    public Vector2 WindowToScreen(Vector2 pixel) => (pixel - Offset) / Scale;

    /// <summary>A reference screen point in window pixels.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => screen * Scale + Offset;

    /// <summary>A reference screen point (origin top left, y down) in canvas units (origin at the centre, y up).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X - ReferenceWidth / 2f, ReferenceHeight / 2f - screen.Y);

    /// <summary>A canvas point in reference screen units.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X + ReferenceWidth / 2f, ReferenceHeight / 2f - canvas.Y);
}
