/*
 * Turns one bound control into a Vector4 and a non-negative magnitude, which action evaluation
 * compares to choose between controls. Read picks the device by kind, checks it with Usable, then
 * passes the raw state to Button, Axis or Plane, which shape both results; gamepads go through
 * ReadPad first. Nothing is stored here: state comes from the system's current frame and the
 * devices' Connected flags, so InputSystem.Update must have refreshed both before the actions are
 * evaluated.
 */
using System.Numerics;

namespace Updraft.Runtime.Input;

/// <summary>Reads resolved controls from the input system's current frame.</summary>
internal static class ControlReader
{
    /// <summary>Stick values below this length count as centred, so a worn stick does not drift.</summary>
    public const float StickDeadZone = 0.125f;

    /// <summary>Stick values above this length count as fully deflected, since few sticks reach 1 in every direction.</summary>
    public const float StickFullZone = 0.925f;

    /// <summary>
    /// The value of <paramref name="target"/> on the most deflected matching device, and that deflection as
    /// <paramref name="magnitude"/>. Devices not connected, or not in <paramref name="allowed"/> when it is given, are skipped.
    /// </summary>
    public static Vector4 Read(InputSystem system, in ControlTarget target, IReadOnlyList<InputDevice>? allowed, out float magnitude)
    {
        var frame = system.CurrentFrame;
        // Set up front because the early returns for an unusable device, an untouched screen or an
        // unhandled kind leave it as it is; zero marks the control as at rest.
        magnitude = 0f;
        switch (target.Kind)
        {
            case DeviceKind.Keyboard:
                if (!Usable(system.Keyboard, allowed))
                    return Vector4.Zero;
                // The control number is used directly as an InputKey; IsKeyDown answers false for
                // a number outside its range.
                return Button(frame.IsKeyDown((InputKey)target.Control), out magnitude);

            case DeviceKind.Mouse:
                if (!Usable(system.Mouse, allowed))
                    return Vector4.Zero;
                return (MouseControl)target.Control switch
                {
                    MouseControl.Position => Plane(frame.MousePosition, ControlPart.Whole, out magnitude),
                    MouseControl.Scroll => Plane(frame.MouseScroll, target.Part, out magnitude),
                    MouseControl.LeftButton => Button(frame.IsMouseButtonDown(MouseButton.Left), out magnitude),
                    MouseControl.RightButton => Button(frame.IsMouseButtonDown(MouseButton.Right), out magnitude),
                    _ => Button(frame.IsMouseButtonDown(MouseButton.Middle), out magnitude),
                };

            case DeviceKind.Gamepad:
            {
                var best = Vector4.Zero;
                var pads = system.Gamepads;
                for (var i = 0; i < pads.Count; i++)
                {
                    if (!Usable(pads[i], allowed))
                        continue;
                    // Device list and frame array share the slot index, so both must keep the same
                    // order and length.
                    var value = ReadPad(frame.Gamepads[i], target, out var m);
                    // Strictly greater, so on a tie the lower slot wins, and pads at rest leave
                    // the result at zero.
                    if (m > magnitude)
                    {
                        magnitude = m;
                        best = value;
                    }
                }
                return best;
            }

            case DeviceKind.Joystick:
                if (!Usable(system.Joystick, allowed))
                    return Vector4.Zero;
                return target.Control == (int)JoystickControl.Trigger
                    ? Button(frame.Joystick.Trigger, out magnitude)
                    : Plane(DeadZone(frame.Joystick.Stick), target.Part, out magnitude);

            case DeviceKind.Touchscreen:
            {
                if (!Usable(system.Touchscreen, allowed))
                    return Vector4.Zero;
                var touches = frame.Touches;
                for (var i = 0; i < touches.Length; i++)
                {
                    // A negative slot accepts any contact; otherwise only the contact at that
                    // index can answer, and the result is zero if it is not pressed.
                    if (target.Slot >= 0 && i != target.Slot)
                        continue;
                    if (!touches[i].Pressed)
                        continue;
                    // Any contact: the first finger down drives the action.
                    return target.Control == (int)PointerControl.Press
                        ? Button(true, out magnitude)
                        : Plane(touches[i].Position, ControlPart.Whole, out magnitude);
                }
                return Vector4.Zero;
            }

            case DeviceKind.Pen:
                if (!Usable(system.Pen, allowed))
                    return Vector4.Zero;
                return target.Control == (int)PointerControl.Press
                    ? Button(frame.PenTip, out magnitude)
                    : Plane(frame.PenPosition, ControlPart.Whole, out magnitude);

            default:
                return Vector4.Zero;
        }
    }

