/*
 * Tests the two ways SceneMgr changes scene: LoadSceneAsync, which ends a pause and calls back
 * after the switch, and LoadScenes, which calls back at once and leaves the pause alone. The
 * constructor registers two small scenes on a headless host and starts in the menu. Their builders
 * note the frame they ran in, and the tests step the host frame by frame to check the order of
 * events.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Battle;

public sealed class SceneMgrTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Written by both scene builders, so it holds the frame of the latest build; -1 means none has
    /// run.
    /// </summary>
    private long builtInFrame = -1;
    private ViewCamera? battleCamera;

    public SceneMgrTests()
    {
        host.Scenes.Register("MenuScene", scene =>
        {
            builtInFrame = host.Runtime.Time.FrameCount;
            scene.CreateObject("Main Camera").AddComponent<ViewCamera>();
        });
        host.Scenes.Register("BattleScene", scene =>
        {
            builtInFrame = host.Runtime.Time.FrameCount;
            battleCamera = scene.CreateObject("Main Camera").AddComponent<ViewCamera>();
        });
        // The game starts in the menu with its frame hub running, as it does in a window.
        host.Scenes.Load("MenuScene");
        // The empty listener does nothing itself; adding it brings the frame hub into being.
        MonoManager.Instance.AddUpdateEventListener(() => { });
        host.RunFrames(2);
    }

    public void Dispose() => host.Dispose();

    private static SceneMgr Loader => SceneMgr.Instance;

    /// <summary>Calls a scene load from inside a frame, as a button click would.</summary>
    private sealed class Button : Component
    {
        public Action? onClick;

        protected override void OnFrame()
        {
            // The field is cleared before the call, so one click runs once and not again in the
            // next frame.
            var click = onClick;
            onClick = null;
            click?.Invoke();
        }
    }

    [Fact]
    public void LoadSceneAsync_during_a_pause_sets_the_time_scale_to_1_within_the_call()
    {
        host.Runtime.Time.TimeScale = 0;

        Loader.LoadSceneAsync("MenuScene");

        // No frame has run since the call, so the scale was set by the call itself and not by a
        // later step.
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.Equal("MenuScene", host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_switch_completes_no_earlier_than_the_frame_after_the_call()
    {
        // Kept so that the old scene can be checked by identity before the switch and for being
        // unloaded after it.
        var menu = host.Scenes.ActiveScene;

        Loader.LoadSceneAsync("BattleScene");
        Assert.Same(menu, host.Scenes.ActiveScene);
        host.RunFrames(1);

        Assert.Equal("BattleScene", host.Scenes.ActiveScene.Name);
        Assert.False(menu.IsLoaded);
    }

    [Fact]
    public void Func_runs_in_the_frame_after_the_load_is_first_seen_complete_with_the_camera_already_bound()
    {
        // Starts as null, so a callback that never runs fails the comparison with the expected
        // frame.
        long? funcFrame = null;
        ViewCamera? boundCamera = null;

        Loader.LoadSceneAsync("BattleScene", () =>
        {
            funcFrame = host.Runtime.Time.FrameCount;
            boundCamera = CameraController.Instance.mainCamera;
        });
        // Enough frames to reach the callback: a battle built in frame 10 would be noticed in 11
        // and call func in 12.
        host.RunFrames(5);

        // Built at the end of frame N; the routine step of N + 1 is the first to see it; func runs in N + 2.
        Assert.Equal(builtInFrame + 2, funcFrame);
        // Two nulls would count as the same object, so the camera must be known to exist first.
        Assert.NotNull(battleCamera);
        Assert.Same(battleCamera, boundCamera);
        Assert.Equal(3f, CameraController.Instance.zoomInSize);
    }

    [Fact]
    public void A_load_asked_for_by_a_scene_component_finishes_after_that_component_is_gone()
    {
        // The button lives in the menu and is destroyed with it in the middle of the load. The
        // callback still comes exactly once, so the load cannot depend on the component that asked
        // for it.
        var button = host.Scenes.ActiveScene.CreateObject("Begin").AddComponent<Button>();
        var calls = 0;
        button.onClick = () => Loader.LoadSceneAsync("BattleScene", () => calls++);

        host.RunFrames(6);

        Assert.True(button.IsDestroyed);
        Assert.Equal(1, calls);
        Assert.Equal("BattleScene", host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void LoadScenes_calls_func_at_once_and_the_switch_follows_at_the_end_of_the_frame()
    {
        var calls = 0;

        Loader.LoadScenes("BattleScene", () => calls++);

        // The callback has run while the menu is still active, so code passed to LoadScenes cannot
        // count on finding the new scene.
        Assert.Equal(1, calls);
        Assert.Equal("MenuScene", host.Scenes.ActiveScene.Name);
        host.RunFrames(1);
        Assert.Equal("BattleScene", host.Scenes.ActiveScene.Name);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LoadScenes_does_not_end_a_pause()
    {
        host.Runtime.Time.TimeScale = 0;

        Loader.LoadScenes("BattleScene");

        // Unlike LoadSceneAsync, this leaves the time scale to the caller.
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Plain_managers_and_the_frame_hub_survive_the_switch()
    {
        var ticks = 0;
        MonoManager.Instance.AddUpdateEventListener(() => ticks++);
        var pool = PoolManager.Instance;

        Loader.LoadSceneAsync("BattleScene");
        host.RunFrames(3);
        // Counting starts after the switch is done; two more frames must then add exactly two
        // ticks, one per frame.
        var before = ticks;
        host.RunFrames(2);

        Assert.Same(pool, PoolManager.Instance);
        Assert.Equal(before + 2, ticks);
        // A single persistent root shows that the hub was carried over and that no second one was
        // made.
        Assert.Equal("MonoController", Assert.Single(host.Scenes.PersistentScene.Roots).Name);
    }
}
