using System.Numerics;

namespace Updraft.Runtime.Input;

/// <summary>How an action turns control changes into phases.</summary>
public enum ActionType
{
    /// <summary>
    /// A continuous value from the most deflected bound control: started and performed when it leaves rest, performed
    /// again on every change, canceled when it comes back to rest. With the initial-state check, controls already held
    /// when the action is enabled count at once; without it they are ignored until they change.
    /// </summary>
    Value,

    /// <summary>
    /// Press and release: started and performed on the press, canceled on the release. A control already held when the
    /// action is enabled is not a press; it has to be let go first (unless the initial-state check is set).
    /// </summary>
    Button,

    /// <summary>Every change of any bound control is performed as it comes, with no choosing among controls; canceled only when disabled.</summary>
    PassThrough,
}

/// <summary>Where an action stands.</summary>
public enum ActionPhase
{
    /// <summary>The action's map is switched off.</summary>
    Disabled,

    /// <summary>Enabled, at rest.</summary>
    Waiting,

    /// <summary>A press or deflection has begun.</summary>
    Started,

    /// <summary>The action has happened (and, for values, is held).</summary>
    Performed,

    /// <summary>The press or deflection ended, or the action was disabled while going on.</summary>
    Canceled,
}

/// <summary>The kind of control an action expects; informative, the facility reads whatever is bound.</summary>
public enum ControlKind
{
    Any,
    Button,
    Axis,
    Vector2,
    Vector3,
    Quaternion,
}

/// <summary>
/// What an action callback receives: the action, the phase being reported, when, and the value at that moment.
/// A value type handed over by value, so firing callbacks allocates nothing.
/// </summary>
public readonly struct ActionEvent
{
    private readonly Vector4 value;

    internal ActionEvent(MappedAction action, ActionPhase phase, double time, Vector4 value, float magnitude)
    {
        Action = action;
        Phase = phase;
        Time = time;
        this.value = value;
        Magnitude = magnitude;
    }

    public MappedAction Action { get; }

    public ActionPhase Phase { get; }

    /// <summary>Unscaled seconds of the device read that caused this callback.</summary>
    public double Time { get; }

    /// <summary>How far the driving control is actuated (0 at rest, 1 for a pressed key).</summary>
    public float Magnitude { get; }

    public bool Started => Phase == ActionPhase.Started;

    public bool Performed => Phase == ActionPhase.Performed;

    public bool Canceled => Phase == ActionPhase.Canceled;

    /// <summary>The value as a 2D vector (a button reads as (1, 0) while pressed).</summary>
    public Vector2 ReadVector2() => new(value.X, value.Y);

    /// <summary>The value as one number: a button's or trigger's actuation, or an axis value.</summary>
    public float ReadFloat() => value.X;

    public Vector3 ReadVector3() => new(value.X, value.Y, value.Z);

    /// <summary>The value as a rotation; identity when nothing drives it.</summary>
    public Quaternion ReadQuaternion() => value == Vector4.Zero ? Quaternion.Identity : new Quaternion(value.X, value.Y, value.Z, value.W);

    /// <summary>Whether the driving control is past the press point.</summary>
    public bool ReadButton() => Magnitude >= MappedAction.PressPoint;

    public override string ToString() => $"{Action} {Phase} {ReadVector2()}";
}
