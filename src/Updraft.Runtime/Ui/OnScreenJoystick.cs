using System.Numerics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// The touch stick of the mobile controls: a horizontal value in −1…1 and whether the stick is pushed away from rest.
/// A press on its base (a graphic on its object or below it) takes hold of the stick, and dragging that pointer sideways
/// deflects it by the distance from the base's centre over <see cref="DragRadius"/>; letting go springs it back.
/// Code may also report a deflection through <see cref="SetDeflection"/>.
/// </summary>
public sealed class OnScreenJoystick : Component, IUiPointerHandler
{
    private float horizontal;
    private int heldBy = -1;

    /// <summary>Deflections smaller than this (either way) count as rest, so a thumb resting on the stick reads as no input.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>When set, any deflection past the dead zone snaps to −1 or 1, for players who want full speed or nothing.</summary>
    public bool SnapHorizontal { get; set; }

    /// <summary>The horizontal value after the dead zone and snapping: −1 (full left) … 1 (full right), 0 at rest.</summary>
    public float Horizontal
    {
        get
        {
            if (!IsDeflected)
                return 0f;
            return SnapHorizontal ? MathF.Sign(horizontal) : horizontal;
        }
    }

    /// <summary>The raw horizontal deflection as last reported, clamped to −1…1.</summary>
    public float RawHorizontal => horizontal;

    /// <summary>Whether the stick is pushed past the dead zone.</summary>
    public bool IsDeflected => MathF.Abs(horizontal) > DeadZone;

    /// <summary>Reports the stick's horizontal deflection (values outside −1…1 are clamped; a non-number counts as rest).</summary>
    public void SetDeflection(float value) => horizontal = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>Lets go of the stick: it springs back to rest.</summary>
    public void Release()
    {
        horizontal = 0f;
        heldBy = -1;
    }

    /// <summary>Canvas units from the base's centre that count as full deflection; 0 or less means half the base's width.</summary>
    public float DragRadius { get; set; }

    /// <summary>Whether a pointer is holding the stick.</summary>
    public bool IsHeld => heldBy >= 0;

    /// <summary>The deflection radius in use, in canvas units.</summary>
    public float EffectiveRadius
    {
        get
        {
            if (DragRadius > 0f)
                return DragRadius;
            var half = UiRect.FrameOf(Owner).Size.X / 2f;
            return half > 0f ? half : 1f;
        }
    }

    public void PointerDown(int pointerId, Vector2 position)
    {
        // A second finger on the base does not steal the stick from the first.
        if (heldBy >= 0)
            return;
        heldBy = pointerId;
        FollowPointer(position);
    }

    public void PointerDrag(int pointerId, Vector2 position)
    {
        if (pointerId == heldBy)
            FollowPointer(position);
    }

    public void PointerUp(int pointerId, Vector2 position, bool over)
    {
        if (pointerId == heldBy)
            Release();
    }

    private void FollowPointer(Vector2 position)
    {
        var centre = UiRect.FrameOf(Owner).Center;
        SetDeflection((position.X - centre.X) / EffectiveRadius);
    }

    /// <summary>Runs each time the stick stops being active; a hidden stick is not held, so it springs back.</summary>
    protected internal override void OnDeactivate() => Release();
}
