/*
 * Checks the headless host that the other tests step their games with: how RunUntil and RunFor
 * turn seconds into frames, when they stop or refuse, and how callback exceptions reach the test.
 * The host's clock moves one sixtieth of a second per frame, so the waits can be checked as exact
 * frame counts without real waiting. Exceptions thrown in callbacks fail RunFrames by default and
 * are only counted and logged when FailOnCallbackErrors is off.
 */
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Tests.TestSupport;

namespace Updraft.Runtime.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Journal journal = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void RunUntil_fails_with_its_description_after_the_limit_instead_of_hanging()
    {
        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, maxSeconds: 2, "the door to open"));

        Assert.Contains("the door to open", error.Message, StringComparison.Ordinal);
        // Two seconds at 60 frames a second is exactly 120 frames.
        Assert.Equal(120, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void RunUntil_gives_up_on_real_time_even_while_the_game_is_paused()
    {
        // Scaled time stands still at scale 0, so a limit measured on it would never be reached.
        // The 60 frames below show that unscaled time is counted.
        host.Runtime.Time.TimeScale = 0f;

        Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, maxSeconds: 1, "a paused world to move"));

        Assert.Equal(60, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void RunUntil_checks_before_each_frame_and_stops_as_soon_as_the_condition_holds()
    {
        host.RunUntil(() => true, maxSeconds: 1, "nothing");
        Assert.Equal(0, host.Runtime.Time.FrameCount);

        // The condition is tested before each frame, so the wait ends with the counter at exactly
        // 7 and no eighth frame runs.
        host.RunUntil(() => host.Runtime.Time.FrameCount == 7, maxSeconds: 1, "frame 7");

        Assert.Equal(7, host.Runtime.Time.FrameCount);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1.0)]
    public void RunUntil_refuses_a_limit_that_could_never_end_the_wait(double maxSeconds)
    {
        // Infinity can't be reached and comparisons with NaN are false, so such limits are refused
        // before the first frame; a negative limit is refused in the same way. The message still
        // carries the description of the wait.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => host.RunUntil(() => false, maxSeconds, "forever"));

        Assert.Contains("forever", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, host.Runtime.Time.FrameCount);
    }

    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.5, 30)]
    [InlineData(0.01, 1)]
    [InlineData(0.0, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(double.NaN, 0)]
    public void RunFor_runs_whole_frames_of_one_sixtieth_until_the_time_has_passed(double seconds, int expectedFrames)
    {
        // A part of a frame is rounded up: 0.01 seconds is 0.6 of a frame and runs one. Zero,
        // negative and NaN durations run none and raise no error, unlike the limits of RunUntil.
        host.RunFor(seconds);

        Assert.Equal(expectedFrames, host.Runtime.Time.FrameCount);
        Assert.Equal(expectedFrames / 60.0, host.Elapsed, 9);
    }

    [Fact]
    public void A_callback_exception_fails_the_frame_it_happened_in()
    {
        var calls = 0;
        Build.ProbeIn(host.Scenes.ActiveScene, journal, "faulty", p => p.WhenFrame = _ =>
        {
            if (++calls == 3)
                throw new InvalidOperationException("third frame broke");
        });

        var error = Assert.Throws<AggregateException>(() => host.RunFrames(10));

        Assert.Contains("frame 3", error.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(Assert.Single(error.InnerExceptions));
        // The probe throws in its third call, so the remaining seven of the ten requested frames
        // are not run.
        Assert.Equal(3, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void With_failing_switched_off_a_callback_exception_is_only_logged()
    {
        host.FailOnCallbackErrors = false;
        Build.ProbeIn(host.Scenes.ActiveScene, journal, "faulty", p => p.WhenFrame = _ => throw new InvalidOperationException("broke"));

        host.RunFrames(5);

        Assert.Equal(5, host.Runtime.CallbackErrorCount);
        Assert.Equal(5, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_chance_in_two_hosts()
    {
        using var first = new HeadlessHost(seed: 42);
        using var second = new HeadlessHost(seed: 42);

        // Comparing twenty draws in a row makes an accidental match between two unrelated
        // sequences practically impossible.
        for (var i = 0; i < 20; i++)
            Assert.Equal(first.Runtime.Random.Range(0, 1000), second.Runtime.Random.Range(0, 1000));
    }
}
