using System.Numerics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;

namespace Updraft.Runtime.Tests.Input;

public sealed class ControlPathsTests
{
    /// <summary>
    /// A valid path may still find nothing: the XR controller layout is known but yields no
    /// controls, and an empty path is accepted as well. "touch*" counts as one target, not as one
    /// per finger.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/w", 1)]
    [InlineData("<keyboard>/W", 1)]
    [InlineData("<Keyboard>/upArrow", 1)]
    [InlineData("<Keyboard>/numpad3", 1)]
    [InlineData("<Keyboard>/1", 1)]
    [InlineData("<Keyboard>/enter", 1)]
    [InlineData("<Gamepad>/leftStick", 1)]
    [InlineData("<Gamepad>/rightStick/left", 1)]
    [InlineData("<Gamepad>/dpad", 1)]
    [InlineData("<Gamepad>/buttonSouth", 1)]
    [InlineData("<Joystick>/stick/up", 1)]
    [InlineData("<Mouse>/scroll", 1)]
    [InlineData("<Touchscreen>/touch*/position", 1)]
    [InlineData("<Touchscreen>/touch3/press", 1)]
    [InlineData("<Pen>/tip", 1)]
    [InlineData("*/{Submit}", 4)]
    [InlineData("*/{Cancel}", 2)]
    [InlineData("<Gamepad>/{Primary2DAxis}", 1)]
    [InlineData("<XRController>/{Primary2DAxis}", 0)]
    [InlineData("<XRController>/devicePosition", 0)]
    [InlineData("", 0)]
    public void Valid_paths_resolve_to_their_controls(string path, int controls)
    {
        var targets = new List<ControlTarget>();
        Assert.Null(ControlPaths.Resolve(path, targets));
        Assert.Equal(controls, targets.Count);
    }

    /// <summary>
    /// The cases break different parts of a path: a direction below a key or a trigger, a touch
    /// number out of range, an unknown layout, missing angle brackets, an empty control name. A
    /// digit names a key on the keyboard but nothing on a gamepad.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/banana")]
    [InlineData("<Keyboard>/w/up")]
    [InlineData("<Gamepad>/leftStick/sideways")]
    [InlineData("<Gamepad>/leftTrigger/up")]
    [InlineData("<Gamepad>/0")]
    [InlineData("<Touchscreen>/touch99/press")]
    [InlineData("<Steering>/wheel")]
    [InlineData("Keyboard/w")]
    [InlineData("<Keyboard>/")]
    [InlineData("*/banana")]
    public void Invalid_paths_say_what_is_wrong_and_resolve_to_nothing(string path)
    {
        var targets = new List<ControlTarget>();
        Assert.NotNull(ControlPaths.Resolve(path, targets));
        // A failed path leaves the list as it was, with no partial result in it.
        Assert.Empty(targets);
    }

    [Fact]
    public void Submit_and_cancel_usages_reach_keyboard_and_gamepad()
    {
        var text = InputScenario.Description(
            """{"name": "Submit", "type": "Button"}, {"name": "Cancel", "type": "Button"}""",
            """{"path": "*/{Submit}", "action": "Submit"}, {"path": "*/{Cancel}", "action": "Cancel"}""");
        using var game = new InputScenario(text);
        var submit = game.Watch("Submit");
        var cancel = game.Watch("Cancel");
        game.Set.Enable();

        game.Devices.Tap(InputKey.Enter);
        // A tap is down for one frame and up in the next. The second frame brings Submit back to
        // rest, so the pad button counts as a new start.
        game.Frame(2);
        game.Devices.PressButton(0, GamepadButton.ButtonSouth);
        game.Frame();
        game.Devices.Tap(InputKey.Escape);
        game.Frame(2);
        // Cancel is pressed on the second pad while the first still holds its own button, which
        // shows that the usage is not tied to one pad.
        game.Devices.PressButton(1, GamepadButton.ButtonEast);
        game.Frame();

        Assert.Equal(2, submit.Count(ActionPhase.Started));
        Assert.Equal(2, cancel.Count(ActionPhase.Started));
        Assert.DoesNotContain(game.Host.Capture.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Any_touch_follows_the_first_finger_down()
    {
        var text = InputScenario.Description(
            """{"name": "Point", "type": "PassThrough", "initialCheck": true}, {"name": "Press", "type": "Button"}""",
            """{"path": "<Touchscreen>/touch*/position", "action": "Point"}, {"path": "<Touchscreen>/touch*/press", "action": "Press"}""");
        using var game = new InputScenario(text);
        var press = game.Watch("Press");
        game.Set.Enable();

        game.Devices.Touch(2, new Vector2(300, 40));
        game.Frame();
        Assert.Equal(new Vector2(300, 40), game["Point"].ReadVector2());
        game.Devices.Touch(0, new Vector2(5, 6));
        game.Frame();
        // Finger 2 is still down and touched first, yet the position now comes from finger 0: the
        // lowest-numbered finger that is down wins, not the earliest one.
        Assert.Equal(new Vector2(5, 6), game["Point"].ReadVector2());

        game.Devices.Lift(0);
        game.Devices.Lift(2);
        game.Frame();
        // The second finger joined a press already under way, so there is a single start, and the
        // cancel comes when no finger is left.
        Assert.Equal([ActionPhase.Started, ActionPhase.Performed, ActionPhase.Canceled], press.Phases);
    }
}
