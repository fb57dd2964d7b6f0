/*
 * Checks the sound mixer through what a device would receive. A test builds a headless game with a
 * pulling device, starts players, runs game frames and drains the queued stereo samples, then
 * compares them with levels worked out by hand. Running a frame is what queues sound, so volumes
 * and players are set up first and the drain comes last. The remaining tests cover the limiter by
 * itself, outputs that cannot be used, and the memory a mixed frame costs. No state passes between
 * tests, since each one that needs a stage builds its own.
 */
using Updraft.Runtime.Audio;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.Audio;

/// <summary>
/// xUnit does not run tests of one collection side by side, so the allocation count at the end of
/// this class is not taken while another test of the collection runs.
/// </summary>
[Collection(Allocations.Collection)]
public class SoundMixerTests
{
    /// <summary>
    /// Sound frames made per game frame: 48000 / 60 = 800 with no remainder, so lengths can be
    /// compared exactly. A drained stereo buffer holds twice as many floats.
    /// </summary>
    private const int FrameOfSound = SoundMixer.DefaultSampleRate / 60;

    [Fact]
    public void Players_sum_into_both_channels()
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        stage.AddPlayer(TestClips.Level(0.2f, 1.0)).Play();
        stage.AddPlayer(TestClips.Level(0.3f, 1.0)).Play();

        stage.Host.RunFrames(1);

