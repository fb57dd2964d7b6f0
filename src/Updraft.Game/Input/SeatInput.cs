using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Input;

namespace Updraft.Game.Input;

/// <summary>
/// One seat's fight controls: a set of its own built from the fighter layout, masked to the binding group of the
/// seat's device and restricted to that device, so each keyboard half and each pad drives only its own seat. Listeners
/// are kept here rather than on the set's actions, so a rebuild (new bindings, another device) keeps them. A new seat
/// input is disabled; its callbacks fire in the input system's update at the start of a frame.
/// </summary>
public sealed class SeatInput : IDisposable
{
    private static readonly FighterAction[] Buttons = [FighterAction.Jump, FighterAction.Drop, FighterAction.Attack, FighterAction.Skill, FighterAction.Parry, FighterAction.Pause];

    private readonly InputSystem system;
    private readonly Action<ActionEvent>[][] pressed = new Action<ActionEvent>[FighterActions.Count][];
    private readonly Action<ActionEvent>[][] released = new Action<ActionEvent>[FighterActions.Count][];
    private readonly Action<ActionEvent>[] pressForwarders = new Action<ActionEvent>[FighterActions.Count];
    private readonly Action<ActionEvent>[] releaseForwarders = new Action<ActionEvent>[FighterActions.Count];
    private readonly MappedAction?[] actions = new MappedAction?[FighterActions.Count];

    // The device's presses since the last fight frame, and its own report of each, handed on with it.
    private FightButtons noted;
    private readonly ActionEvent[] reports = new ActionEvent[FightButtonOrder.Length];
    private ActionSet set;
    private MappedAction? move;
    private bool enabled;

    public SeatInput(InputSystem system, int player, SeatDevice device, FighterBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(bindings);
        this.system = system;
        Player = player;
        Device = device;
        for (var i = 0; i < pressed.Length; i++)
        {
            pressed[i] = [];
            released[i] = [];
            var action = (FighterAction)i;
            pressForwarders[i] = e => Note(ButtonOf(action, release: false), e);
            releaseForwarders[i] = e => Note(ButtonOf(action, release: true), e);
        }
        set = Build(FighterLayout.Text(bindings));
    }

    /// <summary>The seat's number, 0 for player 1.</summary>
    public int Player { get; }

    /// <summary>The device the seat reads.</summary>
    public SeatDevice Device { get; private set; }

    /// <summary>The set the seat reads now; a rebuild replaces it.</summary>
    public ActionSet Set => set;

    public bool Enabled => enabled;

    /// <summary>The button action of a fight action, for the on-screen controls to hold; absent for the two directions.</summary>
    public MappedAction? Button(FighterAction action) => actions[(int)action];

    /// <summary>The movement: x from left and right (−1…1, a stick in between), y up for jump and down for drop. Zero while disabled.</summary>
    public Vector2 ReadMove() => move?.ReadVector2() ?? Vector2.Zero;

    /// <summary>Switches the seat's controls on; what is held then counts for the movement at once, not as a press.</summary>
    public void Enable()
    {
        enabled = true;
        set.Enable();
    }

    /// <summary>Switches them off; an action going on is released first (its release listeners hear it at once).</summary>
    public void Disable()
    {
        enabled = false;
        set.Disable();
        var releases = noted & FightButtons.ParryRelease;
        noted &= ~FightButtons.ParryRelease;
        if (releases != FightButtons.None)
            Dispatch(releases, releases);
    }

    /// <summary>The presses noted since the last call, and no more.</summary>
    public FightButtons TakePressed()
    {
        var taken = noted;
        noted = FightButtons.None;
        return taken;
    }

    /// <summary>
    /// Hands this frame's <paramref name="actions"/> to the listeners in a fixed order (jump, drop, attack, skill,
    /// parry, parry's release, pause). Those also in <paramref name="fromDevice"/> carry the device's report; a
    /// replayed press carries none.
    /// </summary>
    public void Dispatch(FightButtons actions, FightButtons fromDevice)
    {
        if (actions == FightButtons.None)
            return;
        for (var i = 0; i < FightButtonOrder.Length; i++)
        {
            var (button, action, release) = FightButtonOrder[i];
            if ((actions & button) != 0)
                Raise((release ? released : pressed)[(int)action], (fromDevice & button) != 0 ? reports[i] : default, action);
        }
    }

