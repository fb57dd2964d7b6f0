using Updraft.Game.Core;
using Updraft.Runtime.Input;

namespace Updraft.Game.Input;

/// <summary>
/// The keys and pad controls a fight action can be bound to, by the names the bindings use: a key's name
/// (<see cref="InputKey"/>, such as "J" or "Numpad1"), or a pad control ("ButtonSouth", "DpadLeft", "LeftStick/Left",
/// "LeftTrigger"). Escape is never bound: it backs out of every screen.
/// </summary>
public static class BindableControls
{
    private static readonly string[] StickDirections = ["Up", "Down", "Left", "Right"];

    /// <summary>Every pad control a binding can name, buttons first.</summary>
    public static readonly string[] PadControls = BuildPadControls();

    /// <summary>
    /// The control's canonical name for the given kind of device, when <paramref name="name"/> names one that can be
    /// bound there (case does not matter); false for anything else, numbers and blanks included.
    /// </summary>
    public static bool TryCanonical(SeatDeviceKind kind, string? name, out string canonical)
    {
        canonical = "";
        if (string.IsNullOrWhiteSpace(name) || char.IsDigit(name[0]) || name[0] == '-')
            return false;
        if (kind == SeatDeviceKind.Gamepad)
        {
            foreach (var control in PadControls)
            {
                if (string.Equals(control, name, StringComparison.OrdinalIgnoreCase))
                {
                    canonical = control;
                    return true;
                }
            }
            return false;
        }
        if (!Enum.TryParse<InputKey>(name, ignoreCase: true, out var key) || !Enum.IsDefined(key) || key == InputKey.Escape)
            return false;
        canonical = key.ToString();
        return true;
    }

    /// <summary>The canonical name of a key.</summary>
    public static string NameOf(InputKey key) => key.ToString();

    /// <summary>The canonical name of a pad button.</summary>
    public static string NameOf(GamepadButton button) => button.ToString();

    /// <summary>The binding path of a control known to be valid for the kind.</summary>
    public static string PathOf(SeatDeviceKind kind, string canonical) =>
        kind == SeatDeviceKind.Gamepad ? "<Gamepad>/" + canonical : "<Keyboard>/" + canonical;

    /// <summary>How a control is shown to the player: "J", "Up arrow", "Numpad 1", ",", "South", "Stick left".</summary>
    public static string Label(SeatDeviceKind kind, string canonical)
    {
        if (kind == SeatDeviceKind.Gamepad)
            return PadLabel(canonical);
        if (!Enum.TryParse<InputKey>(canonical, out var key))
            return canonical;
        return key switch
        {
            >= InputKey.A and <= InputKey.Z => canonical,
            >= InputKey.Digit0 and <= InputKey.Digit9 => canonical[5..],
            >= InputKey.Numpad0 and <= InputKey.Numpad9 => "Numpad " + canonical[6..],
            InputKey.UpArrow => "Up arrow",
            InputKey.DownArrow => "Down arrow",
            InputKey.LeftArrow => "Left arrow",
            InputKey.RightArrow => "Right arrow",
            InputKey.NumpadEnter => "Numpad Enter",
            InputKey.NumpadPlus => "Numpad +",
            InputKey.NumpadMinus => "Numpad -",
            InputKey.NumpadMultiply => "Numpad *",
            InputKey.NumpadDivide => "Numpad /",
            InputKey.NumpadPeriod => "Numpad .",
            InputKey.PageUp => "Page Up",
            InputKey.PageDown => "Page Down",
            InputKey.LeftShift => "Left Shift",
            InputKey.RightShift => "Right Shift",
            InputKey.LeftCtrl => "Left Ctrl",
            InputKey.RightCtrl => "Right Ctrl",
            InputKey.LeftAlt => "Left Alt",
            InputKey.RightAlt => "Right Alt",
            InputKey.Minus => "-",
            InputKey.Equals => "=",
            InputKey.LeftBracket => "[",
            InputKey.RightBracket => "]",
            InputKey.Semicolon => ";",
            InputKey.Quote => "'",
            InputKey.Backquote => "`",
            InputKey.Backslash => "\\",
            InputKey.Comma => ",",
            InputKey.Period => ".",
            InputKey.Slash => "/",
            _ => canonical,
        };
    }

    private static string PadLabel(string canonical) => canonical switch
    {
        "ButtonSouth" => "South",
        "ButtonEast" => "East",
        "ButtonWest" => "West",
        "ButtonNorth" => "North",
        "LeftShoulder" => "Left bumper",
        "RightShoulder" => "Right bumper",
        "LeftTrigger" => "Left trigger",
        "RightTrigger" => "Right trigger",
        "LeftStickPress" => "Left stick press",
        "RightStickPress" => "Right stick press",
        "Select" => "Back",
        _ when canonical.StartsWith("Dpad", StringComparison.Ordinal) => "D-pad " + canonical[4..].ToLowerInvariant(),
        _ when canonical.StartsWith("LeftStick/", StringComparison.Ordinal) => "Stick " + canonical[10..].ToLowerInvariant(),
        _ when canonical.StartsWith("RightStick/", StringComparison.Ordinal) => "Right stick " + canonical[11..].ToLowerInvariant(),
        _ => canonical,
    };

    private static string[] BuildPadControls()
    {
        var names = new List<string>();
        foreach (var button in Enum.GetValues<GamepadButton>())
            names.Add(button.ToString());
        names.Add("LeftTrigger");
        names.Add("RightTrigger");
        foreach (var direction in StickDirections)
            names.Add("LeftStick/" + direction);
        foreach (var direction in StickDirections)
            names.Add("RightStick/" + direction);
        return [.. names];
    }
}
