/*
 * Checks sounds that are made by a worker thread while they play. CountingSound is the source: its
 * frames carry known values, and its gates and limits let a test hold the worker back or break it.
 * On Play a player gets a stream, whose worker opens a producer and fills a ring that the mixer
 * empties as game frames run. Since those frames run much faster than real time, tests wait on the
 * stream's state before running them. The stream is read from the player after Play and kept in a
 * local, because the player lets go of it when the sound ends.
 */
using Updraft.Runtime.Audio;
using Updraft.Runtime.Logging;

namespace Updraft.Runtime.Tests.Audio;

/// <summary>
/// A streamed sound whose frame f holds a level of its own (<see cref="Value"/>), so a mix shows which frames played,
/// in what order; its producer can be told to fail, to stop short, or to wait at a gate before each chunk.
/// </summary>
internal sealed class CountingSound(long frames, int channels = 1, int rate = SoundMixer.DefaultSampleRate, string name = "counting")
    : StreamedSound(name, rate, channels, frames)
{
    /// <summary>
    /// Both counters are raised by producers on the worker and read by the test thread, hence the
    /// interlocked writes and volatile reads.
    /// </summary>
    private int opened;
    private int closed;

    /// <summary>The producer throws when asked for more once it has made this many frames of a pass.</summary>
    public long ThrowsAt { get; init; } = long.MaxValue;

    /// <summary>The producer ends its pass after this many frames, whatever the sound's length says.</summary>
    public long GivesUpAt { get; init; } = long.MaxValue;

    /// <summary>When set, the producer makes each chunk only once the test lets it through.</summary>
    public SemaphoreSlim? Gate { get; init; }

    /// <summary>When set, the producer closes only once the test lets it through.</summary>
    public SemaphoreSlim? CloseGate { get; init; }

    public int Opened => Volatile.Read(ref opened);

    public int Closed => Volatile.Read(ref closed);

    /// <summary>The 16-bit sample of frame <paramref name="frame"/> (each channel alike, the right one negated).</summary>
    public static short Value(long frame, int channel = 0) => (short)((((frame % 997) + 1) * 16) * (channel == 0 ? 1 : -1));

    /// <summary>What the mix makes of frame <paramref name="frame"/> played at full volume and the sound's own rate.</summary>
    public static float Mixed(long frame, int channel = 0) => Value(frame, channel) / 32768f;

    /// <summary>
    /// Counts passes as well as plays, since a looping stream opens a new producer for each time
    /// round.
    /// </summary>
    public override ISoundProducer Open()
    {
        Interlocked.Increment(ref opened);
        return new Producer(this);
    }

    private sealed class Producer(CountingSound sound) : ISoundProducer
    {
        /// <summary>
        /// Belongs to the producer, not the sound, so a fresh pass starts again from the value of
        /// frame 0.
        /// </summary>
        private long made;

        public int Produce(Span<short> destination)
        {
            // The result of the wait is ignored: after ten seconds the chunk is made anyway, so a
            // failed test cannot leave the worker stuck here.
            sound.Gate?.Wait(TimeSpan.FromSeconds(10));
            // Tested for equality, which works because the clamp below never lets a chunk run past
            // ThrowsAt. The frames before it are delivered first, and the call after them throws.
            if (made == sound.ThrowsAt)
                throw new InvalidOperationException("the synthesiser broke");
            // Takes the smallest of the room given and what is left before either limit, never
            // below zero. With GivesUpAt at 3000 and 3000 made, the result is 0, which tells the
            // stream there is no more. The sound's own length plays no part here.
            var frames = (int)Math.Min(destination.Length / sound.Channels, Math.Max(0, Math.Min(sound.GivesUpAt, sound.ThrowsAt) - made));
            for (var i = 0; i < frames; i++, made++)
            {
                for (var c = 0; c < sound.Channels; c++)
                    destination[(i * sound.Channels) + c] = Value(made, c);
            }
            return frames;
        }

        public void Dispose()
        {
            // Counted only after the gate, so Closed stays unchanged for as long as a test holds
            // the worker in this call.
            sound.CloseGate?.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Increment(ref sound.closed);
        }
    }
}