        var mixed = device.Drain();
        Assert.Equal(FrameOfSound * 2, mixed.Length);
        // 0.2 + 0.3 = 0.5 stays below 0.8, where the limiter starts to bend, so the plain sum
        // comes through on both sides.
        Assert.All(mixed, s => Assert.Equal(0.5f, s, precision: 6));
    }

    /// <summary>
    /// The expected level is 0.4 × volume × master, for example 0.4 × 1 × 0.25 = 0.1. A volume of
    /// zero must give true silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.2f)]
    [InlineData(1f, 0.25f, 0.1f)]
    [InlineData(0.5f, 0.5f, 0.1f)]
    [InlineData(0f, 1f, 0f)]
    public void Player_and_master_volume_scale_the_sound(float volume, float master, float expected)
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        // Both volumes are set before the first mix, so the very first sample is already at the
        // final level and no glide blurs the comparison.
        stage.Mixer.MasterVolume = master;
        stage.AddPlayer(TestClips.Level(0.4f, 1.0), volume).Play();

        stage.Host.RunFrames(1);

        Assert.All(device.Drain(), s => Assert.Equal(expected, s, precision: 6));
    }

    [Fact]
    public void A_volume_change_reaches_the_sound_within_a_frame_without_a_jump()
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        var player = stage.AddPlayer(TestClips.Level(0.5f, 1.0));
        player.Play();
        stage.Host.RunFrames(1);
        // Throws away the frame mixed at full volume, so that the next drain starts at the first
        // sample after the change.
        device.Drain();

        player.Volume = 0.2f;
        stage.Host.RunFrames(1);
        var gliding = device.Drain();
        stage.Host.RunFrames(1);
        var settled = device.Drain();

        // Steps by two to follow the left channel alone, comparing each sample with the one before
        // it; the small allowance absorbs float rounding.
        for (var i = 2; i < gliding.Length; i += 2)
            Assert.True(gliding[i] <= gliding[i - 2] + 1e-6f, "the level only falls while gliding");
        // The target is 0.5 × 0.2 = 0.1. A first sample still above 0.2 shows that the level did
        // not jump there at once.
        Assert.True(gliding[0] > 0.2f);
        // The last gliding sample may be a trace away from the target, hence the loose precision;
        // the frame after it must sit on 0.1 throughout.
        Assert.Equal(0.1f, gliding[^1], precision: 2);
        Assert.All(settled, s => Assert.Equal(0.1f, s, precision: 6));
    }

    /// <summary>
    /// The raw sums are 1.8, 3.6, 20 and −2.7, all past full scale, so the limiter has to act in
    /// each case.
    /// </summary>
    [Theory]
    [InlineData(2, 0.9f)]
    [InlineData(4, 0.9f)]
    [InlineData(20, 1f)]
    [InlineData(3, -0.9f)]
    public void A_loud_mix_bends_below_full_scale_instead_of_clipping(int players, float level)
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        for (var i = 0; i < players; i++)
            stage.AddPlayer(TestClips.Level(level, 1.0)).Play();

        stage.Host.RunFrames(1);

        var mixed = device.Drain();
        Assert.All(mixed, s => Assert.InRange(MathF.Abs(s), 0.9f, 1f));
        // The size was checked without its sign, so this makes sure a negative mix stays negative.
        Assert.Equal(MathF.Sign(level), MathF.Sign(mixed[0]));
    }

    [Fact]
    public void The_limiter_leaves_quiet_sound_alone_and_keeps_louder_louder()
    {
        Assert.Equal(0.8f, SoftLimiter.Limit(0.8f));
        Assert.Equal(-0.5f, SoftLimiter.Limit(-0.5f));
        // A sample that is not a number becomes silence, while infinity becomes full scale, so
        // neither reaches the device as it is.
        Assert.Equal(0f, SoftLimiter.Limit(float.NaN));
        Assert.Equal(1f, SoftLimiter.Limit(float.PositiveInfinity));

        // Sweeps upward from the knee at 0.8 to about 4. The output may level off but must not
        // fall, or a louder sound would come out quieter than a softer one.
        var previous = SoftLimiter.Limit(0.8f);
        for (var x = 0.81f; x < 4f; x += 0.01f)
        {
            var y = SoftLimiter.Limit(x);
            Assert.True(y >= previous, $"limit({x}) = {y} falls below {previous}");
            Assert.True(y <= 1f);
            previous = y;
        }
        // Smooth at the knee: no step where the curve starts bending.
        Assert.Equal(0.801f, SoftLimiter.Limit(0.801f), precision: 4);
    }

    [Fact]
    public void Sixteen_bit_output_is_the_limited_mix_at_full_scale()
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        // The short clips last 0.01 s, or 480 frames. Until then the sum is 0.25 − 5 × 0.9 =
        // −4.25, far past full scale; afterwards only the 0.25 clip is left.
        stage.AddPlayer(TestClips.Level(0.25f, 1.0)).Play();
        for (var i = 0; i < 5; i++)
            stage.AddPlayer(TestClips.Level(-0.9f, 0.01)).Play();

        stage.Host.RunFrames(1);

        var pcm = new short[FrameOfSound * 2];
        // Read returns frames, not samples: 800 for a buffer of 1600 shorts.
        Assert.Equal(FrameOfSound, device.Feed!.Read(pcm));
        // Full scale is 32768 steps each way (−1 is the lowest step), as every 16-bit path converts.
        Assert.All(pcm.AsSpan(0, 400).ToArray(), s => Assert.InRange((int)s, short.MinValue, -30000));
        // Sample 960 is frame 480, the first after the short clips end. What remains is 0.25 ×
        // 32768 = 8192 exactly, untouched by the limiter.
        Assert.All(pcm.AsSpan(960).ToArray(), s => Assert.Equal((short)(0.25f * 32768f), s));
    }

    /// <summary>
    /// The ramp climbs 0.0125 × 0.8 = 0.01 per clip frame. At 24000 Hz an output frame moves half a
    /// clip frame, giving steps of 0.005 that fall between samples; at 96000 Hz it moves two,
    /// giving 0.02.
    /// </summary>
    [Theory]
    [InlineData(24000, new[] { 0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.25f })]
    [InlineData(96000, new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1.0f })]
    [InlineData(48000, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f })]
    public void A_clip_at_another_rate_is_resampled_to_the_output_rate(int clipRate, float[] firstLeft)
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        // Quiet enough to stay under the limiter's knee throughout.
        stage.AddPlayer(TestClips.Ramp(4000, 0.1f / 8f, clipRate), volume: 0.8f).Play();

        stage.Host.RunFrames(1);

        var mixed = device.Drain();
        for (var i = 0; i < firstLeft.Length; i++)
        {
            // The table holds ten times the expected level, so its second 24000 Hz entry, 0.05,
            // stands for 0.005.
            Assert.Equal(firstLeft[i] * 0.1f, mixed[2 * i], precision: 5);
            // A mono clip must reach both sides alike.
            Assert.Equal(mixed[2 * i], mixed[(2 * i) + 1]);
        }
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides()
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        // 4800 stereo frames outlast the 800 mixed here, so the clip does not end inside the
        // compared buffer.
        var samples = new float[2 * 4800];
        for (var i = 0; i < samples.Length; i += 2)
        {
            samples[i] = 0.3f;
            samples[i + 1] = -0.1f;
        }
        stage.AddPlayer(new SoundClip("wide", samples, 48000, channels: 2)).Play();

        stage.Host.RunFrames(1);

        var mixed = device.Drain();
        for (var i = 0; i < mixed.Length; i += 2)
        {
            // Compared without tolerance: one player at full volume, at the output's own rate and
            // below the knee, must pass its samples through unchanged.
            Assert.Equal(0.3f, mixed[i]);
            Assert.Equal(-0.1f, mixed[i + 1]);
        }
    }

    [Theory]
    [InlineData(1, 48000)]
    [InlineData(2, 48000)]
    [InlineData(2, 44100)]
    public void A_compact_clip_mixes_as_its_floats_would_within_a_16_bit_step(int channels, int rate)
    {
        // The wave stays between −0.5 and 0.4, below the knee. In stereo the right side is shifted
        // down by 0.1, so swapped channels would show.
        var samples = new float[channels * 4000];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = 0.4f * MathF.Sin(i * 0.01f) - (i % channels * 0.1f);
        var floats = new PullingOutput();
        var compact = new PullingOutput();
        // The two clips play on separate stages, as on a shared one they would be summed and could
        // not be compared.
        using (var stage = new SoundStage(floats))
        {
            stage.AddPlayer(new SoundClip("floats", (float[])samples.Clone(), rate, channels), volume: 0.9f).Play();
            stage.Host.RunFrames(1);
        }
        using (var stage = new SoundStage(compact))
        {
            stage.AddPlayer(SoundClip.Compact("compact", samples, rate, channels), volume: 0.9f).Play();
            stage.Host.RunFrames(1);
        }

        var expected = floats.Drain();
        var mixed = compact.Drain();
        Assert.Equal(expected.Length, mixed.Length);
        // Guards against an empty success: two silent mixes would also agree with each other.
        Assert.Contains(expected, s => MathF.Abs(s) > 0.2f);
        for (var i = 0; i < mixed.Length; i++)
            Assert.InRange(mixed[i] - expected[i], -1.5f / 32768f, 1.5f / 32768f);
    }

    [Fact]
    public void A_one_shot_clip_falls_silent_mid_frame_and_a_loop_starts_over()
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        // 0.01 s at 48000 Hz is 480 frames, so this clip's last sample is frame 479, well inside
        // the 800 mixed.
        stage.AddPlayer(TestClips.Level(0.2f, 0.01)).Play();
        // Four frames long, so when looped it sounds on frames 0, 4, 8 and so on and is silent
        // between them.
        var looped = new SoundClip("tick", [0.1f, 0f, 0f, 0f], 48000);
        stage.AddPlayer(looped, loop: true).Play();

        stage.Host.RunFrames(1);

        var mixed = device.Drain();
        // Frame 0 has both sounds, 0.2 + 0.1. Frame 479 has only the one-shot, since 479 leaves 3
        // when divided by 4. Frame 481 has neither, and frame 484, a multiple of 4, has only the
        // tick.
        Assert.Equal(0.3f, mixed[0], precision: 6);
        Assert.Equal(0.2f, mixed[2], precision: 6);
        Assert.Equal(0.2f, mixed[2 * 479], precision: 6);
        Assert.Equal(0.0f, mixed[2 * 481], precision: 6);
        Assert.Equal(0.1f, mixed[2 * 484], precision: 6);
        Assert.Equal(0.0f, mixed[2 * 485], precision: 6);
    }

    [Fact]
    public void Sound_made_per_frame_follows_unscaled_time()
    {
        var device = new PullingOutput(sampleRate: 44100);
        using var stage = new SoundStage(device);
        // Game time stands still from here on, yet the device still needs a full second of sound.
        stage.Host.Runtime.Time.TimeScale = 0f;

        var pulled = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            stage.Host.RunFrames(1);
            pulled += device.Drain().Length / 2;
        }

        // 44100 / 60 = 735 frames per game frame, and 60 of them make exactly one second with none
        // lost or added.
        Assert.Equal(44100, pulled);
    }

    [Fact]
    public void A_device_starts_with_its_cushion_of_silence_and_gets_it_back_after_running_dry()
    {
        var device = new PullingOutput(leadFrames: 512);
        using var stage = new SoundStage(device);
        stage.AddPlayer(TestClips.Level(0.5f, 5.0)).Play();

        stage.Host.RunFrames(1);
        var first = device.Drain();
        Assert.Equal((512 + FrameOfSound) * 2, first.Length);
        // Frames 0 to 511 are the cushion, so sample 1023 is its last silent one and sample 1024
        // the first of the clip.
        Assert.Equal(0f, first[(2 * 512) - 1]);
        Assert.Equal(0.5f, first[2 * 512]);

        stage.Host.RunFrames(1);
        // The drain took exactly what was queued, which does not count as running dry, so no
        // second cushion is added.
        Assert.Equal(FrameOfSound, device.Feed!.BufferedFrames);
        // Asks for 2000 frames when 800 are queued; this shortfall is the one underrun, and it
        // earns the cushion back on the next frame.
        device.Feed.Read(new float[4000]);
        Assert.Equal(1, device.Feed.UnderrunCount);

        stage.Host.RunFrames(1);
        Assert.Equal(512 + FrameOfSound, device.Feed.BufferedFrames);
    }

    [Fact]
    public void Switching_outputs_closes_the_old_one_and_keeps_the_players_in_place()
    {
        var first = new PullingOutput();
        var second = new PullingOutput(sampleRate: 22050);
        using var stage = new SoundStage(first);
        var player = stage.AddPlayer(TestClips.Level(0.1f, 1.0));
        player.Play();
        stage.Host.RunFor(0.5);

        stage.Mixer.UseOutput(second);
        stage.Host.RunFor(0.25);

        Assert.Equal(1, first.CloseCount);
        Assert.Equal(1, second.OpenCount);
        Assert.Equal(22050, stage.Mixer.SampleRate);
        // 0.5 s on the first device and 0.25 s on the second add up, though the two run at
        // different rates: the player keeps its place in seconds of clip.
        Assert.Equal(0.75f, player.Position, precision: 3);
        // 0.25 × 22050 = 5512.5, so rounding may fall either way by one frame.
        Assert.Equal((int)(0.25 * 22050), second.Feed!.BufferedFrames, tolerance: 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    [InlineData(10_000_000)]
    public void An_output_with_an_impossible_rate_is_replaced_by_silence(int rate)
    {
        // The stage hands the device to the mixer in its constructor, so the refusal and its error
        // line are already there for the checks below.
        using var stage = new SoundStage(new PullingOutput(sampleRate: rate));

        Assert.IsType<NullSoundOutput>(stage.Mixer.Output);
        Assert.Single(stage.Host.Capture.TextsAt(LogLevel.Error));
        var player = stage.AddPlayer(TestClips.Level(0.1f, 0.5));
        player.Play();
        // Silence still moves time on: the half-second clip has to reach its end with no device
        // playing it.
        stage.Host.RunFor(0.5);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void An_output_that_fails_to_open_leaves_the_game_running_silent()
    {
        using var stage = new SoundStage(new BrokenOutput());

        Assert.IsType<NullSoundOutput>(stage.Mixer.Output);
        Assert.Contains(stage.Host.Capture.TextsAt(LogLevel.Error), t => t.Contains("no device here", StringComparison.Ordinal));
        // Frames must go on running with the replacement output in place.
        stage.Host.RunFrames(3);
    }

    [Fact]
    public void Mixing_a_frame_allocates_nothing()
    {
        var device = new PullingOutput(leadFrames: 256);
        using var stage = new SoundStage(device);
        // Rates from 22050 to 27050 Hz make every one of these players resample. The odd ones play
        // once and end after 0.3 s, so later frames mix the loops alone.
        for (var i = 0; i < 6; i++)
            stage.AddPlayer(TestClips.Level(0.1f, 0.3, 22050 + (i * 1000)), loop: i % 2 == 0).Play();
        var stereo = new TestClipsStereo();
        stage.AddPlayer(stereo.Clip, loop: true).Play();
        var pull = new float[2048];
        var pull16 = new short[2048];
        void Frame()
        {
            stage.Host.RunFrames(1);
            device.Feed!.Read(pull);
            // The float read asks for 1024 frames and this one for 1024 more, above the 800 + 256
            // queued, so the feed runs dry and the cushion's return is part of what is measured.
            device.Feed.Read(pull16);
        }

        // Two seconds of warm-up let first-time costs happen, and the one-shot clips end, before
        // counting starts.
        for (var i = 0; i < 120; i++)
            Frame();
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 120; i++)
                Frame();
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Adds a looping stereo clip at 32000 Hz, so that resampling two channels is measured too. Its
    /// samples are silent, as only memory matters here.
    /// </summary>
    private sealed class TestClipsStereo
    {
        public SoundClip Clip { get; } = new("stereo", new float[2 * 3000], 32000, channels: 2);
    }

    /// <summary>
    /// Reports a usable rate, so the mixer gets as far as opening it and meets the exception there,
    /// not in the check of the rate.
    /// </summary>
    private sealed class BrokenOutput : ISoundOutput
    {
        public int SampleRate => 48000;

        public bool PlaysSound => true;

        public int LeadFrames => 1024;

        public void Open(SoundFeed feed) => throw new InvalidOperationException("no device here");

        public void Close() { }
    }
}
