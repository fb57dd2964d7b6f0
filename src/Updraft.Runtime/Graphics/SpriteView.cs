using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Graphics;

/// <summary>Draws a sprite at its object's world position and scale, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteView : Component
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Mirrors the sprite left to right (on top of a negative X scale, if any).</summary>
    public bool FlipX { get; set; }

    /// <summary>Lower orders are drawn first; ties keep scene order.</summary>
    public int SortOrder { get; set; }
}
