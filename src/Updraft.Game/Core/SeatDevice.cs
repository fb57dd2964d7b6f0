using Updraft.Runtime.Input;

namespace Updraft.Game.Core;

/// <summary>The kinds of device a person can fight with: one half of the keyboard, or a gamepad.</summary>
public enum SeatDeviceKind
{
    KeysLeft,
    KeysRight,
    Gamepad,
}

/// <summary>
/// The device a person's seat is driven by: keys left, keys right, or one numbered gamepad. Touch needs no seat of its
/// own: the on-screen controls always drive player 1, on whatever device player 1 sits.
/// </summary>
public readonly record struct SeatDevice(SeatDeviceKind Kind, int Pad = 0)
{
    public static SeatDevice KeysLeft => new(SeatDeviceKind.KeysLeft);

    public static SeatDevice KeysRight => new(SeatDeviceKind.KeysRight);

    /// <summary>Gamepad number <paramref name="pad"/> (0 for "Pad 1").</summary>
    public static SeatDevice Gamepad(int pad)
    {
        if ((uint)pad >= InputFrame.MaxGamepads)
            throw new ArgumentOutOfRangeException(nameof(pad), $"gamepads are numbered 0…{InputFrame.MaxGamepads - 1}");
        return new SeatDevice(SeatDeviceKind.Gamepad, pad);
    }

    /// <summary>The seats a command line's people take in order: keys left, keys right, pad 1, pad 2.</summary>
    public static SeatDevice InOrder(int person) => person switch
    {
        0 => KeysLeft,
        1 => KeysRight,
        _ => Gamepad(Math.Clamp(person - 2, 0, InputFrame.MaxGamepads - 1)),
    };

    public bool IsGamepad => Kind == SeatDeviceKind.Gamepad;

    public bool IsKeyboard => Kind != SeatDeviceKind.Gamepad;

    /// <summary>What the selection screen and the pause screen call the device: "Keys left", "Keys right", "Pad 1" … "Pad 4".</summary>
    public string Label => Kind switch
    {
        SeatDeviceKind.KeysLeft => "Keys left",
        SeatDeviceKind.KeysRight => "Keys right",
        _ => $"Pad {Pad + 1}",
    };

    /// <summary>The binding group (and control scheme) of the device's bindings in the fighter layout.</summary>
    public string BindingGroup => GroupOf(Kind);

    /// <summary>The binding group of a kind of device.</summary>
    public static string GroupOf(SeatDeviceKind kind) => kind switch
    {
        SeatDeviceKind.KeysLeft => "KeysLeft",
        SeatDeviceKind.KeysRight => "KeysRight",
        _ => "Gamepad",
    };

    /// <summary>What the Controls screen calls a kind of device.</summary>
    public static string KindLabel(SeatDeviceKind kind) => kind switch
    {
        SeatDeviceKind.KeysLeft => "Keys left",
        SeatDeviceKind.KeysRight => "Keys right",
        _ => "Gamepads",
    };

    /// <summary>The input system's device this seat device reads.</summary>
    public InputDevice DeviceIn(InputSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        return IsGamepad ? system.Gamepads[Pad] : system.Keyboard;
    }

    /// <summary>Whether the device is there now: the keyboard always is, a pad while it is plugged in.</summary>
    public bool IsConnectedIn(InputSystem system) => DeviceIn(system).Connected;

    public override string ToString() => Label;
}
