using System.Numerics;

namespace Updraft.Runtime.Input;

/// <summary>
/// One action of an action map: its type, its bindings, its phase and value, and the started, performed and canceled
/// callbacks. Callbacks fire during the input system's update at the start of a frame (and canceled also when the action
/// is disabled while going on). Handlers are identified by receiver and method: adding the same handler twice runs it
/// twice, removing takes out the last equal one.
/// </summary>
public sealed class MappedAction
{
    /// <summary>Actuation at which a button counts as pressed.</summary>
    public const float PressPoint = 0.5f;

    /// <summary>Actuation below which a pressed button counts as released; lower than the press point so a trembling trigger does not chatter.</summary>
    public const float ReleasePoint = 0.375f;

    private Action<ActionEvent>[] started = [];
    private Action<ActionEvent>[] performed = [];
    private Action<ActionEvent>[] canceled = [];
    private ActionBinding[] bindings = [];
    private ActionBinding[] sources = [];
    private Vector4[] lastSourceValues = [];
    private Vector4 value;
    private float magnitude;
    private bool waitForRelease;
    private bool ignoreUntilChange;
    private Vector4 ignoredValue;
    private Vector2 virtualValue;
    private bool virtualHeld;

    internal MappedAction(ActionMap map, string name, string id, ActionType type, ControlKind expectedControl, bool initialStateCheck)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControl = expectedControl;
        InitialStateCheck = initialStateCheck;
    }

    public ActionMap Map { get; }

    public string Name { get; }

    public string Id { get; }

    public ActionType Type { get; }

    public ControlKind ExpectedControl { get; }

    /// <summary>Whether controls already held when the action is enabled count at once.</summary>
    public bool InitialStateCheck { get; }

    /// <summary>Whether the action's map is enabled.</summary>
    public bool Enabled => Map.Enabled;

    public ActionPhase Phase { get; private set; } = ActionPhase.Disabled;

    /// <summary>The bindings feeding this action, composites and their parts included, in stored order.</summary>
    public IReadOnlyList<ActionBinding> Bindings => bindings;

    /// <summary>How far the driving control is actuated right now (0 while disabled).</summary>
    public float Magnitude => Enabled ? magnitude : 0f;

    /// <summary>Whether the action was started during the last device read.</summary>
    public bool WasStartedThisFrame { get; private set; }

    /// <summary>Whether the action was canceled during the last device read.</summary>
    public bool WasCanceledThisFrame { get; private set; }

    /// <summary>Raised when a press or deflection begins.</summary>
    public event Action<ActionEvent> Started
    {
        add => started = Append(started, value);
        remove => started = RemoveLast(started, value);
    }

    /// <summary>Raised when the action happens, and for values on every change while held.</summary>
    public event Action<ActionEvent> Performed
    {
        add => performed = Append(performed, value);
        remove => performed = RemoveLast(performed, value);
    }

    /// <summary>Raised when the press or deflection ends, or the action is disabled while going on.</summary>
    public event Action<ActionEvent> Canceled
    {
        add => canceled = Append(canceled, value);
        remove => canceled = RemoveLast(canceled, value);
    }

    /// <summary>Handlers subscribed to each phase, for tests and diagnostics.</summary>
    public int StartedHandlerCount => started.Length;

    public int PerformedHandlerCount => performed.Length;

    public int CanceledHandlerCount => canceled.Length;

    /// <summary>The current value as a 2D vector; zero while disabled.</summary>
    public Vector2 ReadVector2() => Enabled ? new Vector2(value.X, value.Y) : Vector2.Zero;

    /// <summary>The current value as one number; zero while disabled.</summary>
    public float ReadFloat() => Enabled ? value.X : 0f;

    /// <summary>
    /// Holds the action from outside the devices, as an on-screen button or stick does: from the next device read it
    /// counts like one more bound control at <paramref name="held"/> (a button is pressed at (1, 0)), with the same
    /// phases a key would give. Pass-through actions ignore it. Disabling the map lets go of it.
    /// </summary>
    public void SetVirtual(Vector2 held)
    {
        var next = float.IsFinite(held.X) && float.IsFinite(held.Y) ? held : Vector2.Zero;
        if (next == virtualValue)
            return;
        virtualValue = next;
        virtualHeld = next != Vector2.Zero;
        Map.Set.System.NoteChange();
    }

    /// <summary>Presses the action from outside the devices, as <see cref="SetVirtual"/> with (1, 0).</summary>
    public void PressVirtual() => SetVirtual(Vector2.UnitX);

    /// <summary>Lets go of what <see cref="SetVirtual"/> or <see cref="PressVirtual"/> holds.</summary>
    public void ReleaseVirtual() => SetVirtual(Vector2.Zero);

    /// <summary>Whether a bound control is held past the press point right now.</summary>
    public bool IsPressed() => Enabled && !waitForRelease && magnitude >= PressPoint;

    public override string ToString() => $"{Map.Name}/{Name}";

    internal void SetBindings(ActionBinding[] all)
    {
        bindings = all;
        var count = 0;
        foreach (var b in all)
        {
            if (!b.IsPartOfComposite)
                count++;
        }
        sources = new ActionBinding[count];
        lastSourceValues = new Vector4[count];
        count = 0;
        foreach (var b in all)
        {
            if (!b.IsPartOfComposite)
                sources[count++] = b;
        }
    }

    /// <summary>Called when the map is switched on: takes the current device state according to the initial-state rules.</summary>
    internal void OnEnabled()
    {
        Phase = ActionPhase.Waiting;
        WasStartedThisFrame = WasCanceledThisFrame = false;
        var current = Evaluate(out var currentMagnitude);
        switch (Type)
        {
            case ActionType.Value:
                // The check takes over what is held at once, so a poll right after enabling already sees it; its
                // started and performed callbacks follow with the next device read like any other change.
                ignoreUntilChange = !InitialStateCheck && currentMagnitude > 0f;
                ignoredValue = current;
                value = InitialStateCheck ? current : Vector4.Zero;
                magnitude = InitialStateCheck ? currentMagnitude : 0f;
                break;
            case ActionType.Button:
                waitForRelease = !InitialStateCheck && currentMagnitude >= PressPoint;
                value = Vector4.Zero;
                magnitude = waitForRelease ? 0f : currentMagnitude;
                break;
            default:
                for (var i = 0; i < sources.Length; i++)
                    lastSourceValues[i] = InitialStateCheck ? Vector4.Zero : ReadSource(sources[i], out _);
                value = InitialStateCheck ? Vector4.Zero : current;
                magnitude = 0f;
                break;
        }
    }

    /// <summary>Called when the map is switched off: an action going on is canceled, then everything is at rest.</summary>
    internal void OnDisabled()
    {
        var wasGoing = Phase is ActionPhase.Started or ActionPhase.Performed;
        var last = value;
        var lastMagnitude = magnitude;
        value = Vector4.Zero;
        magnitude = 0f;
        waitForRelease = ignoreUntilChange = false;
        ReleaseVirtual();
        if (wasGoing)
        {
            Phase = ActionPhase.Canceled;
            Fire(canceled, ActionPhase.Canceled, last, lastMagnitude);
        }
        Phase = ActionPhase.Disabled;
    }

    /// <summary>A device read in which nothing the action reads has changed: only the per-frame flags go back.</summary>
    internal void ClearFrameFlags() => WasStartedThisFrame = WasCanceledThisFrame = false;

    /// <summary>One device read: works out the new value and fires the callbacks its change calls for.</summary>
    internal void Update()
    {
        WasStartedThisFrame = WasCanceledThisFrame = false;
        if (Type == ActionType.PassThrough)
        {
            UpdatePassThrough();
            return;
        }

        var current = Evaluate(out var currentMagnitude);
        if (Type == ActionType.Button)
            UpdateButton(current, currentMagnitude);
        else
            UpdateValue(current, currentMagnitude);
    }

    private void UpdateButton(Vector4 current, float currentMagnitude)
    {
        if (waitForRelease)
        {
            // Held since before the action was enabled: that hold is not a press of ours.
            if (currentMagnitude >= ReleasePoint)
                return;
            waitForRelease = false;
        }
        value = current;
        magnitude = currentMagnitude;
        if (Phase == ActionPhase.Waiting && currentMagnitude >= PressPoint)
        {
            Begin(current, currentMagnitude);
        }
        else if (Phase == ActionPhase.Performed && currentMagnitude < ReleasePoint)
        {
            End(current, currentMagnitude);
        }
    }

    private void UpdateValue(Vector4 current, float currentMagnitude)
    {
        if (ignoreUntilChange)
        {
            if (current == ignoredValue)
                return;
            ignoreUntilChange = false;
        }
        var previous = value;
        value = current;
        magnitude = currentMagnitude;
        if (Phase == ActionPhase.Waiting)
        {
            if (currentMagnitude > 0f)
                Begin(current, currentMagnitude);
        }
        else if (Phase == ActionPhase.Performed)
        {
            if (currentMagnitude <= 0f)
                End(current, currentMagnitude);
            else if (current != previous)
                Fire(performed, ActionPhase.Performed, current, currentMagnitude);
        }
    }

    private void UpdatePassThrough()
    {
        for (var i = 0; i < sources.Length; i++)
        {
            var v = ReadSource(sources[i], out var m);
            if (v == lastSourceValues[i])
                continue;
            lastSourceValues[i] = v;
            value = v;
            magnitude = m;
            if (!Enabled)
                return;
            Phase = ActionPhase.Performed;
            Fire(performed, ActionPhase.Performed, v, m);
        }
    }

    private void Begin(Vector4 current, float currentMagnitude)
    {
        WasStartedThisFrame = true;
        Phase = ActionPhase.Started;
        Fire(started, ActionPhase.Started, current, currentMagnitude);
        // A handler may have disabled the map; then the action is already at rest.
        if (Phase != ActionPhase.Started)
            return;
        Phase = ActionPhase.Performed;
        Fire(performed, ActionPhase.Performed, current, currentMagnitude);
    }

    private void End(Vector4 current, float currentMagnitude)
    {
        WasCanceledThisFrame = true;
        Phase = ActionPhase.Canceled;
        Fire(canceled, ActionPhase.Canceled, current, currentMagnitude);
        if (Phase == ActionPhase.Canceled)
            Phase = ActionPhase.Waiting;
    }

    /// <summary>The value of the most actuated source binding (value and button actions choose one control to follow).</summary>
    private Vector4 Evaluate(out float bestMagnitude)
    {
        var best = Vector4.Zero;
        bestMagnitude = 0f;
        for (var i = 0; i < sources.Length; i++)
        {
            var v = ReadSource(sources[i], out var m);
            if (m > bestMagnitude)
            {
                bestMagnitude = m;
                best = v;
            }
        }
        if (virtualHeld)
        {
            var m = Math.Min(1f, virtualValue.Length());
            if (m > bestMagnitude)
            {
                bestMagnitude = m;
                best = new Vector4(virtualValue.X, virtualValue.Y, 0f, 0f);
            }
        }
        return best;
    }

    private Vector4 ReadSource(ActionBinding source, out float sourceMagnitude)
    {
        var set = Map.Set;
        if (!source.IsComposite)
            return source.PassesMask ? ReadTargets(set, source.Targets, out sourceMagnitude) : Zero(out sourceMagnitude);

        // Both composite kinds build a vector from four directions; a part with several bindings takes the strongest.
        float up = 0f, down = 0f, left = 0f, right = 0f;
        var parts = source.Parts;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (!part.PassesMask)
                continue;
            ReadTargets(set, part.Targets, out var m);
            switch (part.Direction)
            {
                case ControlPart.Up: up = Math.Max(up, m); break;
                case ControlPart.Down: down = Math.Max(down, m); break;
                case ControlPart.Left: left = Math.Max(left, m); break;
                case ControlPart.Right: right = Math.Max(right, m); break;
            }
        }
        var v = new Vector2(right - left, up - down);
        var length = v.Length();
        // A 2DVector keeps diagonals at length 1 (menus and free movement); a Dpad keeps each axis whole, so
        // holding up while moving sideways still gives the whole sideways value.
        if (length > 1f && !source.IsDpad)
            v /= length;
        sourceMagnitude = Math.Min(1f, length);
        return new Vector4(v.X, v.Y, 0f, 0f);
    }

    /// <summary>The direction a composite part's name stands for; <see cref="ControlPart.Whole"/> for a name that is none.</summary>
    internal static ControlPart CompositePart(string name) => name.Trim().ToLowerInvariant() switch
    {
        "up" => ControlPart.Up,
        "down" => ControlPart.Down,
        "left" => ControlPart.Left,
        "right" => ControlPart.Right,
        _ => ControlPart.Whole,
    };

    private static Vector4 ReadTargets(ActionSet set, ControlTarget[] targets, out float bestMagnitude)
    {
        var best = Vector4.Zero;
        bestMagnitude = 0f;
        for (var i = 0; i < targets.Length; i++)
        {
            float m;
            var v = set.Mutes(targets[i]) ? Zero(out m) : ControlReader.Read(set.System, targets[i], set.Devices, out m);
            if (m > bestMagnitude || i == 0)
            {
                bestMagnitude = m;
                best = v;
            }
        }
        return best;
    }

    private static Vector4 Zero(out float m)
    {
        m = 0f;
        return Vector4.Zero;
    }

    private void Fire(Action<ActionEvent>[] handlers, ActionPhase phase, Vector4 v, float m)
    {
        if (handlers.Length == 0)
            return;
        var e = new ActionEvent(this, phase, Map.Set.System.Time, v, m);
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](e);
            }
            catch (Exception ex)
            {
                Map.Set.System.Runtime.ReportCallbackException(ex, $"input callback {this} {phase}");
            }
        }
    }

    private static Action<ActionEvent>[] Append(Action<ActionEvent>[] items, Action<ActionEvent>? handler)
    {
        if (handler is null)
            return items;
        var grown = new Action<ActionEvent>[items.Length + 1];
        Array.Copy(items, grown, items.Length);
        grown[^1] = handler;
        return grown;
    }

    private static Action<ActionEvent>[] RemoveLast(Action<ActionEvent>[] items, Action<ActionEvent>? handler)
    {
        if (handler is null)
            return items;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Equals(handler))
                continue;
            var shrunk = new Action<ActionEvent>[items.Length - 1];
            Array.Copy(items, shrunk, i);
            Array.Copy(items, i + 1, shrunk, i, items.Length - i - 1);
            return shrunk;
        }
        return items;
    }
}
