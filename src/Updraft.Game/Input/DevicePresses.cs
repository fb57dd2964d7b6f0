using Updraft.Game.Core;
using Updraft.Runtime.Input;

namespace Updraft.Game.Input;

/// <summary>
/// Presses of one device outside a fight, straight from the input system's snapshots: whether a fight action's bound
/// control (or a given pad button) went down in this frame's device read on that keyboard half or that pad alone.
/// The menus use it to let each device join, leave and pick for its own seat.
/// </summary>
public static class DevicePresses
{
    /// <summary>Whether a control bound to <paramref name="action"/> on <paramref name="device"/> went down this frame.</summary>
    public static bool WentDown(InputSystem input, FighterBindings bindings, SeatDevice device, FighterAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(bindings);
        if (!device.IsConnectedIn(input))
            return false;
        for (var slot = 0; slot < FighterBindings.SlotsPerAction; slot++)
        {
            var control = bindings.Get(device.Kind, action, slot);
            if (control.Length > 0 && Held(input.CurrentFrame, device, control) && !Held(input.PreviousFrame, device, control))
                return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="button"/> of pad <paramref name="device"/> went down this frame.</summary>
    public static bool WentDown(InputSystem input, SeatDevice device, GamepadButton button)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!device.IsGamepad || !device.IsConnectedIn(input))
            return false;
        return input.CurrentFrame.Gamepads[device.Pad].IsButtonDown(button) && !input.PreviousFrame.Gamepads[device.Pad].IsButtonDown(button);
    }

    /// <summary>Whether the named control is held on the device in <paramref name="frame"/>.</summary>
    public static bool Held(InputFrame frame, SeatDevice device, string control)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(control);
        if (!device.IsGamepad)
            return Enum.TryParse<InputKey>(control, out var key) && frame.IsKeyDown(key);
        var pad = frame.Gamepads[device.Pad];
        if (Enum.TryParse<GamepadButton>(control, out var button) && !char.IsDigit(control[0]))
            return pad.IsButtonDown(button);
        return control switch
        {
            "LeftTrigger" => pad.LeftTrigger >= MappedAction.PressPoint,
            "RightTrigger" => pad.RightTrigger >= MappedAction.PressPoint,
            "LeftStick/Left" => ControlDeflection(pad.LeftStick.X, -1f),
            "LeftStick/Right" => ControlDeflection(pad.LeftStick.X, 1f),
            "LeftStick/Up" => ControlDeflection(pad.LeftStick.Y, 1f),
            "LeftStick/Down" => ControlDeflection(pad.LeftStick.Y, -1f),
            "RightStick/Left" => ControlDeflection(pad.RightStick.X, -1f),
            "RightStick/Right" => ControlDeflection(pad.RightStick.X, 1f),
            "RightStick/Up" => ControlDeflection(pad.RightStick.Y, 1f),
            "RightStick/Down" => ControlDeflection(pad.RightStick.Y, -1f),
            _ => false,
        };
    }

    private static bool ControlDeflection(float axis, float sign) => axis * sign >= MappedAction.PressPoint;
}
