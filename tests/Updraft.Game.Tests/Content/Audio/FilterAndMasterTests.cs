/*
 * Checks the signal tools behind the rendered audio: the low-pass filter, limiter, master stage,
 * reverb and panning. Each test feeds in a signal whose right outcome is known, such as a sine, a
 * ramp, silence or a single click, and measures what comes out. Levels are mostly given as ranges,
 * so small changes of tuning pass while a broken stage doesn't.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class FilterAndMasterTests
{
    private const int Rate = SynthFormat.SampleRate;

    /// <summary>
    /// The input sine has amplitude 1, so the measured peak is the gain itself. At the cutoff it
    /// should be near 0.5.
    /// </summary>
    [Theory]
    [InlineData(200f, 0.9, 1.01)]
    [InlineData(1000f, 0.4, 0.6)]
    [InlineData(8000f, 0.0, 0.03)]
    public void The_low_pass_at_1_khz_keeps_lows_halves_the_corner_and_drops_highs(float frequency, double minGain, double maxGain)
    {
        var filter = new LowPass();
        filter.SetCutoff(1000f, Rate);
        var peak = 0f;
        for (var i = 0; i < Rate; i++)
        {
            var y = filter.Process(MathF.Sin(MathF.Tau * frequency * i / Rate));
            // The first half second is ignored, so the filter's start-up response can't be taken
            // for its steady gain.
            if (i > Rate / 2)
                peak = MathF.Max(peak, MathF.Abs(y));
        }
        Assert.InRange(peak, minGain, maxGain);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.62f)]
    [InlineData(0.7f)]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(1e6f)]
    public void The_limiter_never_reaches_the_ceiling_and_is_symmetric(float input)
    {
        var up = MasterStage.Limit(input);
        var down = MasterStage.Limit(-input);

        Assert.True(up < SynthFormat.Ceiling);
        // -1 dBFS is 10^(-1/20), about 0.8913 of full scale.
        Assert.True(SynthFormat.Ceiling < 0.8913f, "the ceiling must sit below −1 dBFS");
        Assert.Equal(-up, down);
        // Up to 0.62 the input passes unchanged; above that it is bent down but stays over 0.62,
        // so 0.7 must come out between 0.62 and 0.7.
        if (input <= 0.62f)
            Assert.Equal(input, up);
        else
            Assert.True(up > 0.62f && up < input);
    }

    [Fact]
    public void The_limiter_rises_smoothly_through_its_knee()
    {
        var previous = MasterStage.Limit(0f);
        for (var x = 0.001f; x < 3f; x += 0.001f)
        {
            var y = MasterStage.Limit(x);
            Assert.True(y >= previous, $"falls at {x}");
            // The input climbs by 0.001 a step, so the output may rise at a slope of about 1 plus
            // a rounding allowance; a steeper step would be a break in the curve.
            Assert.True(y - previous <= 0.0011f, $"jumps at {x}");
            previous = y;
        }
    }

    [Fact]
    public void The_master_stage_removes_an_offset_and_brings_a_loud_bus_under_the_ceiling()
    {
        var bus = new MixBus(2f);
        for (var i = 0; i < bus.Frames; i++)
        {
            // The tone is far above full scale, and the offsets have opposite signs. They cancel
            // in a sum of both sides, so only a correction made for each channel passes.
            var tone = 3f * MathF.Sin(MathF.Tau * 220f * i / Rate);
            bus.Left[i] = tone + 0.5f;
            bus.Right[i] = tone - 0.5f;
        }

        // Wet is 0 to keep the reverb out of the measured level.
        var clip = MasterStage.Finish("offset", bus, new MasterStage.Settings(TargetRms: 0.2f, RoomSize: 0.5f, Damping: 0.5f, Wet: 0f, FadeIn: 0.01f, FadeOut: 0.01f));
        var measure = ClipMeasure.Of(clip);

        Assert.True(measure.Peak < SynthFormat.Ceiling);
        Assert.True(Math.Abs(measure.MeanLeft) < 5e-3 && Math.Abs(measure.MeanRight) < 5e-3, $"{measure.MeanLeft:E2} / {measure.MeanRight:E2}");
        Assert.InRange(measure.Rms, 0.15, 0.25);
    }

    [Fact]
    public void A_silent_bus_stays_silent_instead_of_being_blown_up()
    {
        // A bus with no signal has an RMS of 0, so scaling it to the 0.2 target would divide by
        // zero. Each output sample must be exactly 0, even with the reverb fully on.
        var clip = MasterStage.Finish("silence", new MixBus(0.5f), new MasterStage.Settings(0.2f, 0.5f, 0.5f, 1f, 0f, 0f));

        Assert.All(clip.Samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_reverb_leaves_a_fading_tail_after_a_single_click()
    {
        var bus = new MixBus(2f);
        // Only the send is fed, so whatever appears in Left or Right came from the reverb.
        bus.Send[0] = 1f;

        new Reverb(roomSize: 0.5f, damping: 0.5f).Apply(bus, wet: 1f);

        // Both windows last 0.25 s, so their sums compare directly, and the later one still ends
        // within the 2 s bus.
        var early = Energy(bus.Left, 0.05f, 0.3f);
        var late = Energy(bus.Left, 1.5f, 1.75f);
        Assert.True(early > 0.0, "no tail at all");
        Assert.True(late < early / 10, "the tail does not die away");
        Assert.False(bus.Left.AsSpan().SequenceEqual(bus.Right), "the tail should differ left and right");
    }

    /// <summary>
    /// Power is the sum of squared gains: in the centre 0.7071² + 0.7071² is about 1. A pan of 5
    /// must act like 1, hard right.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 0.7071f, 0.7071f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(5f, 0f, 1f)]
    public void Panning_keeps_the_power_constant(float pan, float left, float right)
    {
        var (l, r) = MixBus.PanGains(pan);

        Assert.Equal(left, l, precision: 3);
        Assert.Equal(right, r, precision: 3);
        Assert.Equal(1f, l * l + r * r, precision: 4);
    }

    /// <summary>
    /// Sum of squares from the first time up to but not including the second, both in seconds. The
    /// caller must keep the range inside the array.
    /// </summary>
    private static double Energy(float[] samples, float from, float to)
    {
        var sum = 0.0;
        for (var i = (int)(from * Rate); i < (int)(to * Rate); i++)
            sum += (double)samples[i] * samples[i];
        return sum;
    }
}
