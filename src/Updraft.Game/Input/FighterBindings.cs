using Updraft.Game.Core;

namespace Updraft.Game.Input;

/// <summary>
/// Which keys and pad controls do what in a fight, for each kind of device: up to <see cref="SlotsPerAction"/> controls
/// per action. All gamepads share one table. A control belongs to at most one action of the whole keyboard (both halves
/// together) or of the pads, so one key never drives two things; a bind that would break that is refused and says
/// where the control is in use. Every change raises <see cref="Changed"/>, and the seats rebuild at once.
/// </summary>
public sealed class FighterBindings
{
    /// <summary>Controls one action can have on one kind of device.</summary>
    public const int SlotsPerAction = 2;

    private static readonly SeatDeviceKind[] Kinds = Enum.GetValues<SeatDeviceKind>();

    // [device kind][action][slot]; "" is an empty slot.
    private readonly string[][][] table;

    public FighterBindings()
    {
        table = new string[Kinds.Length][][];
        for (var k = 0; k < Kinds.Length; k++)
        {
            table[k] = new string[FighterActions.Count][];
            for (var a = 0; a < FighterActions.Count; a++)
                table[k][a] = [.. Default(Kinds[k], (FighterAction)a)];
        }
    }

    /// <summary>Raised after any change; the seats rebuild from it, the Controls screen and the guide redraw.</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, so a view can tell whether what it shows is current.</summary>
    public long Revision { get; private set; }

    /// <summary>The defaults of one action: two slots, the second often empty.</summary>
    public static string[] Default(SeatDeviceKind kind, FighterAction action) => kind switch
    {
        SeatDeviceKind.KeysLeft => action switch
        {
            FighterAction.Left => ["A", ""],
            FighterAction.Right => ["D", ""],
            FighterAction.Jump => ["W", ""],
            FighterAction.Drop => ["S", ""],
            FighterAction.Attack => ["J", ""],
            FighterAction.Skill => ["K", ""],
            FighterAction.Parry => ["L", ""],
            _ => ["P", ""],
        },
        // The numpad keys of old and, for keyboards without a numpad, the three keys left of the right Shift.
        SeatDeviceKind.KeysRight => action switch
        {
            FighterAction.Left => ["LeftArrow", ""],
            FighterAction.Right => ["RightArrow", ""],
            FighterAction.Jump => ["UpArrow", ""],
            FighterAction.Drop => ["DownArrow", ""],
            FighterAction.Attack => ["Numpad1", "Comma"],
            FighterAction.Skill => ["Numpad2", "Period"],
            FighterAction.Parry => ["Numpad3", "Slash"],
            _ => ["Backspace", ""],
        },
        _ => action switch
        {
            FighterAction.Left => ["LeftStick/Left", "DpadLeft"],
            FighterAction.Right => ["LeftStick/Right", "DpadRight"],
            FighterAction.Jump => ["ButtonSouth", ""],
            FighterAction.Drop => ["LeftStick/Down", "DpadDown"],
            FighterAction.Attack => ["ButtonWest", ""],
            FighterAction.Skill => ["ButtonNorth", ""],
            FighterAction.Parry => ["ButtonEast", ""],
            _ => ["Start", ""],
        },
    };

    /// <summary>The control in one slot; "" when the slot is empty.</summary>
    public string Get(SeatDeviceKind kind, FighterAction action, int slot) => table[(int)kind][(int)action][slot];

    /// <summary>The controls bound to an action, in slot order, empty slots left out.</summary>
    public IReadOnlyList<string> Bound(SeatDeviceKind kind, FighterAction action)
    {
        var slots = table[(int)kind][(int)action];
        var bound = new List<string>(slots.Length);
        foreach (var control in slots)
        {
            if (control.Length > 0)
                bound.Add(control);
        }
        return bound;
    }

    /// <summary>The action's controls as the player reads them ("Numpad 1 / ,"); "(none)" when nothing is bound.</summary>
    public string Describe(SeatDeviceKind kind, FighterAction action)
    {
        var bound = Bound(kind, action);
        if (bound.Count == 0)
            return "(none)";
        var labels = new string[bound.Count];
        for (var i = 0; i < labels.Length; i++)
            labels[i] = BindableControls.Label(kind, bound[i]);
        return string.Join(" / ", labels);
    }

