/*
 * Pins down the game's control set in two ways. The first tests turn its maps, actions, bindings
 * and schemes into text and compare them with tables, so any change to the layout shows up as a
 * differing line. The others drive it with scripted devices through InputGame: Hold and Let press
 * and release a key, Frame steps the host, and the tests read action values or count events.
 * Player1Receiver records the phases it is told about, for the tests on adding, replacing and
 * removing receivers.
 */
using System.Numerics;
using Updraft.Game.Input;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Input;

public sealed class InputControlTests
{
    [Fact]
    public void The_layout_builds_without_a_single_warning()
    {
        using var game = new InputGame();
        // Any log line above or below Info fails the test, so a binding path that cannot be
        // understood would be noticed if it is logged.
        Assert.DoesNotContain(game.Host.Capture.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal("InputControl", game.Control.asset.Name);
        Assert.Equal(1, game.Control.asset.Version);
        Assert.Equal(["Player1", "Player2", "UI"], game.Control.asset.Maps.Select(m => m.Name));
    }

    /// <summary>
    /// Each entry reads name:type:expected control:initial state check. The last flag decides
    /// whether an action picks up a control that is already held when it is enabled: both Move
    /// actions have it, the player buttons do not.
    /// </summary>
    [Theory]
    [InlineData("Player1", "Move:Value:Vector2:True Jump:Button:Any:False Fall:Button:Any:False Attack:Button:Any:False Skill:Button:Any:False Parry:Button:Any:False Pause:Button:Any:False")]
    [InlineData("Player2", "Move:Value:Vector2:True Jump:Button:Any:False Fall:Button:Any:False Attack:Button:Any:False Skill:Button:Any:False Parry:Button:Any:False")]
    [InlineData("UI", "Navigate:PassThrough:Vector2:False Submit:Button:Any:False Cancel:Button:Button:False Point:PassThrough:Vector2:True Click:PassThrough:Button:True ScrollWheel:PassThrough:Vector2:False MiddleClick:PassThrough:Button:False RightClick:PassThrough:Button:False TrackedDevicePosition:PassThrough:Vector3:False TrackedDeviceOrientation:PassThrough:Quaternion:False")]
    public void Each_map_has_its_actions_in_order(string map, string actions)
    {
        using var game = new InputGame();
        // The order of the actions counts too, because the whole map is joined into one string.
        var found = game.Control.asset.FindMap(map)!.Actions.Select(a => $"{a.Name}:{a.Type}:{a.ExpectedControl}:{a.InitialStateCheck}");
        Assert.Equal(actions, string.Join(' ', found));
    }

    /// <summary>
    /// A composite line is followed by its parts, and that order has to stay. The composite is
    /// called WASD in Player2 as well, although its parts are the arrow keys. Groups are compared
    /// as stored, including a leading semicolon.
    /// </summary>
    [Theory]
    [InlineData("Player1", """
        Move||<Gamepad>/leftStick|;Gamepad
        Move|WASD*|Dpad|
        Move|up+|<Keyboard>/w|;Keyboard&Mouse
        Move|down+|<Keyboard>/s|;Keyboard&Mouse
        Move|left+|<Keyboard>/a|;Keyboard&Mouse
        Move|right+|<Keyboard>/d|;Keyboard&Mouse
        Move||<XRController>/{Primary2DAxis}|XR
        Move||<Joystick>/stick|Joystick
        Jump||<Keyboard>/w|;Keyboard&Mouse
        Attack||<Keyboard>/j|;Keyboard&Mouse
        Skill||<Keyboard>/k|;Keyboard&Mouse
        Parry||<Keyboard>/l|;Keyboard&Mouse
        Fall||<Keyboard>/s|;Keyboard&Mouse
        Pause||<Keyboard>/p|;Keyboard&Mouse
        """)]
    [InlineData("Player2", """
        Move||<Gamepad>/leftStick|;Gamepad
        Move|WASD*|Dpad|
        Move|up+|<Keyboard>/upArrow|;Keyboard&Mouse
        Move|down+|<Keyboard>/downArrow|;Keyboard&Mouse
        Move|left+|<Keyboard>/leftArrow|;Keyboard&Mouse
        Move|right+|<Keyboard>/rightArrow|;Keyboard&Mouse
        Move||<XRController>/{Primary2DAxis}|XR
        Move||<Joystick>/stick|Joystick
        Jump||<Keyboard>/upArrow|;Keyboard&Mouse
        Fall||<Keyboard>/downArrow|;Keyboard&Mouse
        Attack||<Keyboard>/numpad1|;Keyboard&Mouse
        Skill||<Keyboard>/numpad2|;Keyboard&Mouse
        Parry||<Keyboard>/numpad3|;Keyboard&Mouse
        """)]
    [InlineData("UI", """
        Navigate|Gamepad*|2DVector|
        Navigate|up+|<Gamepad>/leftStick/up|;Gamepad
        Navigate|up+|<Gamepad>/rightStick/up|;Gamepad
        Navigate|down+|<Gamepad>/leftStick/down|;Gamepad
        Navigate|down+|<Gamepad>/rightStick/down|;Gamepad
        Navigate|left+|<Gamepad>/leftStick/left|;Gamepad
        Navigate|left+|<Gamepad>/rightStick/left|;Gamepad
        Navigate|right+|<Gamepad>/leftStick/right|;Gamepad
        Navigate|right+|<Gamepad>/rightStick/right|;Gamepad
        Navigate||<Gamepad>/dpad|;Gamepad
        Navigate|Joystick*|2DVector|
        Navigate|up+|<Joystick>/stick/up|Joystick
        Navigate|down+|<Joystick>/stick/down|Joystick
        Navigate|left+|<Joystick>/stick/left|Joystick
        Navigate|right+|<Joystick>/stick/right|Joystick
        Navigate|Keyboard*|2DVector|
        Navigate|up+|<Keyboard>/w|Keyboard&Mouse
        Navigate|up+|<Keyboard>/upArrow|Keyboard&Mouse
        Navigate|down+|<Keyboard>/s|Keyboard&Mouse
        Navigate|down+|<Keyboard>/downArrow|Keyboard&Mouse
        Navigate|left+|<Keyboard>/a|Keyboard&Mouse
        Navigate|left+|<Keyboard>/leftArrow|Keyboard&Mouse
        Navigate|right+|<Keyboard>/d|Keyboard&Mouse
        Navigate|right+|<Keyboard>/rightArrow|Keyboard&Mouse
        Submit||*/{Submit}|Keyboard&Mouse;Gamepad;Touch;Joystick;XR
        Cancel||*/{Cancel}|Keyboard&Mouse;Gamepad;Touch;Joystick;XR
        Point||<Mouse>/position|Keyboard&Mouse
        Point||<Pen>/position|Keyboard&Mouse
        Point||<Touchscreen>/touch*/position|Touch
        Click||<Mouse>/leftButton|;Keyboard&Mouse
        Click||<Pen>/tip|;Keyboard&Mouse
        Click||<Touchscreen>/touch*/press|Touch
        Click||<XRController>/trigger|XR
        ScrollWheel||<Mouse>/scroll|;Keyboard&Mouse
        MiddleClick||<Mouse>/middleButton|;Keyboard&Mouse
        RightClick||<Mouse>/rightButton|;Keyboard&Mouse
        TrackedDevicePosition||<XRController>/devicePosition|XR
        TrackedDeviceOrientation||<XRController>/deviceRotation|XR
        """)]
    public void Each_map_has_its_bindings_in_stored_order(string map, string table)
    {
        // One line per binding: action | name (* composite, + part) | path | groups.
        using var game = new InputGame();
        var lines = game.Control.asset.FindMap(map)!.Bindings.Select(b =>
            $"{b.ActionName}|{b.Name}{(b.IsComposite ? "*" : "")}{(b.IsPartOfComposite ? "+" : "")}|{b.Path}|{b.Groups}");
        // Trim also removes a carriage return, which the raw string holds if the source file has
        // Windows line ends.
        Assert.Equal(table.Split('\n').Select(l => l.Trim()), lines);
    }

    [Fact]
    public void The_five_schemes_each_need_their_own_devices()
    {
        using var game = new InputGame();
        // An optional device would be marked with "?" and an alternative one with "|". Neither
        // mark appears in the expected text, so every listed device is required: the keyboard
        // scheme needs a mouse as well.
        var schemes = game.Control.controlSchemes.Select(s =>
            $"{s.Name}={s.BindingGroup}:{string.Join(",", s.Devices.Select(d => d.Path + (d.IsOptional ? "?" : "") + (d.IsOr ? "|" : "")))}");
        Assert.Equal(
            ["Keyboard&Mouse=Keyboard&Mouse:<Keyboard>,<Mouse>", "Gamepad=Gamepad:<Gamepad>", "Touch=Touch:<Touchscreen>",
             "Joystick=Joystick:<Joystick>", "XR=XR:<XRController>"],
            schemes);
        // The named properties must give the very objects in the list, in this order, not equal
        // copies of them.
        Assert.Same(game.Control.controlSchemes[0], game.Control.KeyboardMouseScheme);
        Assert.Same(game.Control.controlSchemes[1], game.Control.GamepadScheme);
        Assert.Same(game.Control.controlSchemes[2], game.Control.TouchScheme);
        Assert.Same(game.Control.controlSchemes[3], game.Control.JoystickScheme);
        Assert.Same(game.Control.controlSchemes[4], game.Control.XRScheme);
    }

    /// <summary>
    /// Each of these keys is bound twice in its map, once to a button and once as the up or down
    /// part of Move, and neither binding may swallow the press.
    /// </summary>
    [Theory]
    [InlineData(InputKey.W, "Player1", "Jump", 1f)]
    [InlineData(InputKey.S, "Player1", "Fall", -1f)]
    [InlineData(InputKey.UpArrow, "Player2", "Jump", 1f)]
    [InlineData(InputKey.DownArrow, "Player2", "Fall", -1f)]
    public void Holding_the_up_or_down_key_gives_both_the_button_press_and_the_vertical_move(InputKey key, string map, string button, float vertical)
    {
        using var game = new InputGame();
        var presses = 0;
        game.Control.FindAction($"{map}/{button}")!.Started += _ => presses++;

        game.Hold(key);
        // The key stays down for five frames, so a button that started again on each frame would
        // be counted more than once.
        game.Frame(5);

        Assert.Equal(1, presses);
        Assert.Equal(new Vector2(0, vertical), game.Control.FindAction($"{map}/Move")!.ReadVector2());
        var other = map == "Player1" ? "Player2" : "Player1";
        // Both player maps are enabled at the same time, so this shows that a key of one player
        // does not leak into the other's movement.
        Assert.Equal(Vector2.Zero, game.Control.FindAction($"{other}/Move")!.ReadVector2());
    }

    /// <summary>
    /// W, S and the arrow keys are missing here because they start Move and the UI's Navigate as
    /// well as a button, so they could not pass a test for a single action.
    /// </summary>
    [Theory]
    [InlineData(InputKey.J, "Player1/Attack")]
    [InlineData(InputKey.K, "Player1/Skill")]
    [InlineData(InputKey.L, "Player1/Parry")]
    [InlineData(InputKey.P, "Player1/Pause")]
    [InlineData(InputKey.Numpad1, "Player2/Attack")]
    [InlineData(InputKey.Numpad2, "Player2/Skill")]
    [InlineData(InputKey.Numpad3, "Player2/Parry")]
    public void Each_button_key_presses_its_action_and_no_other(InputKey key, string action)
    {
        using var game = new InputGame();
        var started = new List<string>();
        // Enumerating the control set goes through the actions of all its maps, so a stray binding
        // in another map would be caught too.
        foreach (var a in game.Control)
        {
            var name = $"{a.Map.Name}/{a.Name}";
            a.Started += _ => started.Add(name);
        }
        game.Hold(key);
        Assert.Equal([action], started);
    }

    [Fact]
    public void Player2_has_no_pause_action_at_all()
    {
        using var game = new InputGame();
        Assert.Null(game.Control.asset.FindMap("Player2")!.FindAction("Pause"));
        Assert.Null(game.Control.FindAction("Player2/Pause"));
        // The receiver interface is checked as well, so a Pause callback cannot be added for
        // Player2 without this test failing.
        Assert.DoesNotContain(typeof(IPlayer2Actions).GetMethods(), m => m.Name == "OnPause");
        Assert.DoesNotContain(game.Control.asset.FindMap("Player2")!.Bindings, b => b.Path.EndsWith("/p", StringComparison.Ordinal));
    }

    [Fact]
    public void One_gamepad_stick_moves_both_players_and_its_buttons_trigger_nothing()
    {
        using var game = new InputGame();
        var started = 0;
        // The UI map is left out because it does listen to gamepads. Move is left out of the count
        // because the stick is meant to start it.
        foreach (var a in game.Control.asset.FindMap("Player1")!.Actions.Concat(game.Control.asset.FindMap("Player2")!.Actions))
        {
            if (a.Name != "Move")
                a.Started += _ => started++;
        }

        game.Devices.SetLeftStick(0, new Vector2(-1, 0));
        // Pressing every button and both triggers shows that the control set has no gamepad
        // binding for the player buttons.
        foreach (var button in Enum.GetValues<GamepadButton>())
            game.Devices.PressButton(0, button);
        game.Devices.SetTriggers(0, 1, 1);
        game.Frame(3);

        // Both maps bind Move to the left stick of any gamepad, so pad 0 moves both players and
        // the set itself does not divide pads between seats.
        Assert.Equal(new Vector2(-1, 0), game.Control.Player1.Move.ReadVector2());
        Assert.Equal(new Vector2(-1, 0), game.Control.Player2.Move.ReadVector2());
        Assert.Equal(0, started);
    }

    [Fact]
    public void A_key_held_when_the_set_is_enabled_is_taken_over_by_move_but_not_by_the_buttons()
    {
        using var game = new InputGame(enable: false);
        var jumps = 0;
        game.Control.Player1.Jump.Started += _ => jumps++;
        // The key goes down before the set is enabled, so the press itself happens while nobody is
        // listening.
        game.Hold(InputKey.W);

        game.Control.Enable();
        // Move reads the held key at once, with no frame in between, because its initial state
        // check is on.
        Assert.Equal(new Vector2(0, 1), game.Control.Player1.Move.ReadVector2());
        game.Frame(5);
        Assert.Equal(new Vector2(0, 1), game.Control.Player1.Move.ReadVector2());
        // Jump has no such check, so the held W must not count as a press, not even after five
        // frames.
        Assert.Equal(0, jumps);

        // Only a release and a new press give Jump a start it can see.
        game.Let(InputKey.W);
        game.Hold(InputKey.W);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void Adding_the_same_receiver_twice_subscribes_it_once()
    {
        using var game = new InputGame();
        var receiver = new Player1Receiver();
        // The input manager listens to the set it made; the receiver comes on top of that.
        var before = game.Control.Player1.Attack.StartedHandlerCount;
        game.Control.Player1.AddCallbacks(receiver);
        game.Control.Player1.AddCallbacks(receiver);
        // A null receiver is accepted and adds nothing, as the handler count below confirms.
        game.Control.Player1.AddCallbacks(null);

        game.Hold(InputKey.J);
        game.Let(InputKey.J);

        // One press and release gives exactly these three phases; a double subscription would list
        // each of them twice.
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed, ActionPhase.Canceled], receiver.Attack);
        Assert.Equal(before + 1, game.Control.Player1.Attack.StartedHandlerCount);
    }

