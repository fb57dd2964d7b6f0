using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Input;

/// <summary>
/// The one way into player input: owns the current input set, subscribes fighters' handlers by player and plain action
/// name, and once a frame turns each seat's device into that seat's <see cref="SeatActions"/>. Fighters hear of their
/// actions only from here, at one point of the frame (<see cref="StepFightFrame"/>), which is also where a replay is
/// recorded or played back. Only players 1 and 2 take input from devices.
/// </summary>
public sealed class InputManager : Singleton<InputManager>
{
    // The order in which one seat's actions of one frame reach its fighter.
    private static readonly FightButtons[] DispatchOrder =
    [
        FightButtons.Jump, FightButtons.Fall, FightButtons.Attack, FightButtons.Skill,
        FightButtons.Parry, FightButtons.ParryRelease, FightButtons.Pause,
    ];

    /// <summary>The current input set; absent until <see cref="InitInputControl"/> runs.</summary>
    public InputControl? inputControl;

    /// <summary>The on-screen joystick found by <see cref="GetMobileJoystick"/>.</summary>
    public OnScreenJoystick? joyStick;

    /// <summary>When true, player 1's horizontal movement follows the on-screen joystick while it is deflected.</summary>
    public bool isMobile;

    // Fighters' handlers, by seat and by the action's place in DispatchOrder.
    private readonly Action<ActionEvent>?[,] listeners = new Action<ActionEvent>?[FightFrame.Seats, DispatchOrder.Length];

    // What each seat's devices pressed since the last fight frame, and the handlers that note it (made once).
    private readonly FightButtons[] pending = new FightButtons[FightFrame.Seats];
    private readonly Action<ActionEvent>[,] noters = new Action<ActionEvent>[FightFrame.Seats, DispatchOrder.Length];

    // The device's own report of each press, handed on to the fighter with it; a replayed press has none.
    private readonly ActionEvent[,] reports = new ActionEvent[FightFrame.Seats, DispatchOrder.Length];

    private FightFrame current;
    private bool dispatching;

    public InputManager()
    {
        for (var seat = 0; seat < FightFrame.Seats; seat++)
        {
            for (var i = 0; i < DispatchOrder.Length; i++)
            {
                var (s, a, button) = (seat, i, DispatchOrder[i]);
                noters[seat, i] = e =>
                {
                    pending[s] |= button;
                    reports[s, a] = e;
                };
            }
        }
        Runtime.AddStage(new FightFrameStage(this));
    }

    /// <summary>
    /// Where each frame's fight input goes before the fighters hear of it: a recording keeps it, a playback replaces it
    /// with the recorded one. Absent when neither happens.
    /// </summary>
    public IFightTape? Tape { get; set; }

    /// <summary>
    /// True while a replay drives the fight: nothing but the replay may pause or resume it then. The recorded presses
    /// themselves reach the fighters with this false, so a recorded pause key pauses exactly as it did.
    /// </summary>
    public bool IsPlayingBack => Tape is { PlaysBack: true } && !dispatching;

    /// <summary>This frame's fight input, as the fighters heard it.</summary>
    public FightFrame CurrentFrame => current;

    /// <summary>Makes a fresh input set the current one. The set before is dropped as it is, and the fighters' listeners with it.</summary>
    public void InitInputControl()
    {
        inputControl = new InputControl(Runtime.GetService<InputSystem>());
        Wire(0, inputControl.Player1.Jump, inputControl.Player1.Fall, inputControl.Player1.Attack, inputControl.Player1.Skill, inputControl.Player1.Parry, inputControl.Player1.Pause);
        Wire(1, inputControl.Player2.Jump, inputControl.Player2.Fall, inputControl.Player2.Attack, inputControl.Player2.Skill, inputControl.Player2.Parry, null);
        // The fighters of the set before listened to it; the next ones subscribe afresh.
        Array.Clear(listeners);
        Array.Clear(pending);
        Array.Clear(reports);
    }

    public void EnableInputControl() => inputControl?.Enable();

    /// <summary>Switches the set off; the seats read nothing from then on, this frame included.</summary>
    public void DisableInputControl()
    {
        inputControl?.Disable();
        current = default;
        Array.Clear(pending);
    }

    /// <summary>Sets mobile mode; the mobile controls panel switches it on when it is shown.</summary>
    public void InputPlatform(bool isMobile) => this.isMobile = isMobile;

    /// <summary>Keeps the first active on-screen joystick in the loaded scenes (absent if there is none).</summary>
    public void GetMobileJoystick() => joyStick = Runtime.Scenes.FindComponent<OnScreenJoystick>();

    /// <summary>Player 1's movement this frame.</summary>
    public void ReadPlayer1Value(out Vector2 inputDirection) => inputDirection = current.P1.Move;

    /// <summary>Player 2's movement this frame, both components.</summary>
    public void ReadPlayer2Value(out Vector2 inputDirection) => inputDirection = current.P2.Move;

    /// <summary>The movement of <paramref name="playerIndex"/>'s seat this frame.</summary>
    public void ReadMove(PlayerIndex playerIndex, out Vector2 inputDirection) => inputDirection = current[(int)playerIndex].Move;

