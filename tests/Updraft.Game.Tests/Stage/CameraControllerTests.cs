/*
 * Runs CameraController against a real ViewCamera in a headless host and checks where the camera
 * stands and how large its view is after each kind of move. The constructor puts the camera at the
 * home view and then has the shared controller look it up, so that order matters. Moves unfold
 * over frames, so each test starts one, steps the host and reads the camera. A zoom goes on into
 * an upward drift, flagged by isChasing, until BackToNormalSize ends it; a shake runs for as long
 * as shakeRoutine is set.
 */
using System.Numerics;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;

namespace Updraft.Game.Tests.Stage;

public sealed class CameraControllerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ViewCamera camera;

    public CameraControllerTests()
    {
        var obj = host.Scenes.ActiveScene.CreateObject("Main Camera");
        obj.Position = CameraController.HomePosition;
        camera = obj.AddComponent<ViewCamera>();
        camera.Size = CameraController.NormalSize;
        // The lookup has to come after the camera exists, because the controller outlives a single
        // test and must be pointed at this host's camera.
        CameraController.Instance.GetCurrentSceneMainCamera();
    }

    public void Dispose() => host.Dispose();

    private CameraController Controller => CameraController.Instance;

    [Fact]
    public void The_normal_view_shows_the_whole_arena_under_the_hud_strip_and_its_bottom_edge_above_the_view_bottom()
    {
        var home = CameraController.HomePosition;
        var top = home.Y + CameraController.NormalSize;
        var bottom = home.Y - CameraController.NormalSize;
        var arenaTop = CameraController.ArenaHalfHeight;
        var arenaBottom = -CameraController.ArenaHalfHeight;

        // The strip above the arena is exactly the HUD's share of the view.
        Assert.Equal(CameraController.HudShare, (top - arenaTop) / (top - bottom), 4);
        Assert.True(arenaBottom > bottom, "the bottom edge is drawn inside the view, not on its border");
        Assert.True(arenaBottom - bottom < 0.5f, "and close to it, so the arena keeps most of the view");
        Assert.True(BattleScene.ViewSize.X > BattleScene.ArenaSize.X, "the view shows the arena's side edges too");
    }

    /// <summary>
    /// isChasing turns true when the zoom is over and the drift begins. One second later Y has gone
    /// from 5 to 6, a drift of one unit per second, while X stays at the target.
    /// </summary>
    [Fact]
    public void A_zoom_from_home_ends_over_the_target_at_size_3_and_then_drifts_up()
    {
        Controller.MoveToTarget(new Vector3(2, 5, 0));
        host.RunUntil(() => Controller.isChasing, 2, "the zoom to finish");

        Assert.Equal(new Vector3(2, 5, -10), camera.Owner.Position);
        Assert.Equal(3f, camera.Size);

        host.RunFor(1.0);
        Assert.Equal(6f, camera.Owner.Position.Y, precision: 3);
        Assert.Equal(2f, camera.Owner.Position.X);
    }

    /// <summary>
    /// Three seconds cover the zoom and part of the drift, so the return starts from a height that
    /// is not the target's. The flag drops at once, before the camera has moved back, and the final
    /// comparison is exact.
    /// </summary>
    [Fact]
    public void The_return_lands_exactly_on_the_home_view_whatever_the_drift_did()
    {
        Controller.MoveToTarget(new Vector3(-3, 4, 0));
        host.RunFor(3);
        Controller.BackToNormalSize();
        Assert.False(Controller.isChasing);
        host.RunFor(1);

        Assert.Equal(CameraController.HomePosition, camera.Owner.Position);
        Assert.Equal(CameraController.NormalSize, camera.Size);
    }

    [Fact]
    public void A_second_zoom_while_drifting_starts_from_the_drifted_height_and_keeps_size_3()
    {
        Controller.MoveToTarget(new Vector3(0, 2, 0));
        host.RunFor(2);
        var drifted = camera.Owner.Position.Y;
        Assert.True(drifted > 2.5f);

        Controller.MoveToTarget(new Vector3(1, 1, 0));
        // The size is checked on each frame, because a zoom that began again from the normal size
        // would pass through larger values and still end at 3.
        for (var frame = 0; frame < 40; frame++)
        {
            host.RunFrames(1);
            Assert.Equal(3f, camera.Size, precision: 5);
        }
        Assert.True(Controller.isChasing);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.3f)]
    public void A_shake_only_pushes_left_and_down_shrinking_with_time_and_ends_on_its_origin(float strength, float duration)
    {
        Controller.CameraShake(strength, duration);
        var origin = CameraController.HomePosition;
        var elapsed = 0.0;
        var movedAtAll = false;
        // The controller clears shakeRoutine when the shake is over, so this loop follows it to
        // its last frame. The time check inside keeps a shake that never ends from hanging the
        // test.
        while (Controller.shakeRoutine is not null)
        {
            host.RunFrames(1);
            elapsed += HeadlessHost.FrameSeconds;
            var p = camera.Owner.Position;
            Assert.True(p.X <= origin.X + 1e-6 && p.Y <= origin.Y + 1e-6, $"shake moved right or up to {p}");
            // The offset shrinks with the remaining time (it may dip just below zero on the last step).
            var bound = strength * Math.Max(0, 1 - (elapsed - HeadlessHost.FrameSeconds) / duration) + 1e-4;
            // The bound uses the time before this frame, allowing the offset to lag by one step.
            // With strength 0.5 and duration 0.5 it is 0.5 on the first frame and about 0.25
            // halfway, plus a small tolerance.
            Assert.True(origin.X - p.X <= bound && origin.Y - p.Y <= bound, $"offset {origin - p} beyond {bound}");
            movedAtAll |= p != origin;
            Assert.True(elapsed < duration + 0.1, "the shake did not end");
        }
        // Without this a shake that did nothing would pass.
        Assert.True(movedAtAll);
        Assert.Equal(origin, camera.Owner.Position);
    }

    [Fact]
    public void A_shake_started_during_another_restarts_from_the_home_position()
    {
        // The camera is put away from home on purpose: ending at home shows that the position
        // found at the start was not used as the origin.
        camera.Owner.Position = new Vector3(3, 3, -10);
        Controller.CameraShake(0.5f, 0.5f);
        host.RunFrames(5);

        Controller.CameraShake(0.5f, 0.5f);
        host.RunFor(1);

        Assert.Equal(CameraController.HomePosition, camera.Owner.Position);
        Assert.Null(Controller.shakeRoutine);
    }

    [Fact]
    public void A_paused_game_holds_the_drift()
    {
        Controller.MoveToTarget(new Vector3(0, 0, 0));
        host.RunUntil(() => Controller.isChasing, 2, "the zoom to finish");
        // A time scale of zero lets frames go by without game time passing, so the height must
        // stay exactly the same.
        host.Runtime.Time.TimeScale = 0;
        var y = camera.Owner.Position.Y;
        host.RunFor(1);
        Assert.Equal(y, camera.Owner.Position.Y);
    }

    [Fact]
    public void Without_a_camera_every_move_is_harmless()
    {
        // The controller looked this camera up earlier, so its reference now points to a destroyed
        // object. An exception in one of the calls would fail the test.
        host.Scenes.DestroyNow(camera.Owner);
        Controller.MoveToTarget(Vector3.One);
        Controller.BackToNormalSize();
        Controller.CameraShake();
        host.RunFor(1);
        Assert.False(Controller.isChasing);
    }
}
