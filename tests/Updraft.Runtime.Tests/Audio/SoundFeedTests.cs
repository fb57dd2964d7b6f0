/*
 * Checks the ring buffer that carries mixed stereo sound from the game thread to a device thread.
 * Capacity and the results of Write and Read count frames, while the buffers hold two interleaved
 * floats per frame. Write drops what does not fit, and Read pads what is missing with silence;
 * both cases are counted. The last test runs one writer and one reader at the same time.
 */
using Updraft.Runtime.Audio;

namespace Updraft.Runtime.Tests.Audio;

public class SoundFeedTests
{
    /// <summary>
    /// Seven rounds of 5 frames move 35 frames through a ring of 8, so the read and write positions
    /// cross its end several times and at differing offsets.
    /// </summary>
    [Fact]
    public void Frames_come_out_in_order_across_the_end_of_the_ring()
    {
        var feed = new SoundFeed(8);
        var pulled = new List<float>();
        var next = 0f;
        var buffer = new float[10];
        for (var round = 0; round < 7; round++)
        {
            var chunk = new float[10];
            for (var i = 0; i < chunk.Length; i++)
                chunk[i] = next++;
            Assert.Equal(5, feed.Write(chunk));
            Assert.Equal(5, feed.Read(buffer));
            pulled.AddRange(buffer);
        }

        Assert.Equal(Enumerable.Range(0, 70).Select(i => (float)i), pulled);
    }

    [Fact]
    public void A_read_beyond_the_mix_is_padded_with_silence_and_counted()
    {
        var feed = new SoundFeed(16);
        feed.Write([0.5f, 0.5f, 0.25f, 0.25f]);
        var buffer = new float[8];
        // Filling the buffer with 9 proves that Read itself writes the zeros of the padding.
        Array.Fill(buffer, 9f);

        Assert.Equal(2, feed.Read(buffer));

        Assert.Equal([0.5f, 0.5f, 0.25f, 0.25f, 0f, 0f, 0f, 0f], buffer);
        Assert.Equal(1, feed.UnderrunCount);
        // Asking takes the flag and clears it, so one shortage is reported once; UnderrunCount is
        // separate.
        Assert.True(feed.TakeStarved());
        Assert.False(feed.TakeStarved());
    }

    [Fact]
    public void A_full_ring_drops_the_newest_frames_and_keeps_what_is_queued()
    {
        var feed = new SoundFeed(4);
        Assert.Equal(3, feed.Write([1, 1, 2, 2, 3, 3]));

        // Three of four places are taken, so frame 4 fits and frames 5 and 6 are dropped.
        Assert.Equal(1, feed.Write([4, 4, 5, 5, 6, 6]));

        Assert.Equal(2, feed.DroppedFrames);
        var buffer = new float[8];
        feed.Read(buffer);
        Assert.Equal([1f, 1, 2, 2, 3, 3, 4, 4], buffer);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, short.MinValue)]
    [InlineData(2f, short.MaxValue)]
    [InlineData(-2f, short.MinValue)]
    [InlineData(0.5f, 16384)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Sixteen_bit_samples_for_the_device_stay_in_range_and_match_a_compact_clip(float sample, short expected)
    {
        var feed = new SoundFeed(4);
        feed.Write([sample, -0.25f]);
        var device = new short[2];

        feed.Read(device);

        Assert.Equal([expected, (short)-8192], device);
        // A compact clip and the device get the same integer from the same float.
        Assert.Equal(SoundClip.Compact("c", [sample], 8000).Sample(0), device[0] * (1f / 32768f));
    }

    [Fact]
    public void A_device_thread_reads_everything_the_game_thread_writes_in_order()
    {
        // Frame n holds n on the left and -n on the right, so lost, repeated or torn frames show
        // up. Floats represent integers exactly up to 2^24, well above this total.
        const int totalFrames = 200_000;
        var feed = new SoundFeed(2048);
        var mismatches = 0;
        var readFrames = 0;
        // The counters are changed by this thread alone and checked after Join, which also makes
        // its writes visible to the test.
        var reader = new Thread(() =>
        {
            var buffer = new float[2 * 300];
            while (readFrames < totalFrames)
            {
                var got = feed.Read(buffer);
                for (var i = 0; i < got; i++)
                {
                    if (buffer[2 * i] != readFrames || buffer[(2 * i) + 1] != -readFrames)
                        mismatches++;
                    readFrames++;
                }
                if (got == 0)
                    Thread.Yield();
            }
        });
        reader.Start();

        var chunk = new float[2 * 700];
        var written = 0;
        while (written < totalFrames)
        {
            // Limiting the chunk to the free space is what keeps DroppedFrames at 0. The reader
            // can only enlarge that space in the meantime, so the whole chunk still fits.
            var frames = Math.Min(Math.Min(700, totalFrames - written), feed.FreeFrames);
            for (var i = 0; i < frames; i++)
            {
                chunk[2 * i] = written + i;
                chunk[(2 * i) + 1] = -(written + i);
            }
            written += feed.Write(chunk.AsSpan(0, frames * 2));
            if (frames == 0)
                Thread.Yield();
        }

        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the reader finished");
        Assert.Equal(0, mismatches);
        Assert.Equal(0, feed.DroppedFrames);
    }
}
