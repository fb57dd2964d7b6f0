/*
 * Checks how InputManager delivers button presses to each seat's listeners, reads movement,
 * rebuilds its input set and lets an on-screen joystick drive player 1 in mobile mode. Each test
 * opens its own InputGame, which starts a headless host before it takes the manager's shared
 * instance and builds the set. The test then scripts devices, runs frames so the set sees the
 * change, and looks at FighterHandlers' call counts or ReadMove's vector. Tests with a joystick
 * add it to the scene first, because GetMobileJoystick has to find it there.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Input;

public sealed class InputManagerTests
{
    [Fact]
    public void Parry_canceled_runs_on_release_not_on_press()
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);

        // L stays down for four frames in all, so a count of 1 shows that Parry fires on the press
        // and does not repeat while the key is held.
        game.Hold(InputKey.L);
        game.Frame(3);
        Assert.Equal(1, fighter.Calls["Parry"]);
        Assert.Equal(0, fighter.Calls["ParryCanceled"]);

        game.Let(InputKey.L);
        Assert.Equal(1, fighter.Calls["Parry"]);
        Assert.Equal(1, fighter.Calls["ParryCanceled"]);
    }

    [Fact]
    public void A_touch_button_holding_parry_virtually_runs_parry_on_press_and_parry_canceled_on_release()
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);

        // The virtual press goes to the button itself, with no key involved, and lasts until
        // ReleaseVirtual. Parry has a button, so the result is not null here, unlike for Left and
        // Right.
        game.Seat(PlayerIndex.P1).Button(FighterAction.Parry)!.PressVirtual();
        game.Frame(3);
        Assert.Equal(1, fighter.Calls["Parry"]);
        Assert.Equal(0, fighter.Calls["ParryCanceled"]);
        game.Seat(PlayerIndex.P1).Button(FighterAction.Parry)!.ReleaseVirtual();
        game.Frame();
        Assert.Equal(1, fighter.Calls["ParryCanceled"]);
    }

    /// <summary>
    /// Player 2 has two keys each for Attack, Skill and Parry, one on the numpad and one on the
    /// main block, and either must work.
    /// </summary>
    [Theory]
    [InlineData(PlayerIndex.P1, InputKey.W, "Jump")]
    [InlineData(PlayerIndex.P1, InputKey.S, "Fall")]
    [InlineData(PlayerIndex.P1, InputKey.J, "Attack")]
    [InlineData(PlayerIndex.P1, InputKey.K, "Skill")]
    [InlineData(PlayerIndex.P1, InputKey.L, "Parry")]
    [InlineData(PlayerIndex.P1, InputKey.P, "Pause")]
    [InlineData(PlayerIndex.P2, InputKey.UpArrow, "Jump")]
    [InlineData(PlayerIndex.P2, InputKey.DownArrow, "Fall")]
    [InlineData(PlayerIndex.P2, InputKey.Numpad1, "Attack")]
    [InlineData(PlayerIndex.P2, InputKey.Numpad2, "Skill")]
    [InlineData(PlayerIndex.P2, InputKey.Numpad3, "Parry")]
    [InlineData(PlayerIndex.P2, InputKey.Comma, "Attack")]
    [InlineData(PlayerIndex.P2, InputKey.Period, "Skill")]
    [InlineData(PlayerIndex.P2, InputKey.Slash, "Parry")]
    [InlineData(PlayerIndex.P2, InputKey.Backspace, "Pause")]
    public void Each_listener_runs_once_per_press_of_its_key_and_only_for_its_seat(PlayerIndex player, InputKey key, string name)
    {
        using var game = new InputGame();
        var fighters = new FighterHandlers[InputManager.SeatCount];
        for (var i = 0; i < fighters.Length; i++)
        {
            fighters[i] = new FighterHandlers();
            fighters[i].SubscribeAll(game.Manager, (PlayerIndex)i);
        }

        // Two presses, the first held for three frames and the second never released, so a
        // listener that repeated while held would count more than 2.
        game.Hold(key);
        game.Frame(2);
        game.Let(key);
        game.Hold(key);

        var fighter = fighters[(int)player];
        Assert.Equal(2, fighter.Calls[name]);
        var expectedTotal = name == "Parry" ? 3 : 2; // the parry key's first release also runs "ParryCanceled"
        Assert.Equal(expectedTotal, fighter.Total);
        // Equal sums for this seat and for all four mean that the other three heard nothing.
        Assert.Equal(expectedTotal, fighters.Sum(f => f.Total));
    }

    [Theory]
    [InlineData(FighterAction.Left)]
    [InlineData(FighterAction.Right)]
    public void The_directions_are_no_buttons_and_listening_to_them_subscribes_nothing(FighterAction direction)
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        game.Manager.AddPlayerListener(PlayerIndex.P1, direction, fighter.Jump);
        // A and D are player 1's left and right keys, so a listener attached to either direction
        // would be called here.
        game.Hold(InputKey.A);
        game.Hold(InputKey.D);
        Assert.Equal(0, game.Seat(PlayerIndex.P1).ListenerCount(direction));
        Assert.Equal(0, fighter.Total);
        Assert.Null(game.Seat(PlayerIndex.P1).Button(direction));
    }

    [Fact]
    public void Removing_with_freshly_built_equal_listeners_silences_every_handler()
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);
        // Handler builds a new delegate on each call, so removal relies on delegates with the same
        // target and method comparing equal. The second round removes listeners that are already
        // gone, which must do no harm.
        fighter.UnsubscribeAll(game.Manager, PlayerIndex.P1);
        fighter.UnsubscribeAll(game.Manager, PlayerIndex.P1);

        foreach (var key in new[] { InputKey.W, InputKey.S, InputKey.J, InputKey.K, InputKey.L, InputKey.P })
        {
            game.Hold(key);
            game.Let(key);
        }
        Assert.Equal(0, fighter.Total);
    }

    [Fact]
    public void A_second_set_leaves_the_old_listeners_behind()
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);
        game.Manager.DisableInputControl();
        var old = game.Seat(PlayerIndex.P1);

        game.Manager.InitInputControl();
        game.Manager.EnableInputControl();
        Assert.NotSame(old, game.Seat(PlayerIndex.P1));
        game.Hold(InputKey.J);
        Assert.Equal(0, fighter.Total);

        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);
        // J is still down from the earlier press and must be released first, or the next Hold
        // would be no new press.
        game.Let(InputKey.J);
        game.Hold(InputKey.J);
        Assert.Equal(1, fighter.Calls["Attack"]);
    }

    [Fact]
    public void Before_a_set_exists_reads_are_zero_and_subscriptions_are_ignored()
    {
        // The host is started without InputGame, whose constructor would already build the set.
        using var host = new Runtime.Hosting.HeadlessHost();
        var manager = InputManager.Instance;
        manager.AddPlayerListener(PlayerIndex.P1, FighterAction.Jump, new FighterHandlers().Jump);
        manager.EnableInputControl();
        Assert.False(manager.HasSeats);
        foreach (var player in Enum.GetValues<PlayerIndex>())
        {
            manager.ReadMove(player, out var move);
            Assert.Equal(Vector2.Zero, move);
        }
    }

    [Fact]
    public void The_players_read_their_own_keys_and_the_disabled_set_reads_nothing()
    {
        using var game = new InputGame();
        // RightArrow and DownArrow both belong to player 2. The expected (1, -1) is longer than 1,
        // so a diagonal is not normalized.
        game.Devices.Press(InputKey.A);
        game.Devices.Press(InputKey.RightArrow);
        game.Devices.Press(InputKey.DownArrow);
        game.Frame();

        game.Manager.ReadMove(PlayerIndex.P1, out var p1);
        game.Manager.ReadMove(PlayerIndex.P2, out var p2);
        Assert.Equal(new Vector2(-1, 0), p1);
        Assert.Equal(new Vector2(1, -1), p2);

        // A is still held here, so the zero comes from disabling the set and not from a release.
        game.Manager.DisableInputControl();
        game.Manager.ReadMove(PlayerIndex.P1, out p1);
        Assert.Equal(Vector2.Zero, p1);
    }

    [Theory]
    [InlineData(InputKey.W, InputKey.D, 1f)]
    [InlineData(InputKey.S, InputKey.A, -1f)]
    public void Jumping_or_dropping_while_running_keeps_full_horizontal_speed(InputKey vertical, InputKey run, float horizontal)
    {
        // Only X is compared: scaling the diagonal to length 1 would give about 0.71 instead of 1
        // and slow the run.
        using var game = new InputGame();
        game.Devices.Press(run);
        game.Hold(vertical);
        game.Manager.ReadMove(PlayerIndex.P1, out var direction);
        Assert.Equal(horizontal, direction.X);
    }

    [Fact]
    public void In_mobile_mode_the_deflected_stick_drives_player1_and_nothing_moves_it_vertically()
    {
        using var game = new InputGame();
        var stick = AddJoystick(game);
        game.Manager.InputPlatform(true);
        game.Manager.GetMobileJoystick();
        Assert.Same(stick, game.Manager.joyStick);

        // W would give (0, 1) outside mobile mode; here the vertical part is dropped even with the
        // stick at rest.
        game.Hold(InputKey.W);
        game.Manager.ReadMove(PlayerIndex.P1, out var direction);
        Assert.Equal(Vector2.Zero, direction);

        // The deflected stick wins over the held D key, which alone would give 1. The nearest step
        // to -0.6 is -76/127 = -0.598, which equals -0.6 at two decimals.
        stick.SetDeflection(-0.6f);
        game.Devices.Press(InputKey.D);
        game.Frame();
        game.Manager.ReadMove(PlayerIndex.P1, out direction);
        // Movement is read in steps of 1/127, the grain a replay keeps.
        Assert.Equal(-0.6f, direction.X, 2);
        Assert.Equal(0f, direction.Y);

        game.Devices.SetLeftStick(0, new Vector2(0, 1));
        game.Frame();
        game.Manager.ReadMove(PlayerIndex.P1, out direction);
        Assert.Equal(0f, direction.Y);
    }

    [Theory]
    [InlineData(InputKey.A, -1f)]
    [InlineData(InputKey.D, 1f)]
    public void In_mobile_mode_the_keyboard_still_moves_player1_while_the_stick_rests(InputKey key, float horizontal)
    {
        using var game = new InputGame();
        AddJoystick(game);
        game.Manager.InputPlatform(true);
        game.Manager.GetMobileJoystick();

        game.Devices.Press(InputKey.W);
        game.Hold(key);
        game.Manager.ReadMove(PlayerIndex.P1, out var direction);
        Assert.Equal(new Vector2(horizontal, 0), direction);
    }

    [Fact]
    public void In_mobile_mode_a_gamepad_stick_still_moves_player1_on_a_pad_while_the_stick_rests()
    {
        using var game = new InputGame();
        game.Manager.SetSeatDevice(PlayerIndex.P1, SeatDevice.Gamepad(0));
        AddJoystick(game);
        game.Manager.InputPlatform(true);
        game.Manager.GetMobileJoystick();
        // The stick is pushed diagonally. Brought to length 1 it would give an X of about 0.71, so
        // the test asks for more than 0.6 instead of exactly 1.
        game.Devices.SetLeftStick(0, new Vector2(1, 1));
        game.Frame();
        game.Manager.ReadMove(PlayerIndex.P1, out var direction);
        Assert.True(direction.X > 0.6f, $"expected the pad's horizontal, got {direction}");
        Assert.Equal(0f, direction.Y);
    }

    [Fact]
    public void A_stick_whose_scene_is_gone_is_not_read_and_the_keyboard_moves_player1()
    {
        using var game = new InputGame();
        game.Host.Scenes.Register("Next", _ => { });
        var stick = AddJoystick(game);
        game.Manager.InputPlatform(true);
        game.Manager.GetMobileJoystick();
        // The stick points right and the A key left, so the sign of X tells which one was read.
        stick.SetDeflection(1f);

        game.Host.Scenes.Load("Next");
        game.Frame();
        Assert.True(stick.IsDestroyed);
        game.Hold(InputKey.A);
        game.Manager.ReadMove(PlayerIndex.P1, out var direction);
        Assert.Equal(new Vector2(-1, 0), direction);
    }

    [Fact]
    public void In_mobile_mode_with_no_stick_found_player1_reads_the_keyboard_horizontally()
    {
        using var game = new InputGame();
        // No joystick was added, so the lookup leaves joyStick null and the read falls back to the
        // keyboard, still without the vertical part from S.
        game.Manager.InputPlatform(true);
        game.Manager.GetMobileJoystick();
        Assert.Null(game.Manager.joyStick);
        game.Devices.Press(InputKey.D);
        game.Hold(InputKey.S);
        game.Manager.ReadMove(PlayerIndex.P1, out var direction);
        Assert.Equal(new Vector2(1, 0), direction);
    }

    [Fact]
    public void The_joystick_lookup_takes_the_first_active_stick()
    {
        using var game = new InputGame();
        // The inactive stick is added first, so a lookup that ignored the active state would
        // return it.
        var hidden = AddJoystick(game);
        hidden.Owner.SetActive(false);
        var shown = AddJoystick(game);
        game.Manager.GetMobileJoystick();
        Assert.Same(shown, game.Manager.joyStick);
    }

    [Fact]
    public void Player2_is_never_driven_by_the_on_screen_stick()
    {
        using var game = new InputGame();
        var stick = AddJoystick(game);
        game.Manager.InputPlatform(true);
        game.Manager.GetMobileJoystick();
        // If the stick reached player 2, X would be 1. Player 2 also keeps the vertical movement
        // that mobile mode takes from player 1.
        stick.SetDeflection(1f);
        game.Hold(InputKey.UpArrow);
        game.Manager.ReadMove(PlayerIndex.P2, out var direction);
        Assert.Equal(new Vector2(0, 1), direction);
    }

    /// <summary>
    /// Puts a resting joystick on a new object in the active scene. The manager does not use it
    /// until GetMobileJoystick is called.
    /// </summary>
    private static OnScreenJoystick AddJoystick(InputGame game)
    {
        var obj = new SceneObject("Joystick");
        var stick = obj.AddComponent<OnScreenJoystick>();
        game.Host.Scenes.ActiveScene.Add(obj);
        return stick;
    }
}
