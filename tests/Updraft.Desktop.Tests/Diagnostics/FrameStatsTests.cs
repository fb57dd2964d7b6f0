/*
 * Tests the frame measurement with a fake clock and a fake count of compiled methods, so the
 * number of frames run is exact. Measure runs pairs of bursts, the game's frames and then the bare
 * floor frames, first as a warm-up until the JIT is quiet and then as the measured pairs. Frames
 * may call StartFrame and EndPart to split up their thread time, which Parts and Report give
 * afterwards. Only the last test reads a real clock, the thread's own.
 */
using Updraft.Desktop.Diagnostics;

namespace Updraft.Desktop.Tests.Diagnostics;

public sealed class FrameStatsTests
{
    [Fact]
    public void Bursts_of_frames_and_of_the_floor_alternate_after_the_warm_up()
    {
        var order = new List<char>();
        // A JIT with nothing left to compile: the shortest warm-up.
        var stats = new FrameStats(() => 0.0, () => 0);

        Assert.True(stats.Measure(() => order.Add('f'), () => order.Add('c'), () => true));

        Assert.Equal(FrameStats.QuietPairs, stats.WarmPairs);
        // Each pair is one burst of 'f' and one of 'c', hence the factor of two; warm-up pairs run
        // the same callbacks as measured ones.
        Assert.Equal((FrameStats.Pairs + FrameStats.QuietPairs) * FrameStats.BurstFrames * 2, order.Count);
        for (var burst = 0; burst < order.Count / FrameStats.BurstFrames; burst++)
        {
            var expected = burst % 2 == 0 ? 'f' : 'c';
            Assert.All(order.GetRange(burst * FrameStats.BurstFrames, FrameStats.BurstFrames), c => Assert.Equal(expected, c));
        }
    }

