using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Input;

/// <summary>
/// The one way into player input: one <see cref="SeatInput"/> per player, each reading its seat's device with the
/// current bindings; fighters subscribe their handlers by player and fight action, and read their movement each frame.
/// A change of bindings or of a seat's device rebuilds the seats at once, listeners kept.
/// </summary>
public sealed class InputManager : Singleton<InputManager>
{
    /// <summary>Seats there are: players 1 to 4.</summary>
    public const int SeatCount = 4;

    private readonly SeatInput?[] seats = new SeatInput?[SeatCount];
    private readonly SeatDevice[] seatDevices = new SeatDevice[SeatCount];

    /// <summary>The on-screen joystick found by <see cref="GetMobileJoystick"/>.</summary>
    public OnScreenJoystick? joyStick;

    /// <summary>When true, player 1's horizontal movement follows the on-screen joystick while it is deflected.</summary>
    public bool isMobile;

    public InputManager()
    {
        for (var i = 0; i < SeatCount; i++)
            seatDevices[i] = SeatDevice.InOrder(i);
        Bindings.Changed += RebuildSeats;
    }

    /// <summary>What every key and pad control does in a fight; a change applies to the seats at once.</summary>
    public FighterBindings Bindings { get; } = new();

    /// <summary>Whether the seats' inputs exist (after <see cref="InitInputControl"/>).</summary>
    public bool HasSeats => seats[0] is not null;

    /// <summary>The input of a player's seat; absent until <see cref="InitInputControl"/> runs.</summary>
    public SeatInput? Seat(PlayerIndex player) => (uint)player < SeatCount ? seats[(int)player] : null;

    /// <summary>The device a player's seat reads.</summary>
    public SeatDevice DeviceOf(PlayerIndex player) => seatDevices[(int)player];

    /// <summary>Puts a player's seat on <paramref name="device"/>; a live seat is rebuilt on it at once.</summary>
    public void SetSeatDevice(PlayerIndex player, SeatDevice device)
    {
        if ((uint)player >= SeatCount)
            throw new ArgumentOutOfRangeException(nameof(player));
        seatDevices[(int)player] = device;
        seats[(int)player]?.Rebuild(device, Bindings);
    }

    /// <summary>Makes fresh seat inputs the current ones (disabled); the ones before are dropped with their listeners.</summary>
    public void InitInputControl()
    {
        var system = Runtime.GetService<InputSystem>();
        for (var i = 0; i < SeatCount; i++)
        {
            seats[i]?.Dispose();
            seats[i] = new SeatInput(system, i, seatDevices[i], Bindings);
        }
    }

    public void EnableInputControl()
    {
        foreach (var seat in seats)
            seat?.Enable();
    }

    public void DisableInputControl()
    {
        foreach (var seat in seats)
            seat?.Disable();
    }

    /// <summary>Sets mobile mode; the mobile controls panel switches it on when it is shown.</summary>
    public void InputPlatform(bool isMobile) => this.isMobile = isMobile;

    /// <summary>Keeps the first active on-screen joystick in the loaded scenes (absent if there is none).</summary>
    public void GetMobileJoystick() => joyStick = Runtime.Scenes.FindComponent<OnScreenJoystick>();

    /// <summary>
    /// A player's movement, from the seat's device. For player 1 in mobile mode the horizontal part is the on-screen
    /// joystick's while it is deflected and the device's otherwise, and the vertical part is 0.
    /// </summary>
    public void ReadMove(PlayerIndex player, out Vector2 inputDirection)
    {
        var move = Seat(player)?.ReadMove() ?? Vector2.Zero;
        if (player != PlayerIndex.P1 || !isMobile)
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

    /// <summary>Subscribes <paramref name="handler"/> to the press (or, with <paramref name="onRelease"/>, the release) of a player's fight action.</summary>
    public void AddPlayerListener(PlayerIndex player, FighterAction action, Action<ActionEvent> handler, bool onRelease = false)
    {
        if (handler is not null)
            Seat(player)?.Listen(action, handler, onRelease);
    }

    /// <summary>Unsubscribes a listener equal to <paramref name="handler"/> (same receiver and method) from where <see cref="AddPlayerListener"/> put it.</summary>
    public void RemovePlayerListener(PlayerIndex player, FighterAction action, Action<ActionEvent> handler, bool onRelease = false)
    {
        if (handler is not null)
            Seat(player)?.Unlisten(action, handler, onRelease);
    }

    private void RebuildSeats()
    {
        for (var i = 0; i < SeatCount; i++)
            seats[i]?.Rebuild(seatDevices[i], Bindings);
    }
}
