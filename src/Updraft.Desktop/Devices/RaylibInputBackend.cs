using System.Text;
using System.Numerics;
using Raylib_cs;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;
using MouseButton = Updraft.Runtime.Input.MouseButton;

namespace Updraft.Desktop.Devices;

/// <summary>
/// The window's devices as the input system sees them: keyboard, mouse, up to four gamepads, and the mouse standing in
/// for a touchscreen (GLFW has no touch of its own), so the on-screen controls work with a mouse. Pointer positions are
/// window pixels, origin top left. Pads are looked for every frame, so one plugged in or pulled out mid-game simply
/// appears or disappears; each change is logged once.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend, IGamepadNames
{
    // A released trigger can read a hair above −1; that is still released.
    private const float TriggerRestEpsilon = 1e-3f;

    private readonly Log log;
    private readonly bool[] padWasConnected = new bool[InputFrame.MaxGamepads];
    private readonly string?[] padNames = new string?[InputFrame.MaxGamepads];

    public RaylibInputBackend(Log log) => this.log = log;

    /// <summary>Runs at the start of every frame, in the input system's stage; raylib polled the window's events at the end of the last frame.</summary>
    public void Read(InputFrame frame)
    {
        frame.KeyboardConnected = true;
        var keys = RaylibKeys.ByInputKey;
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] != KeyboardKey.Null && Raylib.IsKeyDown(keys[i]))
                frame.SetKey((InputKey)i, true);
        }

        // What the keyboard layout made of the keys since the last frame, then a paste (Ctrl+V) as typed text.
        Span<char> chars = stackalloc char[2];
        for (var code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(code))
            {
                var written = new Rune(code).EncodeToUtf16(chars);
                for (var c = 0; c < written; c++)
                    frame.Type(chars[c]);
            }
        }
        if ((Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            foreach (var c in Raylib.GetClipboardText_() ?? "")
                frame.Type(c);
        }

        frame.MouseConnected = true;
        var mouse = Raylib.GetMousePosition();
        frame.MousePosition = mouse;
        var wheel = Raylib.GetMouseWheelMoveV();
        frame.MouseScroll = new Vector2(wheel.X, wheel.Y);
        var left = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        frame.SetMouseButton(MouseButton.Left, left);
        frame.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        frame.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));

        // The mouse is the desktop's one finger: touch slot 0 while the left button is held.
        frame.TouchscreenConnected = true;
        if (left)
            frame.Touches[0] = new TouchContact(0, mouse, true);

        for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
            ReadPad(pad, frame.Gamepads[pad]);
    }

    private void ReadPad(int pad, GamepadFrame state)
    {
        var connected = Raylib.IsGamepadAvailable(pad);
        if (connected != padWasConnected[pad])
        {
            padWasConnected[pad] = connected;
            // Asked once per connection: the name is a native string, and the Controls screen shows it every frame.
            padNames[pad] = connected ? PadName(pad) : null;
            log.Info(connected ? $"Gamepad{pad + 1} connected: {padNames[pad]}" : $"Gamepad{pad + 1} disconnected");
        }
        if (!connected)
            return;
        state.Connected = true;
        // raylib's stick y points down; the game's points up.
        state.LeftStick = Stick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        state.RightStick = Stick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        state.LeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
        state.RightTrigger = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
        var buttons = RaylibKeys.ByPadButton;
        for (var i = 0; i < buttons.Length; i++)
        {
            if (Raylib.IsGamepadButtonDown(pad, buttons[i]))
                state.SetButton((Runtime.Input.GamepadButton)i, true);
        }
    }

    /// <inheritdoc/>
    public string? GamepadName(int pad) => (uint)pad < InputFrame.MaxGamepads ? padNames[pad] : null;

    /// <summary>A stick reading in the game's convention: each axis clamped to −1…1, y up, a broken reading as rest.</summary>
    public static Vector2 Stick(float x, float rawY) => new(Axis(x), -Axis(rawY));

    /// <summary>raylib's trigger axis runs −1 (released) … 1 (pulled); the game's runs 0 … 1.</summary>
    public static float Trigger(float raw)
    {
        var pulled = (Axis(raw) + 1f) / 2f;
        return pulled < TriggerRestEpsilon ? 0f : pulled;
    }

    private static float Axis(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private static string PadName(int pad)
    {
        try
        {
            var name = Raylib.GetGamepadName_(pad);
            return string.IsNullOrWhiteSpace(name) ? "unnamed pad" : Printable(name);
        }
        catch (Exception e) when (e is ArgumentException or AccessViolationException or NullReferenceException)
        {
            return "unnamed pad";
        }
    }

    /// <summary>A pad's own name as it goes on screen and into the log: control characters out, at most 40 characters.</summary>
    public static string Printable(string name)
    {
        var kept = new System.Text.StringBuilder(Math.Min(name.Length, 41));
        foreach (var c in name)
        {
            if (kept.Length == 40)
            {
                kept.Append('…');
                break;
            }
            if (!char.IsControl(c))
                kept.Append(c);
        }
        var text = kept.ToString().Trim();
        return text.Length == 0 ? "unnamed pad" : text;
    }
}
