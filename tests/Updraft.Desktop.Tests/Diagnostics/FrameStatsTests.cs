using Updraft.Desktop.Diagnostics;

namespace Updraft.Desktop.Tests.Diagnostics;

public sealed class FrameStatsTests
{
    [Fact]
    public void Bursts_of_frames_and_of_the_floor_alternate_after_one_warm_up_pair()
    {
        var order = new List<char>();
        var stats = new FrameStats();

        Assert.True(stats.Measure(() => order.Add('f'), () => order.Add('c'), () => true));

        Assert.Equal((FrameStats.Pairs + 1) * FrameStats.BurstFrames * 2, order.Count);
        for (var burst = 0; burst < order.Count / FrameStats.BurstFrames; burst++)
        {
            var expected = burst % 2 == 0 ? 'f' : 'c';
            Assert.All(order.GetRange(burst * FrameStats.BurstFrames, FrameStats.BurstFrames), c => Assert.Equal(expected, c));
        }
    }

    [Fact]
    public void A_stop_ends_the_measure_at_the_next_pair_and_says_it_is_incomplete()
    {
        var pairs = 0;
        var frames = 0;

        var finished = new FrameStats().Measure(() => frames++, () => { }, () => ++pairs <= 3);

        Assert.False(finished);
        Assert.Equal(3 * FrameStats.BurstFrames, frames);
    }

    [Theory]
    [InlineData(new[] { 3.0 }, 3.0)]
    [InlineData(new[] { 5.0, 1.0, 3.0 }, 3.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 2.5)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_middle_two(double[] values, double median)
    {
        var before = (double[])values.Clone();

        Assert.Equal(median, FrameStats.Median(values));
        Assert.Equal(before, values);
    }

    [Fact]
    public void Marked_parts_get_the_thread_time_between_their_marks_and_the_rest_goes_to_the_other_threads()
    {
        var now = 0.0;
        var stats = new FrameStats(() => now);

        Assert.True(stats.Measure(
            () =>
            {
                stats.StartFrame();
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
        Assert.Equal(stats.Summary().FrameMs - 10.0, others, precision: 9);
        var report = stats.Report("test");
        Assert.Contains("step 1.000 ms, draw list 2.000 ms, renderer 3.000 ms, swap 4.000 ms; per clear-and-swap frame 5.000 ms", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Frames_that_mark_nothing_print_no_break_down()
    {
        var stats = new FrameStats(() => 0.0);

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
        var limit = Environment.TickCount64 + 10_000;
        while (ThreadCpu.Milliseconds() - start < 20 && Environment.TickCount64 < limit)
            Thread.SpinWait(1_000);
        Assert.True(ThreadCpu.Milliseconds() - start >= 20, "a busy thread's clock did not move in ten seconds");

        // Another thread's work while this one sleeps does not.
        var stop = false;
        var neighbour = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
                Thread.SpinWait(1_000);
        });
        var before = ThreadCpu.Milliseconds();
        neighbour.Start();
        Thread.Sleep(200);
        Volatile.Write(ref stop, true);
        neighbour.Join();
        Assert.InRange(ThreadCpu.Milliseconds() - before, 0.0, 50.0);
    }
}