    /// <summary>
    /// The rows fit a window of the last five pairs that may hold 15 compiled methods in all. Five
    /// pairs of 3 make 15 and pass at once; 4, 3, 3, 3, 3 make 16, so a sixth pair is needed to
    /// push the 4 out. A late 20 in the fifth pair likewise holds the warm-up until the tenth.
    /// </summary>
    [Theory]
    [InlineData(new int[0], FrameStats.QuietPairs)]
    [InlineData(new[] { 40, 30, 0, 0, 0, 0, 0 }, 7)]
    [InlineData(new[] { 0, 0, 0, 0, 20, 0, 0, 0, 0, 0 }, 10)]
    [InlineData(new[] { 3, 3, 3, 3, 3 }, 5)]
    [InlineData(new[] { 4, 3, 3, 3, 3 }, 6)]
    public void The_warm_up_lasts_until_the_jit_was_quiet_over_its_last_pairs(int[] compiledPerPair, int warmPairs)
    {
        long compiled = 0;
        var floorFrames = 0;
        var frames = 0;
        var stats = new FrameStats(() => 0.0, () => compiled);

        Assert.True(stats.Measure(
            () => frames++,
            () =>
            {
                // The JIT's work of a pair lands while its bursts run.
                var pair = floorFrames++ / FrameStats.BurstFrames;
                // The counter has already been raised, so a remainder of 1 means the first floor
                // frame of a burst. That adds the pair's number once, not once per frame.
                if (floorFrames % FrameStats.BurstFrames == 1 && pair < compiledPerPair.Length)
                    compiled += compiledPerPair[pair];
            },
            () => true));

        Assert.Equal(warmPairs, stats.WarmPairs);
        // Only the game's frames are counted here, so each pair adds one burst and not two.
        Assert.Equal((warmPairs + FrameStats.Pairs) * FrameStats.BurstFrames, frames);
        Assert.DoesNotContain("still compiling", stats.Report("test"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_jit_that_never_settles_ends_the_warm_up_at_its_limit_and_the_report_says_so()
    {
        long compiled = 0;
        var stats = new FrameStats(() => 0.0, () => compiled);

        // Each frame adds a compiled method, so no run of pairs is ever quiet. The measure still
        // finishes and returns true; only the report tells that the warm-up was cut off.
        Assert.True(stats.Measure(() => compiled++, () => { }, () => true));

        Assert.Equal(FrameStats.MaxWarmPairs, stats.WarmPairs);
        Assert.Contains("with the JIT still compiling", stats.Report("test"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stop_ends_the_measure_at_the_next_pair_and_says_it_is_incomplete()
    {
        var pairs = 0;
        var frames = 0;

        // The callback is asked before each pair: it answers true at 1, 2 and 3 and false at 4, so
        // three whole pairs run and none is broken off midway.
        var finished = new FrameStats(() => 0.0, () => 0).Measure(() => frames++, () => { }, () => ++pairs <= 3);

        Assert.False(finished);
        Assert.Equal(3 * FrameStats.BurstFrames, frames);
    }

    /// <summary>
    /// The middle is taken in sorted order: 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3.0 }, 3.0)]
    [InlineData(new[] { 5.0, 1.0, 3.0 }, 3.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 2.5)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_middle_two(double[] values, double median)
    {
        var before = (double[])values.Clone();

        Assert.Equal(median, FrameStats.Median(values));
        // The values must keep their order, so the sorting may not be done in the caller's array.
        Assert.Equal(before, values);
    }

    [Fact]
    public void Marked_parts_get_the_thread_time_between_their_marks_and_the_rest_goes_to_the_other_threads()
    {
        var now = 0.0;
        var stats = new FrameStats(() => now, () => 0);

        Assert.True(stats.Measure(
            () =>
            {
                stats.StartFrame();
                // EndPart credits the time since the previous mark, so these steps of 1, 2, 3 and
                // 4 become the four parts. The 100 added after the last mark is dropped when the
                // next StartFrame sets a new beginning.
                now += 1;
                stats.EndPart(FramePart.Step);
                now += 2;
                stats.EndPart(FramePart.Build);
                now += 3;
                stats.EndPart(FramePart.Draw);
                now += 4;
                stats.EndPart(FramePart.Swap);
                // Time between frames belongs to no part.
                now += 100;
            },
            () =>
            {
                stats.StartFrame();
                now += 5;
                stats.EndPart(FramePart.FloorFrame);
            },
            () => true));

        var (step, build, draw, swap, floor, others) = stats.Parts();
        Assert.Equal((1.0, 2.0, 3.0, 4.0, 5.0), (step, build, draw, swap, floor));
        // The other threads get what the frame time leaves after 1 + 2 + 3 + 4 = 10; the floor
        // frame's 5 is not taken off.
        Assert.Equal(stats.Summary().FrameMs - 10.0, others, precision: 9);
        var report = stats.Report("test");
        Assert.Contains("step 1.000 ms, draw list 2.000 ms, renderer 3.000 ms, swap 4.000 ms; per clear-and-swap frame 5.000 ms", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Frames_that_mark_nothing_print_no_break_down()
    {
        var stats = new FrameStats(() => 0.0, () => 0);

        Assert.True(stats.Measure(() => { }, () => { }, () => true));

        var report = stats.Report("test");
        Assert.Contains("frame/floor ratio:", report, StringComparison.Ordinal);
        Assert.DoesNotContain("game's thread", report, StringComparison.Ordinal);
    }

    [Fact]
    public void The_thread_clock_counts_this_thread_and_not_a_busy_neighbour()
    {
        Assert.True(ThreadCpu.IsThreadCpu);

        // Work on this thread moves it.
        var start = ThreadCpu.Milliseconds();
        // The time limit turns a clock that stands still into a failed assertion instead of an
        // endless loop.
        var limit = Environment.TickCount64 + 10_000;
        while (ThreadCpu.Milliseconds() - start < 20 && Environment.TickCount64 < limit)
            Thread.SpinWait(1_000);
        Assert.True(ThreadCpu.Milliseconds() - start >= 20, "a busy thread's clock did not move in ten seconds");

        // Another thread's work while this one sleeps does not.
        var stop = false;
        var neighbour = new Thread(() =>
        {
            // The volatile read makes the loop see the flag change; a plain read could be kept in
            // a register, and Join would then wait forever.
            while (!Volatile.Read(ref stop))
                Thread.SpinWait(1_000);
        });
        var before = ThreadCpu.Milliseconds();
        neighbour.Start();
        Thread.Sleep(200);
        Volatile.Write(ref stop, true);
        neighbour.Join();
        // The neighbour spins for about 200 ms, so a clock for the whole process would pass 50,
        // while this sleeping thread uses next to nothing.
        Assert.InRange(ThreadCpu.Milliseconds() - before, 0.0, 50.0);
    }
}
