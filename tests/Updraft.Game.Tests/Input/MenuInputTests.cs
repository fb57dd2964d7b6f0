/*
 * Checks that MenuInput, once enabled, turns an arrow key into a navigation vector and starts
 * Submit from Enter or a pad button.
 */
using System.Numerics;
using Updraft.Game.Input;
using Updraft.Runtime.Input;

namespace Updraft.Game.Tests.Input;

public sealed class MenuInputTests
{
    [Fact]
    public void The_menus_navigate_with_arrows_and_submit_with_enter_or_any_pad()
    {
        using var game = new InputGame();
        using var menus = new MenuInput(game.Host.Runtime.GetService<InputSystem>());
        menus.Enable();
        var submits = 0;
        menus.Submit.Started += _ => submits++;
        game.Hold(InputKey.DownArrow);
        Assert.Equal(new Vector2(0, -1), menus.Navigate.ReadVector2());
        game.Devices.Tap(InputKey.Enter);
        game.Frame(2);
        // Index 3 is not the first pad, so Submit may not be tied to one pad; Enter's start plus
        // this one gives 2.
        game.Devices.PressButton(3, GamepadButton.ButtonSouth);
        game.Frame();
        Assert.Equal(2, submits);
    }
}