public sealed class SoundStreamTests
{
    /// <summary>
    /// An upper bound for anything that depends on the worker. A passing run goes on as soon as its
    /// condition holds, so the length costs time only on failure.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Polls a condition instead of sleeping for a fixed time, and names what was missing when it
    /// gives up.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Patience), $"gave up after {Patience.TotalSeconds} s waiting for {what}");

    /// <summary>A stage with a device, playing <paramref name="sound"/>, once the stream's worker has filled its ring.</summary>
    private static (SoundStage Stage, SoundPlayer Player, SoundStream Stream) PlayingWithAFullRing(StreamedSound sound)
    {
        var stage = new SoundStage(new PullingOutput());
        var player = StreamPlayer(stage, sound);
        player.Play();
        var stream = player.Stream!;
        // The sound has to be longer than the ring, or the ring could never fill and this would
        // time out.
        WaitFor(() => stream.BufferedFrames == stream.CapacityFrames, "the ring to fill");
        // The stage passes to the caller, who has to dispose it.
        return (stage, player, stream);
    }

    private static SoundPlayer StreamPlayer(SoundStage stage, StreamedSound sound, bool loop = false)
    {
        // The player starts without a clip, since its source is the streamed sound set next.
        var player = stage.AddPlayer(null, loop: loop);
        player.Streamed = sound;
        return player;
    }

    [Theory]
    [InlineData(1, SoundMixer.DefaultSampleRate)]
    [InlineData(2, SoundMixer.DefaultSampleRate)]
    [InlineData(2, 44100)]
    public void A_streamed_sound_mixes_exactly_as_a_clip_of_the_same_samples_and_ends_at_the_same_frame(int channels, int rate)
    {
        // 1.2 s fits the ring whole, so the stream is made before the (much faster than real time) frames run.
        var frames = (long)(1.2 * rate);
        var sound = new CountingSound(frames, channels, rate);
        var samples = new short[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
                samples[(f * channels) + c] = CountingSound.Value(f, c);
        }
        var clip = SoundClip.FromPcm16("counting", samples, rate, channels);

        // Two separate stages are run in step, one for the clip and one for the stream, so their
        // outputs can be compared sample by sample.
        var clipDevice = new PullingOutput();
        using var clipStage = new SoundStage(clipDevice);
        var clipPlayer = clipStage.AddPlayer(clip);
        var streamDevice = new PullingOutput();
        using var streamStage = new SoundStage(streamDevice);
        var streamPlayer = StreamPlayer(streamStage, sound);

        clipPlayer.Play();
        streamPlayer.Play();
        var stream = streamPlayer.Stream!;
        WaitFor(() => stream.HasEnded, "the whole sound to be made");
        var frame = 0;
        while (clipPlayer.IsPlaying)
        {
            clipStage.Host.RunFrames(1);
            streamStage.Host.RunFrames(1);
            frame++;
            // Both must end on the same game frame, not merely after the same sound.
            Assert.Equal(clipPlayer.IsPlaying, streamPlayer.IsPlaying);
        }

        // 1.2 s is 72 game frames; one more is allowed for the end to be noticed.
        Assert.InRange(frame, 72, 73);
        Assert.Equal(clipDevice.Drain(), streamDevice.Drain());
        Assert.Equal(0, stream.UnderrunCount);
        Assert.Null(stream.Failure);
        Assert.Null(streamPlayer.Stream);
        // The producer is closed on the worker, so the counts below are settled only once it has
        // finished.
        Assert.True(stream.WaitForWorker(Patience), "the worker finishes once the sound has ended");
        Assert.Equal((1, 1), (sound.Opened, sound.Closed));
    }

