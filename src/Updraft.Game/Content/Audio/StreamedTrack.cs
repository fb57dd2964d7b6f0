using Updraft.Runtime.Audio;

namespace Updraft.Game.Content.Audio;

/// <summary>
/// A music track made while it plays: each pass renders the track a piece at a time (see <see cref="TrackPass"/>) and
/// finishes it into 16-bit samples, the very samples <see cref="TrackRenderer.RenderCompact"/> holds, so the game never
/// holds a whole track. It holds only the track's description and its gain.
/// </summary>
public sealed class StreamedTrack : StreamedSound
{
    private readonly TrackDescription track;

    private StreamedTrack(string name, TrackDescription track, int frames, float gain)
        : base(name, SynthFormat.SampleRate, SynthFormat.Channels, frames)
    {
        this.track = track;
        Gain = gain;
    }

    /// <summary>The gain the track is played at (see <see cref="TrackRenderer.GainOf"/>).</summary>
    public float Gain { get; }

    /// <summary>
    /// <paramref name="track"/> ready to stream under <paramref name="name"/>. The first time a track is prepared in a
    /// process its loudness is measured, which takes a pass through it: call it off the game thread.
    /// </summary>
    public static StreamedTrack Prepare(TrackDescription track, string name)
    {
        ArgumentNullException.ThrowIfNull(track);
        return new StreamedTrack(name, track, TrackPass.FramesOf(track), TrackRenderer.GainOf(track));
    }

    public override ISoundProducer Open() => new Producer(new TrackPass(track), Gain);

    /// <summary>One pass, handed out in whatever lengths the stream asks for.</summary>
    private sealed class Producer(TrackPass pass, float gain) : ISoundProducer
    {
        private int available;
        private int at;

        public int Produce(Span<short> destination)
        {
            var frames = destination.Length / SynthFormat.Channels;
            var written = 0;
            while (written < frames)
            {
                if (at == available)
                {
                    available = pass.Next();
                    at = 0;
                    if (available == 0)
                        break;
                }
                var take = Math.Min(frames - written, available - at);
                MasterStage.Finish(pass.Left.Slice(at, take), pass.Right.Slice(at, take), gain, destination.Slice(written * 2, take * 2));
                at += take;
                written += take;
            }
            return written;
        }

        public void Dispose()
        {
        }
    }
}
