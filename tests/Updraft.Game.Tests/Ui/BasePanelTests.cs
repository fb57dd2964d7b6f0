/*
 * Checks how a BasePanel files its child controls by object name and passes their events to its
 * handlers, using a RecordingPanel that logs each call as text. ShowControlsPanel registers a
 * template, shows it through the UI manager and waits for the live panel. The tests then click,
 * rename, copy, hide or use the keyboard, and compare the panel's controlDict and calls with what
 * is expected.
 */
using System.Numerics;
using Updraft.Game.Ui;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class BasePanelTests : IDisposable
{
    private readonly UiTestStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>A panel with a button "Back", a second button also called "Back", a toggle, a slider, a label and a button on an inactive child.</summary>
    private RecordingPanel ShowControlsPanel()
    {
        stage.AddPanelTemplate<RecordingPanel>("SettingPanel", root =>
        {
            UiTestStage.Button(root, "Back", new Vector2(-300f, 0f));
            UiTestStage.Button(root, "Back", new Vector2(300f, 0f));
            var toggle = UiTestStage.Widget(root, "Mute", new Vector2(0f, 200f), new Vector2(60f, 60f));
            toggle.AddComponent<UiImage>();
            toggle.AddComponent<UiToggle>();
            var slider = UiTestStage.Widget(root, "FXSlider", new Vector2(0f, -200f), new Vector2(400f, 40f));
            slider.AddComponent<UiImage>();
            slider.AddComponent<UiSlider>();
            UiTestStage.Widget(root, "Title", new Vector2(0f, 400f), new Vector2(400f, 60f)).AddComponent<UiText>().Text = "Settings";
            var hidden = root.CreateChild("Drawer");
            // The drawer is inactive before the panel is instantiated, so the button beneath it is
            // missed when controls are collected.
            hidden.SetActive(false);
            UiTestStage.Button(hidden, "Secret", Vector2.Zero);
        });
        // Shown under the base type but fetched as RecordingPanel, since the tests need its call
        // log; the wait returns once the panel is there.
        UiTestStage.Ui.ShowPanel<BasePanel>("SettingPanel");
        return stage.WaitForPanel<RecordingPanel>("SettingPanel");
    }

    [Fact]
    public void Controls_are_filed_by_object_name_with_every_component_found_under_that_name()
    {
        var panel = ShowControlsPanel();

        // Two objects share the name, and each contributes a button and an image, giving four
        // entries. An image at index 2, after both buttons, shows that entries are grouped by
        // component type rather than by object.
        Assert.Equal(4, panel.controlDict["Back"].Count);
        Assert.IsType<UiButton>(panel.controlDict["Back"][0]);
        Assert.IsType<UiButton>(panel.controlDict["Back"][1]);
        Assert.IsType<UiImage>(panel.controlDict["Back"][2]);
        Assert.NotNull(panel.GetControl<UiText>("Title"));
        // A known name with no component of the requested type gives null, just as an unknown name
        // does on the next line.
        Assert.Null(panel.GetControl<UiSlider>("Title"));
        Assert.Null(panel.GetControl<UiButton>("NoSuchControl"));
    }

    [Fact]
    public void A_button_on_an_inactive_child_is_never_wired_and_cannot_be_found()
    {
        var panel = ShowControlsPanel();
        var secret = panel.Owner.FindByPath("Drawer/Secret")!;
        secret.Parent!.SetActive(true);
        stage.Host.RunFrames(1);

        // Clicking directly bypasses pointer hit testing, so an empty log means that no handler
        // was attached, even though the drawer is now active.
        secret.GetComponent<UiButton>()!.Click();

        Assert.Null(panel.GetControl<UiButton>("Secret"));
        Assert.Empty(panel.calls);
    }

    [Fact]
    public void Clicks_toggles_and_slider_changes_reach_the_handlers_with_the_object_name()
    {
        var panel = ShowControlsPanel();

        // Each position is the centre of a widget in the template. The right and left buttons log
        // the same text because handlers receive only the object name.
        stage.ClickAt(new Vector2(300f, 0f));
        stage.ClickAt(new Vector2(-300f, 0f));
        stage.ClickAt(new Vector2(0f, 200f));
        panel.GetControl<UiSlider>("FXSlider")!.Value = 0.25f;

        Assert.Equal(["click Back", "click Back", "toggle Mute True", "slider FXSlider 0.25"], panel.calls);
    }

    [Fact]
    public void The_handler_gets_the_name_the_object_had_when_the_panel_was_made()
    {
        var panel = ShowControlsPanel();
        var button = panel.GetControl<UiButton>("Back")!;
        // Renamed after wiring, so a handler that read the name at click time would log "Renamed"
        // instead.
        button.Owner.Name = "Renamed";

        button.Click();

        Assert.Equal(["click Back"], panel.calls);
    }

    [Fact]
    public void Two_copies_of_one_template_keep_their_own_controls_and_handlers()
    {
        var first = ShowControlsPanel();
        var copy = stage.Store.Load<Updraft.Runtime.Resources.ObjectTemplate>("UI/SettingPanel")!.Instantiate(stage.Host.Scenes.ActiveScene);
        var second = copy.GetComponent<RecordingPanel>()!;

        // No frame runs between instantiating the copy and this lookup, so its controls must
        // already be filed when Instantiate returns.
        second.GetControl<UiButton>("Back")!.Click();

        Assert.Empty(first.calls);
        Assert.Equal(["click Back"], second.calls);
        Assert.NotSame(first.controlDict, second.controlDict);
    }

    [Fact]
    public void The_base_HideMe_deactivates_the_panel()
    {
        var panel = ShowControlsPanel();
        // Placed on a child of the shown panel, so the test can tell that HideMe switches off its
        // own object and leaves the parent active.
        var plain = panel.Owner.CreateChild("Plain").AddComponent<BasePanel>();

        plain.HideMe();

        Assert.False(plain.Owner.ActiveSelf);
        Assert.True(panel.Owner.ActiveSelf);
    }

    [Fact]
    public void The_games_UI_map_drives_a_panel_with_the_keyboard_alone()
    {
        var panel = ShowControlsPanel();
        stage.Host.RunFrames(1);

        stage.Tap(Updraft.Runtime.Input.InputKey.D);
        // Focus is read between the two keys, after D has moved it and before Enter activates the
        // focused control. The test accepts any control, requiring only that some handler was
        // called.
        var first = stage.Widgets.Focused;
        stage.Tap(Updraft.Runtime.Input.InputKey.Enter);

        Assert.NotNull(first);
        Assert.NotEmpty(panel.calls);
        Assert.NotNull(stage.Widgets.Actions);
    }
}