    [Fact]
    public void Removing_a_receiver_takes_all_its_handlers_off_and_a_second_removal_does_nothing()
    {
        using var game = new InputGame();
        var receiver = new Player1Receiver();
        var other = new Player1Receiver();
        game.Control.Player1.AddCallbacks(receiver);
        game.Control.Player1.AddCallbacks(other);
        game.Control.Player1.RemoveCallbacks(receiver);
        // The second removal must neither throw nor take away the handlers of the other receiver.
        game.Control.Player1.RemoveCallbacks(receiver);

        game.Hold(InputKey.J);
        Assert.Empty(receiver.Attack);
        // The key is still held, so the remaining receiver has had Started and Performed but no
        // Canceled yet.
        Assert.Equal(2, other.Attack.Count);
    }

    [Fact]
    public void Setting_a_receiver_replaces_every_earlier_one()
    {
        using var game = new InputGame();
        var first = new Player1Receiver();
        var second = new Player1Receiver();
        game.Control.Player1.AddCallbacks(first);
        game.Control.Player1.SetCallbacks(second);

        game.Hold(InputKey.D);
        Assert.Empty(first.Move);
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed], second.Move);

        // Setting null removes the current receiver and puts none in its place. The release of D
        // that follows would otherwise add a Canceled, so the count staying at 2 proves the
        // removal.
        game.Control.Player1.SetCallbacks(null);
        game.Let(InputKey.D);
        Assert.Equal(2, second.Move.Count);
    }

    [Fact]
    public void The_ui_map_navigates_with_arrows_and_submits_with_enter()
    {
        using var game = new InputGame();
        var submits = 0;
        game.Control.UI.Submit.Started += _ => submits++;
        // The down arrow also belongs to Player2's Move and Fall; Navigate must still get it while
        // all maps are enabled.
        game.Hold(InputKey.DownArrow);
        Assert.Equal(new Vector2(0, -1), game.Control.UI.Navigate.ReadVector2());
        // A tap is both press and release, and the frame after it lets the input be processed.
        // Together they must count as a single submit.
        game.Devices.Tap(InputKey.Enter);
        game.Frame();
        Assert.Equal(1, submits);
        Assert.True(game.Control.UI.enabled);
    }

    [Fact]
    public void Enabling_and_disabling_the_set_switches_all_three_maps()
    {
        using var game = new InputGame(enable: false);
        // Joined with "or" inside Assert.False, this requires all three maps to be off; the "and"
        // inside Assert.True below requires all three to be on.
        Assert.False(game.Control.Player1.enabled || game.Control.Player2.enabled || game.Control.UI.enabled);
        game.Control.Enable();
        Assert.True(game.Control.Player1.enabled && game.Control.Player2.enabled && game.Control.UI.enabled);
        game.Control.Disable();
        Assert.False(game.Control.Player1.enabled || game.Control.Player2.enabled || game.Control.UI.enabled);
    }

    [Fact]
    public void A_mask_for_the_gamepad_scheme_leaves_the_keyboard_out()
    {
        using var game = new InputGame();
        // The mask lets through only bindings whose groups include Gamepad. The D key belongs to
        // Keyboard&Mouse and is shut out, while the stick, stored with the group ";Gamepad", still
        // matches in spite of the semicolon.
        game.Control.bindingMask = BindingMask.FromGroup(game.Control.GamepadScheme.BindingGroup);
        game.Hold(InputKey.D);
        Assert.Equal(Vector2.Zero, game.Control.Player1.Move.ReadVector2());
        game.Devices.SetLeftStick(0, new Vector2(1, 0));
        game.Frame();
        Assert.Equal(new Vector2(1, 0), game.Control.Player1.Move.ReadVector2());
    }

    /// <summary>
    /// Keeps the phases of Move and Attack in the order they arrive. The remaining callbacks are
    /// empty because the interface demands them and no test here looks at them.
    /// </summary>
    private sealed class Player1Receiver : IPlayer1Actions
    {
        public List<ActionPhase> Move { get; } = [];

        public List<ActionPhase> Attack { get; } = [];

        public void OnMove(ActionEvent context) => Move.Add(context.Phase);

        public void OnJump(ActionEvent context) { }

        public void OnFall(ActionEvent context) { }

        public void OnAttack(ActionEvent context) => Attack.Add(context.Phase);

        public void OnSkill(ActionEvent context) { }

        public void OnParry(ActionEvent context) { }

        public void OnPause(ActionEvent context) { }
    }
}
