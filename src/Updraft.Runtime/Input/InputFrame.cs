using System.Numerics;

namespace Updraft.Runtime.Input;

/// <summary>
/// One frame's snapshot of every device, as a backend reports it. The input system clears it and hands it to the
/// backend once per frame; the backend writes what is held, where the pointers are and which pads are connected.
/// The arrays are sized once, so filling a frame allocates nothing.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Most gamepads read at once; a backend ignores pads beyond this.</summary>
    public const int MaxGamepads = 4;

    /// <summary>Most simultaneous touch contacts read.</summary>
    public const int MaxTouches = 10;

    /// <summary>Most characters typed in one frame that are kept (a paste longer than this is cut).</summary>
    public const int MaxTyped = 64;

    private readonly bool[] keys = new bool[InputCounts.Keys];
    private readonly bool[] mouseButtons = new bool[InputCounts.MouseButtons];
    private readonly char[] typed = new char[MaxTyped];
    private int typedCount;

    public InputFrame()
    {
        Gamepads = new GamepadFrame[MaxGamepads];
        for (var i = 0; i < Gamepads.Length; i++)
            Gamepads[i] = new GamepadFrame();
        Touches = new TouchContact[MaxTouches];
    }

    /// <summary>Whether a keyboard is there at all; a desktop backend always says yes.</summary>
    public bool KeyboardConnected { get; set; }

    public bool MouseConnected { get; set; }

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame (y up).</summary>
    public Vector2 MouseScroll { get; set; }

    public GamepadFrame[] Gamepads { get; }

    public JoystickFrame Joystick { get; } = new();

    /// <summary>Touch contacts by slot; a slot whose <see cref="TouchContact.Pressed"/> is false is empty.</summary>
    public TouchContact[] Touches { get; }

    public bool TouchscreenConnected { get; set; }

    public bool PenConnected { get; set; }

    public Vector2 PenPosition { get; set; }

    public bool PenTip { get; set; }

    /// <summary>The text typed in this frame, in order: what the keyboard layout made of the keys, and pasted text.</summary>
    public ReadOnlySpan<char> Typed => typed.AsSpan(0, typedCount);

    /// <summary>Adds a typed character; control characters and anything past <see cref="MaxTyped"/> are dropped.</summary>
    public void Type(char character)
    {
        if (typedCount < MaxTyped && !char.IsControl(character))
            typed[typedCount++] = character;
    }

    public bool IsKeyDown(InputKey key) => (uint)key < (uint)keys.Length && keys[(int)key];

    public void SetKey(InputKey key, bool down)
    {
        if ((uint)key < (uint)keys.Length)
            keys[(int)key] = down;
    }

    public bool IsMouseButtonDown(MouseButton button) => (uint)button < (uint)mouseButtons.Length && mouseButtons[(int)button];

    public void SetMouseButton(MouseButton button, bool down)
    {
        if ((uint)button < (uint)mouseButtons.Length)
            mouseButtons[(int)button] = down;
    }

    /// <summary>Back to nothing connected and nothing held.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        typedCount = 0;
        KeyboardConnected = MouseConnected = TouchscreenConnected = PenConnected = false;
        MousePosition = MouseScroll = PenPosition = Vector2.Zero;
        PenTip = false;
        for (var i = 0; i < Gamepads.Length; i++)
            Gamepads[i].Clear();
        Joystick.Clear();
        Array.Clear(Touches);
    }

    /// <summary>Whether <paramref name="other"/> holds exactly the same state of every device.</summary>
    public bool SameAs(InputFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (KeyboardConnected != other.KeyboardConnected || MouseConnected != other.MouseConnected
            || TouchscreenConnected != other.TouchscreenConnected || PenConnected != other.PenConnected
            || MousePosition != other.MousePosition || MouseScroll != other.MouseScroll
            || PenPosition != other.PenPosition || PenTip != other.PenTip
            || !keys.AsSpan().SequenceEqual(other.keys) || !mouseButtons.AsSpan().SequenceEqual(other.mouseButtons)
            || !Typed.SequenceEqual(other.Typed)
            || !Joystick.SameAs(other.Joystick) || !Touches.AsSpan().SequenceEqual(other.Touches))
            return false;
        for (var i = 0; i < Gamepads.Length; i++)
        {
            if (!Gamepads[i].SameAs(other.Gamepads[i]))
                return false;
        }
        return true;
    }

    /// <summary>Makes this frame an exact copy of <paramref name="other"/>.</summary>
    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.mouseButtons, mouseButtons, mouseButtons.Length);
        Array.Copy(other.typed, typed, other.typedCount);
        typedCount = other.typedCount;
        KeyboardConnected = other.KeyboardConnected;
        MouseConnected = other.MouseConnected;
        MousePosition = other.MousePosition;
        MouseScroll = other.MouseScroll;
        TouchscreenConnected = other.TouchscreenConnected;
        PenConnected = other.PenConnected;
        PenPosition = other.PenPosition;
        PenTip = other.PenTip;
        for (var i = 0; i < Gamepads.Length; i++)
            Gamepads[i].CopyFrom(other.Gamepads[i]);
        Joystick.CopyFrom(other.Joystick);
        Array.Copy(other.Touches, Touches, Touches.Length);
    }
}

/// <summary>One gamepad's state in a frame. Stick values are raw (−1…1, y up); the input system applies the dead zone.</summary>
public sealed class GamepadFrame
{
    private readonly bool[] buttons = new bool[InputCounts.GamepadButtons];

    public bool Connected { get; set; }

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    /// <summary>0 (released) … 1 (fully pulled).</summary>
    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public bool IsButtonDown(GamepadButton button) => (uint)button < (uint)buttons.Length && buttons[(int)button];

    public void SetButton(GamepadButton button, bool down)
    {
        if ((uint)button < (uint)buttons.Length)
            buttons[(int)button] = down;
    }

    public void Clear()
    {
        Connected = false;
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
        Array.Clear(buttons);
    }

    public bool SameAs(GamepadFrame other) =>
        Connected == other.Connected && LeftStick == other.LeftStick && RightStick == other.RightStick
        && LeftTrigger == other.LeftTrigger && RightTrigger == other.RightTrigger && buttons.AsSpan().SequenceEqual(other.buttons);

    public void CopyFrom(GamepadFrame other)
    {
        Connected = other.Connected;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        LeftTrigger = other.LeftTrigger;
        RightTrigger = other.RightTrigger;
        Array.Copy(other.buttons, buttons, buttons.Length);
    }
}

/// <summary>A flight-stick style joystick: one stick and a trigger button.</summary>
public sealed class JoystickFrame
{
    public bool Connected { get; set; }

    /// <summary>Raw stick value, −1…1 per axis, y up.</summary>
    public Vector2 Stick { get; set; }

    public bool Trigger { get; set; }

    public void Clear()
    {
        Connected = false;
        Stick = Vector2.Zero;
        Trigger = false;
    }

    public bool SameAs(JoystickFrame other) => Connected == other.Connected && Stick == other.Stick && Trigger == other.Trigger;

    public void CopyFrom(JoystickFrame other)
    {
        Connected = other.Connected;
        Stick = other.Stick;
        Trigger = other.Trigger;
    }
}

/// <summary>One touch contact: the backend's id for the finger, where it is, and whether it is down.</summary>
public record struct TouchContact(int Id, Vector2 Position, bool Pressed);