    /// <summary>
    /// The fight frame, once per frame in the input stage after the devices and the widgets have been read: each
    /// seat's movement and presses become its <see cref="SeatActions"/>, the tape records or replaces them, and the
    /// presses then reach the fighters' handlers, seat by seat in slot order, each seat's in a fixed order.
    /// </summary>
    public void StepFightFrame()
    {
        var frame = new FightFrame(
            Runtime.Time.TimeScale == 0f,
            SeatActions.Of(LivePlayer1Move(), pending[0]),
            SeatActions.Of(inputControl?.Player2.Move.ReadVector2() ?? Vector2.Zero, pending[1]),
            SeatActions.Of(Vector2.Zero, pending[2]),
            SeatActions.Of(Vector2.Zero, pending[3]));
        Array.Clear(pending);
        var live = frame;
        Tape?.OnFightFrame(ref frame);
        current = frame;
        dispatching = true;
        try
        {
            for (var seat = 0; seat < FightFrame.Seats; seat++)
            {
                var pressed = frame[seat].Pressed;
                if (pressed == FightButtons.None)
                    continue;
                for (var i = 0; i < DispatchOrder.Length; i++)
                {
                    if ((pressed & DispatchOrder[i]) != 0)
                        listeners[seat, i]?.Invoke((live[seat].Pressed & DispatchOrder[i]) != 0 ? reports[seat, i] : default);
                }
            }
        }
        finally
        {
            dispatching = false;
        }
    }

    /// <summary>Subscribes <paramref name="inputAction"/> to the action the name stands for ("ParryCanceled" hears the parry's release); anything else does nothing.</summary>
    public void AddPlayerListener(PlayerIndex playerIndex, string inputActionName, Action<ActionEvent> inputAction)
    {
        if (inputAction is null || Slot(playerIndex, inputActionName) is not { } at)
            return;
        listeners[at.Seat, at.Action] += inputAction;
    }

    /// <summary>Unsubscribes a listener equal to <paramref name="inputAction"/> (same receiver and method) from where <see cref="AddPlayerListener"/> would put it.</summary>
    public void RemovePlayerListener(PlayerIndex playerIndex, string inputActionName, Action<ActionEvent> inputAction)
    {
        if (inputAction is null || Slot(playerIndex, inputActionName) is not { } at)
            return;
        listeners[at.Seat, at.Action] -= inputAction;
    }

    /// <summary>
    /// Player 1's movement from the devices. Normally the "Player1" Move value. In mobile mode the horizontal part is
    /// the on-screen joystick's while it is deflected and Move's otherwise, and the vertical part is 0.
    /// </summary>
    private Vector2 LivePlayer1Move()
    {
        var move = inputControl?.Player1.Move.ReadVector2() ?? Vector2.Zero;
        if (!isMobile)
            return move;
        // Mobile mode stays on for the whole run once the touch panel has been shown, so the keyboard and the pad must
        // keep working whenever the touch stick is left alone; a stick from an unloaded scene is not read at all.
        var stick = joyStick;
        var horizontal = stick.IsAlive() && stick!.IsActive && stick.IsDeflected ? stick.Horizontal : move.X;
        return new Vector2(horizontal, 0f);
    }

    private void Wire(int seat, MappedAction jump, MappedAction fall, MappedAction attack, MappedAction skill, MappedAction parry, MappedAction? pause)
    {
        jump.Started += noters[seat, 0];
        fall.Started += noters[seat, 1];
        attack.Started += noters[seat, 2];
        skill.Started += noters[seat, 3];
        parry.Started += noters[seat, 4];
        parry.Canceled += noters[seat, 5];
        if (pause is not null)
            pause.Started += noters[seat, 6];
    }

    /// <summary>The seat and the action's place in the dispatch order for a player's named listener.</summary>
    private static (int Seat, int Action)? Slot(PlayerIndex playerIndex, string inputActionName)
    {
        var seat = (int)playerIndex;
        if (seat is < 0 or >= FightFrame.Seats)
            return null;
        int? action = inputActionName switch
        {
            "Jump" => 0,
            "Fall" => 1,
            "Attack" => 2,
            "Skill" => 3,
            "Parry" => 4,
            "ParryCanceled" => 5,
            // Player 1's map alone has a pause.
            "Pause" when playerIndex == PlayerIndex.P1 => 6,
            _ => null,
        };
        return action is { } a ? (seat, a) : null;
    }
}

/// <summary>Runs the fight frame in the input stage, after the devices (order 0) and the widgets (order 100) have been read.</summary>
internal sealed class FightFrameStage(InputManager input) : IFrameStage
{
    public FramePhase Phase => FramePhase.Input;

    public int Order => 200;

    public void Run(GameRuntime runtime, float deltaTime) => input.StepFightFrame();
}

/// <summary>
/// What hears every fight frame before the fighters do: a recording (which keeps it) or a playback (which replaces the
/// people's actions and the pause with the recorded ones).
/// </summary>
public interface IFightTape
{
    /// <summary>True when the tape replaces the frames rather than keeping them.</summary>
    bool PlaysBack { get; }

    /// <summary>Runs once a frame from <see cref="InputManager.StepFightFrame"/>, after the devices are read and before any fighter hears of the frame.</summary>
    void OnFightFrame(ref FightFrame frame);
}
