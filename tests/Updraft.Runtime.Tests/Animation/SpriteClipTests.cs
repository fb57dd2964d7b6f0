/*
 * Checks how a clip turns a time into a frame: time multiplied by frame rate, rounded down and
 * held at the last index. The built clips name their sprites after the clip plus the index, so the
 * name proves the right sprite was picked.
 */
using Updraft.Runtime.Animation;

namespace Updraft.Runtime.Tests.Animation;

public sealed class SpriteClipTests
{
    /// <summary>
    /// At 4 fps, 0.2499 s gives 0.9996 and stays on frame 0, while 1.0 s gives 4 and is held at 3.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.2499, 0)]
    [InlineData(0.25, 1)]
    [InlineData(0.7, 2)]
    [InlineData(0.99, 3)]
    [InlineData(1.0, 3)]
    [InlineData(5.0, 3)]
    public void The_frame_at_a_time_follows_the_frame_rate_and_stops_at_the_last(double time, int expected)
    {
        var clip = TestClips.Frames("walk", 4, frameRate: 4f);

        Assert.Equal(expected, clip.FrameIndexAt(time));
        Assert.Equal($"walk{expected}", clip.FrameAt(time)?.Name);
    }

    /// <summary>
    /// Six frames at 12 fps last 0.5 s; an explicit length replaces that quotient, even with no
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(4, 4f, null, 1f)]
    [InlineData(6, 12f, null, 0.5f)]
    [InlineData(2, 12f, 0.9f, 0.9f)]
    [InlineData(0, 12f, 0.4f, 0.4f)]
    [InlineData(0, 12f, null, 0f)]
    public void The_length_is_one_interval_per_frame_unless_given(int frames, float frameRate, float? length, float expected)
    {
        var clip = TestClips.Frames("c", frames, frameRate, length: length);

        Assert.Equal(expected, clip.Length, precision: 6);
    }

    [Fact]
    public void A_clip_without_frames_shows_nothing()
    {
        var clip = TestClips.Frames("keys-only", 0, length: 1f);

        Assert.Equal(-1, clip.FrameIndexAt(0.5));
        Assert.Null(clip.FrameAt(0.5));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.PositiveInfinity)]
    public void A_clip_needs_a_positive_frame_rate(float frameRate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TestClips.Frames("bad", 2, frameRate));
}
