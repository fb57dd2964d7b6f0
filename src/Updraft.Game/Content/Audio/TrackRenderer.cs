using System.Collections.Concurrent;
using Updraft.Runtime.Audio;

namespace Updraft.Game.Content.Audio;

/// <summary>
/// A track's sound, every way the game wants it: whole, as a clip or a file (<see cref="Render"/>,
/// <see cref="RenderCompact"/>), or made while it plays (<see cref="StreamedTrack"/>, which needs the track's gain first:
/// <see cref="GainOf"/>). All of them come from the same <see cref="TrackPass"/>, so they hold the same samples. Pure
/// and self-contained, so it may run on any thread.
/// </summary>
public static class TrackRenderer
{
    /// <summary>A track lasts at least this long, tail aside: the arranger adds sections until it does.</summary>
    public const float MinimumSeconds = 60f;

    // A track's loudness is measured from all of it, which takes a pass through it; it is measured once in a process.
    private static readonly ConcurrentDictionary<TrackDescription, float> Gains = new(ReferenceEqualityComparer.Instance);

    /// <summary>Renders <paramref name="track"/> whole; the same description always gives the same samples.</summary>
    public static PcmClip Render(TrackDescription track)
    {
        var (left, right, gain) = Conditioned(track);
        var samples = new float[left.Length * SynthFormat.Channels];
        MasterStage.Finish(left, right, gain, samples);
        return new PcmClip(track.Name, samples, SynthFormat.SampleRate, SynthFormat.Channels);
    }

    /// <summary>
    /// Renders <paramref name="track"/> whole as a compact clip named <paramref name="name"/>: the samples
    /// <see cref="Render"/> gives, as <see cref="SoundClip.Compact"/> keeps them, written as 16-bit integers from the start.
    /// </summary>
    public static SoundClip RenderCompact(TrackDescription track, string name)
    {
        var (left, right, gain) = Conditioned(track);
        var samples = new short[left.Length * SynthFormat.Channels];
        MasterStage.Finish(left, right, gain, samples);
        return SoundClip.FromPcm16(name, samples, SynthFormat.SampleRate, SynthFormat.Channels);
    }

    /// <summary>
    /// The gain that brings <paramref name="track"/> to its loudness, measured from the whole track: the first call for a
    /// track makes a pass through it without keeping its samples (about as long as a render); later calls remember it.
    /// </summary>
    public static float GainOf(TrackDescription track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (Gains.TryGetValue(track, out var known))
            return known;
        var pass = new TrackPass(track);
        while (pass.Next() > 0)
        {
        }
        return Gains.GetOrAdd(track, pass.Gain);
    }

    /// <summary>The length the arranged track will have, in seconds, tail included.</summary>
    public static float LengthSeconds(TrackDescription track) => TrackPass.Arrange(track).Count * track.BarSeconds + TrackPass.TailSeconds;

    /// <summary>The whole track conditioned by the master stage, each side in one array, and its gain (which is remembered).</summary>
    private static (float[] Left, float[] Right, float Gain) Conditioned(TrackDescription track)
    {
        var pass = new TrackPass(track);
        var left = new float[pass.TotalFrames];
        var right = new float[pass.TotalFrames];
        int frames;
        while ((frames = pass.Next()) > 0)
        {
            var at = pass.Position - frames;
            pass.Left[..frames].CopyTo(left.AsSpan(at));
            pass.Right[..frames].CopyTo(right.AsSpan(at));
        }
        return (left, right, Gains.GetOrAdd(track, pass.Gain));
    }
}
