/*
 * Checks how UIManager loads, places, registers, shows and hides panels by name, with templates
 * supplied by the test stage. A first ShowPanel returns before its panel exists, so tests run
 * frames or wait for the panel before they look at it. RecordingPanel counts the calls to ShowMe
 * and HideMe, which tells a reused panel from a fresh one. Panels sit on canvases that belong to a
 * scene, while registrations outlive it, so several cases deal with entries whose object is gone.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class UIManagerTests : IDisposable
{
    private readonly UiTestStage stage = new();

    public void Dispose() => stage.Dispose();

    private static UIManager Ui => UiTestStage.Ui;

    /// <summary>
    /// Walks the scene's object tree instead of asking the manager, so a duplicate that the manager
    /// has lost track of is still counted.
    /// </summary>
    private int CountNamed(string name)
    {
        var count = 0;
        foreach (var root in stage.Host.Scenes.ActiveScene.Roots)
            count += Count(root, name);
        return count;

        // Counts the node itself and then everything below it, at any depth. Objects already
        // destroyed are left out.
        static int Count(SceneObject node, string name)
        {
            var n = node.Name == name && !node.IsDestroyed ? 1 : 0;
            foreach (var child in node.Children)
                n += Count(child, name);
            return n;
        }
    }

    [Fact]
    public void A_shown_panel_arrives_in_a_later_frame_named_placed_called_back_shown_and_registered()
    {
        stage.AddPanelTemplate<RecordingPanel>("MainMenuPanel");
        var order = new List<string>();
        RecordingPanel? received = null;

        // The callback notes the state it finds. The expected "shown=0 registered=False" pins the
        // order: callback first, then ShowMe and the registration, so a callback can prepare the
        // panel before it is shown.
        Ui.ShowPanel<RecordingPanel>("MainMenuPanel", panel =>
        {
            received = panel;
            order.Add($"callback shown={panel.shown} registered={Ui.GetPanel<BasePanel>("MainMenuPanel") is not null}");
        });
        // Nothing is registered right after the call, as no frame has run yet.
        Assert.Null(Ui.GetPanel<BasePanel>("MainMenuPanel"));

        var panel = stage.WaitForPanel<RecordingPanel>("MainMenuPanel");
        Assert.Same(received, panel);
        Assert.Equal(["callback shown=0 registered=False"], order);
        Assert.Equal(1, panel.shown);
        Assert.Equal("MainMenuPanel", panel.Owner.Name);
        Assert.Same(stage.Canvas("Canvas"), panel.Owner.Parent);
        Assert.Equal(Vector3.One, panel.Owner.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Owner.LocalPosition);
    }

    [Fact]
    public void Showing_a_panel_that_is_already_shown_logs_calls_ShowMe_again_and_keeps_one_instance()
    {
        stage.AddPanelTemplate<RecordingPanel>("ChooseMenuPanel");
        Ui.ShowPanel<BasePanel>("ChooseMenuPanel");
        var panel = stage.WaitForPanel<RecordingPanel>("ChooseMenuPanel");
        BasePanel? second = null;

        Ui.ShowPanel<BasePanel>("ChooseMenuPanel", p => second = p);

        Assert.Contains("The panel 'ChooseMenuPanel' is already up; it is shown again", stage.Host.Capture.TextsAt(LogLevel.Info));
        // Checked before another frame runs: for a panel that is already up, ShowMe and the
        // callback happen within the call itself.
        Assert.Equal(2, panel.shown);
        Assert.Same(panel, second);
        // Gives a second load, had one been started, time to land before the instances are
        // counted.
        stage.Host.RunFrames(3);
        Assert.Equal(1, CountNamed("ChooseMenuPanel"));
    }

    [Fact]
    public void Two_shows_while_the_template_is_still_loading_leave_one_panel_shown_twice()
    {
        stage.AddPanelTemplate<RecordingPanel>("GuidePanel");
        var received = new List<BasePanel>();

        // Both requests are made before a frame runs, so neither finds a registered panel.
        // Whichever template arrives second must reuse the first panel: one object, two calls to
        // ShowMe, and both callbacks given the same panel.
        Ui.ShowPanel<BasePanel>("GuidePanel", received.Add);
        Ui.ShowPanel<BasePanel>("GuidePanel", received.Add);
        stage.Host.RunFrames(3);

        var panel = Ui.GetPanel<RecordingPanel>("GuidePanel")!;
        Assert.Equal(1, CountNamed("GuidePanel"));
        Assert.Equal(2, panel.shown);
        Assert.Equal([panel, panel], received);
    }

    [Fact]
    public void Hiding_a_panel_calls_HideMe_while_the_object_exists_and_it_is_gone_after_the_frame()
    {
        stage.AddPanelTemplate<RecordingPanel>("SettingPanel");
        Ui.ShowPanel<BasePanel>("SettingPanel");
        var panel = stage.WaitForPanel<RecordingPanel>("SettingPanel");

        Ui.HidePanel("SettingPanel");

        Assert.Equal(1, panel.hidden);
        Assert.True(panel.objectExistedAtHide);
        // The registration goes at once but the object only with the next frame, so the name is
        // already free while the old object still exists.
        Assert.False(panel.Owner.IsDestroyed);
        Assert.Null(Ui.GetPanel<BasePanel>("SettingPanel"));
        stage.Host.RunFrames(1);
        Assert.True(panel.Owner.IsDestroyed);
    }

    [Fact]
    public void Hiding_an_unknown_name_does_nothing_and_hiding_a_stale_one_drops_it()
    {
        Ui.HidePanel("NoSuchPanel");
        stage.AddPanelTemplate<RecordingPanel>("SettingPanel");
        Ui.ShowPanel<BasePanel>("SettingPanel");
        var panel = stage.WaitForPanel<RecordingPanel>("SettingPanel");
        // Destroyed behind the manager's back, which leaves a registration pointing at a dead
        // object. Hiding must then remove the entry without calling HideMe on it.
        stage.Host.Scenes.DestroyNow(panel.Owner);

        Ui.HidePanel("SettingPanel");

        Assert.False(Ui.panelDict.ContainsKey("SettingPanel"));
        Assert.Equal(0, panel.hidden);
    }

    /// <summary>
    /// The name alone decides the canvas, since no layer is passed: FadePanel goes to the fade
    /// canvas, the other names listed here to the settings canvas.
    /// </summary>
    [Theory]
    [InlineData("SettingPanelInBattle", "SettingCanvas")]
    [InlineData("SettingPanel", "SettingCanvas")]
    [InlineData("GuidePanel", "SettingCanvas")]
    [InlineData("MobileOperatePanel", "SettingCanvas")]
    [InlineData("CharacterLifeIcon", "SettingCanvas")]
    [InlineData("FadePanel", "FadeCanvas")]
    public void Panels_off_the_main_canvas_cover_their_canvas_with_zero_corner_offsets(string name, string canvasTag)
    {
        stage.AddPanelTemplate<RecordingPanel>(name);
        Ui.ShowPanel<BasePanel>(name);
        var panel = stage.WaitForPanel<RecordingPanel>(name);

        var rect = panel.GetComponent<UiRect>()!;
        Assert.Same(stage.Canvas(canvasTag), panel.Owner.Parent);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        // Zero offsets alone do not prove full cover, so the resulting frame is compared with that
        // of the whole canvas.
        Assert.Equal(UiFrame.Canvas.Min, rect.Frame.Min);
        Assert.Equal(UiFrame.Canvas.Max, rect.Frame.Max);
    }

    [Fact]
    public void GameOverPanel_sits_at_its_offset_on_the_main_canvas_with_the_template_size_and_offsets()
    {
        stage.AddPanelTemplate<RecordingPanel>("GameOverPanel");
        Ui.ShowPanel<BasePanel>("GameOverPanel");
        var panel = stage.WaitForPanel<RecordingPanel>("GameOverPanel");

        var rect = panel.GetComponent<UiRect>()!;
        Assert.Same(stage.Canvas("Canvas"), panel.Owner.Parent);
        Assert.Equal(new Vector3(-960f, -540f, 0f), panel.Owner.LocalPosition);
        // The size delta is added to the canvas size: 1920 - 40 = 1880 wide and 1080 - 20 = 1060
        // high. Zeroed offsets, as on the other canvases, would give the full 1920 by 1080.
        Assert.Equal(new Vector2(-40f, -20f), rect.SizeDelta);
        Assert.Equal(new Vector2(1880f, 1060f), rect.Size);
    }

    [Theory]
    [InlineData(UILayer.Bottom)]
    [InlineData(UILayer.Top)]
    [InlineData(UILayer.System)]
    public void Any_layer_places_a_panel_as_Middle_does(UILayer layer)
    {
        stage.AddPanelTemplate<RecordingPanel>("GuidePanel");
        // The layer is accepted but must make no difference: the panel lands on the same canvas
        // and position as without one.
        Ui.ShowPanel<BasePanel>("GuidePanel", null, layer);
        var panel = stage.WaitForPanel<RecordingPanel>("GuidePanel");

        Assert.Same(stage.Canvas("SettingCanvas"), panel.Owner.Parent);
        Assert.Equal(Vector3.Zero, panel.Owner.LocalPosition);
    }

    [Fact]
    public void After_its_scene_was_unloaded_a_panel_loads_afresh_on_the_new_scenes_canvas()
    {
        stage.AddPanelTemplate<RecordingPanel>("SettingPanel");
        Ui.ShowPanel<BasePanel>("SettingPanel");
        var first = stage.WaitForPanel<RecordingPanel>("SettingPanel");

        SceneMgr.Instance.LoadSceneAsync("OtherScene");
        stage.Host.RunUntil(() => stage.Host.Scenes.ActiveScene.Name == "OtherScene", 1, "other scene");
        stage.Host.RunFrames(3);
        // The entry is still there although its scene is gone. ShowPanel has to notice the dead
        // object and load again instead of calling ShowMe on it.
        Assert.True(Ui.panelDict.ContainsKey("SettingPanel"));
        Ui.ShowPanel<BasePanel>("SettingPanel");
        // Waiting for just any registered panel could end at once with the stale one, so the first
        // panel is ruled out.
        stage.Host.RunUntil(() => Ui.GetPanel<BasePanel>("SettingPanel") is { } p && p != first, 1, "fresh settings panel");

        var fresh = Ui.GetPanel<RecordingPanel>("SettingPanel")!;
        Assert.True(first.Owner.IsDestroyed);
        Assert.Same(stage.Canvas("SettingCanvas"), fresh.Owner.Parent);
        Assert.Equal(1, fresh.shown);
    }

    [Fact]
    public void A_panel_asked_for_as_its_scene_is_left_never_lands_in_the_next_one()
    {
        stage.AddPanelTemplate<RecordingPanel>("MainMenuPanel");
        var called = false;

        // "Back" and "Begin" in one frame: the title is asked for, and the battle loads before it arrives.
        MonoManager.Instance.StartRoutine(BackAndBeginInOneFrame());
        stage.Host.RunUntil(() => stage.Host.Scenes.ActiveScene.Name == "OtherScene", 1, "other scene");
        // Runs well past the frame in which the template would arrive, so a late panel would be
        // caught by the checks below.
        stage.Host.RunFrames(5);

        Assert.Null(Ui.GetPanel<BasePanel>("MainMenuPanel"));
        Assert.Equal(0, CountNamed("MainMenuPanel"));
        Assert.False(called);
        // A request dropped because its scene was left is an ordinary event and must not be logged
        // as an error.
        Assert.Empty(stage.Host.Capture.TextsAt(LogLevel.Error));

        // Asked for in the new scene, it comes as usual.
        Ui.ShowPanel<RecordingPanel>("MainMenuPanel");
        Assert.Equal(1, stage.WaitForPanel<RecordingPanel>("MainMenuPanel").shown);

        IEnumerator<Wait> BackAndBeginInOneFrame()
        {
            // Inside a frame, as a click is: the switch comes at its end, the template in the next.
            yield return Wait.NextFrame;
            Ui.ShowPanel<RecordingPanel>("MainMenuPanel", _ => called = true);
            stage.Host.Scenes.Load("OtherScene");
        }
    }

    [Fact]
    public void A_missing_template_is_logged_and_nothing_is_registered()
    {
        Ui.ShowPanel<BasePanel>("NoSuchPanel");
        stage.Host.RunFrames(3);

        Assert.Null(Ui.GetPanel<BasePanel>("NoSuchPanel"));
        // Templates are looked up under "UI/" followed by the panel's name, so the error names
        // that path.
        Assert.Contains(stage.Host.Capture.TextsAt(LogLevel.Error), t => t.Contains("UI/NoSuchPanel"));
    }

    [Fact]
    public void GetPanel_of_the_wrong_class_is_absent_and_AddCurrentPanel_replaces_the_registration()
    {
        // Built by hand in the scene instead of through ShowPanel, so the registration can only
        // come from AddCurrentPanel.
        var placed = stage.Canvas("Canvas").CreateChild("MainMenuPanel").AddComponent<RecordingPanel>();

        Ui.AddCurrentPanel("MainMenuPanel", placed);

        Assert.Same(placed, Ui.GetPanel<BasePanel>("MainMenuPanel"));
        // The entry exists but holds another class, and the answer is null rather than a failed
        // cast.
        Assert.Null(Ui.GetPanel<WrongPanel>("MainMenuPanel"));
    }

    [Fact]
    public void The_find_canvas_event_looks_the_canvases_up_again()
    {
        // Touching the manager first makes sure it exists before the canvases are swapped, so the
        // replacement has to be found through the event.
        _ = Ui;
        var replacement = stage.Host.Scenes.ActiveScene.CreateObject("NewFade");
        // The old canvas gives up its tag before the new one takes it, so a lookup by tag has just
        // one candidate.
        stage.Canvas("FadeCanvas").Tag = "Untagged";
        replacement.Tag = "FadeCanvas";

        EventCenter.Instance.EventTrigger(EventNames.FindCanvas);

        Assert.Same(replacement, Ui.fadeCanvas);
    }

    /// <summary>
    /// A sibling of RecordingPanel under BasePanel: it satisfies GetPanel's type parameter, yet no
    /// registered RecordingPanel can be one.
    /// </summary>
    private sealed class WrongPanel : BasePanel;
}
