using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Battle;

public sealed class GameManagerTests : IDisposable
{
    private readonly TestStage stage = new();

    public GameManagerTests() => stage.Host.RunFrames(1);

    public void Dispose() => stage.Dispose();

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
        stage.Physics.Collisions.Ignore(player, platform);

        Controller.InitBeforeFight();

        Assert.False(Controller.isPaused);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
        Assert.True(stage.Physics.Collisions.Collides(player, platform));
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
        _ = Controller;
        stage.Host.RunFrames(1);
        var input = InputManager.Instance.inputControl;
        Assert.NotNull(input);
        Assert.False(input.asset.Enabled);
        var initialised = stage.Record(EventNames.InitPlayerInput);
        CharacterManager.Instance.InitializeCharacterConfig(false);

        EventCenter.Instance.EventTrigger(EventNames.GeneratePlayer);

        Assert.Single(initialised);
        Assert.True(input.asset.Enabled);
    }

    [Fact]
    public void The_controller_asks_for_a_music_track_when_it_becomes_active()
    {
        _ = Controller;

        Assert.True(AudioManager.Instance.IsLoadingMusic || AudioManager.Instance.BGM is not null);
    }

    [Fact]
    public void Game_over_logs_stops_the_spawning_and_holds_every_platform()
    {
        stage.Platforms.PreLoadAllPlatformTemplates();
        stage.Platforms.InitializePlatformList();
        stage.Host.RunFor(4.5);
        var platforms = stage.Platforms.currentPlatforms.ToArray();

        Controller.GameOver();
        stage.Host.RunFor(6);

        Assert.Contains("游戏结束！", stage.Host.Capture.TextsAt(LogLevel.Info));
        Assert.False(stage.Platforms.canCreatePlatform);
        Assert.Equal(platforms, stage.Platforms.currentPlatforms);
        Assert.All(platforms, p => Assert.False(p.GetComponent<Platform>()!.canMoveUp));
    }

    [Fact]
    public void Leaving_with_the_scene_disables_input_and_stops_listening()
    {
        var first = Controller;
        stage.Host.RunFrames(1);
        var input = InputManager.Instance.inputControl!;
        input.Enable();
        var listeners = EventCenter.Instance.ListenerCount;

        stage.Host.Scenes.DestroyNow(first.Owner);

        Assert.False(input.asset.Enabled);
        Assert.Equal(listeners - 2, EventCenter.Instance.ListenerCount);
    }

    [Fact]
    public void A_second_controller_removes_itself_at_the_end_of_its_frame_and_the_first_stays_registered()
    {
        var first = Controller;
        var listeners = EventCenter.Instance.ListenerCount;

        var second = stage.Host.Scenes.ActiveScene.CreateObject("another").AddComponent<GameManager>();
        Assert.Same(first, GameManager.Instance);
        stage.Host.RunFrames(1);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(listeners, EventCenter.Instance.ListenerCount);
    }
}
