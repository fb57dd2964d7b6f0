/*
 * Translates binding paths into ControlTarget values, each naming a device kind, a control number
 * and optionally a half or axis of that control. Resolve splits the path at its first slash, has
 * TryParseLayout identify the device, and passes the remainder to ResolveControl, which applies
 * the rules of that layout or sends a name in braces to ResolveUsage. Results are appended to the
 * caller's list, while success or failure travels back as the return value. Many control names are
 * parsed straight from the enums here, so renaming a member changes which paths are understood.
 */
using System.Globalization;

namespace Updraft.Runtime.Input;

/// <summary>Which half or axis of a 2D control a path picks ("leftStick/up", "stick/x"), or the whole control.</summary>
internal enum ControlPart : byte
{
    /// <summary>
    /// Being zero, this is what a target gets when no part is given. It also serves as the "no such
    /// part" answer, so a path may not spell it out.
    /// </summary>
    Whole,
    Up,
    Down,
    Left,
    Right,
    X,
    Y,
}

/// <summary>Controls of the mouse layout.</summary>
internal enum MouseControl
{
    /// <summary>
    /// Member names double as path words: "leftButton" in a path is parsed directly into this enum.
    /// </summary>
    Position,
    Scroll,
    LeftButton,
    RightButton,
    MiddleButton,
}

/// <summary>Controls of the gamepad layout: the buttons in <see cref="GamepadButton"/> order, then the analogue ones.</summary>
internal enum GamepadControl
{
    /// <summary>
    /// Gamepad targets store either a GamepadButton or one of these in the same int, so the two
    /// ranges must not overlap. Starting at 100 leaves the lower numbers to the buttons.
    /// </summary>
    LeftStick = 100,
    RightStick,
    Dpad,
    LeftTrigger,
    RightTrigger,
}

/// <summary>Controls of the joystick layout.</summary>
internal enum JoystickControl
{
    Stick,
    Trigger,
}

/// <summary>Controls of one touch contact, and of the pen.</summary>
internal enum PointerControl
{
    /// <summary>
    /// These words are matched by hand in TryPointerControl, not parsed from the enum, so a new
    /// member needs a branch there as well.
    /// </summary>
    Position,
    Press,
}

/// <summary>
/// One control a binding path resolved to: a device layout, a control of it, and optionally one part of a 2D control.
/// <see cref="Slot"/> picks one touch contact; −1 means any.
/// </summary>
internal readonly record struct ControlTarget(DeviceKind Kind, int Control, ControlPart Part = ControlPart.Whole, int Slot = -1);

/// <summary>
/// Parses binding paths: <c>&lt;Layout&gt;/control[/part]</c>, <c>*/control</c> for any device, <c>{Usage}</c> in place
/// of a control name, and <c>touch*</c> (any contact) or <c>touchN</c> on the touchscreen. Names compare without case.
/// </summary>
internal static class ControlPaths
{
    /// <summary>
    /// Built once and compared without case; a key may be listed under several names.
    /// </summary>
    private static readonly Dictionary<string, InputKey> KeyNames = BuildKeyNames();

    /// <summary>
    /// The devices a star path is tried on, in the order their targets are added. XRController is
    /// absent because it has no controls to resolve.
    /// </summary>
    private static readonly DeviceKind[] AnyDevice =
        [DeviceKind.Keyboard, DeviceKind.Mouse, DeviceKind.Gamepad, DeviceKind.Joystick, DeviceKind.Touchscreen, DeviceKind.Pen];

    /// <summary>
    /// Adds the controls <paramref name="path"/> names to <paramref name="targets"/>. Returns a description of what is
    /// wrong with the path, or null when it is fine (a path of a layout with no devices, such as XR, is fine and adds nothing).
    /// </summary>
    public static string? Resolve(string path, List<ControlTarget> targets)
    {
        var text = path.Trim();
        if (text.Length == 0)
            return null;
        // Only the first slash separates the layout, so the gamepad path leftStick/up keeps
        // "leftStick/up" as its remainder. No slash, a leading slash or nothing after the slash is
        // refused.
        var slash = text.IndexOf('/');
        if (slash <= 0 || slash == text.Length - 1)
            return $"'{path}' is not of the form <Layout>/control";
        var layout = text[..slash];
        var rest = text[(slash + 1)..];

        if (layout == "*")
        {
            // Success is judged by whether the list grew, because single layouts may fail without
            // harm. For {Submit} the keyboard adds two targets and the gamepad and joystick one
            // each. A usage in braces that matches nothing is accepted silently here, though under
            // a named layout it is reported.
            var before = targets.Count;
            foreach (var kind in AnyDevice)
                ResolveControl(kind, rest, targets);
            // "Any device" is allowed to match nothing on some layouts, but a name that no layout knows is a typo.
            return targets.Count == before && !rest.StartsWith('{') ? $"no device has a control '{rest}' ('{path}')" : null;
        }
        // Three characters is the least that leaves a name between the brackets.
        if (layout.Length < 3 || layout[0] != '<' || layout[^1] != '>')
            return $"'{path}' does not start with a <Layout> or *";
        if (!TryParseLayout(layout[1..^1], out var device))
            return $"unknown device layout '{layout}' in '{path}'";
        if (device == DeviceKind.XRController)
            return null;
        return ResolveControl(device, rest, targets) ? null : $"the {device} layout has no control '{rest}' ('{path}')";
    }

