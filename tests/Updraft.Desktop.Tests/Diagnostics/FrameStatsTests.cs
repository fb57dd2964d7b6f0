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
}
