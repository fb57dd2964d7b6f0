/*
 * Tests how the battle controller handles the pause, the start of a fight, game over and its own
 * removal. Three classes share the same shape: each test gets its own TestStage, drives
 * GameManager directly or through EventCenter, runs frames on the stage's host, and then reads the
 * time scale, panels, log or listeners. The first class works on a bare stage, the second adds
 * canvases and panel templates, and the third leaves the templates out. Reading
 * GameManager.Instance creates the controller when there is none, so the moment of the first read
 * matters in each test.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Battle;

public sealed class GameManagerTests : IDisposable
{
    private readonly TestStage stage = new();

    /// <summary>
    /// This frame runs before anything has read Controller, so the stage still has no controller
    /// when a test begins. Tests that need one with a frame behind it run another frame after their
    /// first read.
    /// </summary>
    public GameManagerTests() => stage.Host.RunFrames(1);

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// A test that must stay without a controller may not touch this property; GameManager.Existing
    /// looks without creating.
    /// </summary>
    private static GameManager Controller => GameManager.Instance;

    [Fact]
    public void One_toggle_pauses_and_a_second_resumes()
    {
        Controller.TogglePause();
        Assert.Equal(0f, stage.Runtime.Time.TimeScale);
        Assert.True(Controller.isPaused);

        Controller.TogglePause();

        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
        Assert.False(Controller.isPaused);
    }

    [Fact]
    public void Preparing_a_fight_ends_the_pause_and_resets_the_fighter_platform_collisions()
    {
        Controller.TogglePause();
        var player = stage.Layer("Player2");
        var platform = stage.Layer("Platform7");
        // The pair is set to ignore each other first, so the final check can only pass if the
        // preparation really reset it.
        stage.Physics.Collisions.Ignore(player, platform);

        GameManager.InitBeforeFight(stage.Runtime);

        Assert.False(Controller.isPaused);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
        Assert.True(stage.Physics.Collisions.Collides(player, platform));
    }

    [Fact]
    public void Preparing_a_fight_or_cleaning_up_where_there_is_no_controller_makes_none_and_asks_for_no_music()
    {
        // The time is stopped by hand because TogglePause would need a controller, and the test is
        // about having none. The scale of 1 at the end is therefore restored without one.
        stage.Runtime.Time.TimeScale = 0f;

        GameManager.InitBeforeFight(stage.Runtime);
        SceneMgr.Instance.ClearSceneItem();

        Assert.Null(GameManager.Existing);
        Assert.Null(stage.Host.Scenes.Find(nameof(GameManager)));
        Assert.False(AudioManager.Instance.IsLoadingMusic);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_scene_loaders_clean_up_ends_a_pause_through_the_controller()
    {
        Controller.TogglePause();

        SceneMgr.Instance.ClearSceneItem();

        Assert.False(Controller.isPaused);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Create_fighters_starts_the_loading_and_the_fight_start_enables_input_and_initialises_the_players_input()
    {
        // Read only for its side effect of creating the controller; the frame after it lets the
        // controller and the input seats come up.
        _ = Controller;
        stage.Host.RunFrames(1);
        var input = InputManager.Instance.Seat(PlayerIndex.P1);
        Assert.NotNull(input);
        // The seat must start disabled, or the check at the end would prove nothing about the
        // event.
        Assert.False(input.Enabled);
        // Recording starts before the trigger, since an event raised earlier would not be in the
        // list.
        var initialised = stage.Record(EventNames.InitPlayerInput);
        CharacterManager.Instance.InitializeCharacterConfig(false);

        EventCenter.Instance.EventTrigger(EventNames.GeneratePlayer);

        Assert.Single(initialised);
        Assert.True(input.Enabled && input.Set.Enabled);
    }

    [Fact]
    public void The_controller_asks_for_a_music_track_when_it_becomes_active()
    {
        _ = Controller;

        // The track may still be loading or may already have arrived. Either shows that it was
        // asked for, so the test does not depend on how fast it loads.
        Assert.True(AudioManager.Instance.IsLoadingMusic || AudioManager.Instance.BGM is not null);
    }

    [Fact]
    public void Game_over_logs_stops_the_spawning_and_holds_every_platform()
    {
        stage.Platforms.PreLoadAllPlatformTemplates();
        stage.Platforms.InitializePlatformList();
        stage.Host.RunFor(4.5);
        // Copied to an array so that later changes to the live list cannot change what it is
        // compared with. Six seconds on, the list must hold the same platforms in the same order:
        // none added, none removed.
        var platforms = stage.Platforms.currentPlatforms.ToArray();

        Controller.GameOver();
        stage.Host.RunFor(6);

        Assert.Contains(GameManager.GameOverLine, stage.Host.Capture.TextsAt(LogLevel.Info));
        Assert.False(stage.Platforms.canCreatePlatform);
        Assert.Equal(platforms, stage.Platforms.currentPlatforms);
        Assert.All(platforms, p => Assert.False(p.GetComponent<Platform>()!.canMoveUp));
    }

    [Fact]
    public void Leaving_with_the_scene_disables_input_and_stops_listening()
    {
        // Kept in a local because the owner is needed for the destruction, and reading Controller
        // after that could create a new one.
        var first = Controller;
        stage.Host.RunFrames(1);
        var input = InputManager.Instance.Seat(PlayerIndex.P4)!;
        InputManager.Instance.EnableInputControl();
        // Counted while the controller is still listening, so the drop of two further down is what
        // its removal gives back.
        var listeners = EventCenter.Instance.ListenerCount;

        stage.Host.Scenes.DestroyNow(first.Owner);

        Assert.False(input.Enabled || input.Set.Enabled);
        Assert.Equal(listeners - 2, EventCenter.Instance.ListenerCount);
    }

    [Fact]
    public void A_second_controller_removes_itself_at_the_end_of_its_frame_and_the_first_stays_registered()
    {
        var first = Controller;
        var listeners = EventCenter.Instance.ListenerCount;

        var second = stage.Host.Scenes.ActiveScene.CreateObject("another").AddComponent<GameManager>();
        // Checked before any frame runs: the newcomer exists by now, but it has not taken over the
        // registration even for a moment.
        Assert.Same(first, GameManager.Instance);
        stage.Host.RunFrames(1);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
        Assert.False(first.IsDestroyed);
        // An unchanged count shows that the second controller left no listener behind, which would
        // otherwise answer each event a second time.
        Assert.Equal(listeners, EventCenter.Instance.ListenerCount);
    }
}

/// <summary>A panel that does nothing but exist.</summary>
public sealed class PlainPanel : BasePanel;

/// <summary>
/// Covers the panels the controller brings up and takes away, and the timing of the fade after game
/// over.
/// </summary>
public sealed class GameManagerPanelTests : IDisposable
{
    private readonly TestStage stage = new();

    public GameManagerPanelTests()
    {
        stage.AddCanvases();
        stage.AddFadePanelTemplate();
        // Plain panels are enough here, as the tests only ask whether a panel is shown. The fade
        // panel has its own template because its image is inspected.
        foreach (var name in new[] { GameManager.LifeIconPanel, GameManager.MobileControlsPanel, GameManager.PauseSettingsPanel, "GameOverPanel" })
            stage.AddPanelTemplate<PlainPanel>(name);
        _ = Controller;
        stage.Host.RunFrames(1);
    }

    public void Dispose() => stage.Dispose();

    private static GameManager Controller => GameManager.Instance;

    private static UIManager Ui => UIManager.Instance;

    /// <summary>
    /// Asks for the base type, so it works for plain panels and the fade panel alike; null means
    /// the panel is not shown.
    /// </summary>
    private bool IsShown(string name) => Ui.GetPanel<BasePanel>(name) is not null;

    /// <summary>
    /// The fade panel arrives some time after GameOver, so this waits up to a second for it. The
    /// two-second delay counts from that arrival, which lets callers measure their times from the
    /// return of this method.
    /// </summary>
    private FadePanel GameOverAndWaitForTheFadePanel()
    {
        Controller.GameOver();
        stage.Host.RunUntil(() => IsShown(GameManager.FadePanelName), 1, "the fade panel");
        return Ui.GetPanel<FadePanel>(GameManager.FadePanelName)!;
    }

    [Fact]
    public void A_pause_shows_the_in_battle_settings_and_the_second_toggle_takes_them_away()
    {
        Controller.TogglePause();
        stage.Host.RunUntil(() => IsShown(GameManager.PauseSettingsPanel), 1, "the settings panel");
        // Fetched while the panel is shown, because GetPanel no longer finds it after the second
        // toggle and its destruction could not be checked.
        var panel = Ui.GetPanel<BasePanel>(GameManager.PauseSettingsPanel)!;

        Controller.TogglePause();
        stage.Host.RunFrames(1);

        Assert.False(IsShown(GameManager.PauseSettingsPanel));
        Assert.True(panel.Owner.IsDestroyed);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
        Assert.False(Controller.isPaused);
    }

    [Fact]
    public void The_fight_start_brings_up_the_life_icons_and_the_mobile_controls()
    {
        EventCenter.Instance.EventTrigger(EventNames.BeginFight);
        stage.Host.RunFrames(3);

        Assert.True(IsShown(GameManager.LifeIconPanel));
        Assert.True(IsShown(GameManager.MobileControlsPanel));
    }

    [Fact]
    public void Game_over_fades_to_black_two_seconds_after_the_fade_panel_arrives_and_then_shows_the_ranking()
    {
        var fade = GameOverAndWaitForTheFadePanel();
        // Falls back to a look-up by control name when the panel's own field is not set yet.
        var image = fade.fadeImage ?? fade.GetControl<UiImage>("FadeImage")!;

        // Brackets the two seconds: at 1.9 the image is still clear, and at 2.1 it catches the
        // pointer, which is the sign that the fade has begun.
        stage.Host.RunFor(1.9);
        Assert.Equal(Rgba.Clear, image.Color);
        stage.Host.RunFor(0.2);
        Assert.True(image.CatchesPointer);

        stage.Host.RunUntil(() => IsShown("GameOverPanel"), 3, "the ranking panel");
    }

    [Fact]
    public void A_pause_during_the_two_seconds_after_game_over_holds_the_fade_back()
    {
        var fade = GameOverAndWaitForTheFadePanel();
        var image = fade.fadeImage ?? fade.GetControl<UiImage>("FadeImage")!;
        // Only unpaused time may count. One second passes here, the three paused seconds add
        // nothing, 0.9 more makes 1.9 and the fade still waits, and the last 0.2 makes 2.1 and
        // starts it. If the pause counted, the fade would begin during it.
        stage.Host.RunFor(1);

        Controller.TogglePause();
        stage.Host.RunFor(3);
        Assert.False(image.CatchesPointer);
        Controller.TogglePause();
        stage.Host.RunFor(0.9);
        Assert.False(image.CatchesPointer);
        stage.Host.RunFor(0.2);

        Assert.True(image.CatchesPointer);
    }

    [Fact]
    public void Leaving_the_battle_within_two_seconds_of_game_over_leaves_no_fade()
    {
        var fade = GameOverAndWaitForTheFadePanel();
        var image = fade.fadeImage ?? fade.GetControl<UiImage>("FadeImage")!;

        // Destroys the controller with the delay still running. The four seconds that follow are
        // well past the two, so a fade that outlived its controller would show.
        stage.Host.Scenes.DestroyNow(Controller.Owner);
        stage.Host.RunFor(4);

        Assert.False(image.CatchesPointer);
        Assert.False(IsShown("GameOverPanel"));
    }

    [Fact]
    public void A_panel_that_is_no_fade_panel_is_named_in_an_error_and_nothing_fades()
    {
        // Hands the controller's fade callback a PlainPanel where it needs a FadePanel. The wait
        // of 2.2 seconds goes past the delay, so a fade started by mistake would have begun.
        Ui.ShowPanel<BasePanel>(GameManager.LifeIconPanel, Controller.FadeInBlack);
        stage.Host.RunFor(2.2);

        Assert.Contains(stage.Host.Capture.TextsAt(LogLevel.Error), e => e.Contains(GameManager.LifeIconPanel, StringComparison.Ordinal));
        Assert.False(IsShown("GameOverPanel"));
    }
}

/// <summary>
/// Runs the whole flow from fight start to game over with no panel able to load.
/// </summary>
public sealed class GameManagerWithoutPanelsTests : IDisposable
{
    private readonly TestStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Without_any_panel_templates_the_flow_logs_errors_and_goes_on()
    {
        var controller = GameManager.Instance;
        stage.Host.RunFrames(1);

        EventCenter.Instance.EventTrigger(EventNames.BeginFight);
        // The first toggle asks for the settings panel and the second ends the pause, so the time
        // runs on for game over and the scale is 1 at the end.
        controller.TogglePause();
        controller.TogglePause();
        controller.GameOver();
        stage.Host.RunFor(3);

        var errors = stage.Host.Capture.TextsAt(LogLevel.Error).ToList();
        foreach (var panel in new[] { GameManager.LifeIconPanel, GameManager.MobileControlsPanel, GameManager.PauseSettingsPanel, GameManager.FadePanelName })
            Assert.Contains(errors, e => e.Contains($"\"{panel}\"", StringComparison.Ordinal));
        // The missing panels must end in log lines only; an exception escaping from a callback
        // would raise this count.
        Assert.Equal(0, stage.Runtime.CallbackErrorCount);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
    }
}
