using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The Controls screen: for keys left, keys right and the gamepads, every fight action with its two binding slots.
/// Choosing a slot waits for the next key (or pad control) and binds it there; Escape cancels; a control in use
/// elsewhere is refused with one line saying where. "Reset" puts one device back to its defaults. Changes apply at
/// once and are saved. A line above lists the connected pads by name and says which has sent nothing yet.
/// </summary>
public sealed class ControlsPanel : BasePanel
{
    public const string PanelName = "ControlsPanel";

    /// <summary>What the status line says while nothing is being bound.</summary>
    public const string IdleHint = "Choose a slot, then press the key or pad button for it. Escape cancels.";

    private static readonly InputKey[] Keys = Enum.GetValues<InputKey>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    private readonly bool[] padHeard = new bool[InputFrame.MaxGamepads];
    private long shownRevision = -1;
    private int shownPadState = -1;
    private long waitingSince;

    /// <summary>The slot waiting for a press; absent while none is.</summary>
    public (SeatDeviceKind Kind, FighterAction Action, int Slot)? Waiting { get; private set; }

    /// <summary>The one line under the table: the hint, what to press, what was bound, or why a bind was refused.</summary>
    public string Status => GetControl<UiText>("Status")?.Text ?? "";

    /// <summary>The line naming the connected pads.</summary>
    public string PadLine => GetControl<UiText>("Pads")?.Text ?? "";

    /// <summary>The object name of a slot's button: "KeysRight_Attack_1".</summary>
    public static string SlotName(SeatDeviceKind kind, FighterAction action, int slot) => $"{kind}_{action}_{slot}";

    /// <summary>The object name of a device's reset button.</summary>
    public static string ResetName(SeatDeviceKind kind) => $"Reset_{kind}";

    /// <summary>Runs each time the UI manager shows the panel: the table shows the current bindings and nothing waits.</summary>
    public override void ShowMe()
    {
        Waiting = null;
        SetStatus(IdleHint);
        Refresh();
    }

    public override void HideMe()
    {
        Waiting = null;
        base.HideMe();
    }

    public override void OnClick(string objName)
    {
        var bindings = InputManager.Instance.Bindings;
        if (objName == "Back")
        {
            if (Waiting is null)
            {
                UIManager.Instance.HidePanel(PanelName);
                return;
            }
            // A pad's East backs out of menus, but while a pad control is awaited it is a control like any other.
            if (Waiting.Value.Kind == SeatDeviceKind.Gamepad && PadEastWentDown())
                return;
            Waiting = null;
            SetStatus("Nothing changed.");
            return;
        }
        // While a slot waits, Enter or a pad's South that confirms in the menus is the key being bound, not a click.
        if (Waiting is not null)
            return;
        foreach (var kind in Enum.GetValues<SeatDeviceKind>())
        {
            if (objName == ResetName(kind))
            {
                bindings.ResetToDefaults(kind);
                SetStatus($"{SeatDevice.KindLabel(kind)}: back to the default keys.");
                return;
            }
            foreach (var action in FighterActions.All)
            {
                for (var slot = 0; slot < FighterBindings.SlotsPerAction; slot++)
                {
                    if (objName != SlotName(kind, action, slot))
                        continue;
                    Waiting = (kind, action, slot);
                    waitingSince = Input.UpdateCount;
                    var what = kind == SeatDeviceKind.Gamepad ? "a pad button or stick direction" : "a key";
                    SetStatus($"Press {what} for {FighterActions.Label(action)} on {SeatDevice.KindLabel(kind).ToLowerInvariant()} (Escape cancels)");
                    return;
                }
            }
        }
    }

    /// <summary>Runs every frame while the screen is up: the pads line, the table after a change, and the press awaited.</summary>
    protected override void OnFrame()
    {
        WatchPads();
        if (InputManager.Instance.Bindings.Revision != shownRevision)
            Refresh();
        // The press that chose the slot is not the press that binds it.
        if (Waiting is { } waiting && Input.UpdateCount > waitingSince && Capture(waiting.Kind) is { } control)
            Bind(waiting, control);
    }

    private InputSystem Input => Runtime.GetService<InputSystem>();

    private void Bind((SeatDeviceKind Kind, FighterAction Action, int Slot) waiting, string control)
    {
        if (control == nameof(InputKey.Escape))
        {
            Waiting = null;
            SetStatus("Nothing changed.");
            return;
        }
        Waiting = null;
        var bound = InputManager.Instance.Bindings.TryBind(waiting.Kind, waiting.Action, waiting.Slot, control, out var message);
        SetStatus(message);
        Log.Info(bound ? $"Controls: {message}" : $"Controls: refused: {message}");
    }

