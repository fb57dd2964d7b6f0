/*
 * Checks the shape and sample rules of sound clips in their two storage forms, floats and compact
 * 16-bit steps. Samples are interleaved, so a frame is one sample per channel. ToPcm16 is the
 * shared conversion: Compact must store what it yields, and FromPcm16 must read back the same
 * values, with one step being 1 / 32768.
 */
using Updraft.Runtime.Audio;

namespace Updraft.Runtime.Tests.Audio;

public class SoundClipTests
{
    /// <summary>
    /// 44100 stereo samples are 22050 frames, which at 22050 Hz last 1 s; dividing samples by rate
    /// would give 2 s.
    /// </summary>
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

    /// <summary>
    /// Six samples divide evenly by three channels, so that case fails on the channel count alone;
    /// five stereo samples leave half a frame.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(-8000, 1, 4)]
    [InlineData(8000, 0, 4)]
    [InlineData(8000, 3, 6)]
    [InlineData(8000, 2, 5)]
    public void Impossible_shapes_are_refused_with_the_clip_named(int rate, int channels, int samples)
    {
        // Assert.Throws accepts the exact type only, so a derived exception such as
        // ArgumentOutOfRangeException would fail here.
        var error = Assert.Throws<ArgumentException>(() => new SoundClip("broken", new float[samples], rate, channels));
        Assert.Contains("broken", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Non_finite_samples_are_silenced()
    {
        var clip = new SoundClip("c", [0.5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0.25f], 8000);
        Assert.Equal([0.5f, 0f, 0f, 0f, -0.25f], clip.Samples.ToArray());
    }

    [Fact]
    public void A_compact_clip_holds_each_sample_to_the_nearest_16_bit_step_clamped_and_finite()
    {
        var clip = SoundClip.Compact("music", [0.5f, -1f, 2f, -3f, float.NaN, float.NegativeInfinity, 0.1f, 0.75f / 32768f], 44100, channels: 2);

        Assert.True(clip.IsCompact);
        Assert.Equal(4, clip.FrameCount);
        // Positive full scale ends one step below 1 because a short stops at 32767, while -1 fits
        // exactly. The last input, 0.75 of a step, rounds up to one step.
        float[] expected = [0.5f, -1f, 32767f / 32768f, -1f, 0f, 0f, MathF.Round(0.1f * 32768f) / 32768f, 1f / 32768f];
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], clip.Sample(i));
    }

    /// <summary>
    /// Finite values beyond full scale are clamped, even 1e30, but infinities become 0 like NaN, so
    /// a faulty sample is silent rather than a loud click. Rounding goes to the nearest step: -1.6
    /// steps become -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(32767f / 32768f, 32767)]
    [InlineData(-1f, -32768)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1f / 32768f, 1)]
    [InlineData(0.4f / 32768f, 0)]
    [InlineData(-1.6f / 32768f, -2)]
    [InlineData(1.0001f, 32767)]
    [InlineData(-1.0001f, -32768)]
    [InlineData(1e30f, 32767)]
    [InlineData(-1e30f, -32768)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    public void A_float_sample_becomes_one_16_bit_step_clamped_at_full_scale_with_faulty_ones_silent(float value, short expected) =>
        Assert.Equal(expected, SoundClip.ToPcm16(value));

    [Fact]
    public void Every_16_bit_step_read_back_converts_to_itself()
    {
        // The counter is an int because a short would wrap after 32767 and the loop would never
        // end.
        for (var step = (int)short.MinValue; step <= short.MaxValue; step++)
            Assert.Equal(step, SoundClip.ToPcm16(step * (1f / 32768f)));
    }

    /// <summary>
    /// Samples fails on a compact clip, whereas Sample(i) reads either form, so callers that may
    /// meet both should use the latter.
    /// </summary>
    [Fact]
    public void A_compact_clip_says_how_to_read_it_instead_of_handing_out_floats_it_does_not_have()
    {
        var clip = SoundClip.Compact("music", [0.25f, -0.25f], 8000);

        var error = Assert.Throws<InvalidOperationException>(() => clip.Samples.ToArray());

        Assert.Contains("music", error.Message, StringComparison.Ordinal);
        Assert.Equal(0.25f, new SoundClip("floats", [0.25f], 8000).Sample(0));
    }

    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(8000, 3, 6)]
    [InlineData(8000, 2, 5)]
    public void A_compact_clip_of_an_impossible_shape_is_refused_too(int rate, int channels, int samples)
    {
        Assert.Throws<ArgumentException>(() => SoundClip.Compact("broken", new float[samples], rate, channels));
        Assert.Throws<ArgumentException>(() => SoundClip.FromPcm16("broken", new short[samples], rate, channels));
    }

    /// <summary>
    /// The inputs include clamped and NaN values, so both routes must agree on those as well as on
    /// ordinary samples.
    /// </summary>
    [Fact]
    public void A_clip_made_from_16_bit_samples_reads_them_as_compact_does()
    {
        float[] values = [0.5f, -1f, 2f, -3f, float.NaN, 0.1f];
        var pcm = new short[values.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = SoundClip.ToPcm16(values[i]);

        var made = SoundClip.FromPcm16("music", pcm, 44100, channels: 2);
        var compacted = SoundClip.Compact("music", values, 44100, channels: 2);

        Assert.True(made.IsCompact);
        Assert.Equal(3, made.FrameCount);
        for (var i = 0; i < values.Length; i++)
            Assert.Equal(compacted.Sample(i), made.Sample(i));
    }
}