    [Fact]
    public void A_sound_longer_than_the_ring_plays_every_frame_in_order_as_the_worker_keeps_up()
    {
        // 288,000 frames, more than twice what the ring holds, so the worker has to refill it
        // while the sound plays.
        var sound = new CountingSound((long)(6.0 * SoundMixer.DefaultSampleRate));
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        var player = StreamPlayer(stage, sound);
        player.Play();
        var stream = player.Stream!;
        Assert.True(stream.CapacityFrames < sound.FrameCount);

        var heard = new List<float>();
        var waited = 0;
        while (player.IsPlaying)
        {
            // Frames run far faster than real time; letting the worker fill the ring first keeps this test about order.
            WaitFor(() => stream.HasEnded || stream.BufferedFrames > 2 * 800, "the worker to keep ahead");
            stage.Host.RunFrames(1);
            // Keeps the even samples, which are the left channel; the right carries the same mono
            // sound.
            heard.AddRange(device.Drain().Where((_, i) => i % 2 == 0));
            // Six seconds need about 360 game frames, so 1000 is a stop for a sound that never
            // ends.
            Assert.True(++waited < 1000, "the sound never ended");
        }

        // No frame's value is zero: frame 0 holds 16, frame 996 holds 15,952, and frame 997 starts
        // at 16 again. Counting non-zero samples therefore counts the frames heard.
        Assert.Equal(sound.FrameCount, heard.Count(v => v != 0f));
        for (var f = 0; f < sound.FrameCount; f++)
        {
            // Compared exactly, as the highest value is about 0.49 of full scale and the limiter
            // leaves it alone. The message is built only for a frame that differs.
            if (heard[f] != CountingSound.Mixed(f))
                Assert.Fail($"frame {f} mixed as {heard[f]}, not {CountingSound.Mixed(f)}");
        }
        Assert.Equal(0, stream.UnderrunCount);
    }

    [Fact]
    public void A_full_ring_is_refilled_a_quarter_at_a_time_not_after_every_frame()
    {
        // A minute of sound, so the worker does not run out of things to make during the two
        // seconds played.
        var sound = new CountingSound(60L * SoundMixer.DefaultSampleRate);
        var (stage, player, stream) = PlayingWithAFullRing(sound);
        // Taking the tuple apart does not dispose anything, so this local ties the stage to the
        // end of the test.
        using var owned = stage;

        // 2 s of frames take 96,000 frames from a ring of 131,072: a quarter of it freed about three times over.
        for (var frame = 0; frame < 120; frame++)
        {
            stage.Host.RunFrames(1);
            WaitFor(() => stream.BufferedFrames > stream.CapacityFrames / 2, "the worker to keep ahead");
        }

        // 96,000 / 32,768 is just under 3. The range leaves room for the worker's timing, while a
        // refill after every game frame would give about 120.
        Assert.InRange(stream.RefillCount, 2, 5);
        Assert.Equal(0, stream.UnderrunCount);
    }

    [Fact]
    public void A_looping_stream_goes_round_again_with_a_fresh_producer_each_pass()
    {
        // 24,000 frames, or half a second, so the 1.25 s run below makes two and a half passes.
        var sound = new CountingSound(SoundMixer.DefaultSampleRate / 2);
        using var stage = new SoundStage(new PullingOutput());
        var player = StreamPlayer(stage, sound, loop: true);
        player.Play();
        var stream = player.Stream!;

        for (var i = 0; i < 5; i++)
        {
            // Asks for more than the 12,000 frames the next step will take, so the mix cannot run
            // dry across the seam between passes.
            WaitFor(() => stream.BufferedFrames > SoundMixer.DefaultSampleRate / 4, "the next quarter second");
            stage.Host.RunFor(0.25);
        }

        Assert.True(player.IsPlaying);
        Assert.Equal(0.25f, player.Position, precision: 3);
        // A lower bound, because the worker runs ahead and may already have opened producers for
        // passes not yet heard.
        Assert.True(sound.Opened >= 3, $"three passes need three producers, not {sound.Opened}");
        player.Stop();
        // Waits for the worker to finish before comparing, since it may still be closing its last
        // producer when Stop returns.
        Assert.True(stream.WaitForWorker(Patience));
        Assert.Equal(sound.Opened, sound.Closed);
    }

    /// <summary>
    /// The names are matched by the switch in the test below, where "deactivated" is handled by the
    /// default branch. A new name needs a case of its own or it would silently repeat that one.
    /// </summary>
    public static TheoryData<string> Replacements => ["stop", "another sound", "a clip", "destroyed", "deactivated"];

