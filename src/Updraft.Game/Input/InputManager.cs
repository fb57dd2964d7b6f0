using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Settings;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Input;

/// <summary>
/// The one way into player input: one <see cref="SeatInput"/> per player, each reading its seat's device with the
/// current bindings; fighters subscribe their handlers by player and fight action, and read their movement each frame.
/// A change of bindings or of a seat's device rebuilds the seats at once, listeners kept. Once a frame, at one point
/// (<see cref="StepFightFrame"/>), every seat's movement and presses become that seat's <see cref="SeatActions"/>, the
/// tape (a replay being recorded or played) sees them, and only then do the fighters hear of them.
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

    private bool loadingBindings;

    /// <summary>Seats start on keys left, keys right, pad 1 and pad 2; the bindings come from the settings file when there is one.</summary>
    public InputManager()
    {
        for (var i = 0; i < SeatCount; i++)
            seatDevices[i] = SeatDevice.InOrder(i);
        Bindings.Changed += OnBindingsChanged;
        if (Runtime.TryGetService<SettingsStore>() is { } settings)
        {
            // Read as they are, not written back: an entry that could not be used stays in the file until the player binds anew.
            loadingBindings = true;
            try
            {
                BindingsSection.Read(settings, Bindings, Runtime.Log);
            }
            finally
            {
                loadingBindings = false;
            }
        }
        Runtime.AddStage(new FightFrameStage(this));
    }

    private FightFrame current;
    private bool dispatching;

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

    /// <summary>Switches the seats off; they read nothing from then on, this frame included.</summary>
    public void DisableInputControl()
    {
        foreach (var seat in seats)
            seat?.Disable();
        current = default;
    }

    /// <summary>Sets mobile mode; the mobile controls panel switches it on when it is shown.</summary>
    public void InputPlatform(bool isMobile) => this.isMobile = isMobile;

    /// <summary>Keeps the first active on-screen joystick in the loaded scenes (absent if there is none).</summary>
    public void GetMobileJoystick() => joyStick = Runtime.Scenes.FindComponent<OnScreenJoystick>();

    /// <summary>A player's movement this frame, as the fight frame gave it.</summary>
    public void ReadMove(PlayerIndex player, out Vector2 inputDirection) =>
        inputDirection = (uint)player < SeatCount ? current[(int)player].Move : Vector2.Zero;

    /// <summary>
    /// The fight frame, once per frame in the input stage after the devices and the widgets have been read: each
    /// seat's movement and presses become its <see cref="SeatActions"/>, the tape records or replaces them, and the
    /// presses then reach the fighters' handlers, seat by seat in slot order.
    /// </summary>
    public void StepFightFrame()
    {
        var frame = new FightFrame(
            Runtime.Time.TimeScale == 0f,
            LiveActions(PlayerIndex.P1),
            LiveActions(PlayerIndex.P2),
            LiveActions(PlayerIndex.P3),
            LiveActions(PlayerIndex.P4));
        var live = frame;
        Tape?.OnFightFrame(ref frame);
        current = frame;
        dispatching = true;
        try
        {
            for (var i = 0; i < SeatCount; i++)
                seats[i]?.Dispatch(frame[i].Pressed, live[i].Pressed);
        }
        finally
        {
            dispatching = false;
        }
    }

    /// <summary>
    /// A seat's actions from its device. For player 1 in mobile mode the horizontal movement is the on-screen
    /// joystick's while it is deflected and the device's otherwise, and the vertical part is 0.
    /// </summary>
    private SeatActions LiveActions(PlayerIndex player)
    {
        var seat = Seat(player);
        var pressed = seat?.TakePressed() ?? FightButtons.None;
        var move = seat?.ReadMove() ?? Vector2.Zero;
        if (player == PlayerIndex.P1 && isMobile)
        {
            // Mobile mode stays on for the whole run once the touch panel has been shown, so the keyboard and the pad
            // must keep working whenever the touch stick is left alone; a stick from an unloaded scene is not read.
            var stick = joyStick;
            var horizontal = stick.IsAlive() && stick!.IsActive && stick.IsDeflected ? stick.Horizontal : move.X;
            move = new Vector2(horizontal, 0f);
        }
        return SeatActions.Of(move, pressed);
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

    private void OnBindingsChanged()
    {
        RebuildSeats();
        if (loadingBindings || Runtime.TryGetService<SettingsStore>() is not { } settings)
            return;
        BindingsSection.Write(settings, Bindings);
        // Saved at once: a binding is a deliberate act, and a crash later must not take it back.
        settings.Flush();
    }

    private void RebuildSeats()
    {
        for (var i = 0; i < SeatCount; i++)
            seats[i]?.Rebuild(seatDevices[i], Bindings);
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
