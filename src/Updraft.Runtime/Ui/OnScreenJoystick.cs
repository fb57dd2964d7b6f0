using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// The touch stick of the mobile controls: a horizontal value in −1…1 and whether the stick is pushed away from rest.
/// Whoever drags it (the widget layer, from pointer input) reports the raw deflection through <see cref="SetDeflection"/>.
/// </summary>
public sealed class OnScreenJoystick : Component
{
    private float horizontal;

    /// <summary>Deflections smaller than this (either way) count as rest, so a thumb resting on the stick does not walk the fighter.</summary>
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
    public void Release() => horizontal = 0f;

    /// <summary>Runs each time the stick stops being active; a hidden stick is not held, so it springs back.</summary>
    protected internal override void OnDeactivate() => horizontal = 0f;
}
