/*
 * Translates the game's own key and pad button values into raylib's, so the input backend can ask
 * raylib about each by position. Two lookup tables are filled once, when the static fields
 * initialise, by running every enum value through the matching ToRaylib switch. RaylibInputBackend
 * then walks the tables each frame and casts the index back to the game's enum, so slot order has
 * to equal the enum's numeric values. The arrays are shared and writable, so callers must only
 * read them.
 */
using Raylib_cs;
using Updraft.Runtime.Input;
using PadButton = Raylib_cs.GamepadButton;

namespace Updraft.Desktop.Devices;

/// <summary>How the game's keys and pad buttons are named to raylib (GLFW's US-layout key positions).</summary>
internal static class RaylibKeys
{
    /// <summary>The raylib key of every <see cref="InputKey"/>, indexed by the game's key.</summary>
    public static readonly KeyboardKey[] ByInputKey = BuildKeyTable();

    /// <summary>The raylib button of every game pad button, indexed by <see cref="Runtime.Input.GamepadButton"/>.</summary>
    public static readonly PadButton[] ByPadButton = BuildPadTable();

    /// <summary>
    /// The four range arms carry the offset from the first key across, so Digit7, seven past
    /// Digit0, becomes Zero + 7, raylib's Seven. That holds only while both enums keep each run
    /// unbroken and in the same order. A key with no arm becomes Null, which
    /// RaylibInputBackend.Read skips, so a new InputKey stays silent until it is mapped here.
    /// </summary>
    public static KeyboardKey ToRaylib(InputKey key) => key switch
    {
        >= InputKey.A and <= InputKey.Z => KeyboardKey.A + (key - InputKey.A),
        >= InputKey.Digit0 and <= InputKey.Digit9 => KeyboardKey.Zero + (key - InputKey.Digit0),
        >= InputKey.Numpad0 and <= InputKey.Numpad9 => KeyboardKey.Kp0 + (key - InputKey.Numpad0),
        >= InputKey.F1 and <= InputKey.F12 => KeyboardKey.F1 + (key - InputKey.F1),
        InputKey.UpArrow => KeyboardKey.Up,
        InputKey.DownArrow => KeyboardKey.Down,
        InputKey.LeftArrow => KeyboardKey.Left,
        InputKey.RightArrow => KeyboardKey.Right,
        InputKey.NumpadEnter => KeyboardKey.KpEnter,
        InputKey.NumpadPlus => KeyboardKey.KpAdd,
        InputKey.NumpadMinus => KeyboardKey.KpSubtract,
        InputKey.NumpadMultiply => KeyboardKey.KpMultiply,
        InputKey.NumpadDivide => KeyboardKey.KpDivide,
        InputKey.NumpadPeriod => KeyboardKey.KpDecimal,
        InputKey.Enter => KeyboardKey.Enter,
        InputKey.Escape => KeyboardKey.Escape,
        InputKey.Space => KeyboardKey.Space,
        InputKey.Tab => KeyboardKey.Tab,
        InputKey.Backspace => KeyboardKey.Backspace,
        InputKey.Delete => KeyboardKey.Delete,
        InputKey.Insert => KeyboardKey.Insert,
        InputKey.Home => KeyboardKey.Home,
        InputKey.End => KeyboardKey.End,
        InputKey.PageUp => KeyboardKey.PageUp,
        InputKey.PageDown => KeyboardKey.PageDown,
        InputKey.LeftShift => KeyboardKey.LeftShift,
        InputKey.RightShift => KeyboardKey.RightShift,
        InputKey.LeftCtrl => KeyboardKey.LeftControl,
        InputKey.RightCtrl => KeyboardKey.RightControl,
        InputKey.LeftAlt => KeyboardKey.LeftAlt,
        InputKey.RightAlt => KeyboardKey.RightAlt,
        InputKey.Minus => KeyboardKey.Minus,
        InputKey.Equals => KeyboardKey.Equal,
        InputKey.LeftBracket => KeyboardKey.LeftBracket,
        InputKey.RightBracket => KeyboardKey.RightBracket,
        InputKey.Semicolon => KeyboardKey.Semicolon,
        InputKey.Quote => KeyboardKey.Apostrophe,
        InputKey.Backquote => KeyboardKey.Grave,
        InputKey.Backslash => KeyboardKey.Backslash,
        InputKey.Comma => KeyboardKey.Comma,
        InputKey.Period => KeyboardKey.Period,
        InputKey.Slash => KeyboardKey.Slash,
        _ => KeyboardKey.Null,
    };

    /// <summary>
    /// Face buttons are matched by position, not by printed letter: ButtonSouth is the lower one of
    /// the right-hand cluster. Raylib's LeftTrigger1 and RightTrigger1 are the shoulder buttons;
    /// the analogue triggers are read as axes in RaylibInputBackend.ReadPad and have no arm here.
    /// </summary>
    public static PadButton ToRaylib(Runtime.Input.GamepadButton button) => button switch
    {
        Runtime.Input.GamepadButton.ButtonSouth => PadButton.RightFaceDown,
        Runtime.Input.GamepadButton.ButtonEast => PadButton.RightFaceRight,
        Runtime.Input.GamepadButton.ButtonWest => PadButton.RightFaceLeft,
        Runtime.Input.GamepadButton.ButtonNorth => PadButton.RightFaceUp,
        Runtime.Input.GamepadButton.LeftShoulder => PadButton.LeftTrigger1,
        Runtime.Input.GamepadButton.RightShoulder => PadButton.RightTrigger1,
        Runtime.Input.GamepadButton.Start => PadButton.MiddleRight,
        Runtime.Input.GamepadButton.Select => PadButton.MiddleLeft,
        Runtime.Input.GamepadButton.LeftStickPress => PadButton.LeftThumb,
        Runtime.Input.GamepadButton.RightStickPress => PadButton.RightThumb,
        Runtime.Input.GamepadButton.DpadUp => PadButton.LeftFaceUp,
        Runtime.Input.GamepadButton.DpadDown => PadButton.LeftFaceDown,
        Runtime.Input.GamepadButton.DpadLeft => PadButton.LeftFaceLeft,
        Runtime.Input.GamepadButton.DpadRight => PadButton.LeftFaceRight,
        _ => PadButton.Unknown,
    };

    private static KeyboardKey[] BuildKeyTable()
    {
        var keys = Enum.GetValues<InputKey>();
        // Sized by the number of names, so the values must run from 0 without gaps. With three
        // keys valued 0, 1 and 5, slot 5 would be out of range and the type would fail to
        // initialise on first use.
        var table = new KeyboardKey[keys.Length];
        foreach (var key in keys)
            table[(int)key] = ToRaylib(key);
        return table;
    }

    private static PadButton[] BuildPadTable()
    {
        var buttons = Enum.GetValues<Runtime.Input.GamepadButton>();
        // The same rule applies here: button values start at 0 and leave no gaps.
        var table = new PadButton[buttons.Length];
        foreach (var button in buttons)
            table[(int)button] = ToRaylib(button);
        return table;
    }
}