    /// <summary>
    /// Subscribes <paramref name="handler"/> to the press of a button action, or to the parry's release; the two
    /// directions and the other releases are no fight actions and are ignored.
    /// </summary>
    public void Listen(FighterAction action, Action<ActionEvent> handler, bool onRelease = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!FighterActions.IsButton(action) || (onRelease && action != FighterAction.Parry))
            return;
        var list = onRelease ? released : pressed;
        list[(int)action] = [.. list[(int)action], handler];
    }

    /// <summary>Takes the last listener equal to <paramref name="handler"/> (same receiver and method) off where <see cref="Listen"/> put it.</summary>
    public void Unlisten(FighterAction action, Action<ActionEvent> handler, bool onRelease = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!FighterActions.IsButton(action))
            return;
        var list = onRelease ? released : pressed;
        var items = list[(int)action];
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Equals(handler))
                continue;
            list[(int)action] = [.. items[..i], .. items[(i + 1)..]];
            return;
        }
    }

    /// <summary>Number of listeners on a press or release, for tests and diagnostics.</summary>
    public int ListenerCount(FighterAction action, bool onRelease = false) => (onRelease ? released : pressed)[(int)action].Length;

    /// <summary>
    /// Builds the seat's set again from <paramref name="bindings"/> for <paramref name="device"/>; listeners stay, and
    /// an enabled seat is enabled again, so what is held is taken over without a press.
    /// </summary>
    public void Rebuild(SeatDevice device, FighterBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        Device = device;
        var old = set;
        set = Build(FighterLayout.Text(bindings));
        old.Dispose();
        if (enabled)
            set.Enable();
    }

    public void Dispose()
    {
        enabled = false;
        set.Dispose();
    }

    private ActionSet Build(string text)
    {
        var built = system.CreateSet(text);
        built.BindingMask = BindingMask.FromGroup(Device.BindingGroup);
        built.Devices = [Device.DeviceIn(system)];
        var map = built.FindMap(FighterLayout.MapName);
        move = map?.FindAction(FighterLayout.MoveAction);
        foreach (var action in Buttons)
        {
            var found = map?.FindAction(FighterLayout.ActionName(action));
            actions[(int)action] = found;
            if (found is null)
                continue;
            found.Started += pressForwarders[(int)action];
            found.Canceled += releaseForwarders[(int)action];
        }
        return built;
    }

    /// <summary>The fight actions in the order a frame's presses reach the listeners.</summary>
    private static readonly (FightButtons Button, FighterAction Action, bool Release)[] FightButtonOrder =
    [
        (FightButtons.Jump, FighterAction.Jump, false),
        (FightButtons.Fall, FighterAction.Drop, false),
        (FightButtons.Attack, FighterAction.Attack, false),
        (FightButtons.Skill, FighterAction.Skill, false),
        (FightButtons.Parry, FighterAction.Parry, false),
        (FightButtons.ParryRelease, FighterAction.Parry, true),
        (FightButtons.Pause, FighterAction.Pause, false),
    ];

    private static FightButtons ButtonOf(FighterAction action, bool release) => (action, release) switch
    {
        (FighterAction.Jump, false) => FightButtons.Jump,
        (FighterAction.Drop, false) => FightButtons.Fall,
        (FighterAction.Attack, false) => FightButtons.Attack,
        (FighterAction.Skill, false) => FightButtons.Skill,
        (FighterAction.Parry, false) => FightButtons.Parry,
        (FighterAction.Parry, true) => FightButtons.ParryRelease,
        (FighterAction.Pause, false) => FightButtons.Pause,
        _ => FightButtons.None,
    };

    private void Note(FightButtons button, ActionEvent e)
    {
        if (button == FightButtons.None)
            return;
        noted |= button;
        for (var i = 0; i < FightButtonOrder.Length; i++)
        {
            if (FightButtonOrder[i].Button == button)
                reports[i] = e;
        }
    }

    private void Raise(Action<ActionEvent>[] listeners, ActionEvent e, FighterAction action)
    {
        // The array as it stood when the raise began: a listener that subscribes or leaves changes the next raise.
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](e);
            }
            catch (Exception ex)
            {
                system.Runtime.ReportCallbackException(ex, $"seat {Player + 1} {action} listener");
            }
        }
    }

    public override string ToString() => $"Player {Player + 1} on {Device.Label}";
}
