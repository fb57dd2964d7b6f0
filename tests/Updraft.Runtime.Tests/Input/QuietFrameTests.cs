/*
 * Drives the input system frame by frame and checks what the skipped evaluations of unchanged
 * frames leave visible. Most tests build an InputScenario from one layout, watch an action before
 * enabling the set so that its first phases are recorded, change a device or the set, and then run
 * frames that read the change. Results come from the recorded phases, the per-frame flags and the
 * counter of skipped updates. The last test works on InputFrame alone, since a frame can only be
 * recognised as quiet if comparing and copying snapshots cover each kind of device change.
 */
using System.Numerics;
using Updraft.Runtime.Input;

namespace Updraft.Runtime.Tests.Input;

/// <summary>
/// Frames in which no device changes skip the evaluation of the bindings. These tests pin what must still happen in such
/// frames: the per-frame flags go back, and every change that does not come from a device is seen with the next read.
/// </summary>
public sealed class QuietFrameTests
{
    /// <summary>
    /// Space drives both Fire and FireNow, which differ only in the initial-state check, so one
    /// held key shows both behaviours when the map is enabled again. Fire also has a gamepad
    /// binding, which leaves it something to listen to when the keyboard is excluded.
    /// </summary>
    private static readonly string Layout = InputScenario.Description(
        """
        {"name": "Fire", "type": "Button"},
        {"name": "FireNow", "type": "Button", "initialCheck": true},
        {"name": "Shield", "type": "Button"},
        {"name": "Move", "type": "Value", "expects": "Vector2"}
        """,
        """
        {"path": "<Keyboard>/space", "action": "Fire", "groups": "Keyboard"},
        {"path": "<Gamepad>/buttonSouth", "action": "Fire", "groups": "Gamepad"},
        {"path": "<Keyboard>/space", "action": "FireNow", "groups": "Keyboard"},
        {"path": "<Keyboard>/e", "action": "Shield", "groups": "Keyboard"},
        {"path": "<Gamepad>/leftStick", "action": "Move", "groups": "Gamepad"}
        """);

    [Fact]
    public void A_held_key_reports_its_start_for_one_frame_and_the_quiet_frames_after_it_skip_the_bindings()
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        game.Set.Enable();
        game.Devices.Press(InputKey.Space);
        game.Frame();
        Assert.True(game["Fire"].WasStartedThisFrame);
        // Taken after the frame that handled the press, so the difference below counts only the
        // five frames in which nothing changed.
        var skippedBefore = game.System.SkippedSetUpdates;

        game.Frame(5);

