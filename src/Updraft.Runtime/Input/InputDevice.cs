namespace Updraft.Runtime.Input;

/// <summary>
/// One device the input system knows: the keyboard, the mouse, one of the gamepad slots, the joystick, the touchscreen
/// or the pen. The devices exist for the whole run; a pad plugged in or pulled out only flips <see cref="Connected"/>.
/// </summary>
public sealed class InputDevice
{
    internal InputDevice(DeviceKind kind, int slot, string name)
    {
        Kind = kind;
        Slot = slot;
        Name = name;
    }

    public DeviceKind Kind { get; }

    /// <summary>Which gamepad this is (0 for the first); 0 for the single devices.</summary>
    public int Slot { get; }

    /// <summary>A display name such as "Keyboard" or "Gamepad2".</summary>
    public string Name { get; }

    /// <summary>Whether the backend reported this device in the last frame.</summary>
    public bool Connected { get; internal set; }

    public override string ToString() => Connected ? Name : $"{Name} (not connected)";
}
