using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Graphics;

/// <summary>An orthographic camera looking at the XY plane from its object's position.</summary>
public sealed class ViewCamera : Component
{
    /// <summary>Half the visible height in world units: a size of 6 shows 12 units top to bottom.</summary>
    public float Size { get; set; } = 5f;

    /// <summary>What the renderer clears to behind everything.</summary>
    public Rgba Background { get; set; } = new(0.1f, 0.12f, 0.18f, 1f);
}