    /// <summary>Radial dead zone: centred below <see cref="StickDeadZone"/>, full beyond <see cref="StickFullZone"/>, linear between.</summary>
    public static Vector2 DeadZone(Vector2 raw)
    {
        var length = raw.Length();
        // This also catches a zero length, which would otherwise divide by zero below. A NaN
        // length needs the finite test because it compares false with the threshold.
        if (!float.IsFinite(length) || length < StickDeadZone)
            return Vector2.Zero;
        // Rescaling from the edge of the dead zone avoids a jump there: a length of 0.525 gives
        // (0.525 - 0.125) / 0.8 = 0.5. The cap keeps a raw (1, 1) at length 1.
        var scaled = Math.Min(1f, (length - StickDeadZone) / (StickFullZone - StickDeadZone));
        return raw / length * scaled;
    }

    private static Vector4 ReadPad(GamepadFrame pad, in ControlTarget target, out float magnitude)
    {
        switch ((GamepadControl)target.Control)
        {
            case GamepadControl.LeftStick:
                // The dead zone judges the whole stick before a part is taken, so a small sideways
                // share of a strong push survives: raw (0.1, 0.5) still gives about 0.09 for
                // Right.
                return Plane(DeadZone(pad.LeftStick), target.Part, out magnitude);
            case GamepadControl.RightStick:
                return Plane(DeadZone(pad.RightStick), target.Part, out magnitude);
            case GamepadControl.Dpad:
            {
                // Opposite directions held together cancel to 0. Diagonals are not normalised, so
                // up and right read whole have magnitude of about 1.41.
                var x = (pad.IsButtonDown(GamepadButton.DpadRight) ? 1f : 0f) - (pad.IsButtonDown(GamepadButton.DpadLeft) ? 1f : 0f);
                var y = (pad.IsButtonDown(GamepadButton.DpadUp) ? 1f : 0f) - (pad.IsButtonDown(GamepadButton.DpadDown) ? 1f : 0f);
                return Plane(new Vector2(x, y), target.Part, out magnitude);
            }
            case GamepadControl.LeftTrigger:
                return Axis(pad.LeftTrigger, out magnitude);
            case GamepadControl.RightTrigger:
                return Axis(pad.RightTrigger, out magnitude);
            default:
                // Remaining controls are cast straight to GamepadButton, so the numbering of the
                // two enums must agree for them.
                return Button(pad.IsButtonDown((GamepadButton)target.Control), out magnitude);
        }
    }

    private static bool Usable(InputDevice device, IReadOnlyList<InputDevice>? allowed)
    {
        if (!device.Connected)
            return false;
        // Null means no restriction, whereas an empty list admits no device.
        if (allowed is null)
            return true;
        for (var i = 0; i < allowed.Count; i++)
        {
            if (ReferenceEquals(allowed[i], device))
                return true;
        }
        return false;
    }

    private static Vector4 Button(bool down, out float magnitude)
    {
        magnitude = down ? 1f : 0f;
        return new Vector4(magnitude, 0f, 0f, 0f);
    }

    private static Vector4 Axis(float value, out float magnitude)
    {
        // Math.Clamp passes NaN through, hence the finite test; an infinite reading becomes 0, not
        // 1.
        var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        magnitude = v;
        return new Vector4(v, 0f, 0f, 0f);
    }

    private static Vector4 Plane(Vector2 v, ControlPart part, out float magnitude)
    {
        // One bad component discards both, so neither value nor magnitude can be NaN from a bad
        // reading.
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            v = Vector2.Zero;
        float scalar;
        switch (part)
        {
            case ControlPart.Whole:
                magnitude = v.Length();
                return new Vector4(v.X, v.Y, 0f, 0f);
            case ControlPart.Up:
                // Half directions are one-sided: for (-0.6, 0.3), Left gives 0.6, Up 0.3, and
                // Right and Down 0.
                scalar = Math.Max(0f, v.Y);
                break;
            case ControlPart.Down:
                scalar = Math.Max(0f, -v.Y);
                break;
            case ControlPart.Left:
                scalar = Math.Max(0f, -v.X);
                break;
            case ControlPart.Right:
                scalar = Math.Max(0f, v.X);
                break;
            case ControlPart.X:
                // A full axis keeps its sign in the value but not in the magnitude, so -0.6
                // competes as 0.6; a signed magnitude would lose against a control at rest.
                magnitude = Math.Abs(v.X);
                return new Vector4(v.X, 0f, 0f, 0f);
            default:
                magnitude = Math.Abs(v.Y);
                return new Vector4(v.Y, 0f, 0f, 0f);
        }
        magnitude = scalar;
        return new Vector4(scalar, 0f, 0f, 0f);
    }
}
