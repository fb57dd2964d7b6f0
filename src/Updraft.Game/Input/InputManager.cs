using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Input;

/// <summary>
/// The one way into player input: owns the current input set, subscribes fighters' handlers by player and plain action
/// name, and answers each frame with player 1's or player 2's movement. Only players 1 and 2 take input.
/// </summary>
public sealed class InputManager : Singleton<InputManager>
{
    /// <summary>The current input set; absent until <see cref="InitInputControl"/> runs.</summary>
    public InputControl? inputControl;

    /// <summary>The on-screen joystick found by <see cref="GetMobileJoystick"/>.</summary>
    public OnScreenJoystick? joyStick;

    /// <summary>When true, player 1's horizontal movement follows the on-screen joystick while it is deflected.</summary>
    public bool isMobile;

    /// <summary>Makes a fresh input set the current one. The set before is dropped as it is, listeners and all.</summary>
    public void InitInputControl() => inputControl = new InputControl(Runtime.GetService<InputSystem>());

    public void EnableInputControl() => inputControl?.Enable();

    public void DisableInputControl() => inputControl?.Disable();

    /// <summary>Sets mobile mode; the mobile controls panel switches it on when it is shown.</summary>
    public void InputPlatform(bool isMobile) => this.isMobile = isMobile;

    /// <summary>Keeps the first active on-screen joystick in the loaded scenes (absent if there is none).</summary>
    public void GetMobileJoystick() => joyStick = Runtime.Scenes.FindComponent<OnScreenJoystick>();

    /// <summary>
    /// Player 1's movement. Normally the "Player1" Move value. In mobile mode the horizontal part is the on-screen
    /// joystick's while it is deflected and Move's otherwise, and the vertical part is 0.
    /// </summary>
    public void ReadPlayer1Value(out Vector2 inputDirection)
    {
        var move = inputControl?.Player1.Move.ReadVector2() ?? Vector2.Zero;
        if (!isMobile)
        {
            inputDirection = move;
            return;
        }
        // Mobile mode stays on for the whole run once the touch panel has been shown, so the keyboard and the pad must
        // keep working whenever the touch stick is left alone; a stick from an unloaded scene is not read at all.
        var stick = joyStick;
        var horizontal = stick.IsAlive() && stick!.IsActive && stick.IsDeflected ? stick.Horizontal : move.X;
        inputDirection = new Vector2(horizontal, 0f);
    }

    /// <summary>Player 2's movement: the "Player2" Move value, both components.</summary>
    public void ReadPlayer2Value(out Vector2 inputDirection) => inputDirection = inputControl?.Player2.Move.ReadVector2() ?? Vector2.Zero;

    /// <summary>Subscribes <paramref name="inputAction"/> to the action and phase the dispatch table gives for the player and name; anything else does nothing.</summary>
    public void AddPlayerListener(PlayerIndex playerIndex, string inputActionName, Action<ActionEvent> inputAction)
    {
        if (inputAction is null)
            return;
        var action = Dispatch(playerIndex, inputActionName, out var onRelease);
        if (action is null)
            return;
        if (onRelease)
            action.Canceled += inputAction;
        else
            action.Started += inputAction;
    }

    /// <summary>Unsubscribes a listener equal to <paramref name="inputAction"/> (same receiver and method) from where <see cref="AddPlayerListener"/> would put it.</summary>
    public void RemovePlayerListener(PlayerIndex playerIndex, string inputActionName, Action<ActionEvent> inputAction)
    {
        if (inputAction is null)
            return;
        var action = Dispatch(playerIndex, inputActionName, out var onRelease);
        if (action is null)
            return;
        if (onRelease)
            action.Canceled -= inputAction;
        else
            action.Started -= inputAction;
    }

    /// <summary>The action a player's named listener belongs to, and whether it hears the release (canceled) rather than the press (started).</summary>
    private MappedAction? Dispatch(PlayerIndex playerIndex, string inputActionName, out bool onRelease)
    {
        onRelease = false;
        if (inputControl is null)
            return null;
        switch (playerIndex)
        {
            case PlayerIndex.P1:
            {
                var map = inputControl.Player1;
                switch (inputActionName)
                {
                    case "Jump": return map.Jump;
                    case "Fall": return map.Fall;
                    case "Attack": return map.Attack;
                    case "Skill": return map.Skill;
                    case "Parry": return map.Parry;
                    case "ParryCanceled":
                        onRelease = true;
                        return map.Parry;
                    case "Pause": return map.Pause;
                    default: return null;
                }
            }
            case PlayerIndex.P2:
            {
                var map = inputControl.Player2;
                switch (inputActionName)
                {
                    case "Jump": return map.Jump;
                    case "Fall": return map.Fall;
                    case "Attack": return map.Attack;
                    case "Skill": return map.Skill;
                    case "Parry": return map.Parry;
                    case "ParryCanceled":
                        onRelease = true;
                        return map.Parry;
                    default: return null;
                }
            }
            default:
                return null;
        }
    }
}
