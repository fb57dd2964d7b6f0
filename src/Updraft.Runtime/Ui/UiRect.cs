using System.Numerics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// The rectangle of a widget inside its parent's rectangle, in canvas units with y up. The anchors are fractions of the
/// parent's rectangle; the object's local position places this rectangle's pivot relative to the parent's pivot;
/// <see cref="SizeDelta"/> is how much larger the rectangle is than the span between its anchors. The two corner offsets
/// (<see cref="OffsetMin"/>, lower left, and <see cref="OffsetMax"/>, upper right) are the distances from the anchor
/// corners to the rectangle's corners; setting one moves that corner alone. The object's scale does not change the layout.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle, as fractions of its size from the lower-left corner, that the local position places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Anchors spanning the whole parent, with a centred pivot: a rectangle that grows with its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
    }

    /// <summary>The rectangle in canvas units, through the parents up to the canvas.</summary>
    public UiFrame Frame => Layout(ParentFrame(Owner));

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size => Frame.Size;

    /// <summary>Distance from the lower-left anchor corner to the rectangle's lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            var parent = ParentFrame(Owner);
            return Layout(parent).Min - AnchorCorner(parent, AnchorMin);
        }
        set
        {
            var parent = ParentFrame(Owner);
            var max = Layout(parent).Max;
            Place(parent, AnchorCorner(parent, AnchorMin) + value, max);
        }
    }

    /// <summary>Distance from the upper-right anchor corner to the rectangle's upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            var parent = ParentFrame(Owner);
            return Layout(parent).Max - AnchorCorner(parent, AnchorMax);
        }
        set
        {
            var parent = ParentFrame(Owner);
            var min = Layout(parent).Min;
            Place(parent, min, AnchorCorner(parent, AnchorMax) + value);
        }
    }

    /// <summary>This rectangle laid out inside <paramref name="parent"/>.</summary>
    public UiFrame Layout(in UiFrame parent)
    {
        var anchorSpan = AnchorCorner(parent, AnchorMax) - AnchorCorner(parent, AnchorMin);
        var size = anchorSpan + SizeDelta;
        var local = Owner.LocalPosition;
        var pivotPoint = parent.PivotPoint + new Vector2(local.X, local.Y);
        var min = pivotPoint - size * Pivot;
        return new UiFrame(min, min + size, Pivot);
    }

    /// <summary>
    /// The frame the object's children are laid out in: its own rectangle, the whole canvas for a canvas, and the
    /// whole canvas for an object with neither (so a loose widget still has somewhere to be).
    /// </summary>
    public static UiFrame FrameOf(SceneObject node)
    {
        if (node.GetComponent<UiCanvas>() is not null)
            return UiFrame.Canvas;
        var rect = node.GetComponent<UiRect>();
        return rect is null ? ParentFrame(node) : rect.Layout(ParentFrame(node));
    }

    private static UiFrame ParentFrame(SceneObject node) => node.Parent is null ? UiFrame.Canvas : FrameOf(node.Parent);

    private static Vector2 AnchorCorner(in UiFrame parent, Vector2 anchor) => parent.Min + parent.Size * anchor;

    /// <summary>Moves the rectangle so its corners sit at <paramref name="min"/> and <paramref name="max"/>, keeping anchors and pivot.</summary>
    private void Place(in UiFrame parent, Vector2 min, Vector2 max)
    {
        var size = max - min;
        SizeDelta = size - (AnchorCorner(parent, AnchorMax) - AnchorCorner(parent, AnchorMin));
        var pivotPoint = min + size * Pivot - parent.PivotPoint;
        Owner.LocalPosition = new Vector3(pivotPoint.X, pivotPoint.Y, Owner.LocalPosition.Z);
    }
}

/// <summary>A laid-out rectangle in canvas units (origin at the centre of the screen, y up) and its pivot.</summary>
public readonly record struct UiFrame(Vector2 Min, Vector2 Max, Vector2 Pivot)
{
    /// <summary>The whole reference area with its pivot in the middle, where canvas units have their origin.</summary>
    public static readonly UiFrame Canvas = new(
        new Vector2(-UiScreen.ReferenceWidth / 2f, -UiScreen.ReferenceHeight / 2f),
        new Vector2(UiScreen.ReferenceWidth / 2f, UiScreen.ReferenceHeight / 2f),
        new Vector2(0.5f, 0.5f));

    public Vector2 Size => Max - Min;

    public Vector2 Center => (Min + Max) / 2f;

    /// <summary>The point the pivot names, which children's local positions count from.</summary>
    public Vector2 PivotPoint => Min + Size * Pivot;

    /// <summary>Inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;
}
