/*
 * Measures rendered sound and keeps a shared set of clips for the audio tests. ClipMeasure.Of
 * makes one pass for peak, loudness and offset, then a second over short windows to find the
 * loudest stretch. Rendered renders the whole list of tracks or effects on first use and then
 * hands out the same clips by name. Tests must therefore treat those sample arrays as read-only.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

/// <summary>Loudness figures of a rendered clip, as a mixing engineer would read them off a meter.</summary>
internal sealed record ClipMeasure(float Peak, double Rms, double MeanLeft, double MeanRight, bool AllFinite, double LoudestWindowRms)
{
    /// <summary>
    /// Decibels relative to full scale: a peak of 1 gives 0, and 0.5 gives about -6.02. Silence
    /// gives negative infinity.
    /// </summary>
    public double PeakDbfs => 20 * Math.Log10(Peak);

    public double RmsDbfs => 20 * Math.Log10(Rms);

    public static ClipMeasure Of(PcmClip clip, float windowSeconds = 0.05f)
    {
        var peak = 0f;
        var energy = 0.0;
        double sumLeft = 0, sumRight = 0;
        var finite = true;
        var samples = clip.Samples;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            // One NaN would turn the running sums into NaN, so such samples are only flagged here.
            // They still count in the divisors below, so check AllFinite before trusting the other
            // figures.
            if (!float.IsFinite(s))
            {
                finite = false;
                continue;
            }
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += (double)s * s;
            // Samples are interleaved, left at even indices and right at odd ones, so the two
            // means assume a stereo clip.
            if (i % 2 == 0)
                sumLeft += s;
            else
                sumRight += s;
        }
        // At least 1, so that an empty clip gives means of 0 and not 0 / 0.
        var frames = Math.Max(1, clip.FrameCount);

        // Counted in samples over all channels: 0.05 s at 44100 Hz is 2205 frames, or 4410 samples
        // in stereo.
        var window = Math.Max(2, (int)(windowSeconds * clip.SampleRate) * clip.Channels);
        var loudest = 0.0;
        // Windows follow each other without overlap and a shorter remainder is skipped, so a clip
        // shorter than one window reports 0.
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            var windowEnergy = 0.0;
            for (var j = start; j < start + window; j++)
                windowEnergy += (double)samples[j] * samples[j];
            loudest = Math.Max(loudest, Math.Sqrt(windowEnergy / window));
        }
        return new ClipMeasure(peak, Math.Sqrt(energy / Math.Max(1, samples.Length)), sumLeft / frames, sumRight / frames, finite, loudest);
    }
}

/// <summary>Each track and effect rendered once per test run, in parallel, so the many checks on them stay fast.</summary>
internal static class Rendered
{
    /// <summary>
    /// Lazy lets one thread render while others wait for the result. Positions follow
    /// MusicTracks.All but are looked up through TrackNames, so both lists must keep the same
    /// order; the effects work alike.
    /// </summary>
    private static readonly Lazy<PcmClip[]> tracks = new(() => RenderAll(MusicTracks.All.Count, i => TrackRenderer.Render(MusicTracks.All[i])));
    private static readonly Lazy<PcmClip[]> effects = new(() => RenderAll(SoundEffects.All.Count, i => SoundEffects.Render(SoundEffects.All[i])));

    public static PcmClip Track(string name) => tracks.Value[IndexOf(AudioCatalogue.TrackNames, name)];

    public static PcmClip Effect(string name) => effects.Value[IndexOf(AudioCatalogue.EffectNames, name)];

    /// <summary>How many samples of <paramref name="clip"/> differ from track <paramref name="name"/>'s rendered floats as a compact clip keeps them.</summary>
    public static int SamplesUnlikeCompactTrack(Runtime.Audio.SoundClip clip, string name)
    {
        var floats = Track(name);
        var expected = Runtime.Audio.SoundClip.Compact(name, floats.Samples, floats.SampleRate, floats.Channels);
        // A clip of another shape can't be compared index by index, so every sample counts as
        // different.
        if (clip.FrameCount != expected.FrameCount || clip.Channels != expected.Channels)
            return floats.Samples.Length;
        var differences = 0;
        for (var i = 0; i < floats.Samples.Length; i++)
        {
            if (clip.Sample(i) != expected.Sample(i))
                differences++;
        }
        return differences;
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
                return i;
        }
        // Throwing names the misspelt sound at once, instead of failing later on a bad array
        // index.
        throw new ArgumentException($"unknown sound {name}", nameof(name));
    }

    private static PcmClip[] RenderAll(int count, Func<int, PcmClip> render)
    {
        var clips = new PcmClip[count];
        // Each iteration writes only its own slot, so no lock is needed and the order holds
        // whichever render finishes first.
        Parallel.For(0, count, i => clips[i] = render(i));
        return clips;
    }
}