    /// <summary>Parses a layout name as written in a control scheme's device list ("&lt;Keyboard&gt;" or "Keyboard").</summary>
    public static bool TryParseLayout(string name, out DeviceKind kind)
    {
        var bare = name.Length >= 2 && name[0] == '<' && name[^1] == '>' ? name[1..^1] : name;
        // Enum.TryParse would take a number for a layout, so signed and unsigned integers are
        // ruled out separately.
        return Enum.TryParse(bare, ignoreCase: true, out kind) && Enum.IsDefined(kind) && !int.TryParse(bare, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>
    /// Appends the matching controls and returns true, or returns false with the list unchanged.
    /// Resolve depends on that: a path it reports as wrong has added nothing.
    /// </summary>
    private static bool ResolveControl(DeviceKind kind, string rest, List<ControlTarget> targets)
    {
        if (rest.StartsWith('{'))
            return rest.EndsWith('}') && ResolveUsage(kind, rest[1..^1], targets);

        var parts = rest.Split('/');
        switch (kind)
        {
            case DeviceKind.Keyboard:
                if (parts.Length != 1)
                    return false;
                if (string.Equals(parts[0], "anyKey", StringComparison.OrdinalIgnoreCase))
                {
                    // "anyKey" is no control of its own but one target per key number from 0 up to
                    // InputCounts.Keys, so a single path can add many entries.
                    for (var k = 0; k < InputCounts.Keys; k++)
                        targets.Add(new ControlTarget(kind, k));
                    return true;
                }
                if (!KeyNames.TryGetValue(parts[0], out var key))
                    return false;
                targets.Add(new ControlTarget(kind, (int)key));
                return true;

            case DeviceKind.Mouse:
                // Only the scroll control can be split, as in "scroll/y"; the position and the
                // buttons take no part.
                if (parts.Length != 1 && !(parts.Length == 2 && Is(parts[0], "scroll")))
                    return false;
                if (!Enum.TryParse<MouseControl>(parts[0], ignoreCase: true, out var mouse) || !Enum.IsDefined(mouse) || IsNumber(parts[0]))
                    return false;
                return AddWithPart(kind, (int)mouse, parts, targets);

            case DeviceKind.Gamepad:
                if (parts.Length > 2)
                    return false;
                // Buttons are tried before the analogue controls, so a name found in both enums
                // resolves to the button. A button followed by a part is refused.
                if (Enum.TryParse<GamepadButton>(parts[0], ignoreCase: true, out var button) && Enum.IsDefined(button) && !IsNumber(parts[0]))
                {
                    if (parts.Length != 1)
                        return false;
                    targets.Add(new ControlTarget(kind, (int)button));
                    return true;
                }
                if (!Enum.TryParse<GamepadControl>(parts[0], ignoreCase: true, out var pad) || !Enum.IsDefined(pad) || IsNumber(parts[0]))
                    return false;
                // Triggers have no halves or axes, which leaves parts to the sticks and the dpad.
                // "leftStick/up" passes and becomes control 100 with part Up.
                if (parts.Length == 2 && pad is GamepadControl.LeftTrigger or GamepadControl.RightTrigger)
                    return false;
                return AddWithPart(kind, (int)pad, parts, targets);

            case DeviceKind.Joystick:
                if (parts.Length > 2 || !Enum.TryParse<JoystickControl>(parts[0], ignoreCase: true, out var stick) || !Enum.IsDefined(stick) || IsNumber(parts[0]))
                    return false;
                if (parts.Length == 2 && stick != JoystickControl.Stick)
                    return false;
                return AddWithPart(kind, (int)stick, parts, targets);

            case DeviceKind.Touchscreen:
            {
                // A control without a contact name, such as plain "press", keeps −1 and so means
                // any contact.
                var slot = -1;
                var control = parts[0];
                if (parts.Length == 2)
                {
                    if (Is(parts[0], "touch*"))
                        slot = -1;
                    else if (Is(parts[0], "primaryTouch"))
                        slot = 0;
                    else if (parts[0].StartsWith("touch", StringComparison.OrdinalIgnoreCase)
                             && int.TryParse(parts[0].AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < InputFrame.MaxTouches)
                        slot = n;
                    else
                        return false;
                    control = parts[1];
                }
                else if (parts.Length != 1)
                {
                    return false;
                }
                if (!TryPointerControl(control, out var pointer))
                    return false;
                targets.Add(new ControlTarget(kind, (int)pointer, ControlPart.Whole, slot));
                return true;
            }

            case DeviceKind.Pen:
                if (parts.Length != 1 || !TryPointerControl(parts[0], out var pen))
                    return false;
                targets.Add(new ControlTarget(kind, (int)pen));
                return true;

            default:
                return false;
        }
    }

    /// <summary>
    /// Maps a usage to the controls that play that role on one device. A usage the device lacks, or
    /// an unknown one, adds nothing and returns false; a keyboard, for example, has no
    /// Primary2DAxis.
    /// </summary>
    private static bool ResolveUsage(DeviceKind kind, string usage, List<ControlTarget> targets)
    {
        var before = targets.Count;
        if (Is(usage, "Submit"))
        {
            if (kind == DeviceKind.Keyboard)
            {
                targets.Add(new ControlTarget(kind, (int)InputKey.Enter));
                targets.Add(new ControlTarget(kind, (int)InputKey.NumpadEnter));
            }
            else if (kind == DeviceKind.Gamepad)
            {
                targets.Add(new ControlTarget(kind, (int)GamepadButton.ButtonSouth));
            }
            else if (kind == DeviceKind.Joystick)
            {
                targets.Add(new ControlTarget(kind, (int)JoystickControl.Trigger));
            }
        }
        else if (Is(usage, "Cancel"))
        {
            if (kind == DeviceKind.Keyboard)
                targets.Add(new ControlTarget(kind, (int)InputKey.Escape));
            else if (kind == DeviceKind.Gamepad)
                targets.Add(new ControlTarget(kind, (int)GamepadButton.ButtonEast));
        }
        else if (Is(usage, "Primary2DAxis"))
        {
            if (kind == DeviceKind.Gamepad)
                targets.Add(new ControlTarget(kind, (int)GamepadControl.LeftStick));
            else if (kind == DeviceKind.Joystick)
                targets.Add(new ControlTarget(kind, (int)JoystickControl.Stick));
        }
        else if (Is(usage, "Point"))
        {
            if (kind == DeviceKind.Mouse)
                targets.Add(new ControlTarget(kind, (int)MouseControl.Position));
            else if (kind is DeviceKind.Pen or DeviceKind.Touchscreen)
                targets.Add(new ControlTarget(kind, (int)PointerControl.Position));
        }
        return targets.Count > before;
    }

    /// <summary>
    /// Callers must already have limited the path to two pieces, since a third would go unnoticed
    /// here. Numbers are tested first because Enum.TryParse would read "leftStick/1" as Up.
    /// </summary>
    private static bool AddWithPart(DeviceKind kind, int control, string[] parts, List<ControlTarget> targets)
    {
        var part = ControlPart.Whole;
        if (parts.Length == 2
            && (IsNumber(parts[1]) || !Enum.TryParse(parts[1], ignoreCase: true, out part) || !Enum.IsDefined(part) || part == ControlPart.Whole))
        {
            return false;
        }
        targets.Add(new ControlTarget(kind, control, part));
        return true;
    }

    /// <summary>
    /// The out value means something only when the result is true; after an unknown name it is left
    /// at Press.
    /// </summary>
    private static bool TryPointerControl(string name, out PointerControl control)
    {
        control = PointerControl.Position;
        if (Is(name, "position"))
            return true;
        control = PointerControl.Press;
        return Is(name, "press") || Is(name, "tip");
    }

    private static bool Is(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Looks at the first character only. It guards the enum lookups, where "1" would otherwise be
    /// taken for the mouse's Scroll; names in those enums therefore cannot be reached if they are
    /// written as numbers.
    /// </summary>
    private static bool IsNumber(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-');

    private static Dictionary<string, InputKey> BuildKeyNames()
    {
        var names = new Dictionary<string, InputKey>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<InputKey>())
        {
            var name = key.ToString();
            // Assigning through the indexer replaces an existing entry, where Add would throw on
            // names that differ only in case.
            names[name] = key;
            // A key called Digit7 also answers to plain "7".
            if (name.StartsWith("Digit", StringComparison.Ordinal))
                names[name[5..]] = key;
        }
        // The aliases come last, so they win over an enum name with the same spelling.
        names["return"] = InputKey.Enter;
        names["esc"] = InputKey.Escape;
        names["backspace"] = InputKey.Backspace;
        return names;
    }
}
