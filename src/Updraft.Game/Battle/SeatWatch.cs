using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Battle;

/// <summary>
/// Watches the pads of the people in a match. When a seated person's pad goes, the match holds and the lost-pad screen
/// names the player; the same pad plugged back in, or the South of any pad nobody sits on, takes the seat back and the
/// match goes on; the screen can also give the seat to the computer. Pads that stay connected never change seats.
/// Sits beside the battle controller; its frame callback runs every frame, paused or not.
/// </summary>
public sealed class SeatWatch : Component
{
    /// <summary>The computer level a fighter gets when its person's seat is handed over.</summary>
    public const int TakeoverLevel = ComputerLevel.Default;

    /// <summary>The player whose pad is gone, while the match waits for it; absent otherwise.</summary>
    public PlayerIndex? Lost { get; private set; }

    /// <summary>The pad that player was on.</summary>
    public SeatDevice LostDevice { get; private set; }

    /// <summary>What the lost-pad screen says.</summary>
    public string Message => Lost is { } player
        ? $"Player {(int)player + 1} lost {LostDevice.Label}. Plug it back in, or press South on a free pad to take the seat."
        : "";

    /// <summary>Runs every frame: looks for a lost pad, and while one is lost, for its return or a pad claiming the seat.</summary>
    protected override void OnFrame()
    {
        var input = Runtime.GetService<InputSystem>();
        var seats = InputManager.Instance;
        if (seats.IsPlayingBack)
            return;
        if (Lost is { } lost)
        {
            if (FighterOf(lost) is not { isPlayer: true })
            {
                Resolve($"Player {(int)lost + 1} is out of the match; the match goes on");
                return;
            }
            if (LostDevice.IsConnectedIn(input))
            {
                Resolve($"{LostDevice.Label} is back: player {(int)lost + 1} plays on");
                return;
            }
            for (var pad = 0; pad < InputFrame.MaxGamepads; pad++)
            {
                var device = SeatDevice.Gamepad(pad);
                if (SeatedPerson(device) is null && DevicePresses.WentDown(input, device, GamepadButton.ButtonSouth))
                {
                    seats.SetSeatDevice(lost, device);
                    Resolve($"{device.Label} takes player {(int)lost + 1}'s seat");
                    return;
                }
            }
            return;
        }

        var fighters = CharacterManager.Instance.exitedCharacters;
        for (var i = 0; i < fighters.Count; i++)
        {
            var fighter = fighters[i];
            if (!fighter.IsAlive() || !fighter.isPlayer)
                continue;
            var device = seats.DeviceOf(fighter.currentPlayerIndex);
            if (!device.IsGamepad || device.IsConnectedIn(input))
                continue;
            Lost = fighter.currentPlayerIndex;
            LostDevice = device;
            Log.Warning($"Player {(int)Lost + 1} lost {device.Label}; the match waits");
            GameManager.Instance.HoldForLostPad();
            return;
        }
    }

    /// <summary>The lost player's seat goes to the computer, and the match goes on.</summary>
    public void GiveToComputer()
    {
        if (Lost is not { } lost)
            return;
        FighterOf(lost)?.HandToComputer(TakeoverLevel);
        Resolve($"The computer plays player {(int)lost + 1} from now on");
    }

    private static Character? FighterOf(PlayerIndex player)
    {
        foreach (var fighter in CharacterManager.Instance.exitedCharacters)
        {
            if (fighter.IsAlive() && fighter.currentPlayerIndex == player)
                return fighter;
        }
        return null;
    }

    /// <summary>The player a person in the match plays on <paramref name="device"/>, if any.</summary>
    private static PlayerIndex? SeatedPerson(SeatDevice device)
    {
        foreach (var fighter in CharacterManager.Instance.exitedCharacters)
        {
            if (fighter.IsAlive() && fighter.isPlayer && InputManager.Instance.DeviceOf(fighter.currentPlayerIndex) == device)
                return fighter.currentPlayerIndex;
        }
        return null;
    }

    private void Resolve(string line)
    {
        Log.Info(line);
        Lost = null;
        GameManager.Instance.ReleaseLostPad();
    }
}