    /// <summary>The control that went down in this frame's device read on the awaited kind of device, if any.</summary>
    private string? Capture(SeatDeviceKind kind)
    {
        var now = Input.CurrentFrame;
        var before = Input.PreviousFrame;
        if (kind != SeatDeviceKind.Gamepad)
        {
            foreach (var key in Keys)
            {
                if (now.IsKeyDown(key) && !before.IsKeyDown(key))
                    return BindableControls.NameOf(key);
            }
            return null;
        }
        if (now.IsKeyDown(InputKey.Escape) && !before.IsKeyDown(InputKey.Escape))
            return nameof(InputKey.Escape);
        for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
        {
            var p = now.Gamepads[pad];
            var q = before.Gamepads[pad];
            if (!p.Connected)
                continue;
            foreach (var button in PadButtons)
            {
                if (p.IsButtonDown(button) && !q.IsButtonDown(button))
                    return BindableControls.NameOf(button);
            }
            if (Crossed(p.LeftTrigger, q.LeftTrigger))
                return "LeftTrigger";
            if (Crossed(p.RightTrigger, q.RightTrigger))
                return "RightTrigger";
            if (StickDirection("LeftStick", p.LeftStick, q.LeftStick) is { } left)
                return left;
            if (StickDirection("RightStick", p.RightStick, q.RightStick) is { } right)
                return right;
        }
        return null;
    }

    private static bool Crossed(float now, float before) => now >= MappedAction.PressPoint && before < MappedAction.PressPoint;

    private static string? StickDirection(string stick, System.Numerics.Vector2 now, System.Numerics.Vector2 before)
    {
        if (Crossed(now.X, before.X))
            return stick + "/Right";
        if (Crossed(-now.X, -before.X))
            return stick + "/Left";
        if (Crossed(now.Y, before.Y))
            return stick + "/Up";
        if (Crossed(-now.Y, -before.Y))
            return stick + "/Down";
        return null;
    }

    private bool PadEastWentDown()
    {
        var now = Input.CurrentFrame;
        var before = Input.PreviousFrame;
        for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
        {
            if (now.Gamepads[pad].IsButtonDown(GamepadButton.ButtonEast) && !before.Gamepads[pad].IsButtonDown(GamepadButton.ButtonEast))
                return true;
        }
        return false;
    }

    private void WatchPads()
    {
        var frame = Input.CurrentFrame;
        var state = 0;
        for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
        {
            var p = frame.Gamepads[pad];
            if (!p.Connected)
            {
                padHeard[pad] = false;
                continue;
            }
            padHeard[pad] |= Sends(p);
            state |= (padHeard[pad] ? 3 : 1) << (pad * 2);
        }
        // Written only when a pad comes, goes or first sends something: the line is no per-frame garbage.
        if (state == shownPadState)
            return;
        shownPadState = state;
        if (GetControl<UiText>("Pads") is { } line)
            line.Text = DescribePads(Input, padHeard);
    }

    /// <summary>The pads line: each connected pad by number and name, and which have sent nothing yet.</summary>
    public static string DescribePads(InputSystem input, IReadOnlyList<bool> heard)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(heard);
        var names = input.Backend as IGamepadNames;
        var parts = new List<string>();
        for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
        {
            if (!input.CurrentFrame.Gamepads[pad].Connected)
                continue;
            var name = names?.GamepadName(pad) ?? "gamepad";
            parts.Add(heard[pad] ? $"Pad {pad + 1}: {name}" : $"Pad {pad + 1}: {name} (sends nothing yet: press a button; a pad that stays silent needs a line in gamecontrollerdb.txt)");
        }
        return parts.Count == 0 ? "No gamepad connected." : string.Join("   ", parts);
    }

    private static bool Sends(GamepadFrame pad)
    {
        if (pad.LeftStick != System.Numerics.Vector2.Zero || pad.RightStick != System.Numerics.Vector2.Zero || pad.LeftTrigger > 0f || pad.RightTrigger > 0f)
            return true;
        foreach (var button in PadButtons)
        {
            if (pad.IsButtonDown(button))
                return true;
        }
        return false;
    }

    private void Refresh()
    {
        var bindings = InputManager.Instance.Bindings;
        shownRevision = bindings.Revision;
        foreach (var kind in Enum.GetValues<SeatDeviceKind>())
        {
            foreach (var action in FighterActions.All)
            {
                for (var slot = 0; slot < FighterBindings.SlotsPerAction; slot++)
                {
                    var control = bindings.Get(kind, action, slot);
                    SetCaption(SlotName(kind, action, slot), control.Length == 0 ? "-" : BindableControls.Label(kind, control));
                }
            }
        }
    }

    private void SetCaption(string buttonName, string caption)
    {
        if (GetControl<UiButton>(buttonName) is not { } button)
            return;
        foreach (var child in button.Owner.Children)
        {
            if (child.Name == "Caption" && child.GetComponent<UiText>() is { } text)
                text.Text = caption;
        }
    }

    private void SetStatus(string text)
    {
        if (GetControl<UiText>("Status") is { } status)
            status.Text = text;
    }
}
