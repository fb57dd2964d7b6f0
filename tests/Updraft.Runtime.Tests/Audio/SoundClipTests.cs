using Updraft.Runtime.Audio;

namespace Updraft.Runtime.Tests.Audio;

public class SoundClipTests
{
    [Theory]
    [InlineData(48000, 1, 24000, 0.5f)]
    [InlineData(22050, 2, 44100, 1f)]
    [InlineData(8000, 1, 0, 0f)]
    public void Length_counts_frames_not_samples(int rate, int channels, int samples, float seconds)
    {
        var clip = new SoundClip("c", new float[samples], rate, channels);
        Assert.Equal(samples / channels, clip.FrameCount);
        Assert.Equal(seconds, clip.Length, precision: 5);
    }

    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(-8000, 1, 4)]
    [InlineData(8000, 0, 4)]
    [InlineData(8000, 3, 6)]
    [InlineData(8000, 2, 5)]
    public void Impossible_shapes_are_refused_with_the_clip_named(int rate, int channels, int samples)
    {
        var error = Assert.Throws<ArgumentException>(() => new SoundClip("broken", new float[samples], rate, channels));
        Assert.Contains("broken", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Non_finite_samples_are_silenced()
    {
        var clip = new SoundClip("c", [0.5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0.25f], 8000);
        Assert.Equal([0.5f, 0f, 0f, 0f, -0.25f], clip.Samples.ToArray());
    }
}
