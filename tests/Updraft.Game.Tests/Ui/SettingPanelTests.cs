/*
 * Drives the menu's settings panel and the in-match pause screen through simulated clicks and
 * slider drags on a headless stage. xUnit builds a new class instance for each test, so each one
 * starts with its own MenuStage and disposes it afterwards. A test opens its panel through a
 * helper that also runs the frames the panel needs to arrive, then acts on controls by name.
 * Results are read back from AudioManager, the settings store, the captured log and the runtime's
 * time scale.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Settings;

namespace Updraft.Game.Tests.Ui;

/// <summary>The menu's settings panel.</summary>
public sealed class SettingPanelTests : IDisposable
{
    private readonly MenuStage stage = new();
    /// <summary>
    /// Created anew for each test, so a settings file written by one test is never read by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-settings-").FullName;

    public void Dispose()
    {
        // The stage goes first, since a test may have given its runtime a store whose file lies in
        // the folder. Deleting has to be recursive because the folder is then not empty.
        stage.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The click only asks for the panel. The helper waits until it is registered under its name
    /// and then runs one more frame, so callers get a panel that has been through a full frame.
    /// </summary>
    private SettingPanel Open()
    {
        stage.Click("Setting");
        var panel = stage.WaitForPanel<SettingPanel>(SettingPanel.PanelName);
        stage.Host.RunFrames(1);
        return panel;
    }

    [Fact]
    public void Opening_shows_the_current_volumes_without_changing_them()
    {
        // Set before the panel opens, because the sliders must pick the values up while opening.
        // The two differ so that swapped sliders would fail.
        AudioManager.Instance.FXVolume = 0.3f;
        AudioManager.Instance.BGMVolume = 0.7f;

        var panel = Open();

        Assert.Equal(0.3f, panel.FXslider!.Value, 4);
        Assert.Equal(0.7f, panel.BGMslider!.Value, 4);
        // A slider change made through the menu panel writes one of these lines, so their absence
        // shows that filling the sliders did not count as a change.
        Assert.DoesNotContain(stage.Host.Capture.TextsAt(LogLevel.Info), t => t is SettingPanel.MusicVolumeLine or SettingPanel.EffectsVolumeLine);
    }

    [Fact]
    public void The_touch_controls_button_steps_auto_on_off_and_stores_each_choice_at_once()
    {
        var settings = stage.Runtime.GetService<SettingsStore>();
        var panel = Open();
        Assert.Equal("Auto", panel.TouchModeCaption);

        // Caption and stored word are recorded as a pair after each click, so a choice stored only
        // when the panel closes would fail. Three clicks make the full circle back to Auto.
        var seen = new List<(string Caption, string Stored)>();
        for (var i = 0; i < 3; i++)
        {
            stage.Click(VolumePanel.TouchModeButton);
            seen.Add((panel.TouchModeCaption, settings.GetString(TouchControls.SettingKey, "?")));
        }

        Assert.Equal([("On", "on"), ("Off", "off"), ("Auto", "auto")], seen);
    }

    [Fact]
    public void The_fullscreen_button_switches_the_window_wish_and_stores_it_and_the_panel_shows_a_stored_choice()
    {
        var settings = stage.Runtime.GetService<SettingsStore>();
        var panel = Open();
        Assert.Equal("Off", panel.FullscreenCaption);

        stage.Click(VolumePanel.FullscreenButton);

        Assert.True(WindowMode.Of(stage.Runtime).Fullscreen);
        // The fallback is the opposite of what is expected, false here and true after the second
        // click, so a missing key cannot pass the check.
        Assert.True(settings.GetBool(VolumePanel.FullscreenKey, false));
        Assert.Equal("On", panel.FullscreenCaption);
        stage.Click(VolumePanel.FullscreenButton);
        Assert.False(settings.GetBool(VolumePanel.FullscreenKey, true));
        Assert.Equal("Off", panel.FullscreenCaption);
    }

    [Fact]
    public void Moving_a_slider_changes_and_stores_the_volume_at_once_with_one_log_line_per_change()
    {
        var settings = stage.Runtime.GetService<SettingsStore>();
        var panel = Open();
        // The counters are attached after opening, while the log is counted over the whole test.
        // The equalities below therefore also fail if opening the panel logged a change.
        var fxChanges = 0;
        var musicChanges = 0;
        panel.FXslider!.ValueChanged += _ => fxChanges++;
        panel.BGMslider!.ValueChanged += _ => musicChanges++;

        stage.DragSlider("FXSlider", 0.25f);

        Assert.Equal(0.25f, AudioManager.Instance.FXVolume, 2);
        // The fallback of -1 is no value the drag could store, so a missing key fails. Two
        // decimals leave room for where the simulated drag lands.
        Assert.Equal(0.25f, settings.GetFloat(AudioManager.FXVolumeKey, -1f), 2);
        // One drag may arrive as up to three changes. The strict rule is the next check: two
        // changes, for example, need exactly two log lines.
        Assert.InRange(fxChanges, 1, 3);
        Assert.Equal(fxChanges, stage.Host.Capture.TextsAt(LogLevel.Info).Count(t => t == SettingPanel.EffectsVolumeLine));

        stage.DragSlider("BGMSlider", 0.75f);

        Assert.Equal(0.75f, AudioManager.Instance.BGMVolume, 2);
        Assert.InRange(musicChanges, 1, 3);
        Assert.Equal(musicChanges, stage.Host.Capture.TextsAt(LogLevel.Info).Count(t => t == SettingPanel.MusicVolumeLine));
        // Counted again after the music drag: moving one slider must not add a line for the other.
        Assert.Equal(fxChanges, stage.Host.Capture.TextsAt(LogLevel.Info).Count(t => t == SettingPanel.EffectsVolumeLine));
    }

    [Fact]
    public void A_music_volume_chosen_in_the_menu_where_no_track_plays_is_on_file_for_the_next_start()
    {
        var path = Path.Combine(folder, "settings.json");
        // Registered before the panel opens, so that the drag is stored through this file-backed
        // store.
        stage.Runtime.AddService(SettingsStore.Open(path, stage.Runtime.Log));
        // Precondition of the case: without a live music source, storing the volume cannot lean on
        // a playing track.
        Assert.False(AudioManager.Instance.BGM.IsAlive());
        Open();

        stage.DragSlider("BGMSlider", 0.75f);
        stage.Click("Cancel");

        // A second store on the same path sees only what reached the disk, not what the first one
        // still holds in memory.
        var nextStart = SettingsStore.Open(path, stage.Runtime.Log);
        Assert.Equal(0.75f, nextStart.GetFloat(AudioManager.BGMVolumeKey, -1f), 2);
        Assert.Equal(0.75f, AudioManager.Instance.BGMVolume, 2);
    }

    [Fact]
    public void Cancel_closes_the_panel_and_leaves_the_slider_values_in_the_audio_managers_fields()
    {
        var panel = Open();
        // Moving the sliders without notifying leaves AudioManager unaware of the new values, so
        // only closing the panel can carry them over. No drag is involved, hence the exact
        // comparisons below.
        panel.FXslider!.SetValueWithoutNotify(0.9f);
        panel.BGMslider!.SetValueWithoutNotify(0.05f);

        stage.Click("Cancel");

        Assert.True(panel.Owner.IsDestroyed);
        Assert.Null(MenuStage.Ui.GetPanel<SettingPanel>(SettingPanel.PanelName));
        Assert.Equal(0.9f, AudioManager.Instance.FXVolume);
        Assert.Equal(0.05f, AudioManager.Instance.BGMVolume);
    }

    [Fact]
    public void Quit_clears_the_ranking_and_the_pool_saves_the_settings_and_asks_the_host_to_end()
    {
        var path = Path.Combine(folder, "settings.txt");
        var settings = SettingsStore.Open(path, stage.Runtime.Log);
        stage.Runtime.AddService(settings);
        var quit = stage.Runtime.GetService<QuitRequest>();
        var heard = 0;
        quit.Requested += () => heard++;
        // One entry each in the ranking and the pool; if they started out empty, the checks for
        // emptiness would prove nothing.
        MenuStage.Characters.gameOverInfo.Push(new Character());
        PoolManager.Instance.stackPoolDict["Bullet"] = new Stack<SceneObject>();
        Open();
        // A value in memory that no flush has written yet.
        settings.SetFloat(AudioManager.BGMVolumeKey, 0.42f);

        stage.Click("Quit");

        Assert.True(quit.QuitRequested);
        Assert.Equal(1, heard);
        Assert.False(settings.HasUnsavedChanges);
        // Reopening the file proves that the value was written, beyond the store merely reporting
        // no unsaved changes.
        Assert.Equal(0.42f, SettingsStore.Open(path, stage.Runtime.Log).GetFloat(AudioManager.BGMVolumeKey, -1f));
        Assert.Empty(MenuStage.Characters.gameOverInfo);
        Assert.Empty(PoolManager.Instance.stackPoolDict);
        Assert.Equal(0, stage.Runtime.CallbackErrorCount);
    }
}

/// <summary>The pause screen of a match, opened through the touch layer's "Setting" and the battle controller's pause toggle.</summary>
public sealed class SettingPanelInBattleTests : IDisposable
{
    private readonly MenuStage stage = new();

    /// <summary>
    /// The order matters: the battle scene must be active before the canvases are looked up, and
    /// the canvases must be known before the touch layer is placed on one. The touch layer comes
    /// last because its "Setting" button is how these tests pause.
    /// </summary>
    public SettingPanelInBattleTests()
    {
        stage.Host.Scenes.Load(MenuStage.BattleScene);
        stage.Host.RunFrames(2);
        MenuStage.Ui.FindFatherCanvas();
        MenuStage.Ui.ShowPanel<BasePanel>(GameManager.MobileControlsPanel);
        stage.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        stage.Host.RunFrames(1);
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Looked up at each read, so it turns null once the pause screen is no longer registered.
    /// </summary>
    private SettingPanelInBattle? PauseScreen => MenuStage.Ui.GetPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName);

    /// <summary>
    /// Call this only while the game is running. The button is a toggle, so a press during a pause
    /// would close the screen and the wait would be in vain.
    /// </summary>
    private SettingPanelInBattle PressSetting()
    {
        stage.Click("Setting");
        var panel = stage.WaitForPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName);
        stage.Host.RunFrames(1);
        return panel;
    }

    [Fact]
    public void Setting_on_the_touch_layer_pauses_with_the_pause_screen_and_a_second_press_resumes()
    {
        var pause = PressSetting();
        Assert.True(GameManager.Instance.isPaused);
        Assert.Equal(0f, stage.Runtime.Time.TimeScale);

        // Clicked directly, because PressSetting would wait for the very panel this press closes.
        stage.Click("Setting");

        Assert.False(GameManager.Instance.isPaused);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
        Assert.True(pause.Owner.IsDestroyed);
    }

    [Fact]
    public void Cancel_closes_the_pause_screen_and_resumes_and_the_next_pause_opens_a_fresh_one_with_the_current_volumes()
    {
        var first = PressSetting();
        stage.DragSlider("FXSlider", 0.6f);
        stage.Click("Cancel");
        Assert.True(first.Owner.IsDestroyed);
        Assert.False(GameManager.Instance.isPaused);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);

        // Changed while no pause screen is open. The next one must show 0.2 for this and 0.6 from
        // the earlier drag, so it has to read the current volumes as it opens.
        AudioManager.Instance.BGMVolume = 0.2f;
        var second = PressSetting();

        Assert.NotSame(first, second);
        Assert.Equal(0.6f, second.FXslider!.Value, 2);
        Assert.Equal(0.2f, second.BGMslider!.Value, 2);
        // The pause screen changes volumes without a word in the log.
        Assert.DoesNotContain(stage.Host.Capture.TextsAt(LogLevel.Info), t => t.StartsWith("修改", StringComparison.Ordinal));
    }

    [Fact]
    public void Sliders_work_while_the_game_is_paused()
    {
        PressSetting();

        stage.DragSlider("BGMSlider", 0.3f);

        // The time scale is still 0 after the drag, so the slider moved without the game being
        // resumed for it.
        Assert.Equal(0f, stage.Runtime.Time.TimeScale);
        Assert.Equal(0.3f, AudioManager.Instance.BGMVolume, 2);
    }

    [Fact]
    public void Guide_opens_the_guide_over_the_pause_screen()
    {
        PressSetting();

        stage.Click("Guide");

        Assert.NotNull(stage.WaitForPanel<GuidePanel>(GuidePanel.PanelName));
        // The guide must be added on top, not take the pause screen's place.
        Assert.NotNull(PauseScreen);
    }

    [Fact]
    public void BackToMainMenu_while_paused_reaches_the_menu_at_normal_speed_with_the_ranking_and_pool_cleared()
    {
        PressSetting();
        MenuStage.Characters.gameOverInfo.Push(new Character());
        PoolManager.Instance.stackPoolDict["Bullet"] = new Stack<SceneObject>();
        var switches = 0;
        stage.Host.Scenes.SceneSwitched += _ => switches++;

        stage.Click("BackToMainMenu");
        // A second press before the menu has loaded must not cause a second scene switch. The
        // screen may already be gone after the first press, hence the null check.
        PauseScreen?.OnClick("BackToMainMenu");
        stage.Host.RunUntil(() => stage.ActiveScene == MenuStage.MenuScene, 2, "the menu scene");
        // Extra frames give a surplus switch time to show up in the count, and the menu time to
        // bring up its buttons.
        stage.Host.RunFrames(3);

        Assert.Equal(1, switches);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
        Assert.Empty(MenuStage.Characters.gameOverInfo);
        Assert.Empty(PoolManager.Instance.stackPoolDict);
        Assert.NotNull(stage.FindButton("StartGame"));
    }
}
