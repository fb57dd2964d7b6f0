using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Graphics;

/// <summary>How a line of text sits on its anchor point.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text drawn in the world at its object's position, such as a label that travels with a moving object.</summary>
public sealed class TextView : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.4f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public int SortOrder { get; set; } = 100;
}
