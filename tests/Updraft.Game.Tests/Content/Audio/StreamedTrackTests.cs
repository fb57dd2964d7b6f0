using Updraft.Game.Content.Audio;
using Updraft.Runtime.Audio;

namespace Updraft.Game.Tests.Content.Audio;

/// <summary>A track made a piece at a time while it plays, against the same track rendered whole.</summary>
public sealed class StreamedTrackTests
{
    private static TrackDescription Track(string name) => MusicTracks.Everything.Single(t => t.Name == name);

    /// <summary>Every conditioned frame of one pass in pieces of <paramref name="pieceFrames"/>, both sides, and the gain at its end.</summary>
    private static (float[] Left, float[] Right, float Gain) Pass(TrackDescription track, int pieceFrames)
    {
        var pass = new TrackPass(track, pieceFrames);
        var left = new float[pass.TotalFrames];
        var right = new float[pass.TotalFrames];
        int frames;
        while ((frames = pass.Next()) > 0)
        {
            pass.Left[..frames].CopyTo(left.AsSpan(pass.Position - frames));
            pass.Right[..frames].CopyTo(right.AsSpan(pass.Position - frames));
        }
        return (left, right, pass.Gain);
    }

    private static int Differences(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var differences = Math.Abs(a.Length - b.Length);
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (BitConverter.SingleToInt32Bits(a[i]) != BitConverter.SingleToInt32Bits(b[i]))
                differences++;
        }
        return differences;
    }

    [Theory]
    // Pieces of one frame, of a prime length, shorter than a control step of a note, and the usual size.
    [InlineData("ThisQuorFeeling", 1)]
    [InlineData("ThisQuorFeeling", 997)]
    [InlineData("猫中谍", 7)]
    [InlineData("猫中谍", TrackPass.PieceFrames)]
    public void A_track_made_in_pieces_holds_every_sample_it_holds_mixed_whole(string name, int pieceFrames)
    {
        var track = Track(name);
        // A piece as long as the track is the whole-track mix: every note added at once, then the master stage.
        var whole = Pass(track, pieceFrames: 0);
        var pieces = Pass(track, pieceFrames);

        Assert.Equal(0, Differences(whole.Left, pieces.Left));
        Assert.Equal(0, Differences(whole.Right, pieces.Right));
        Assert.Equal(whole.Gain, pieces.Gain);
        Assert.True(whole.Gain > 0f);
    }

    [Theory]
    [InlineData("ThisQuorFeeling")]
    [InlineData("MenuTheme")]
    public void A_streamed_track_gives_the_samples_of_the_whole_compact_render_in_whatever_lengths_it_is_asked_for(string name)
    {
        var track = Track(name);
        var compact = TrackRenderer.RenderCompact(track, name);
        var streamed = StreamedTrack.Prepare(track, name);
        Assert.Equal(compact.FrameCount, streamed.FrameCount);
        Assert.Equal((SynthFormat.SampleRate, 2, name), (streamed.SampleRate, streamed.Channels, streamed.Name));

        using var producer = streamed.Open();
        int[] asks = [1, 4096, 333, 1, 9000, 4095, 17];
        var buffer = new short[9000 * 2];
        var made = 0;
        var differences = 0;
        for (var ask = 0; ; ask++)
        {
            var want = asks[ask % asks.Length];
            var got = producer.Produce(buffer.AsSpan(0, want * 2));
            for (var i = 0; i < got * 2; i++)
            {
                if (buffer[i] * (1f / 32768f) != compact.Sample((made * 2) + i))
                    differences++;
            }
            made += got;
            if (got < want)
                break;
        }

        Assert.Equal(compact.FrameCount, made);
        Assert.Equal(0, differences);
        Assert.Equal(0, producer.Produce(buffer.AsSpan(0, 2)));
    }

    [Fact]
    public void Making_a_track_while_it_plays_never_holds_it_whole()
    {
        var track = Track("SeaOfTranquility");
        var wholeTrackBytes = (long)TrackPass.FramesOf(track) * 2 * sizeof(short);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var streamed = StreamedTrack.Prepare(track, "sea");
        using (var producer = streamed.Open())
        {
            var buffer = new short[4096 * 2];
            while (producer.Produce(buffer) == 4096)
            {
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Measuring the loudness and making every frame once take a window of the track, its drum sounds and its notes:
        // a small part of the 12 MB the whole track holds even as 16-bit samples.
        Assert.True(allocated < wholeTrackBytes / 10, $"{allocated / 1024} KiB allocated to make a track of {wholeTrackBytes / 1024} KiB");
    }

    [Fact]
    public void A_track_s_loudness_is_measured_once_and_its_streams_start_at_once_afterwards()
    {
        var track = Track("DEADQuorINSIDE");
        var gain = TrackRenderer.GainOf(track);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = StreamedTrack.Prepare(track, "again");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(gain, again.Gain);
        // A second pass through the track would allocate its window and notes again; remembering allocates next to nothing.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated to prepare a track measured before");
        Assert.Equal(Pass(track, TrackPass.PieceFrames).Gain, gain);
    }
}
