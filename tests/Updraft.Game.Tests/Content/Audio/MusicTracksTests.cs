/*
 * Checks the finished music tracks: their list, format, loudness, clean ends, repeatability and
 * difference from one another. Most tests read the clips cached in Rendered, because rendering
 * whole tracks is slow. Those about repeatability, reused buffers, 16-bit output and parallel work
 * call TrackRenderer themselves, since they need renders of their own. Theories that take
 * TrackNames run once for each track in the catalogue.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class MusicTracksTests
{
    public static TheoryData<string> TrackNames => [.. AudioCatalogue.TrackNames];

    [Fact]
    public void The_catalogue_lists_the_seven_tracks_of_the_music_table_in_order()
    {
        // The order matters as well as the names, because Rendered finds a clip by its position in
        // this list.
        Assert.Equal(
            ["ArabianAdventure", "DEADQuorINSIDE", "MoveYourQuor", "SeaOfTranquility", "ThisQuorFeeling", "战斗小曲", "猫中谍"],
            AudioCatalogue.TrackNames);
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void A_track_is_stereo_at_44100_hz_and_lasts_at_least_a_minute(string name)
    {
        var clip = Rendered.Track(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        // An odd count would leave half a stereo frame at the end.
        Assert.Equal(0, clip.Samples.Length % 2);
        Assert.True(clip.DurationSeconds >= 60, $"{name} lasts only {clip.DurationSeconds:F1} s");
        // The length worked out from the track's data must match the rendered one to three
        // decimals, so it can be relied on without rendering.
        Assert.Equal(TrackRenderer.LengthSeconds(MusicTracks.All[IndexOf(name)]), clip.DurationSeconds, precision: 3);
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void A_track_peaks_below_minus_one_dbfs_and_is_clearly_audible(string name)
    {
        var measure = ClipMeasure.Of(Rendered.Track(name));

        // Comes first because ClipMeasure skips non-finite samples, so the peak and loudness of a
        // damaged clip could still look normal.
        Assert.True(measure.AllFinite, $"{name} holds NaN or infinite samples");
        Assert.True(measure.PeakDbfs <= -1.0, $"{name} peaks at {measure.PeakDbfs:F2} dBFS");
        // -24 dBFS is an RMS of about 0.063 of full scale.
        Assert.True(measure.RmsDbfs > -24.0, $"{name} is too quiet: {measure.RmsDbfs:F1} dBFS RMS");
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void A_track_carries_no_dc_offset_on_either_side(string name)
    {
        var measure = ClipMeasure.Of(Rendered.Track(name));

        // The sides are checked apart, since opposite offsets would cancel in a combined mean.
        Assert.True(Math.Abs(measure.MeanLeft) < 1e-3, $"{name} left mean {measure.MeanLeft:E2}");
        Assert.True(Math.Abs(measure.MeanRight) < 1e-3, $"{name} right mean {measure.MeanRight:E2}");
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void A_track_has_no_sudden_loud_moment_and_fades_at_both_ends(string name)
    {
        var clip = Rendered.Track(name);
        // The limit below is relative, so quiet and loud tracks are judged alike: 4.5 times the
        // average is about 13 dB above it.
        var measure = ClipMeasure.Of(clip);

        // No 50 ms stretch may stand out far above the track's average loudness: no crashes, bangs or blasts.
        Assert.True(measure.LoudestWindowRms < 4.5 * measure.Rms, $"{name}: loudest 50 ms is {measure.LoudestWindowRms / measure.Rms:F2}× the average");
        // The first two samples are the left and right of the first frame; the last two, checked
        // next, are those of the final frame. Both must be close to zero, since a sudden start or
        // stop is heard as a click.
        Assert.True(Math.Abs(clip.Samples[0]) < 1e-3 && Math.Abs(clip.Samples[1]) < 1e-3, $"{name} starts with a click");
        Assert.True(Math.Abs(clip.Samples[^1]) < 1e-3 && Math.Abs(clip.Samples[^2]) < 1e-3, $"{name} ends with a click");
    }

    [Theory]
    [InlineData("MoveYourQuor")]
    [InlineData("猫中谍")]
    public void A_track_rendered_straight_to_16_bit_holds_the_samples_its_floats_compact_to(string name)
    {
        // The name passed in differs from the track's own, which shows that the clip takes the
        // caller's name.
        var compact = TrackRenderer.RenderCompact(MusicTracks.All[IndexOf(name)], "kept as");

        Assert.True(compact.IsCompact);
        Assert.Equal("kept as", compact.Name);
        Assert.Equal(SynthFormat.SampleRate, compact.SampleRate);
        // Compares with the cached floats after compacting them, so both routes must round each
        // sample alike.
        Assert.Equal(0, Rendered.SamplesUnlikeCompactTrack(compact, name));
    }

    [Fact]
    public void A_track_rendered_in_the_kept_buffers_of_a_longer_one_sounds_as_rendered_afresh()
    {
        var longest = MusicTracks.All.MaxBy(TrackRenderer.LengthSeconds)!;
        var shortest = MusicTracks.All.MinBy(TrackRenderer.LengthSeconds)!;
        // Guards the test itself: with equal lengths the kept buffers wouldn't be longer than
        // needed, and the comparison below would prove nothing about leftovers.
        Assert.True(TrackRenderer.LengthSeconds(shortest) < TrackRenderer.LengthSeconds(longest));

        // The order of the three renders is the point: short, long, short again. Sound left over
        // from the long track would show up only in the last.
        var before = TrackRenderer.RenderCompact(shortest, "before");
        // The longest leaves its buffers, full of its own sound and longer than the next needs, for the next render.
        _ = TrackRenderer.RenderCompact(longest, "longest");
        var after = TrackRenderer.RenderCompact(shortest, "after");

        // Must hold before the loop, which reads both clips up to the first one's length.
        Assert.Equal(before.FrameCount, after.FrameCount);
        var differences = 0;
        // Sample takes an index over all channels, so the loop runs to frames times channels.
        for (var i = 0; i < before.FrameCount * before.Channels; i++)
        {
            if (before.Sample(i) != after.Sample(i))
                differences++;
        }
        Assert.Equal(0, differences);
    }

    [Fact]
    public void Rendering_a_track_twice_gives_the_same_samples()
    {
        var first = Rendered.Track("猫中谍");
        // Renders anew instead of asking Rendered, which would return the same cached clip and
        // make the check empty.
        var second = TrackRenderer.Render(MusicTracks.CatSpy);

        Assert.Equal(first.Samples.Length, second.Samples.Length);
        Assert.True(first.Samples.AsSpan().SequenceEqual(second.Samples), "two renders of the same track differ");
    }

    [Fact]
    public void Every_track_has_its_own_tempo_key_and_band()
    {
        var tracks = MusicTracks.All;
        for (var a = 0; a < tracks.Count; a++)
        {
            // Each pair is compared once; seven tracks make 21 pairs.
            for (var b = a + 1; b < tracks.Count; b++)
            {
                var (x, y) = (tracks[a], tracks[b]);
                Assert.False(x.Tempo == y.Tempo, $"{x.Name} and {y.Name} share tempo {x.Tempo}");
                // Two tracks may share a key or a scale, but not both. In the same way the band
                // fails only when lead, pad and bass all match.
                Assert.False(x.Key == y.Key && x.Scale == y.Scale, $"{x.Name} and {y.Name} share key and scale");
                Assert.False(x.Lead == y.Lead && x.Pad == y.Pad && x.BassSound == y.BassSound, $"{x.Name} and {y.Name} share their band");
                Assert.NotEqual(x.Melody, y.Melody);
            }
        }
    }

    [Fact]
    public void The_tracks_sound_different_from_each_other()
    {
        var names = AudioCatalogue.TrackNames;
        for (var a = 0; a < names.Count; a++)
        {
            for (var b = a + 1; b < names.Count; b++)
            {
                var correlation = Correlation(Rendered.Track(names[a]).Samples, Rendered.Track(names[b]).Samples);
                // The absolute value matters because an inverted copy correlates at -1 yet sounds
                // the same.
                Assert.True(Math.Abs(correlation) < 0.2, $"{names[a]} and {names[b]} correlate at {correlation:F2}");
            }
        }
    }

    [Fact]
    public void A_track_renders_the_same_on_parallel_threads()
    {
        var clips = new PcmClip[3];
        // The renders may overlap in time, so working memory shared between them would show as
        // differing samples. The last check also compares them with the cached clip.
        Parallel.For(0, clips.Length, i => clips[i] = TrackRenderer.Render(MusicTracks.BattleTune));

        Assert.True(clips[0].Samples.AsSpan().SequenceEqual(clips[1].Samples));
        Assert.True(clips[0].Samples.AsSpan().SequenceEqual(clips[2].Samples));
        Assert.True(clips[0].Samples.AsSpan().SequenceEqual(Rendered.Track("战斗小曲").Samples));
    }

    /// <summary>
    /// Returns -1 for an unknown name, which then throws when used as an index into the track list.
    /// </summary>
    private static int IndexOf(string name)
    {
        for (var i = 0; i < MusicTracks.All.Count; i++)
        {
            if (MusicTracks.All[i].Name == name)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Likeness from -1 to 1, independent of volume: the same samples at twice the level still give
    /// 1, because the product and the root both double. Only the shared length is compared. If
    /// either part is silent the result is NaN, which fails the caller's limit.
    /// </summary>
    private static double Correlation(float[] x, float[] y)
    {
        var n = Math.Min(x.Length, y.Length);
        double xy = 0, xx = 0, yy = 0;
        for (var i = 0; i < n; i++)
        {
            xy += (double)x[i] * y[i];
            xx += (double)x[i] * x[i];
            yy += (double)y[i] * y[i];
        }
        return xy / Math.Sqrt(xx * yy);
    }
}
