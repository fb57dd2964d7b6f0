namespace Updraft.Runtime.Input;

/// <summary>
/// Keyboard keys by their place on a US layout. A key's control name in a binding path is its name in camel case
/// ("w", "upArrow", "numpad1", "enter"); digits also answer to their bare number ("1").
/// </summary>
public enum InputKey
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
    NumpadEnter, NumpadPlus, NumpadMinus, NumpadMultiply, NumpadDivide, NumpadPeriod,
    Enter, Escape, Space, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Backquote, Backslash, Comma, Period, Slash,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons, named by position so every pad brand reads the same. Triggers are analogue and live on <see cref="GamepadFrame"/>.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A on most pads).</summary>
    ButtonSouth,
    ButtonEast,
    ButtonWest,
    ButtonNorth,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>The three mouse buttons the game reads.</summary>
public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>The device layouts a binding path can name in angle brackets.</summary>
public enum DeviceKind
{
    Keyboard,
    Mouse,
    Gamepad,
    Joystick,
    Touchscreen,
    Pen,

    /// <summary>Known to the path notation so layouts that mention it parse, but no such device is ever present.</summary>
    XRController,
}

/// <summary>Counts of the enums above, kept next to them so arrays sized by them stay right when a member is added.</summary>
internal static class InputCounts
{
    public static readonly int Keys = Enum.GetValues<InputKey>().Length;
    public static readonly int GamepadButtons = Enum.GetValues<GamepadButton>().Length;
    public static readonly int MouseButtons = Enum.GetValues<MouseButton>().Length;
}
