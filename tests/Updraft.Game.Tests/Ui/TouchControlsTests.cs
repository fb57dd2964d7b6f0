/*
 * Checks when the touch layer is visible, given the stored choice, the mouse and finger input and
 * the battle view. The constructor puts an in-memory settings store and a scripted input into a
 * headless runtime. Tests then place input in canvas coordinates, which are converted to window
 * pixels, and run frames so that TouchControls can notice it. On and Off fix the answer, while
 * Auto derives it from the input seen so far.
 */
using System.Numerics;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Settings;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The touch layer's setting and what counts as playing by touch.</summary>
public sealed class TouchControlsTests : IDisposable
{
    /// <summary>
    /// Shared with the runtime: what a test stores here is what TouchControls reads. Tests of
    /// stored words write before they first ask for Controls.
    /// </summary>
    private readonly SettingsStore settings = SettingsStore.InMemory();
    private readonly HeadlessHost host;
    private readonly ScriptedInput input;

    public TouchControlsTests()
    {
        // The input can only be installed once the runtime exists, inside the callback. A local
        // carries it out because a readonly field cannot be assigned in a lambda; the host must
        // have run the callback by the time its constructor returns.
        ScriptedInput? scripted = null;
        host = new HeadlessHost(configure: runtime =>
        {
            runtime.AddService(settings);
            scripted = ScriptedInput.Install(runtime);
        });
        input = scripted!;
    }

    public void Dispose() => host.Dispose();

    private TouchControls Controls => TouchControls.Of(host.Runtime);

    /// <summary>
    /// The playing area reaches from y -540 up to 430, which leaves the HUD strip above it. A press
    /// at (0, 500) is outside, one at (-300, -200) inside.
    /// </summary>
    private static readonly UiFrame Stage = new(new Vector2(-960f, -540f), new Vector2(960f, 430f), new Vector2(0.5f, 0.5f));

    private Vector2 Pixel(Vector2 canvas) => host.Runtime.GetService<UiScreen>().ScreenToWindow(UiScreen.CanvasToScreen(canvas));

    /// <summary>
    /// Move, press and release each get a frame of their own, so the press is seen at the new
    /// position and is not over before a frame has looked at it.
    /// </summary>
    private void MousePress(Vector2 canvas)
    {
        input.MoveMouse(Pixel(canvas));
        host.RunFrames(1);
        input.PressMouse(MouseButton.Left);
        host.RunFrames(1);
        input.ReleaseMouse(MouseButton.Left);
        host.RunFrames(1);
    }

    [Theory]
    [InlineData(null, TouchControlsMode.Auto)]
    [InlineData("auto", TouchControlsMode.Auto)]
    [InlineData("on", TouchControlsMode.On)]
    [InlineData("off", TouchControlsMode.Off)]
    public void The_choice_is_read_from_the_store_and_auto_is_the_default(string? stored, TouchControlsMode expected)
    {
        // Null means the key was never stored, which gives Auto without a warning, unlike the
        // stored empty word in the next test.
        if (stored is not null)
            settings.SetString(TouchControls.SettingKey, stored);

        Assert.Equal(expected, Controls.Mode);
        Assert.Empty(host.Capture.TextsAt(LogLevel.Warning));
    }

    [Theory]
    [InlineData("ON")]
    [InlineData("sometimes")]
    [InlineData("")]
    public void A_stored_word_that_is_no_choice_reads_as_auto_with_a_warning_and_stays_stored(string stored)
    {
        settings.SetString(TouchControls.SettingKey, stored);

        Assert.Equal(TouchControlsMode.Auto, Controls.Mode);
        Assert.Contains(host.Capture.TextsAt(LogLevel.Warning), t => t.Contains(TouchControls.SettingKey, StringComparison.Ordinal));
        // Falling back to Auto is a matter of reading only; the store keeps the unknown word as it
        // was. "ON" is among them because the words are matched with their case.
        Assert.Equal(stored, settings.GetString(TouchControls.SettingKey, "?"));
    }

    [Fact]
    public void A_new_choice_is_stored_at_once_and_the_choices_go_round_auto_on_off()
    {
        Controls.Mode = TouchControls.Next(Controls.Mode);

        Assert.Equal(TouchControlsMode.On, Controls.Mode);
        Assert.Equal("on", settings.GetString(TouchControls.SettingKey, "?"));
        Assert.Equal(TouchControlsMode.Off, TouchControls.Next(TouchControlsMode.On));
        Assert.Equal(TouchControlsMode.Auto, TouchControls.Next(TouchControlsMode.Off));
    }

    [Fact]
    public void On_auto_a_mouse_press_outside_a_match_or_on_the_hud_strip_shows_nothing_one_on_the_stage_shows_the_layer_for_good()
    {
        // No battle view is set yet, so even a press in the middle of the canvas counts as outside
        // a match.
        MousePress(Vector2.Zero);
        Assert.False(Controls.Visible);

        Controls.BattleView = Stage;
        MousePress(new Vector2(0f, 500f));
        Assert.False(Controls.Visible);

        MousePress(new Vector2(-300f, -200f));
        Assert.True(Controls.Visible);

        // The match ends here, yet the layer must stay visible because the earlier press on the
        // stage is remembered.
        Controls.BattleView = null;
        host.RunFrames(1);
        Assert.True(Controls.Visible, "once seen, touch play is remembered for the rest of the process");
    }

    [Fact]
    public void On_auto_a_finger_anywhere_shows_the_layer_but_the_desktops_mouse_standing_in_for_a_finger_does_not()
    {
        // The desktop reports its held mouse as a finger at the mouse.
        var at = Pixel(new Vector2(100f, 100f));
        input.MoveMouse(at);
        input.PressMouse(MouseButton.Left);
        input.Touch(0, at);
        host.RunFrames(2);
        Assert.False(Controls.Visible);

        // Now the finger has another id, is far from the mouse and comes with no button held, so
        // it counts as real touch. No battle view is needed for it.
        input.ReleaseMouse(MouseButton.Left);
        input.Touch(1, Pixel(new Vector2(-500f, 0f)));
        host.RunFrames(1);
        Assert.True(Controls.Visible);
    }

    [Theory]
    [InlineData(TouchControlsMode.On, true)]
    [InlineData(TouchControlsMode.Off, false)]
    public void On_and_off_hold_whatever_the_input(TouchControlsMode mode, bool visible)
    {
        Controls.Mode = mode;
        Assert.Equal(visible, Controls.Visible);

        // From here on come the stage press and the finger that would each show the layer on Auto.
        // Off must withstand both, and On must stay as it was before them.
        Controls.BattleView = Stage;
        MousePress(Vector2.Zero);
        input.Touch(1, Pixel(new Vector2(-500f, 0f)));
        host.RunFrames(1);

        Assert.Equal(visible, Controls.Visible);
    }
}