    [Theory]
    [MemberData(nameof(Replacements))]
    public void A_stream_stopped_or_replaced_mid_play_ends_its_worker_and_closes_its_producer(string how)
    {
        // Far longer than the half second played, so the stream can end only because the player
        // let go of it.
        var sound = new CountingSound(60L * SoundMixer.DefaultSampleRate);
        var (stage, player, stream) = PlayingWithAFullRing(sound);
        using var owned = stage;
        stage.Host.RunFor(0.5);

        switch (how)
        {
            case "stop":
                player.Stop();
                break;
            case "another sound":
                player.Streamed = new CountingSound(1000, name: "next");
                player.Play();
                break;
            case "a clip":
                player.Clip = TestClips.Level(0.1f, 0.5);
                break;
            case "destroyed":
                // Destroys the object on the spot, as no further frame is run before the worker is
                // checked.
                stage.Host.Scenes.DestroyNow(player.Owner);
                break;
            default:
                player.Owner.SetActive(false);
                break;
        }

        Assert.True(stream.WaitForWorker(Patience), "the replaced stream's worker finishes");
        Assert.True(stream.HasEnded);
        Assert.Equal(1, sound.Closed);
        // After a stop the player has no stream, and after another sound it has a new one; in
        // neither case may it keep the old.
        Assert.NotSame(stream, player.Stream);
        // Being cut off early is a normal end, not a failure, and must leave no warning either.
        Assert.Null(stream.Failure);
        Assert.Empty(stage.Host.Capture.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void A_paused_stream_holds_its_place_and_goes_on_from_it()
    {
        // Two seconds fit in the ring, so the whole sound can be made before the first frame runs.
        // HasEnded speaks of the making, not of what has been heard.
        var sound = new CountingSound(SoundMixer.DefaultSampleRate * 2);
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        var player = StreamPlayer(stage, sound);
        player.Play();
        var stream = player.Stream!;
        WaitFor(() => stream.HasEnded, "the sound to be made");
        stage.Host.RunFor(0.5);
        player.Pause();
        // Drops the half second already played, so the next drain holds only what was mixed during
        // the pause.
        device.Drain();

        stage.Host.RunFor(1.0);
        Assert.True(player.IsPaused);
        // The stream is kept, so resuming does not have to make the sound again.
        Assert.Same(stream, player.Stream);
        Assert.Equal(0.5f, player.Position, precision: 4);
        Assert.All(device.Drain(), s => Assert.Equal(0f, s));

        player.Unpause();
        stage.Host.RunFor(0.5);
        var after = device.Drain();
        // The resume fades in over its first block; from the second block on the frames go on from 0.5 s.
        var frame = SoundMixer.DefaultSampleRate / 2;
        // Output frame 1100 after the resume has to be frame 24,000 + 1100 = 25,100 of the sound,
        // which shows that none were lost or repeated in the pause.
        for (var k = 1100; k < 1200; k++)
            Assert.Equal(CountingSound.Mixed(frame + k), after[2 * k]);
    }

    [Fact]
    public void The_first_frames_on_their_way_are_no_underrun_but_a_worker_that_falls_behind_later_is_counted_and_nothing_is_skipped()
    {
        // Starts with no permits, so the worker stops before its first chunk. Locals are disposed
        // in reverse order, so the gate outlives the stage whose worker waits on it.
        using var gate = new SemaphoreSlim(0);
        var sound = new CountingSound(SoundMixer.DefaultSampleRate * 10) { Gate = gate };
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        var player = StreamPlayer(stage, sound);
        player.Play();
        var stream = player.Stream!;

        stage.Host.RunFor(0.2);
        Assert.True(player.IsPlaying);
        // With nothing made yet the player counts as playing but stays at the start. Waiting for
        // the first chunk is not an underrun.
        Assert.Equal(0f, player.Position);
        Assert.Equal(0, stream.UnderrunCount);
        Assert.Equal(0, stage.Mixer.StreamUnderrunCount);

        // One chunk comes; the mix plays it, then runs dry.
        gate.Release();
        WaitFor(() => stream.WrittenFrames == SoundStream.ChunkFrames, "one chunk");
        // Clears the silence from the wait, leaving only the chunk and the gap after it to be
        // counted.
        device.Drain();
        stage.Host.RunFor(0.5);
        var heard = device.Drain();
        Assert.True(stream.UnderrunCount > 0);
        // The mixer's total matches the stream's own count, as this is the only stream played.
        Assert.Equal(stream.UnderrunCount, stage.Mixer.StreamUnderrunCount);
        Assert.True(player.IsPlaying);
        // Until the last frame is followed by the next, the player holds just before it.
        Assert.Equal((SoundStream.ChunkFrames - 1) / (float)SoundMixer.DefaultSampleRate, player.Position, precision: 4);
        // Divided by two because each mono frame is heard on both sides. The chunk's last frame is
        // the one being held, so it is missing from the count.
        Assert.Equal(SoundStream.ChunkFrames - 1, heard.Count(s => s != 0f) / 2);

        // The worker catches up: the sound goes on from the frame it held at, nothing lost.
        gate.Release(1000);
        WaitFor(() => stream.BufferedFrames > SoundMixer.DefaultSampleRate, "the worker to catch up");
        stage.Host.RunFrames(1);
        var next = device.Drain();
        // The held frame comes first and its successor next, so the gap delays the sound without
        // skipping any of it.
        Assert.Equal(CountingSound.Mixed(SoundStream.ChunkFrames - 1), next[0]);
        Assert.Equal(CountingSound.Mixed(SoundStream.ChunkFrames), next[2]);

        player.Stop();
        // One line, however many underruns were counted, so a slow worker cannot flood the log.
        var line = Assert.Single(stage.Host.Capture.TextsAt(LogLevel.Warning));
        Assert.Contains("'counting' fell behind the mix", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_worker_still_closing_its_producer_after_the_last_frame_is_no_underrun()
    {
        using var closing = new SemaphoreSlim(0);
        var sound = new CountingSound(SoundMixer.DefaultSampleRate / 2) { CloseGate = closing };
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        var player = StreamPlayer(stage, sound);
        player.Play();
        var stream = player.Stream!;
        // Every frame is in the ring, but the worker is stuck in Dispose, so the stream does not
        // yet say that it has ended.
        WaitFor(() => stream.WrittenFrames == sound.FrameCount, "every frame to be made");

        // Half a second of sound, then blocks while the worker is still closing its producer (as a descheduled worker is).
        var heard = 0;
        // 42 game frames are 0.7 s against 0.5 s of sound, so the mix goes on asking for about
        // twelve frames after the ring has nothing new.
        for (var frame = 0; frame < 42; frame++)
        {
            stage.Host.RunFrames(1);
            heard += device.Drain().Count(s => s != 0f) / 2;
        }
        Assert.False(stream.HasEnded);
        Assert.True(player.IsPlaying, "the last frame waits for the worker's word that the sound ends");
        Assert.Equal(0, stream.UnderrunCount);

        closing.Release();
        WaitFor(() => stream.HasEnded, "the worker to finish");
        stage.Host.RunUntil(() => !player.IsPlaying, 1, "the end");
        // The frame held back until the end was certain is heard now, which brings the total to
        // the full length.
        Assert.Equal(sound.FrameCount, heard + (device.Drain().Count(s => s != 0f) / 2));
        Assert.Equal(0, stream.UnderrunCount);
        Assert.Empty(stage.Host.Capture.TextsAt(LogLevel.Warning));
    }

    /// <summary>
    /// madeFrames is how much the producer delivers before the fault. The two zero rows cover a
    /// stream that fails without a single frame to play.
    /// </summary>
    [Theory]
    [InlineData("throws", 2L * SoundStream.ChunkFrames)]
    [InlineData("stops short", 3000L)]
    [InlineData("gives nothing", 0L)]
    [InlineData("throws at once", 0L)]
    public void A_producer_that_fails_plays_what_it_made_then_ends_with_one_error_line(string fault, long madeFrames)
    {
        // Both faults that begin with "throws" raise an exception at the limit; the other two
        // return fewer frames than the sound's length promises, which must count as a failure too.
        var sound = fault.StartsWith("throws", StringComparison.Ordinal)
            ? new CountingSound(SoundMixer.DefaultSampleRate, name: "broken") { ThrowsAt = madeFrames }
            : new CountingSound(SoundMixer.DefaultSampleRate, name: "broken") { GivesUpAt = madeFrames };
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        var player = StreamPlayer(stage, sound);
        player.Play();
        var stream = player.Stream!;
        WaitFor(() => stream.HasEnded, "the producer to give up");

        stage.Host.RunUntil(() => !player.IsPlaying, 2, "the broken stream to end");
        // Runs on after the end, to show that the error is not logged again and nothing more is
        // heard.
        stage.Host.RunFor(0.5);

        var heard = device.Drain();
        Assert.Equal(madeFrames, heard.Count(s => s != 0f) / 2);
        Assert.NotNull(stream.Failure);
        var line = Assert.Single(stage.Host.Capture.TextsAt(LogLevel.Error));
        Assert.Contains("'broken' failed", line, StringComparison.Ordinal);
        // The failure reaches the log through the stream and does not surface as an exception in a
        // game callback.
        Assert.Equal(0, stage.Host.Runtime.CallbackErrorCount);
        // The producer is closed even when it was its own call that threw.
        Assert.Equal(1, sound.Closed);
    }

    [Fact]
    public void Setting_the_position_of_a_playing_stream_starts_it_again_at_that_frame()
    {
        var sound = new CountingSound(SoundMixer.DefaultSampleRate * 2);
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        var player = StreamPlayer(stage, sound);
        player.Play();
        var first = player.Stream!;

        // A stream cannot be moved, so the seek replaces it at once; the old worker has to finish
        // separately.
        player.Position = 1.5f;
        var second = player.Stream!;
        Assert.NotSame(first, second);
        Assert.True(first.WaitForWorker(Patience));
        WaitFor(() => second.HasEnded, "the rest of the sound");
        stage.Host.RunFrames(1);

        var heard = device.Drain();
        var from = (long)(1.5 * SoundMixer.DefaultSampleRate);
        // 1.5 s is frame 72,000, and it must be the first sample out, at full level and with no
        // silence before it.
        Assert.Equal(CountingSound.Mixed(from), heard[0]);
        Assert.Equal(CountingSound.Mixed(from + 1), heard[2]);
        stage.Host.RunUntil(() => !player.IsPlaying, 1, "the end");
        // The half second left takes 30 game frames, and no others were run on this stage; the few
        // extra allow for noticing the end.
        Assert.InRange(stage.Host.Runtime.Time.FrameCount, 30, 33);
    }

    [Fact]
    public void A_stream_without_a_sound_device_still_moves_on_and_ends()
    {
        var sound = new CountingSound(SoundMixer.DefaultSampleRate / 2);
        using var stage = new SoundStage();
        var player = StreamPlayer(stage, sound);
        player.Play();
        // No frame has run yet, so the player still has its stream while this is polled.
        WaitFor(() => player.Stream!.HasEnded, "the sound to be made");

        stage.Host.RunFrames(29);
        Assert.True(player.IsPlaying);
        // The 30th frame completes the half second, the same timing a clip has without a device.
        stage.Host.RunFrames(1);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Mixing_a_stream_allocates_nothing()
    {
        // Stereo at 44100 Hz, so the measured mixes resample two channels.
        var sound = new CountingSound(SoundMixer.DefaultSampleRate * 60L, channels: 2, rate: 44100);
        var (stage, player, stream) = PlayingWithAFullRing(sound);
        using var owned = stage;
        var mix = new float[1600];
        // One mix outside the count takes the first-call costs.
        stage.Mixer.Mix(mix);

        // Counts this thread alone, so what the worker allocates while refilling the ring does not
        // enter the result. That is why Mix is called directly here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
            stage.Mixer.Mix(mix);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 51 blocks of 800 frames use 40,800 × 44100 / 48000 = 37,485 frames of the sound, so the
        // mixes measured were of real samples, not of a stream run dry.
        Assert.Equal(0, stream.UnderrunCount);
    }
}
