using System.Numerics;
using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Input;

/// <summary>
/// Devices driven by a script, for tests and replays: keys and buttons are pressed and stay held until released,
/// sticks stay where they were put, pads can be plugged in and pulled out. The keyboard and mouse are connected from
/// the start; gamepads, the joystick, the touchscreen and the pen only once something of theirs is used or connected.
/// Changes show from the next frame's device read.
/// </summary>
public sealed class ScriptedInput : IInputBackend, IGamepadNames
{
    private readonly string?[] padNames = new string?[InputFrame.MaxGamepads];

    private readonly InputFrame held = new();
    private readonly List<InputKey> tappedKeys = [];

    public ScriptedInput()
    {
        held.KeyboardConnected = true;
        held.MouseConnected = true;
    }

    /// <summary>Makes scripted devices the backend of <paramref name="runtime"/>'s input system and registers them as a service.</summary>
    public static ScriptedInput Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var scripted = new ScriptedInput();
        runtime.GetService<InputSystem>().Backend = scripted;
        runtime.AddService(scripted);
        return scripted;
    }

    // ---- keyboard ----

    /// <summary>Holds <paramref name="key"/> down until <see cref="Release(InputKey)"/>.</summary>
    public void Press(InputKey key) => held.SetKey(key, true);

    public void Release(InputKey key) => held.SetKey(key, false);

    /// <summary>Presses <paramref name="key"/> for exactly one device read, then lets it go.</summary>
    public void Tap(InputKey key)
    {
        held.SetKey(key, true);
        tappedKeys.Add(key);
    }

    public bool IsHeld(InputKey key) => held.IsKeyDown(key);

    /// <summary>Lets go of every key, button, stick and touch; connections stay as they are.</summary>
    public void ReleaseAll()
    {
        var keyboard = held.KeyboardConnected;
        var mouse = held.MouseConnected;
        var touch = held.TouchscreenConnected;
        var pen = held.PenConnected;
        var joystick = held.Joystick.Connected;
        var pads = new bool[InputFrame.MaxGamepads];
        for (var i = 0; i < pads.Length; i++)
            pads[i] = held.Gamepads[i].Connected;
        var mousePosition = held.MousePosition;
        held.Clear();
        tappedKeys.Clear();
        held.KeyboardConnected = keyboard;
        held.MouseConnected = mouse;
        held.TouchscreenConnected = touch;
        held.PenConnected = pen;
        held.Joystick.Connected = joystick;
        held.MousePosition = mousePosition;
        for (var i = 0; i < pads.Length; i++)
            held.Gamepads[i].Connected = pads[i];
    }

    public void ConnectKeyboard(bool connected) => held.KeyboardConnected = connected;

    // ---- gamepads ----

    /// <summary>Plugs the pad in slot <paramref name="pad"/> in or out; pulling it out lets go of everything on it.</summary>
    public void ConnectGamepad(int pad, bool connected = true)
    {
        var state = Pad(pad);
        if (!connected)
            state.Clear();
        state.Connected = connected;
    }

    /// <summary>Gives the pad in slot <paramref name="pad"/> the product name it reports.</summary>
    public void NameGamepad(int pad, string? name)
    {
        Pad(pad);
        padNames[pad] = name;
    }

    /// <inheritdoc/>
    public string? GamepadName(int pad) => (uint)pad < InputFrame.MaxGamepads && held.Gamepads[pad].Connected ? padNames[pad] : null;

    public void SetLeftStick(int pad, Vector2 value) => Pad(pad, connect: true).LeftStick = value;

    public void SetRightStick(int pad, Vector2 value) => Pad(pad, connect: true).RightStick = value;

    public void SetTriggers(int pad, float left, float right)
    {
        var state = Pad(pad, connect: true);
        state.LeftTrigger = left;
        state.RightTrigger = right;
    }

    public void PressButton(int pad, GamepadButton button) => Pad(pad, connect: true).SetButton(button, true);

    public void ReleaseButton(int pad, GamepadButton button) => Pad(pad).SetButton(button, false);

    // ---- joystick ----

    public void SetJoystick(Vector2 stick, bool trigger = false)
    {
        held.Joystick.Connected = true;
        held.Joystick.Stick = stick;
        held.Joystick.Trigger = trigger;
    }

    public void ConnectJoystick(bool connected)
    {
        if (!connected)
            held.Joystick.Clear();
        held.Joystick.Connected = connected;
    }

    // ---- mouse and pen ----

    public void MoveMouse(Vector2 position) => held.MousePosition = position;

    public void PressMouse(MouseButton button) => held.SetMouseButton(button, true);

    public void ReleaseMouse(MouseButton button) => held.SetMouseButton(button, false);

    /// <summary>Wheel movement reported with every read until set back to zero.</summary>
    public void SetScroll(Vector2 scroll) => held.MouseScroll = scroll;

    public void SetPen(Vector2 position, bool tip)
    {
        held.PenConnected = true;
        held.PenPosition = position;
        held.PenTip = tip;
    }

    // ---- touch ----

    /// <summary>Puts finger <paramref name="slot"/> down (or moves it) at <paramref name="position"/>.</summary>
    public void Touch(int slot, Vector2 position)
    {
        if ((uint)slot >= InputFrame.MaxTouches)
            throw new ArgumentOutOfRangeException(nameof(slot), $"touch slots are 0…{InputFrame.MaxTouches - 1}");
        held.TouchscreenConnected = true;
        held.Touches[slot] = new TouchContact(slot, position, true);
    }

    /// <summary>Lifts finger <paramref name="slot"/>.</summary>
    public void Lift(int slot)
    {
        if ((uint)slot < InputFrame.MaxTouches)
            held.Touches[slot] = default;
    }

    /// <summary>Types <paramref name="text"/> in the next frame, as a keyboard (or a paste) would.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        typing.Append(text);
    }

    private readonly System.Text.StringBuilder typing = new();

    void IInputBackend.Read(InputFrame frame)
    {
        frame.CopyFrom(held);
        for (var i = 0; i < typing.Length; i++)
            frame.Type(typing[i]);
        typing.Clear();
        for (var i = 0; i < tappedKeys.Count; i++)
            held.SetKey(tappedKeys[i], false);
        tappedKeys.Clear();
    }

    private GamepadFrame Pad(int pad, bool connect = false)
    {
        if ((uint)pad >= InputFrame.MaxGamepads)
            throw new ArgumentOutOfRangeException(nameof(pad), $"gamepad slots are 0…{InputFrame.MaxGamepads - 1}");
        var state = held.Gamepads[pad];
        if (connect)
            state.Connected = true;
        return state;
    }
}
