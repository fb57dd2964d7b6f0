/*
 * Checks how GameTime turns real steps into frame and total times, and how a clock feeds it. Most
 * tests call BeginFrame directly with a step in seconds. The last one runs frames through a
 * GameRuntime, where the step is how far the ManualClock has moved since the previous frame.
 */
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Timing;

namespace Updraft.Runtime.Tests.Timing;

public sealed class GameTimeTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 3f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_time_scale_takes_finite_non_negative_values_and_treats_anything_else_as_a_pause(float requested, float expected)
    {
        var time = new GameTime { TimeScale = requested };

        Assert.Equal(expected, time.TimeScale);
    }

    [Fact]
    public void A_frame_advances_scaled_time_by_the_real_step_times_the_scale()
    {
        var time = new GameTime { TimeScale = 0.5f };

        time.BeginFrame(0.1);
        time.BeginFrame(0.1);

        // The deltas describe the last frame only, 0.1 * 0.5 = 0.05 scaled, while the totals add
        // up both frames: 0.1 scaled and 0.2 unscaled.
        Assert.Equal(2, time.FrameCount);
        Assert.Equal(0.05f, time.DeltaTime, 6);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 6);
        Assert.Equal(0.1, time.Time, 9);
        Assert.Equal(0.2, time.UnscaledTime, 9);
    }

    /// <summary>
    /// Too long a step is cut to MaxFrameSeconds, and a negative or NaN step becomes 0. Either way
    /// the frame still counts.
    /// </summary>
    [Theory]
    [InlineData(5.0, GameTime.MaxFrameSeconds)]
    [InlineData(-0.5, 0.0)]
    [InlineData(double.NaN, 0.0)]
    public void A_stalled_or_broken_clock_reading_becomes_a_bounded_frame(double realSeconds, double expected)
    {
        var time = new GameTime();

        time.BeginFrame(realSeconds);

        Assert.Equal(expected, time.UnscaledTime, 9);
        Assert.Equal(1, time.FrameCount);
    }

    [Fact]
    public void The_manual_clock_only_moves_forward()
    {
        var clock = new ManualClock();

        clock.Advance(0.5);
        clock.Advance(-3);
        clock.Advance(double.NaN);

        Assert.Equal(0.5, clock.Seconds);
    }

    [Fact]
    public void A_frame_reads_the_clock_once_and_a_clock_that_did_not_move_makes_an_empty_frame()
    {
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        try
        {
            clock.Advance(0.02);
            runtime.RunFrame();
            // No advance before this second frame, so its delta is 0 and the total stays at 0.02.
            runtime.RunFrame();

            Assert.Equal(0.02, runtime.Time.UnscaledTime, 9);
            Assert.Equal(0f, runtime.Time.UnscaledDeltaTime);
            Assert.Equal(2, runtime.Time.FrameCount);
        }
        finally
        {
            // Runs even when an assertion fails, so this runtime is not left current for later
            // tests.
            runtime.ReleaseCurrent();
        }
    }
}
