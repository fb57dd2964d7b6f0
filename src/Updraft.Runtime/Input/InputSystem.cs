using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Input;

/// <summary>
/// The devices and the live action sets of one runtime. At the start of every frame it reads the backend's snapshot
/// into the devices, then updates every enabled action set, whose callbacks fire right there, before the physics steps.
/// Without a backend every device reads as absent.
/// </summary>
public sealed class InputSystem : IFrameStage
{
    private readonly List<InputDevice> devices = [];
    private ActionSet[] liveSets = [];

    private InputSystem(GameRuntime runtime)
    {
        Runtime = runtime;
        Keyboard = Add(DeviceKind.Keyboard, 0, "Keyboard");
        Mouse = Add(DeviceKind.Mouse, 0, "Mouse");
        var pads = new InputDevice[InputFrame.MaxGamepads];
        for (var i = 0; i < pads.Length; i++)
            pads[i] = Add(DeviceKind.Gamepad, i, $"Gamepad{i + 1}");
        Gamepads = pads;
        Joystick = Add(DeviceKind.Joystick, 0, "Joystick");
        Touchscreen = Add(DeviceKind.Touchscreen, 0, "Touchscreen");
        Pen = Add(DeviceKind.Pen, 0, "Pen");
    }

    /// <summary>Creates the input system of <paramref name="runtime"/>, registers it as a service and adds its stage.</summary>
    public static InputSystem Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var system = new InputSystem(runtime);
        runtime.AddService(system);
        runtime.AddStage(system);
        return system;
    }

    public GameRuntime Runtime { get; }

    /// <summary>Where device state comes from; absent means nothing is connected.</summary>
    public IInputBackend? Backend { get; set; }

    FramePhase IFrameStage.Phase => FramePhase.Input;

    /// <summary>This frame's device snapshot.</summary>
    public InputFrame CurrentFrame { get; } = new();

    /// <summary>The previous frame's device snapshot.</summary>
    public InputFrame PreviousFrame { get; } = new();

    /// <summary>Every device, connected or not: keyboard, mouse, the gamepad slots, joystick, touchscreen, pen.</summary>
    public IReadOnlyList<InputDevice> Devices => devices;

    public InputDevice Keyboard { get; }

    public InputDevice Mouse { get; }

    /// <summary>The gamepad slots, first pad first.</summary>
    public IReadOnlyList<InputDevice> Gamepads { get; }

    public InputDevice Joystick { get; }

    public InputDevice Touchscreen { get; }

    public InputDevice Pen { get; }

    /// <summary>Unscaled seconds at the last device read; action callbacks carry it as their time.</summary>
    public double Time { get; private set; }

    /// <summary>Number of frames whose devices have been read.</summary>
    public long UpdateCount { get; private set; }

    /// <summary>
    /// Counts changes that alter what the actions read apart from the devices themselves: a map switched on or off, a
    /// virtual hold, a binding mask, a device restriction. Together with an unchanged device snapshot it tells an action
    /// set that its last update already settled every action.
    /// </summary>
    internal long Revision { get; private set; }

    /// <summary>Number of set updates skipped because neither the devices nor anything else the actions read had changed.</summary>
    public long SkippedSetUpdates { get; private set; }

    internal void NoteChange() => Revision++;

    /// <summary>Whether <paramref name="key"/> is held in this frame's snapshot (for debug keys that live outside any action set).</summary>
    public bool IsKeyDown(InputKey key) => Keyboard.Connected && CurrentFrame.IsKeyDown(key);

    /// <summary>The text typed in this frame's device read.</summary>
    public ReadOnlySpan<char> TypedText => Keyboard.Connected ? CurrentFrame.Typed : [];

    /// <summary>Whether <paramref name="key"/> went down in this frame's device read.</summary>
    public bool WasKeyPressed(InputKey key) => IsKeyDown(key) && !PreviousFrame.IsKeyDown(key);

    /// <summary>Builds an action set from its text description (see <see cref="ActionSetReader"/>); a bad text is logged and yields an empty set.</summary>
    public ActionSet CreateSet(string description) => ActionSet.FromText(description, this);

    void IFrameStage.Run(GameRuntime runtime, float deltaTime) => Update();

    /// <summary>Reads the devices and updates the enabled action sets. The frame loop calls this once per frame.</summary>
    public void Update()
    {
        PreviousFrame.CopyFrom(CurrentFrame);
        CurrentFrame.Clear();
        if (Backend is not null)
        {
            try
            {
                Backend.Read(CurrentFrame);
            }
            catch (Exception e)
            {
                // A backend that fails for one frame must not leave keys stuck down: that frame reads as nothing held.
                CurrentFrame.Clear();
                Runtime.ReportCallbackException(e, $"input backend {Backend.GetType().Name}");
            }
        }
        Time = Runtime.Time.UnscaledTime;
        UpdateCount++;

        Keyboard.Connected = CurrentFrame.KeyboardConnected;
        Mouse.Connected = CurrentFrame.MouseConnected;
        for (var i = 0; i < Gamepads.Count; i++)
            Gamepads[i].Connected = CurrentFrame.Gamepads[i].Connected;
        Joystick.Connected = CurrentFrame.Joystick.Connected;
        Touchscreen.Connected = CurrentFrame.TouchscreenConnected;
        Pen.Connected = CurrentFrame.PenConnected;

        // An update whose inputs equal the previous update's changes nothing (every action settles in one update), so a
        // quiet frame, the usual case when only the computer plays, skips the evaluation of every binding.
        var devicesChanged = !CurrentFrame.SameAs(PreviousFrame);

        // Callbacks may enable or disable sets; this frame runs the sets that were live when it began.
        var sets = liveSets;
        for (var i = 0; i < sets.Length; i++)
        {
            if (!sets[i].Update(devicesChanged))
                SkippedSetUpdates++;
        }
    }

    internal void SetLive(ActionSet set, bool live)
    {
        var at = Array.IndexOf(liveSets, set);
        if (live == at >= 0)
            return;
        if (live)
        {
            liveSets = [.. liveSets, set];
            return;
        }
        var shrunk = new ActionSet[liveSets.Length - 1];
        Array.Copy(liveSets, shrunk, at);
        Array.Copy(liveSets, at + 1, shrunk, at, liveSets.Length - at - 1);
        liveSets = shrunk;
    }

    /// <summary>Number of action sets with at least one enabled map.</summary>
    public int LiveSetCount => liveSets.Length;

    private InputDevice Add(DeviceKind kind, int slot, string name)
    {
        var device = new InputDevice(kind, slot, name);
        devices.Add(device);
        return device;
    }
}
