/*
 * Checks the per-seat input sets through a scripted headless game: their layout, default bindings,
 * device masks, pad behaviour, rebinding and work done in quiet frames. By default P1 and P2 share
 * the keyboard as left and right halves, while P3 and P4 take pad indexes 0 and 1, which is why
 * the pad tests read P3 or P4. Tests script a device, run a frame so that the seat sees it, then
 * compare the seat's ReadMove or the FighterHandlers counts.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Input;

public sealed class SeatInputTests
{
    [Fact]
    public void The_fighter_layout_builds_without_a_warning_with_one_group_and_scheme_per_kind_of_device()
    {
        using var game = new InputGame();
        var set = game.Seat(PlayerIndex.P1).Set;
        // A layout problem logged at any level other than Info fails here, since the capture
        // already holds what was logged while the sets were built.
        Assert.DoesNotContain(game.Host.Capture.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal([FighterLayout.MapName], set.Maps.Select(m => m.Name));
        Assert.Equal(["Move", "Jump", "Fall", "Attack", "Skill", "Parry", "Pause"], set.Maps[0].Actions.Select(a => a.Name));
        Assert.Equal(["KeysLeft=<Keyboard>", "KeysRight=<Keyboard>", "Gamepad=<Gamepad>"],
            set.ControlSchemes.Select(s => $"{s.BindingGroup}={string.Join(",", s.Devices.Select(d => d.Path))}"));
        // Every binding but the three movement composites belongs to exactly one device kind's group.
        Assert.All(set.Bindings.Where(b => !b.IsComposite), b => Assert.Single(b.GroupList));
    }

    [Fact]
    public void Each_seat_is_masked_to_its_device_group_and_restricted_to_its_device()
    {
        // The two checks complement each other: P1 and P2 use the same keyboard and differ by
        // group, while P3 and P4 share the Gamepad group and differ by device.
        using var game = new InputGame();
        string[] groups = ["KeysLeft", "KeysRight", "Gamepad", "Gamepad"];
        for (var i = 0; i < InputManager.SeatCount; i++)
        {
            var seat = game.Seat((PlayerIndex)i);
            Assert.Equal(BindingMask.FromGroup(groups[i]), seat.Set.BindingMask);
            Assert.Same(seat.Device.DeviceIn(game.Host.Runtime.GetService<InputSystem>()), Assert.Single(seat.Set.Devices!));
        }
        Assert.Equal(["Keys left", "Keys right", "Pad 1", "Pad 2"], Enumerable.Range(0, 4).Select(i => game.Seat((PlayerIndex)i).Device.Label));
    }

    [Fact]
    public void No_default_key_belongs_to_both_keyboard_halves()
    {
        // Entries of length 0 name no key and are dropped, or they would count as a key shared by
        // both halves.
        var left = FighterActions.All.SelectMany(a => FighterBindings.Default(SeatDeviceKind.KeysLeft, a)).Where(k => k.Length > 0).ToHashSet();
        // The right half stays a list, since a set would hide a key used twice within it.
        var right = FighterActions.All.SelectMany(a => FighterBindings.Default(SeatDeviceKind.KeysRight, a)).Where(k => k.Length > 0).ToList();
        Assert.Equal(8, left.Count);
        Assert.DoesNotContain(right, left.Contains);
        Assert.Equal(right.Count, right.Distinct().Count());
        // Keys right can be played without a numpad: every button action has a key outside it.
        foreach (var action in FighterActions.All)
            Assert.Contains(FighterBindings.Default(SeatDeviceKind.KeysRight, action), k => k.Length > 0 && !k.StartsWith("Numpad", StringComparison.Ordinal));
    }

    [Fact]
    public void Both_keyboard_halves_move_their_own_fighters_at_once()
    {
        using var game = new InputGame();
        game.Devices.Press(InputKey.A);
        game.Devices.Press(InputKey.RightArrow);
        game.Frame();
        Assert.Equal(new Vector2(-1, 0), game.Seat(PlayerIndex.P1).ReadMove());
        Assert.Equal(new Vector2(1, 0), game.Seat(PlayerIndex.P2).ReadMove());
        Assert.Equal(Vector2.Zero, game.Seat(PlayerIndex.P3).ReadMove());
        Assert.Equal(Vector2.Zero, game.Seat(PlayerIndex.P4).ReadMove());
    }

    [Fact]
    public void Four_pads_each_move_and_attack_only_their_own_fighter()
    {
        using var game = new InputGame();
        for (var i = 0; i < InputManager.SeatCount; i++)
            game.Manager.SetSeatDevice((PlayerIndex)i, SeatDevice.Gamepad(i));
        var fighters = Enumerable.Range(0, 4).Select(_ => new FighterHandlers()).ToArray();
        for (var i = 0; i < fighters.Length; i++)
            fighters[i].SubscribeAll(game.Manager, (PlayerIndex)i);

        // Pads are pressed in turn and never released. After pad 1, for example, seats 0 and 1
        // have one attack each and read -1 and 1, while seats 2 and 3 have none and read 0.
        for (var pad = 0; pad < 4; pad++)
        {
            game.Devices.SetLeftStick(pad, new Vector2(pad % 2 == 0 ? -1 : 1, 0));
            game.Devices.PressButton(pad, GamepadButton.ButtonWest);
            game.Frame();
            for (var seat = 0; seat < 4; seat++)
            {
                var expected = seat < pad ? 1 : seat == pad ? 1 : 0;
                Assert.Equal(expected, fighters[seat].Calls["Attack"]);
                Assert.Equal(seat <= pad ? (seat % 2 == 0 ? -1f : 1f) : 0f, game.Seat((PlayerIndex)seat).ReadMove().X, 3);
            }
        }
        // The keyboard drives none of them now.
        game.Hold(InputKey.J);
        // J and Comma are attack keys of the two keyboard halves, so a seat still listening to the
        // keyboard would rise to 2.
        game.Hold(InputKey.Comma);
        Assert.All(fighters, f => Assert.Equal(1, f.Total));
    }

    [Theory]
    [InlineData(GamepadButton.ButtonSouth, "Jump")]
    [InlineData(GamepadButton.ButtonWest, "Attack")]
    [InlineData(GamepadButton.ButtonNorth, "Skill")]
    [InlineData(GamepadButton.ButtonEast, "Parry")]
    [InlineData(GamepadButton.Start, "Pause")]
    [InlineData(GamepadButton.DpadDown, "Fall")]
    public void Each_pad_button_presses_its_fight_action(GamepadButton button, string listener)
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P3);
        game.Devices.PressButton(0, button);
        game.Frame(3);
        Assert.Equal(1, fighter.Calls[listener]);
        Assert.Equal(1, fighter.Total);
        game.Devices.ReleaseButton(0, button);
        game.Frame();
        // Only Parry has a release listener, so letting go of any other button must leave this
        // count at 0.
        Assert.Equal(listener == "Parry" ? 1 : 0, fighter.Calls["ParryCanceled"]);
    }

    /// <summary>
    /// Raw values of 0.1 and 0.12 fall in the dead zone and read 0, yet a full push must still
    /// reach 1 and not 1 less the dead zone.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.12f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void The_pad_stick_has_a_dead_zone_and_reaches_full_speed(float raw, float expected)
    {
        using var game = new InputGame();
        game.Devices.SetLeftStick(0, new Vector2(raw, 0));
        game.Frame();
        Assert.Equal(expected, game.Seat(PlayerIndex.P3).ReadMove().X, 3);
    }

    [Fact]
    public void The_d_pad_moves_and_a_half_pushed_stick_moves_slower()
    {
        using var game = new InputGame();
        game.Devices.PressButton(1, GamepadButton.DpadLeft);
        game.Frame();
        Assert.Equal(-1f, game.Seat(PlayerIndex.P4).ReadMove().X);
        // The D-pad is released first; still held, it would keep pushing left against the stick.
        game.Devices.ReleaseButton(1, GamepadButton.DpadLeft);
        game.Devices.SetLeftStick(1, new Vector2(0.5f, 0));
        game.Frame();
        var x = game.Seat(PlayerIndex.P4).ReadMove().X;
        // The band checks only that half a push is clearly slower than full speed and leaves the
        // exact curve open.
        Assert.InRange(x, 0.3f, 0.7f);
    }

    [Fact]
    public void A_pad_pulled_out_reads_nothing_and_plugged_back_in_drives_the_same_seat()
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P3);
        game.Devices.SetLeftStick(0, new Vector2(1, 0));
        game.Frame();
        Assert.Equal(1f, game.Seat(PlayerIndex.P3).ReadMove().X);

        game.Devices.ConnectGamepad(0, false);
        game.Frame();
        Assert.Equal(0f, game.Seat(PlayerIndex.P3).ReadMove().X);

        // The listener was added before the pad went away and is not added again, so a count of 1
        // shows that the seat kept it.
        game.Devices.PressButton(0, GamepadButton.ButtonWest);
        game.Frame();
        Assert.Equal(1, fighter.Calls["Attack"]);
    }

    [Fact]
    public void A_key_held_when_the_seat_is_enabled_is_taken_over_by_move_but_not_by_the_buttons()
    {
        // Enabling is delayed so that W is already down when the set starts.
        using var game = new InputGame(enable: false);
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);
        game.Hold(InputKey.W);

        game.Manager.EnableInputControl();
        // No frame runs between enabling and this read, so Move must take the held key's value at
        // once.
        Assert.Equal(new Vector2(0, 1), game.Seat(PlayerIndex.P1).ReadMove());
        game.Frame(5);
        Assert.Equal(0, fighter.Calls["Jump"]);

        // Jump needs a press that begins while the seat is enabled, so W is let go and pressed
        // again.
        game.Let(InputKey.W);
        game.Hold(InputKey.W);
        Assert.Equal(1, fighter.Calls["Jump"]);
    }

    [Fact]
    public void A_new_binding_applies_at_once_and_the_seat_keeps_its_listeners()
    {
        using var game = new InputGame();
        var fighter = new FighterHandlers();
        fighter.SubscribeAll(game.Manager, PlayerIndex.P1);

        // F is added beside J, not in its place: one press of each gives 2 attacks, and a total of
        // 2 shows that nothing else ran.
        Assert.True(game.Manager.Bindings.TryBind(SeatDeviceKind.KeysLeft, FighterAction.Attack, 1, "F", out _));
        game.Hold(InputKey.F);
        game.Let(InputKey.F);
        game.Hold(InputKey.J);
        Assert.Equal(2, fighter.Calls["Attack"]);
        Assert.Equal(2, fighter.Total);
    }

    [Fact]
    public void Quiet_frames_with_four_seats_evaluate_no_binding()
    {
        using var game = new InputGame();
        var system = game.Host.Runtime.GetService<InputSystem>();
        game.Devices.Press(InputKey.D);
        // Two frames let the press of D be taken in before the counter is sampled, so that it does
        // not disturb the ten quiet frames.
        game.Frame(2);
        var skipped = system.SkippedSetUpdates;
        game.Frame(10);
        // Four seats, each skipped on all ten frames (the menus' set may or may not be live in this host).
        Assert.True(system.SkippedSetUpdates - skipped >= 40, $"skipped {system.SkippedSetUpdates - skipped}");
        // A skipped update must keep the held value, not drop it to 0.
        Assert.Equal(1f, game.Seat(PlayerIndex.P1).ReadMove().X);
    }
}
