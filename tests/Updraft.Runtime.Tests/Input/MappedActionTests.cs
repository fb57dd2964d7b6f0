/*
 * Checks how a mapped action turns device state into phases and values, for the types Button,
 * Value and PassThrough. Each test builds a game from the shared layout, usually subscribes a
 * phase log, enables the set, scripts its devices and runs frames; the scripted state is read in a
 * frame, and handlers are called from there. Enabling, disabling, masks, muted keys, device lists
 * and virtual input all change what an action sees, and the tests check when each takes effect. A
 * last test calls the input update directly and measures that steady updates allocate nothing.
 */
using System.Numerics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.Input;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters to the allocation test
/// at the end of this class.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class MappedActionTests
{
    /// <summary>
    /// Space drives both Fire and FireNow, which differ only in the initial check. Move combines a
    /// stick with a "Dpad" composite that has two keys for left, while Steer uses "2DVector" and
    /// has no initial check. The tests rely on these differences, so a change here can shift
    /// several of them.
    /// </summary>
    private static readonly string Layout = InputScenario.Description(
        """
        {"name": "Fire", "type": "Button"},
        {"name": "FireNow", "type": "Button", "initialCheck": true},
        {"name": "Move", "type": "Value", "expects": "Vector2", "initialCheck": true},
        {"name": "Steer", "type": "Value", "expects": "Vector2"},
        {"name": "Look", "type": "PassThrough", "expects": "Vector2"},
        {"name": "Trigger", "type": "Button"}
        """,
        """
        {"path": "<Keyboard>/space", "action": "Fire", "groups": ";Keyboard"},
        {"path": "<Gamepad>/buttonSouth", "action": "Fire", "groups": ";Gamepad"},
        {"path": "<Keyboard>/space", "action": "FireNow"},
        {"path": "<Gamepad>/leftStick", "action": "Move", "groups": "Gamepad"},
        {"name": "Keys", "path": "Dpad", "action": "Move", "composite": true},
        {"name": "up", "path": "<Keyboard>/w", "action": "Move", "groups": "Keyboard", "part": true},
        {"name": "down", "path": "<Keyboard>/s", "action": "Move", "groups": "Keyboard", "part": true},
        {"name": "left", "path": "<Keyboard>/a", "action": "Move", "groups": "Keyboard", "part": true},
        {"name": "left", "path": "<Keyboard>/leftArrow", "action": "Move", "groups": "Keyboard", "part": true},
        {"name": "right", "path": "<Keyboard>/d", "action": "Move", "groups": "Keyboard", "part": true},
        {"path": "<Joystick>/stick", "action": "Steer"},
        {"name": "Arrows", "path": "2DVector", "action": "Steer", "composite": true},
        {"name": "up", "path": "<Keyboard>/upArrow", "action": "Steer", "part": true},
        {"name": "right", "path": "<Keyboard>/rightArrow", "action": "Steer", "part": true},
        {"path": "<Mouse>/position", "action": "Look"},
        {"path": "<Gamepad>/rightTrigger", "action": "Trigger"}
        """);

    [Fact]
    public void A_button_starts_and_performs_on_press_and_cancels_on_release()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        game.Set.Enable();

        game.Devices.Press(InputKey.Space);
        game.Frame();
        // A plain button passes through both phases in the frame of the press, so a handler for
        // either one hears it at once.
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed], fire.Phases);
        Assert.True(game["Fire"].IsPressed());

        game.Frame(10);
        // Holding the key for ten more frames adds no phases; a button reports changes, not its
        // state.
        Assert.Equal(2, fire.Phases.Count);

        game.Devices.Release(InputKey.Space);
        game.Frame();
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed, ActionPhase.Canceled], fire.Phases);
        Assert.Equal(ActionPhase.Waiting, game["Fire"].Phase);
    }

    [Fact]
    public void A_tap_presses_for_exactly_one_frame()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        game.Set.Enable();

        game.Devices.Tap(InputKey.Space);
        // Tap leaves the key down for this frame and releases it for the next without a further
        // call.
        game.Frame();
        Assert.True(game["Fire"].WasStartedThisFrame);
        game.Frame();
        Assert.True(game["Fire"].WasCanceledThisFrame);
        Assert.Equal(1, fire.Count(ActionPhase.Started));
        Assert.Equal(1, fire.Count(ActionPhase.Canceled));
    }

    [Fact]
    public void A_button_held_when_enabled_counts_only_after_it_is_let_go_and_pressed_again()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        game.Devices.Press(InputKey.Space);
        // The key must have been read as held before the set is enabled; otherwise it would look
        // like a fresh press.
        game.Frame();
        game.Set.Enable();

        game.Frame(5);
        Assert.Empty(fire.Phases);
        Assert.False(game["Fire"].IsPressed());

        game.Devices.Release(InputKey.Space);
        game.Frame();
        // Letting go reports no cancel either, because the held key never started the action.
        Assert.Empty(fire.Phases);

        game.Devices.Press(InputKey.Space);
        game.Frame();
        Assert.Equal(1, fire.Count(ActionPhase.Started));
    }

    [Fact]
    public void A_button_with_the_initial_state_check_takes_a_held_key_as_a_press()
    {
        using var game = new InputScenario(Layout);
        var fireNow = game.Watch("FireNow");
        game.Devices.Press(InputKey.Space);
        game.Frame();
        game.Set.Enable();
        // The same held Space that Fire ignores counts as a press here, since FireNow has the
        // initial check set.
        game.Frame();
        Assert.Equal(1, fireNow.Count(ActionPhase.Started));
    }

    [Fact]
    public void A_value_with_the_initial_state_check_reads_a_held_key_at_once_and_reports_it_with_the_next_read()
    {
        using var game = new InputScenario(Layout);
        var move = game.Watch("Move");
        game.Devices.Press(InputKey.W);
        game.Frame();

        game.Set.Enable();
        // Enable takes the value from the device state read in the frame before, so it is there
        // without a new frame. Handlers are not called from Enable but in the frame that follows.
        Assert.Equal(new Vector2(0, 1), game["Move"].ReadVector2());
        Assert.Empty(move.Phases);

        game.Frame();
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed], move.Phases);
        Assert.Equal(new Vector2(0, 1), move.Events[^1].ReadVector2());
    }

    [Fact]
    public void A_value_without_the_check_ignores_a_held_control_until_it_changes()
    {
        using var game = new InputScenario(Layout);
        var steer = game.Watch("Steer");
        game.Devices.SetJoystick(new Vector2(1, 0));
        game.Frame();
        game.Set.Enable();

        game.Frame(3);
        Assert.Equal(Vector2.Zero, game["Steer"].ReadVector2());
        Assert.Empty(steer.Phases);

        // The stick goes straight from one direction to another. Any change from the value held at
        // enabling is enough; it need not return to rest first.
        game.Devices.SetJoystick(new Vector2(0, -1));
        game.Frame();
        Assert.Equal(new Vector2(0, -1), game["Steer"].ReadVector2());
        Assert.Equal(1, steer.Count(ActionPhase.Started));
    }

    [Fact]
    public void A_value_performs_on_each_change_and_cancels_when_back_at_rest()
    {
        using var game = new InputScenario(Layout);
        var move = game.Watch("Move");
        game.Set.Enable();

        game.Devices.Press(InputKey.D);
        game.Frame();
        // The value is unchanged in this second frame, so it adds no phase.
        game.Frame();
        game.Devices.Press(InputKey.W);
        game.Frame();
        game.Devices.Release(InputKey.D);
        game.Devices.Release(InputKey.W);
        game.Frame();

        // D gives Started and Performed, adding W changes the value and gives the second
        // Performed, and releasing both gives only Canceled, without a Performed for the zero
        // value.
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed, ActionPhase.Performed, ActionPhase.Canceled], move.Phases);
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());
    }

    /// <summary>
    /// Opposite keys cancel out to 0, two keys for the same direction still give 1 and not 2, and a
    /// diagonal stays (1, 1) instead of being scaled to length one.
    /// </summary>
    [Theory]
    [InlineData(new[] { InputKey.W }, 0f, 1f)]
    [InlineData(new[] { InputKey.S }, 0f, -1f)]
    [InlineData(new[] { InputKey.A }, -1f, 0f)]
    [InlineData(new[] { InputKey.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { InputKey.A, InputKey.D }, 0f, 0f)]
    [InlineData(new[] { InputKey.A, InputKey.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { InputKey.W, InputKey.D }, 1f, 1f)]
    [InlineData(new[] { InputKey.S, InputKey.A, InputKey.LeftArrow }, -1f, -1f)]
    public void A_dpad_composite_keeps_each_axis_whole(InputKey[] keys, float x, float y)
    {
        using var game = new InputScenario(Layout);
        game.Set.Enable();
        foreach (var key in keys)
            game.Devices.Press(key);
        game.Frame();
        var value = game["Move"].ReadVector2();
        Assert.Equal(x, value.X, 5);
        Assert.Equal(y, value.Y, 5);
    }

    [Fact]
    public void A_2dvector_composite_keeps_diagonals_at_length_one()
    {
        using var game = new InputScenario(Layout);
        game.Set.Enable();
        game.Devices.Press(InputKey.UpArrow);
        game.Devices.Press(InputKey.RightArrow);
        game.Frame();
        var value = game["Steer"].ReadVector2();
        // Two keys give (1, 1), whose length is the square root of 2; dividing by it leaves 0.7071
        // on each axis.
        Assert.Equal(0.70710677f, value.X, 5);
        Assert.Equal(0.70710677f, value.Y, 5);
    }

    [Fact]
    public void The_most_deflected_control_drives_a_value()
    {
        using var game = new InputScenario(Layout);
        game.Set.Enable();
        game.Devices.SetLeftStick(0, new Vector2(-0.5f, 0));
        game.Devices.SetLeftStick(2, new Vector2(0, 0.9f));
        game.Frame();
        var value = game["Move"].ReadVector2();
        // The dead zone turns 0.9 into (0.9 - 0.125) / 0.8 = 0.96875, which is why the value may
        // exceed the raw one.
        Assert.True(value.Y > 0.9f, $"the second pad's stick should win, got {value}");
        // The weaker stick adds nothing: the strongest control supplies the whole vector and the
        // others are not blended in.
        Assert.Equal(0f, value.X, 5);

        game.Devices.Press(InputKey.A);
        game.Frame();
        // A key has length 1 and so beats the stick at about 0.97, whose upward part disappears
        // completely.
        Assert.Equal(new Vector2(-1, 0), game["Move"].ReadVector2());
    }

    /// <summary>
    /// The expected values follow (raw - 0.125) / 0.8, limited to the range 0 to 1: 0.525 gives 0.4
    /// / 0.8 = 0.5, and from 0.925 on the result stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.125f, 0f)]
    [InlineData(0.525f, 0.5f)]
    [InlineData(0.925f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Sticks_have_a_radial_dead_zone(float raw, float expected)
    {
        using var game = new InputScenario(Layout);
        game.Set.Enable();
        game.Devices.SetLeftStick(0, new Vector2(raw, 0));
        game.Frame();
        Assert.Equal(expected, game["Move"].ReadVector2().X, 4);
    }

    [Fact]
    public void Pulling_out_a_pad_mid_hold_cancels_its_actions_and_nothing_breaks()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        var move = game.Watch("Move");
        game.Set.Enable();
        game.Devices.PressButton(0, GamepadButton.ButtonSouth);
        game.Devices.SetLeftStick(0, new Vector2(1, 0));
        game.Frame();
        // Scripting a button or stick on a pad is enough for it to read as connected; no separate
        // connect call was made.
        Assert.True(game.System.Gamepads[0].Connected);

        game.Devices.ConnectGamepad(0, connected: false);
        game.Frame();
        Assert.False(game.System.Gamepads[0].Connected);
        // Losing the device counts as letting go of it, so handlers that wait for a cancel are not
        // left hanging.
        Assert.Equal(ActionPhase.Canceled, fire.Phases[^1]);
        Assert.Equal(ActionPhase.Canceled, move.Phases[^1]);

        game.Devices.ConnectGamepad(0);
        game.Devices.PressButton(0, GamepadButton.ButtonSouth);
        game.Frame();
        // The press after plugging the pad back in is a new start, the second in all.
        Assert.Equal(2, fire.Count(ActionPhase.Started));
        Assert.Equal(0, game.Host.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void A_trigger_presses_past_half_and_releases_below_the_release_point()
    {
        using var game = new InputScenario(Layout);
        var trigger = game.Watch("Trigger");
        game.Set.Enable();
        // 0.3 is too weak to press and 0.6 starts the action. At 0.45 it stays pressed although
        // that is below half, so the second 0.6 is no new press; 0.2 finally releases it. The gap
        // between the two points keeps a trembling finger from causing repeated presses.
        foreach (var pull in new[] { 0.3f, 0.6f, 0.45f, 0.6f, 0.2f })
        {
            game.Devices.SetTriggers(0, 0f, pull);
            game.Frame();
        }
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed, ActionPhase.Canceled], trigger.Phases);
    }

    [Fact]
    public void A_pass_through_performs_every_change_and_cancels_when_disabled()
    {
        using var game = new InputScenario(Layout);
        var look = game.Watch("Look");
        game.Set.Enable();
        game.Devices.MoveMouse(new Vector2(10, 20));
        game.Frame();
        game.Frame();
        game.Devices.MoveMouse(new Vector2(11, 20));
        game.Frame();
        // Two mouse moves give two Performed and no Started, and the frame without movement
        // between them gives nothing.
        Assert.Equal([ActionPhase.Performed, ActionPhase.Performed], look.Phases);
        Assert.Equal(new Vector2(11, 20), look.Events[^1].ReadVector2());

        game.Set.Disable();
        // The cancel arrives inside Disable itself; no frame runs between the call and this check.
        Assert.Equal(ActionPhase.Canceled, look.Phases[^1]);
        Assert.Equal(ActionPhase.Disabled, game["Look"].Phase);
    }

    [Fact]
    public void Disabling_while_held_cancels_at_once_and_a_disabled_action_reads_zero()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        game.Set.Enable();
        game.Devices.Press(InputKey.Space);
        game.Devices.Press(InputKey.D);
        game.Frame();

        game.Set.Disable();
        Assert.Equal(ActionPhase.Canceled, fire.Phases[^1]);
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());
        Assert.False(game["Fire"].IsPressed());
        game.Frame(3);
        // Started, Performed and the cancel from Disable are all there is, although Space is still
        // down during these three frames.
        Assert.Equal(3, fire.Phases.Count);
        // A disabled set is no longer counted among the live ones.
        Assert.Equal(0, game.System.LiveSetCount);
    }

    [Fact]
    public void A_binding_mask_keeps_only_its_group()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        // With this mask, bindings whose groups lack "Gamepad" are left out, so neither Space nor
        // D can reach an action.
        game.Set.BindingMask = BindingMask.FromGroup("Gamepad");
        game.Set.Enable();

        game.Devices.Press(InputKey.Space);
        game.Devices.Press(InputKey.D);
        game.Frame();
        Assert.Empty(fire.Phases);
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());

        game.Devices.PressButton(0, GamepadButton.ButtonSouth);
        game.Frame();
        Assert.Equal(1, fire.Count(ActionPhase.Started));

        // The mask is lifted while the set is enabled and D is still held. Move picks the key up
        // in the next frame without a new press.
        game.Set.BindingMask = null;
        game.Frame();
        Assert.Equal(new Vector2(1, 0), game["Move"].ReadVector2());
    }

    [Fact]
    public void Muted_keys_feed_nothing_while_the_other_keys_of_the_same_direction_and_the_pads_still_do()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        game.Set.Enable();
        // Muting goes by key and not by action, so it takes these keys away from both Fire and
        // Move but leaves their other bindings alone.
        game.Set.MuteKeys([InputKey.A, InputKey.D, InputKey.Space]);

        game.Devices.Press(InputKey.D);
        game.Devices.Press(InputKey.Space);
        game.Frame();
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());
        Assert.Empty(fire.Phases);
        Assert.True(game.Set.IsMuted(InputKey.D));
        Assert.False(game.Set.IsMuted(InputKey.LeftArrow));

        // The same direction on a key that is not muted, and the pad's button, still count.
        game.Devices.Press(InputKey.LeftArrow);
        game.Devices.PressButton(0, GamepadButton.ButtonSouth);
        game.Frame();
        // D is still held. If it were not muted, it would cancel out the arrow and the value would
        // be zero.
        Assert.Equal(new Vector2(-1, 0), game["Move"].ReadVector2());
        Assert.Equal(1, fire.Count(ActionPhase.Started));

        // A new list replaces the old one: D held all along counts again, the arrow no longer does.
        game.Set.MuteKeys([InputKey.LeftArrow]);
        game.Frame();
        Assert.Equal(new Vector2(1, 0), game["Move"].ReadVector2());
        Assert.False(game.Set.IsMuted(InputKey.D));
        // An empty list unmutes everything. D and the left arrow are both held and both count now,
        // so they cancel out to zero.
        game.Set.MuteKeys([]);
        game.Frame();
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());
    }

    [Fact]
    public void A_device_list_keeps_out_every_other_device()
    {
        using var game = new InputScenario(Layout);
        // Once a device list is set, devices outside it are ignored: the first pad's stick and the
        // keyboard are both moved below without effect.
        game.Set.Devices = [game.System.Gamepads[1]];
        game.Set.Enable();
        game.Devices.SetLeftStick(0, new Vector2(1, 0));
        game.Devices.Press(InputKey.W);
        game.Frame();
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());

        game.Devices.SetLeftStick(1, new Vector2(-1, 0));
        game.Frame();
        Assert.Equal(new Vector2(-1, 0), game["Move"].ReadVector2());
    }

    [Fact]
    public void A_virtual_press_gives_the_phases_of_a_key_and_disabling_lets_go_of_it()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        game.Set.Enable();

        game["Fire"].PressVirtual();
        // A virtual press stays held until it is released, and like a held key it gives its phases
        // only once over the three frames.
        game.Frame(3);
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed], fire.Phases);
        game["Fire"].ReleaseVirtual();
        game.Frame();
        Assert.Equal(ActionPhase.Canceled, fire.Phases[^1]);

        game["Fire"].PressVirtual();
        game.Frame();
        // Disabling drops the virtual press, so enabling again finds nothing held. The start count
        // stays at 2, one for each PressVirtual call.
        game.Set.Disable();
        game.Set.Enable();
        game.Frame(2);
        Assert.Equal(2, fire.Count(ActionPhase.Started));
        Assert.False(game["Fire"].IsPressed());
    }

    [Fact]
    public void A_virtual_value_competes_with_the_bound_controls()
    {
        using var game = new InputScenario(Layout);
        game.Set.Enable();
        game["Move"].SetVirtual(new Vector2(0.5f, 0));
        game.Frame();
        // The virtual value is read back exactly as it was set, without the dead zone that would
        // shrink a stick at 0.5.
        Assert.Equal(new Vector2(0.5f, 0), game["Move"].ReadVector2());
        game.Devices.Press(InputKey.A);
        game.Frame();
        // The key at length 1 beats the virtual 0.5, by the same rule that picks between real
        // controls.
        Assert.Equal(new Vector2(-1, 0), game["Move"].ReadVector2());
        // A vector with a NaN part must not reach the game. It also replaces the earlier 0.5, so
        // once the key is released the action reads zero instead of going back to the old value.
        game["Move"].SetVirtual(new Vector2(float.NaN, 1));
        game.Devices.Release(InputKey.A);
        game.Frame();
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());
    }

    [Fact]
    public void Debug_keys_can_be_read_outside_any_action_set()
    {
        using var game = new InputScenario(Layout);
        // F3 is bound to nothing in the layout and the set is never enabled, so these reads come
        // straight from the keyboard state.
        game.Devices.Press(InputKey.F3);
        game.Frame();
        Assert.True(game.System.WasKeyPressed(InputKey.F3));
        game.Frame();
        Assert.True(game.System.IsKeyDown(InputKey.F3));
        // WasKeyPressed holds only in the frame in which the key went down, while IsKeyDown lasts
        // as long as the key is held.
        Assert.False(game.System.WasKeyPressed(InputKey.F3));
    }

    [Fact]
    public void Handlers_are_identified_by_receiver_and_method()
    {
        using var game = new InputScenario(Layout);
        var counter = new Counter();
        var fire = game["Fire"];
        fire.Started += counter.Hit;
        fire.Started += counter.Hit;
        // The removed delegate is a different object with the same receiver and method, and it
        // still matches. Two subscriptions minus one leave a single call.
        fire.Started -= new Action<ActionEvent>(counter.Hit);
        game.Set.Enable();
        game.Devices.Tap(InputKey.Space);
        game.Frame();
        Assert.Equal(1, counter.Hits);
        Assert.Equal(1, fire.StartedHandlerCount);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handler_still_runs()
    {
        using var game = new InputScenario(Layout);
        game.Host.FailOnCallbackErrors = false;
        var counter = new Counter();
        // The throwing handler is added first, so the counter can only be reached if the call list
        // goes on after the exception.
        game["Fire"].Started += _ => throw new InvalidOperationException("boom");
        game["Fire"].Started += counter.Hit;
        game.Set.Enable();
        game.Devices.Tap(InputKey.Space);
        game.Frame();
        Assert.Equal(1, counter.Hits);
        Assert.Equal(1, game.Host.Runtime.CallbackErrorCount);
        // The log text names the action with its map, which tells the reader which binding's
        // handler failed.
        Assert.Contains(game.Host.Capture.Lines, l => l.Text.Contains("Game/Fire", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_that_disables_the_set_stops_the_rest_of_the_press()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        // The log was subscribed before this handler, so Started is still recorded. The set is
        // then disabled in the middle of the press, and the Performed that would have followed is
        // dropped.
        game["Fire"].Started += _ => game.Set.Disable();
        game.Set.Enable();
        game.Devices.Press(InputKey.Space);
        game.Frame();
        Assert.DoesNotContain(ActionPhase.Performed, fire.Phases);
        Assert.Equal(ActionPhase.Disabled, game["Fire"].Phase);
    }

    [Fact]
    public void A_backend_that_throws_reads_as_nothing_held_for_that_frame()
    {
        using var game = new InputScenario(Layout);
        game.Host.FailOnCallbackErrors = false;
        game.Set.Enable();
        game.Devices.Press(InputKey.Space);
        game.Frame();
        Assert.True(game["Fire"].IsPressed());

        // Space is never released in the script. The failed read alone makes the key count as up,
        // so an action can't stay stuck on a lost device.
        game.System.Backend = new ThrowingBackend();
        game.Frame();
        Assert.False(game["Fire"].IsPressed());
        Assert.Equal(1, game.Host.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void Steady_input_updates_allocate_nothing()
    {
        using var game = new InputScenario(Layout);
        game.Set.Enable();
        var counter = new Counter();
        game["Move"].Performed += counter.Hit;
        game.Devices.Press(InputKey.Space);
        game.Devices.SetLeftStick(0, new Vector2(0.5f, 0.5f));
        game.System.Update();
        // The updates before the measurement let Fire start and one-time work happen, so that only
        // the steady state is measured. Update is called directly to leave the rest of the frame
        // out.
        game.System.Update();

        // The stick at (0.5, 0.5) has length 0.707, about 0.73 after the dead zone. D at length 1
        // beats it when pressed and gives way when released, so the value of Move changes on each
        // pass. The loop ends with D released, so a repeated run would start from the same state.
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // Alternating keys keeps value changes and callbacks happening on every update.
                if (i % 2 == 0)
                    game.Devices.Press(InputKey.D);
                else
                    game.Devices.Release(InputKey.D);
                game.System.Update();
            }
        });
        // Without this check a loop that changed nothing would pass as free of allocations.
        Assert.True(counter.Hits >= 200, $"expected a callback per update, got {counter.Hits}");
        Assert.Equal(0, allocated);
    }

    private sealed class Counter
    {
        public int Hits { get; private set; }

        /// <summary>
        /// Only a number is raised here, so the handler itself adds nothing to the measured
        /// allocations.
        /// </summary>
        public void Hit(ActionEvent e) => Hits++;
    }

    private sealed class ThrowingBackend : IInputBackend
    {
        /// <summary>
        /// Stands for a device that fails on each read; the input system has to catch this and
        /// treat the frame as having no input.
        /// </summary>
        public void Read(InputFrame frame) => throw new InvalidOperationException("device lost");
    }
}
