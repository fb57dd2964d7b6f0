/*
 * Checks how a JSON description becomes an action set with maps, actions, bindings and control
 * schemes, and how those are looked up afterwards. InputScenario wraps the given fragments in a
 * single map named "Game", builds the set in a headless game and scripts its devices. The tests
 * fall into two kinds of failure: a description that can't be used gives one logged error and an
 * empty set, while a single bad binding gives a warning and the rest keeps working. Input reaches
 * the actions only after the set is enabled and a frame has run.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;

namespace Updraft.Runtime.Tests.Input;

public sealed class ActionSetReaderTests
{
    /// <summary>
    /// The binding positions matter to the tests: 0 is the stick, 1 the composite, 2 and 3 its up
    /// and down parts, and 4 is Jump. The up arrow is used twice, at 2 and 4, so that a search has
    /// two candidates. The comment and the trailing commas in the text are part of what is tested.
    /// </summary>
    private static readonly string Small = InputScenario.Description(
        """
        {"name": "Move", "id": "{A1B2}", "type": "Value", "expects": "Vector2", "initialCheck": true},
        {"name": "Jump", "id": "c3", "type": "button"}
        """,
        """
        {"path": "<Gamepad>/leftStick", "action": "Move", "groups": ";Gamepad"},
        {"name": "Arrows", "path": "2DVector", "action": "Move", "composite": true},
        {"name": "up", "path": "<Keyboard>/upArrow", "action": "Move", "groups": ";Keyboard&Mouse", "part": true},
        {"name": "down", "path": "<Keyboard>/downArrow", "action": "Move", "groups": ";Keyboard&Mouse", "part": true},
        // comments and trailing commas are fine
        {"path": "<Keyboard>/upArrow", "action": "Jump", "groups": ";Keyboard&Mouse"},
        """,
        """
        {"name": "Keyboard&Mouse", "group": "Keyboard&Mouse", "devices": [{"layout": "<Keyboard>"}, {"layout": "<Mouse>"}]},
        {"name": "Gamepad", "group": "Gamepad", "devices": [{"layout": "<Gamepad>", "optional": false}]},
        """);

    [Fact]
    public void A_description_builds_maps_actions_bindings_and_schemes_in_stored_order()
    {
        using var game = new InputScenario(Small);
        var set = game.Set;

        // The name and the version come from the template in InputScenario.Description, not from
        // the fragments above.
        Assert.Equal("Test", set.Name);
        Assert.Equal(1, set.Version);
        var map = Assert.Single(set.Maps);
        Assert.Equal(["Move", "Jump"], map.Actions.Select(a => a.Name));
        Assert.Equal(ActionType.Value, map.Actions[0].Type);
        Assert.Equal(ControlKind.Vector2, map.Actions[0].ExpectedControl);
        Assert.True(map.Actions[0].InitialStateCheck);
        Assert.Equal(ActionType.Button, map.Actions[1].Type);
        // Jump leaves out "initialCheck", and a missing flag reads as false.
        Assert.False(map.Actions[1].InitialStateCheck);

        // The composite itself and each of its parts count as bindings of their own, so Move owns
        // four of the five.
        Assert.Equal(5, set.Bindings.Count);
        Assert.True(set.Bindings[1].IsComposite);
        Assert.Equal("2DVector", set.Bindings[1].Path);
        Assert.True(set.Bindings[2].IsPartOfComposite);
        Assert.Same(map.Actions[0], set.Bindings[3].Action);
        // The stored text is ";Gamepad"; the leading separator must not produce an empty group.
        Assert.Equal(["Gamepad"], set.Bindings[0].GroupList);
        Assert.Equal(4, map.Actions[0].Bindings.Count);

        Assert.Equal(["Keyboard&Mouse", "Gamepad"], set.ControlSchemes.Select(s => s.Name));
        Assert.Equal(["<Keyboard>", "<Mouse>"], set.ControlSchemes[0].Devices.Select(d => d.Path));
        // The comment and trailing commas in the description cause neither a warning nor an error.
        Assert.DoesNotContain(game.Host.Capture.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("Move")]
    [InlineData("move")]
    [InlineData("Game/Move")]
    [InlineData("a1b2")]
    [InlineData("{A1B2}")]
    public void Actions_are_found_by_name_path_or_id(string key)
    {
        using var game = new InputScenario(Small);
        // Names match without regard to case, a map name may stand in front, and an id matches
        // with or without its braces and in either case.
        Assert.Equal("Move", game.Set.FindAction(key)?.Name);
        Assert.True(game.Set.Contains(game.Set.FindAction(key)));
    }

    [Fact]
    public void A_missing_action_is_absent_or_an_error_when_asked_for()
    {
        using var game = new InputScenario(Small);
        Assert.Null(game.Set.FindAction("Pause"));
        // Move exists, but in the map "Game", so the map part of a path is really checked and not
        // skipped.
        Assert.Null(game.Set.FindAction("Other/Move"));
        Assert.Throws<KeyNotFoundException>(() => game.Set.FindAction("Pause", throwIfNotFound: true));
        Assert.Throws<KeyNotFoundException>(() => game.Set.FindMap("UI", throwIfNotFound: true));
        Assert.Throws<KeyNotFoundException>(() => game.Set.Maps[0].FindAction("Pause", throwIfNotFound: true));
    }

    [Fact]
    public void The_first_binding_matching_a_mask_is_found_with_its_action()
    {
        using var game = new InputScenario(Small);
        // Bindings 2 and 4 both use this key. The search goes in stored order and returns 2, the
        // up part of Move, not the one for Jump.
        Assert.Equal(2, game.Set.FindBinding(new BindingMask(Path: "<Keyboard>/upArrow"), out var action));
        Assert.Equal("Move", action?.Name);
        Assert.Equal(0, game.Set.FindBinding(BindingMask.FromGroup("Gamepad"), out action));
        // When nothing matches, the position is -1 and the out action is reset to null, even
        // though it held Move's action from the search before.
        Assert.Equal(-1, game.Set.FindBinding(BindingMask.FromGroup("Touch"), out action));
        Assert.Null(action);
    }

    [Fact]
    public void Scheme_positions_are_found_by_name()
    {
        using var game = new InputScenario(Small);
        Assert.Equal(1, game.Set.FindControlSchemeIndex("Gamepad"));
        Assert.Equal(-1, game.Set.FindControlSchemeIndex("XR"));
    }

    [Fact]
    public void A_scheme_is_satisfied_only_when_every_required_device_is_connected()
    {
        using var game = new InputScenario(Small);
        game.Frame();
        var keyboardMouse = game.Set.ControlSchemes[0];
        var gamepad = game.Set.ControlSchemes[1];
        Assert.True(keyboardMouse.IsSatisfiedBy(game.System.Devices));
        Assert.False(gamepad.IsSatisfiedBy(game.System.Devices));

        game.Devices.ConnectGamepad(3);
        // The newly connected pad shows up in the device list once a frame has run. Its number
        // does not matter here: the scheme asks for the layout, not for a certain pad.
        game.Frame();
        Assert.True(gamepad.IsSatisfiedBy(game.System.Devices));
        // The scheme also lists a mouse and does not mark it as optional, so the keyboard alone is
        // not enough.
        Assert.False(keyboardMouse.IsSatisfiedBy([game.System.Keyboard]));
    }

    /// <summary>
    /// The cases go from text that is not JSON at all, through a wrong root or a missing name or
    /// type, to single fields with values that are not accepted. One bad field is enough to reject
    /// the whole description.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"maps": 3}""")]
    [InlineData("""{"name": "x"}""")]
    [InlineData("""{"maps": [{"actions": []}]}""")]
    [InlineData("""{"maps": [{"name": "M", "actions": [{"name": "A"}]}]}""")]
    [InlineData("""{"maps": [{"name": "M", "actions": [{"name": "A", "type": "Hold"}]}]}""")]
    [InlineData("""{"maps": [{"name": "M", "actions": [{"name": "A", "type": "Button", "initialCheck": "yes"}]}]}""")]
    [InlineData("""{"maps": [{"name": "M", "actions": [{"name": "A", "type": "Button", "expects": "Banana"}]}]}""")]
    public void An_unusable_description_is_logged_and_gives_an_empty_disabled_set(string text)
    {
        using var host = new HeadlessHost();
        var system = host.Runtime.GetService<InputSystem>();
        // CreateSet does not throw for bad text. The caller gets a usable but empty set, and the
        // problem shows up in the log.
        var set = system.CreateSet(text);
        Assert.Empty(set.Maps);
        Assert.Empty(set.Bindings);
        set.Enable();
        // Enabling a set that was not built has no effect, so callers need no special case for it.
        Assert.False(set.Enabled);
        var error = Assert.Single(host.Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Input action set not built: ", error.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"path": "<Keyboard>/nokey", "action": "Jump"}""", "no control 'nokey'")]
    [InlineData("""{"path": "<Banana>/x", "action": "Jump"}""", "unknown device layout")]
    [InlineData("""{"path": "w", "action": "Jump"}""", "not of the form")]
    [InlineData("""{"path": "<Keyboard>/w", "action": "Fly"}""", "names no action")]
    [InlineData("""{"name": "up", "path": "<Keyboard>/w", "action": "Move", "part": true}""", "follows no composite")]
    [InlineData("""{"name": "X", "path": "Circle", "action": "Move", "composite": true}""", "unknown kind")]
    public void A_binding_that_cannot_bind_is_warned_about_and_the_rest_still_works(string badBinding, string warning)
    {
        // The bad binding comes first, so the good one after it proves that reading goes on past
        // the problem.
        var text = InputScenario.Description(
            """{"name": "Move", "type": "Value"}, {"name": "Jump", "type": "Button"}""",
            badBinding + """, {"path": "<Keyboard>/space", "action": "Jump"}""");
        using var game = new InputScenario(text);
        Assert.Contains(game.Host.Capture.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(warning, StringComparison.Ordinal));

        var jump = game.Watch("Jump");
        game.Set.Enable();
        game.Devices.Press(InputKey.W);
        game.Devices.Press(InputKey.Space);
        game.Frame();
        Assert.Equal(1, jump.Count(ActionPhase.Started));
        // W is held as well, and Move still reads zero: the part without a composite was left out,
        // not bound on its own.
        Assert.Equal(Vector2.Zero, game["Move"].ReadVector2());
    }

    [Fact]
    public void A_disposed_set_is_never_updated_again()
    {
        using var game = new InputScenario(Small);
        var jump = game.Watch("Jump");
        game.Set.Enable();
        Assert.Equal(1, game.System.LiveSetCount);
        game.Set.Dispose();
        Assert.Equal(0, game.System.LiveSetCount);
        // Enabling after disposal must not bring the set back to life; the key press below would
        // otherwise be recorded as phases.
        game.Set.Enable();
        game.Devices.Press(InputKey.UpArrow);
        game.Frame();
        Assert.Empty(jump.Phases);
        Assert.True(game.Set.IsDisposed);
    }
}
