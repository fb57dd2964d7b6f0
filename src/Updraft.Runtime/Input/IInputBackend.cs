namespace Updraft.Runtime.Input;

/// <summary>
/// Where device state comes from: the desktop window's devices, or scripted devices in tests.
/// The input system calls <see cref="Read"/> once per frame, at the start of the frame, on the game thread.
/// </summary>
public interface IInputBackend
{
    /// <summary>
    /// Writes the current state of every device into <paramref name="frame"/>, which arrives cleared (nothing connected,
    /// nothing held). A pad that disappeared since the last frame is simply left out.
    /// </summary>
    void Read(InputFrame frame);
}

/// <summary>A backend that knows what the connected gamepads call themselves (the product name a pad reports).</summary>
public interface IGamepadNames
{
    /// <summary>The name of the pad in slot <paramref name="pad"/>; absent when it is not connected or gave no name.</summary>
    string? GamepadName(int pad);
}
