/*
 * Runs tweens in a headless game at 60 frames per second, so 1 s is 60 frames. The constructor
 * places a transparent white image in the active scene. Each test starts tweens through
 * TweenSystem or the extension methods, advances the host and checks the target, the tween's state
 * and the number of completions. A tween made between two RunFrames calls moves in the very next
 * frame, while one made inside a frame waits for the following one.
 */
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tweening;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.Tweening;

/// <summary>
/// This collection runs apart from the parallel ones, which keeps other tests out of the allocation
/// measurement below.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class TweenSystemTests : IDisposable
{
    /// <summary>
    /// On the way from here to black, red and blue fall from 1 to 0 while alpha rises from 0 to 1,
    /// so a test can see progress in both directions.
    /// </summary>
    private static readonly Rgba ClearWhite = new(1, 1, 1, 0);

    private readonly HeadlessHost host = new();
    private readonly SceneObject overlay;
    private readonly SpriteView image;
    /// <summary>
    /// The test framework builds a new instance for each test case, so this count starts at 0 every
    /// time.
    /// </summary>
    private int completions;

    public TweenSystemTests()
    {
        overlay = host.Scenes.ActiveScene.CreateObject("FadeImage");
        image = overlay.AddComponent<SpriteView>();
        image.Color = ClearWhite;
        host.RunFrames(1);
    }

    private TweenSystem Tweens => host.Runtime.GetService<TweenSystem>();

    private void Completed() => completions++;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The progress is the eased one: 15 of 60 frames is 0.25 on the linear curve, while 30 frames
    /// give 0.5² = 0.25 for in-quad and 0.75 for the default out-quad.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0, 0f)]
    [InlineData(Ease.Linear, 15, 0.25f)]
    [InlineData(Ease.Linear, 30, 0.5f)]
    [InlineData(Ease.Linear, 60, 1f)]
    [InlineData(Easing.Default, 0, 0f)]
    [InlineData(Easing.Default, 30, 0.75f)]
    [InlineData(Easing.Default, 60, 1f)]
    [InlineData(Ease.InQuad, 30, 0.25f)]
    public void A_colour_moves_from_where_it_was_to_the_goal_along_its_easing(Ease ease, int frames, float progress)
    {
        Tweens.Color(image, Rgba.Black, 1f).SetEase(ease);

        host.RunFrames(frames);

        Assert.Equal(1 - progress, image.Color.R, precision: 4);
        Assert.Equal(1 - progress, image.Color.B, precision: 4);
        Assert.Equal(progress, image.Color.A, precision: 4);
    }

    [Fact]
    public void The_goal_is_reached_exactly_and_the_callback_runs_once_after_the_full_duration()
    {
        var tween = image.TweenColor(Rgba.Black, 1.5f, Completed);

        // 1.5 s is 90 frames, so after 89 the tween must still be one step short.
        host.RunFrames(89);
        Assert.Equal(0, completions);
        Assert.True(tween.IsRunning);
        Assert.NotEqual(Rgba.Black, image.Color);

        host.RunFrames(1);
        Assert.Equal(1, completions);
        Assert.Equal(Rgba.Black, image.Color);
        Assert.True(tween.IsComplete);

        // The extra frames show that the callback does not repeat and that the finished tween is
        // no longer counted as running.
        host.RunFrames(120);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_so_it_takes_its_full_time()
    {
        var fader = overlay.AddComponent<Fader>();
        host.RunFrames(1);
        var started = fader.StartedInFrame;
        Assert.True(started > 0);
        // The fader started its tween within the frame just run, and the colour has not moved yet.
        Assert.Equal(ClearWhite, image.Color);

        host.RunUntil(() => fader.CompletedInFrame > 0, 3, "the fade to complete");

        // Had the tween also moved in the frame that made it, it would complete one frame early,
        // at started + 89.
        Assert.Equal(started + 90, fader.CompletedInFrame);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly()
    {
        var tween = image.TweenColor(Rgba.Black, 1f, Completed);
        host.RunFrames(30);
        var halfway = image.Color;

        host.Scenes.DestroyNow(overlay);
        host.RunFrames(60);

        Assert.False(tween.IsRunning);
        // Neither running nor complete: this is how a tween that ended without reaching its goal
        // can be told apart.
        Assert.False(tween.IsComplete);
        Assert.Equal(0, completions);
        Assert.Equal(halfway, image.Color);
        Assert.Equal(0, Tweens.RunningCount);
        Assert.Empty(host.Capture.TextsAt(LogLevel.Error));
        Assert.Empty(host.Capture.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void A_tween_of_a_target_already_destroyed_ends_before_it_starts()
    {
        host.Scenes.DestroyNow(overlay);

        // Starting a tween on a destroyed target does not throw; both ways of starting return a
        // tween that is already over.
        var direct = Tweens.Color(image, Rgba.Black, 1f, Completed);
        var extension = image.TweenColor(Rgba.Black, 1f, Completed);
        host.RunFrames(90);

        Assert.False(direct.IsRunning);
        Assert.False(extension.IsRunning);
        Assert.Equal(0, completions);
        Assert.Equal(ClearWhite, image.Color);
        Assert.Empty(host.Capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void A_paused_game_holds_a_tween_on_game_time_while_a_tween_on_real_time_runs_on()
    {
        var text = overlay.AddComponent<TextView>();
        text.Color = Rgba.Clear;
        Tweens.Color(image, Rgba.Black, 0.5f, Completed);
        Tweens.Color(text, Rgba.White, 0.5f).SetUnscaled();

        host.Runtime.Time.TimeScale = 0;
        // These 60 frames are 1 s of real time, twice what the unscaled tween needs, while game
        // time stands still.
        host.RunFrames(60);

        Assert.Equal(ClearWhite, image.Color);
        Assert.Equal(0, completions);
        Assert.Equal(Rgba.White, text.Color);

        host.Runtime.Time.TimeScale = 1;
        // Exactly the full 0.5 s is needed after the pause, so the pause used up none of the
        // duration.
        host.RunFrames(30);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// After 30 of 60 linear frames alpha is 0.5. A plain kill leaves it there without a callback;
    /// a completing kill sets the goal and runs the callback.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0.5f)]
    [InlineData(true, 1, 1f)]
    public void Kill_stops_a_tween_where_it_is_or_jumps_it_to_its_goal(bool complete, int expectedCompletions, float expectedAlpha)
    {
        var tween = Tweens.Color(image, Rgba.Black, 1f, Completed).SetEase(Ease.Linear);
        host.RunFrames(30);

        tween.Kill(complete);
        // The second call must have no effect; otherwise the completing case would count two
        // completions.
        tween.Kill(complete);
        host.RunFrames(60);

        Assert.False(tween.IsRunning);
        Assert.Equal(expectedCompletions, completions);
        Assert.Equal(expectedAlpha, image.Color.A, precision: 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tween_without_a_usable_duration_reaches_its_goal_at_the_next_update(float duration)
    {
        var tween = Tweens.Color(image, Rgba.Black, duration, Completed);
        // Even without a duration the goal is not applied by the call itself, only by the next
        // update.
        Assert.Equal(ClearWhite, image.Color);

        host.RunFrames(1);

        Assert.Equal(0f, tween.Duration);
        Assert.Equal(Rgba.Black, image.Color);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_fade_out_started_by_the_fade_in_callback_moves_from_the_next_frame_and_takes_its_full_time()
    {
        var fadedOut = 0;
        // Runs as the first tween's completion callback, so the new tween is created while a frame
        // is in progress.
        void FadeOut() => image.TweenColor(Rgba.Clear, 0.5f, () => fadedOut++);
        image.TweenColor(Rgba.Black, 1.5f, FadeOut);

        host.RunFrames(90);
        Assert.Equal(Rgba.Black, image.Color);
        // The running tween is the fade-out, and the image is still fully black because it has not
        // moved yet.
        Assert.Equal(1, Tweens.RunningCount);

        // 0.5 s is 30 frames, so after 29 the fade-out is one step short.
        host.RunFrames(29);
        Assert.Equal(0, fadedOut);
        Assert.True(image.Color.A > 0);

        host.RunFrames(1);
        Assert.Equal(1, fadedOut);
        Assert.Equal(Rgba.Clear, image.Color);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_other_tweens_finish()
    {
        // The test causes a callback error on purpose, so the host must not fail because of it.
        host.FailOnCallbackErrors = false;
        var other = overlay.AddComponent<TextView>();
        // Both tweens have the same duration and this one is started first, so the fault comes in
        // the frame in which the other one is due to finish.
        Tweens.Color(image, Rgba.Black, 0.2f, () => throw new InvalidOperationException("callback fault"));
        Tweens.Color(other, Rgba.Black, 0.2f, Completed);

        host.RunFrames(30);

        Assert.Equal(1, host.Runtime.CallbackErrorCount);
        Assert.Equal(1, completions);
        Assert.Equal(Rgba.Black, other.Color);
    }

    [Fact]
    public void A_number_tweens_between_its_start_and_goal()
    {
        var meter = overlay.AddComponent<Meter>();
        meter.Level = 2f;
        // The lambdas receive the meter as an argument and capture nothing. The start is read from
        // Level, so halfway gives 2 + (10 - 2) * 0.5 = 6.
        var tween = meter.TweenFloat(10f, 1f, static m => m.Level, static (m, v) => m.Level = v, Completed).SetEase(Ease.Linear);

        host.RunFrames(30);
        Assert.Equal(6f, meter.Level, precision: 3);
        host.RunFrames(30);

        Assert.Equal(10f, meter.Level);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Killing_the_tweens_of_a_target_leaves_the_others_running()
    {
        var text = overlay.AddComponent<TextView>();
        Tweens.Color(image, Rgba.Black, 1f, Completed);
        // A second tween of another kind on the same target, so KillTweensOf has two to find. It
        // returns their number and does not run the callback of the first.
        Tweens.Float(image, 1f, 1f, static v => v.SortOrder, static (v, x) => v.SortOrder = (int)x);
        var kept = Tweens.Color(text, Rgba.Black, 1f);

        var killed = Tweens.KillTweensOf(image);
        host.RunFrames(60);

        Assert.Equal(2, killed);
        Assert.Equal(0, completions);
        Assert.True(kept.IsComplete);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        // 1000 s keeps all ten tweens running throughout, as one pass of 600 steps covers only 10
        // s.
        for (var i = 0; i < 10; i++)
            Tweens.Color(overlay.AddComponent<SpriteView>(), Rgba.Black, 1000f);
        host.RunFrames(2);
        // One warm-up pass first: the first calls of a fresh process may allocate inside the runtime (tiering, probes).
        for (var i = 0; i < 600; i++)
            Tweens.Run(host.Runtime, 1 / 60f);

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 600; i++)
                Tweens.Run(host.Runtime, 1 / 60f);
        });

        // Shows that the measured passes really had tweens to move; with none left, zero
        // allocation would prove nothing.
        Assert.Equal(10, Tweens.RunningCount);
        Assert.Equal(0, allocated);
    }

    /// <summary>Starts a 1.5 s fade to black in its first frame callback, as a panel's routine would.</summary>
    private sealed class Fader : Component
    {
        public long StartedInFrame { get; private set; }

        public long CompletedInFrame { get; private set; }

        protected internal override void OnFrame()
        {
            // 0 stands for not started, which works because the frame count is above 0 by the time
            // this hook runs. Later frames return here, so only one tween is made.
            if (StartedInFrame > 0)
                return;
            StartedInFrame = Time.FrameCount;
            Owner.GetComponent<SpriteView>()!.TweenColor(Rgba.Black, 1.5f, () => CompletedInFrame = Time.FrameCount);
        }
    }

    private sealed class Meter : Component
    {
        public float Level { get; set; }
    }
}
