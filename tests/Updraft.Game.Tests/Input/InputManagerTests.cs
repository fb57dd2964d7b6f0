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

        game.Control.Player1.Parry.PressVirtual();
        game.Frame(3);
        Assert.Equal(1, fighter.Calls["Parry"]);
        Assert.Equal(0, fighter.Calls["ParryCanceled"]);
        game.Control.Player1.Parry.ReleaseVirtual();
        game.Frame();
        Assert.Equal(1, fighter.Calls["ParryCanceled"]);
    }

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
    public void Each_named_listener_runs_once_per_press_of_its_key(PlayerIndex player, InputKey key, string name)
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, player);

        game.Hold(key);
        game.Frame(2);
        game.Let(key);
        game.Hold(key);

        Assert.Equal(2, fighter.Calls[name]);
        var expectedTotal = name == "Parry" ? 3 : 2; // the parry key's first release also runs "ParryCanceled"
        Assert.Equal(expectedTotal, fighter.Total);
    }

    private static readonly InputKey[] FightKeys =
    [
        InputKey.W, InputKey.S, InputKey.J, InputKey.K, InputKey.L, InputKey.P,
        InputKey.UpArrow, InputKey.DownArrow, InputKey.Numpad1, InputKey.Numpad2, InputKey.Numpad3,
    ];

    private static void PressAndLetEvery(InputGame game, IEnumerable<InputKey> keys)
    {
        foreach (var key in keys)
        {
            game.Hold(key);
            game.Let(key);
        }
    }

    [Fact]
    public void Pause_for_player2_hears_nothing_and_leaves_player1_pause_alone()
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        game.Manager.AddPlayerListener(PlayerIndex.P2, "Pause", fighter.Pause);

        PressAndLetEvery(game, FightKeys);
        Assert.Equal(0, fighter.Total);

        var player1 = new FighterHandlers();
        game.Manager.AddPlayerListener(PlayerIndex.P1, "Pause", player1.Pause);
        game.Hold(InputKey.P);
        Assert.Equal(1, player1.Calls["Pause"]);
        Assert.Equal(0, fighter.Total);
    }

    [Theory]
    [InlineData(PlayerIndex.P3)]
    [InlineData(PlayerIndex.P4)]
    public void No_key_reaches_players_3_and_4(PlayerIndex player)
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, player);
        PressAndLetEvery(game, FightKeys);
        Assert.Equal(0, fighter.Total);
    }

    [Theory]
    [InlineData("Move")]
    [InlineData("jump")]
    [InlineData("Jump ")]
    [InlineData("")]
    public void Names_outside_the_table_subscribe_nothing(string name)
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        game.Manager.AddPlayerListener(PlayerIndex.P1, name, fighter.Jump);
        PressAndLetEvery(game, FightKeys);
        Assert.Equal(0, fighter.Total);
    }

    [Fact]
    public void Removing_with_freshly_built_equal_listeners_silences_every_handler()
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);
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
        var old = game.Control;

        game.Manager.InitInputControl();
        game.Manager.EnableInputControl();
        Assert.NotSame(old, game.Control);
        game.Hold(InputKey.J);
        Assert.Equal(0, fighter.Total);

        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);
        game.Let(InputKey.J);
        game.Hold(InputKey.J);
        Assert.Equal(1, fighter.Calls["Attack"]);
    }

    [Fact]
    public void Before_a_set_exists_reads_are_zero_and_subscriptions_are_ignored()
    {
        using var host = new Runtime.Hosting.HeadlessHost();
        var manager = InputManager.Instance;
        manager.AddPlayerListener(PlayerIndex.P1, "Jump", new FighterHandlers().Jump);
        manager.EnableInputControl();
        manager.ReadPlayer1Value(out var p1);
        manager.ReadPlayer2Value(out var p2);
        Assert.Equal(Vector2.Zero, p1);
        Assert.Equal(Vector2.Zero, p2);
    }

    [Fact]
    public void The_players_read_their_own_keys_and_the_disabled_set_reads_nothing()
    {
        using var game = new InputGame();
        game.Devices.Press(InputKey.A);
        game.Devices.Press(InputKey.RightArrow);
        game.Devices.Press(InputKey.DownArrow);
        game.Frame();

        game.Manager.ReadPlayer1Value(out var p1);
        game.Manager.ReadPlayer2Value(out var p2);
        Assert.Equal(new Vector2(-1, 0), p1);
        Assert.Equal(new Vector2(1, -1), p2);

        game.Manager.DisableInputControl();
        game.Manager.ReadPlayer1Value(out p1);
        Assert.Equal(Vector2.Zero, p1);
    }

    [Theory]
    [InlineData(InputKey.W, InputKey.D, 1f)]
    [InlineData(InputKey.S, InputKey.A, -1f)]
    public void Jumping_or_dropping_while_running_keeps_full_horizontal_speed(InputKey vertical, InputKey run, float horizontal)
    {
        using var game = new InputGame();
        game.Devices.Press(run);
        game.Hold(vertical);
        game.Manager.ReadPlayer1Value(out var direction);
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

        game.Hold(InputKey.W);
        game.Manager.ReadPlayer1Value(out var direction);
        Assert.Equal(Vector2.Zero, direction);

        stick.SetDeflection(-0.6f);
        game.Devices.Press(InputKey.D);
        game.Frame();
        game.Manager.ReadPlayer1Value(out direction);
        // Movement is read in steps of 1/127, the grain a replay keeps.
        Assert.Equal(-0.6f, direction.X, 2);
        Assert.Equal(0f, direction.Y);

        game.Devices.SetLeftStick(0, new Vector2(0, 1));
        game.Frame();
        game.Manager.ReadPlayer1Value(out direction);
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
        game.Manager.ReadPlayer1Value(out var direction);
        Assert.Equal(new Vector2(horizontal, 0), direction);
    }

    [Fact]
    public void In_mobile_mode_a_gamepad_stick_still_moves_player1_while_the_stick_rests()
    {
        using var game = new InputGame();
        AddJoystick(game);
        game.Manager.InputPlatform(true);
        game.Manager.GetMobileJoystick();
        game.Devices.SetLeftStick(0, new Vector2(1, 1));
        game.Frame();
        game.Manager.ReadPlayer1Value(out var direction);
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
        stick.SetDeflection(1f);

        game.Host.Scenes.Load("Next");
        game.Frame();
        Assert.True(stick.IsDestroyed);
        game.Hold(InputKey.A);
        game.Manager.ReadPlayer1Value(out var direction);
        Assert.Equal(new Vector2(-1, 0), direction);
    }

    [Fact]
    public void In_mobile_mode_with_no_stick_found_player1_reads_the_keyboard_horizontally()
    {
        using var game = new InputGame();
        game.Manager.InputPlatform(true);
        game.Manager.GetMobileJoystick();
        Assert.Null(game.Manager.joyStick);
        game.Devices.Press(InputKey.D);
        game.Hold(InputKey.S);
        game.Manager.ReadPlayer1Value(out var direction);
        Assert.Equal(new Vector2(1, 0), direction);
    }

    [Fact]
    public void The_joystick_lookup_takes_the_first_active_stick()
    {
        using var game = new InputGame();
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
        stick.SetDeflection(1f);
        game.Hold(InputKey.UpArrow);
        game.Manager.ReadPlayer2Value(out var direction);
        Assert.Equal(new Vector2(0, 1), direction);
    }

    private static OnScreenJoystick AddJoystick(InputGame game)
    {
        var obj = new SceneObject("Joystick");
        var stick = obj.AddComponent<OnScreenJoystick>();
        game.Host.Scenes.ActiveScene.Add(obj);
        return stick;
    }
}
