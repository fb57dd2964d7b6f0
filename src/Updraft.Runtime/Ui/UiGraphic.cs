using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// Something a widget shows in its rectangle. A graphic that catches the pointer is what a press or a click lands on;
/// the press then goes to the nearest pointer handler on its object or above it, and nothing below the graphic sees it.
/// </summary>
public abstract class UiGraphic : Component
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whether presses and clicks land on this graphic; when false they pass through to whatever lies below.</summary>
    public bool CatchesPointer { get; set; } = true;
}

/// <summary>A coloured rectangle, or a sprite stretched over the rectangle and tinted by <see cref="UiGraphic.Color"/>.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
}

/// <summary>A line of text in its rectangle. Labels let the pointer through unless told otherwise.</summary>
public sealed class UiText : UiGraphic
{
    public UiText() => CatchesPointer = false;

    public string Text { get; set; } = "";

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Where the line sits across the rectangle's width; it is always centred vertically.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
}