        Assert.False(game["Fire"].WasStartedThisFrame);
        Assert.True(game["Fire"].IsPressed());
        Assert.Equal(ActionPhase.Performed, game["Fire"].Phase);
        // Six frames have run with the key down, yet each phase was raised once: skipping must not
        // repeat or drop a callback.
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed], fire.Phases);
        // Each of those frames read the same snapshot as the one before it.
        Assert.Equal(5, game.System.SkippedSetUpdates - skippedBefore);

        game.Devices.Release(InputKey.Space);
        game.Frame();
        Assert.True(game["Fire"].WasCanceledThisFrame);
        // The release frame is evaluated because the key changed. This one is quiet again, so the
        // cancel flag has to be reset without the bindings being evaluated.
        game.Frame();
        Assert.False(game["Fire"].WasCanceledThisFrame);
    }

    /// <summary>
    /// Each text selects a case of the switch in the test below; a text without a case makes the
    /// test throw instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string> ChangesWithoutADevice => new()
    {
        "on-screen press",
        "binding mask leaves the keyboard out",
        "device list leaves the keyboard out",
        "map switched off and on",
    };

    [Theory]
    [MemberData(nameof(ChangesWithoutADevice))]
    public void A_change_that_no_device_makes_is_seen_with_the_next_read(string change)
    {
        using var game = new InputScenario(Layout);
        var fire = game.Watch("Fire");
        var fireNow = game.Watch("FireNow");
        var shield = game.Watch("Shield");
        game.Set.Enable();
        game.Devices.Press(InputKey.Space);
        // The first frame takes the press and the other two are quiet, so the change under test
        // arrives while frames are being skipped and no device will change to end that.
        game.Frame(3);
        // Drops the start and perform of the initial press, so the lists below hold only what the
        // change causes. Shield needs no clearing because its key was never pressed.
        fire.Clear();
        fireNow.Clear();

        switch (change)
        {
            case "on-screen press":
                game["Shield"].PressVirtual();
                game.Frame();
                Assert.Equal([ActionPhase.Started, ActionPhase.Performed], shield.Phases);
                // Letting go is a second change without a device, and needs its own read before
                // the cancel is recorded.
                game["Shield"].ReleaseVirtual();
                game.Frame();
                Assert.Equal(ActionPhase.Canceled, shield.Phases[^1]);
                break;
            case "binding mask leaves the keyboard out":
                // Space stays down. Fire is canceled because only its gamepad binding is left, and
                // that button is not pressed.
                game.Set.BindingMask = BindingMask.FromGroup("Gamepad");
                game.Frame();
                Assert.Equal([ActionPhase.Canceled], fire.Phases);
                break;
            case "device list leaves the keyboard out":
                game.Set.Devices = [game.System.Gamepads[0]];
                game.Frame();
                Assert.Equal([ActionPhase.Canceled], fire.Phases);
                break;
            case "map switched off and on":
                // No frame runs between the two calls, so the snapshot before and after them is
                // the same and only the switching itself can cause the phases below.
                game.Set.Disable();
                game.Set.Enable();
                game.Frame();
                // The initial-state check takes the held key as a new press; the plain button waits for a release.
                Assert.Equal([ActionPhase.Canceled, ActionPhase.Started, ActionPhase.Performed], fireNow.Phases);
                Assert.Equal([ActionPhase.Canceled], fire.Phases);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Fact]
    public void A_change_made_by_a_callback_during_the_read_is_seen_with_the_next_read()
    {
        using var game = new InputScenario(Layout);
        var shield = game.Watch("Shield");
        // The press is made while the bindings are being read, so it must not be lost when that
        // read ends and the following frames bring no device change.
        game["Fire"].Started += _ => game["Shield"].PressVirtual();
        game.Set.Enable();

        game.Devices.Press(InputKey.Space);
        game.Frame();
        // Shield was read before or after the callback within that read; the next read must see the hold regardless.
        game.Frame(2);

        // Exactly one start over three frames: the hold is picked up, and it is not started again
        // by a later read.
        Assert.Equal(1, shield.Count(ActionPhase.Started));
        Assert.True(game["Shield"].IsPressed());
    }

    [Fact]
    public void A_stick_held_still_keeps_its_value_through_quiet_frames()
    {
        using var game = new InputScenario(Layout);
        var move = game.Watch("Move");
        game.Set.Enable();
        game.Devices.SetLeftStick(0, new Vector2(0.8f, 0f));
        game.Frame();
        var held = game["Move"].ReadVector2();
        game.Frame(10);

        // Guards the comparison below, which would also hold if the stick had never been read and
        // both values were zero. The loose bound avoids depending on the exact value that 0.8 is
        // turned into.
        Assert.True(held.X > 0.5f);
        Assert.Equal(held, game["Move"].ReadVector2());
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed], move.Phases);

        game.Devices.SetLeftStick(0, Vector2.Zero);
        game.Frame();
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());
        Assert.Equal(ActionPhase.Canceled, move.Phases[^1]);
    }

    public static TheoryData<string> DeviceChanges => new()
    {
        "key", "mouse button", "mouse position", "scroll", "keyboard connected", "pad button", "pad stick",
        "pad trigger", "pad connected", "joystick", "touch", "pen",
    };

    [Theory]
    [MemberData(nameof(DeviceChanges))]
    public void A_snapshot_differs_from_its_copy_after_any_change_of_a_device(string change)
    {
        var frame = new InputFrame();
        var copy = new InputFrame();
        copy.CopyFrom(frame);
        // Shows that the two start out equal, so the difference found later can only come from the
        // one change made in the switch.
        Assert.True(frame.SameAs(copy));

        switch (change)
        {
            case "key": frame.SetKey(InputKey.Space, true); break;
            case "mouse button": frame.SetMouseButton(MouseButton.Right, true); break;
            case "mouse position": frame.MousePosition = new Vector2(3, 4); break;
            case "scroll": frame.MouseScroll = new Vector2(0, 1); break;
            case "keyboard connected": frame.KeyboardConnected = true; break;
            // The pad cases use four different slots, and the touch case uses slot 9, so a
            // comparison that looked only at the first entry would fail here.
            case "pad button": frame.Gamepads[3].SetButton(GamepadButton.ButtonSouth, true); break;
            case "pad stick": frame.Gamepads[1].RightStick = new Vector2(0, -1); break;
            case "pad trigger": frame.Gamepads[0].LeftTrigger = 0.3f; break;
            case "pad connected": frame.Gamepads[2].Connected = true; break;
            case "joystick": frame.Joystick.Trigger = true; break;
            case "touch": frame.Touches[9] = new TouchContact(7, new Vector2(1, 1), true); break;
            case "pen": frame.PenTip = true; break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        Assert.False(frame.SameAs(copy));
        Assert.False(copy.SameAs(frame));
        // A field left out of SameAs fails the two checks above; one left out of CopyFrom fails
        // the check after this copy.
        copy.CopyFrom(frame);
        Assert.True(frame.SameAs(copy));
    }
}