    /// <summary>
    /// Where <paramref name="control"/> is in use among the devices that share it with <paramref name="kind"/> (both
    /// keyboard halves, or the pads): false when it is free.
    /// </summary>
    public bool FindUse(SeatDeviceKind kind, string control, out SeatDeviceKind usedKind, out FighterAction usedAction, out int usedSlot)
    {
        foreach (var other in Kinds)
        {
            if ((other == SeatDeviceKind.Gamepad) != (kind == SeatDeviceKind.Gamepad))
                continue;
            for (var a = 0; a < FighterActions.Count; a++)
            {
                var slots = table[(int)other][a];
                for (var s = 0; s < slots.Length; s++)
                {
                    if (slots[s].Length > 0 && string.Equals(slots[s], control, StringComparison.OrdinalIgnoreCase))
                    {
                        usedKind = other;
                        usedAction = (FighterAction)a;
                        usedSlot = s;
                        return true;
                    }
                }
            }
        }
        usedKind = kind;
        usedAction = FighterAction.Left;
        usedSlot = -1;
        return false;
    }

    /// <summary>
    /// Binds <paramref name="control"/> to one slot of an action. Refused, with one line saying why, when the control
    /// cannot be bound on that device or is already in use elsewhere; binding a slot to what it already holds is a
    /// success that changes nothing.
    /// </summary>
    public bool TryBind(SeatDeviceKind kind, FighterAction action, int slot, string control, out string message)
    {
        if ((uint)slot >= SlotsPerAction)
            throw new ArgumentOutOfRangeException(nameof(slot), $"an action has slots 0…{SlotsPerAction - 1}");
        if (!BindableControls.TryCanonical(kind, control, out var canonical))
        {
            message = $"{control} cannot be bound on {SeatDevice.KindLabel(kind).ToLowerInvariant()}";
            return false;
        }
        var label = BindableControls.Label(kind, canonical);
        if (FindUse(kind, canonical, out var usedKind, out var usedAction, out var usedSlot))
        {
            if (usedKind == kind && usedAction == action && usedSlot == slot)
            {
                message = $"{label} is already {FighterActions.Label(action)}";
                return true;
            }
            message = $"{label} is already used for {FighterActions.Label(usedAction)} on {SeatDevice.KindLabel(usedKind).ToLowerInvariant()}";
            return false;
        }
        table[(int)kind][(int)action][slot] = canonical;
        message = $"{FighterActions.Label(action)} on {SeatDevice.KindLabel(kind).ToLowerInvariant()}: {Describe(kind, action)}";
        NoteChange();
        return true;
    }

    /// <summary>Puts one kind of device back to its defaults; a default key the other keyboard half took by hand is left out of this half.</summary>
    public void ResetToDefaults(SeatDeviceKind kind)
    {
        var slots = table[(int)kind];
        for (var a = 0; a < slots.Length; a++)
            Array.Fill(slots[a], "");
        for (var a = 0; a < slots.Length; a++)
        {
            var defaults = Default(kind, (FighterAction)a);
            for (var s = 0; s < defaults.Length; s++)
            {
                if (defaults[s].Length > 0 && !FindUse(kind, defaults[s], out _, out _, out _))
                    slots[a][s] = defaults[s];
            }
        }
        NoteChange();
    }

    /// <summary>
    /// Replaces the whole table by <paramref name="source"/>'s (for loading); raises <see cref="Changed"/> once.
    /// </summary>
    public void CopyFrom(FighterBindings source)
    {
        ArgumentNullException.ThrowIfNull(source);
        for (var k = 0; k < table.Length; k++)
        {
            for (var a = 0; a < table[k].Length; a++)
                Array.Copy(source.table[k][a], table[k][a], SlotsPerAction);
        }
        NoteChange();
    }

    /// <summary>Sets one slot without the clash check, for a reader that checks the whole table itself; raises nothing.</summary>
    internal void SetUnchecked(SeatDeviceKind kind, FighterAction action, int slot, string canonical) =>
        table[(int)kind][(int)action][slot] = canonical;

    /// <summary>Whether both tables bind exactly the same controls.</summary>
    public bool SameAs(FighterBindings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (var k = 0; k < table.Length; k++)
        {
            for (var a = 0; a < table[k].Length; a++)
            {
                if (!table[k][a].AsSpan().SequenceEqual(other.table[k][a]))
                    return false;
            }
        }
        return true;
    }

    private void NoteChange()
    {
        Revision++;
        Changed?.Invoke();
    }
}
