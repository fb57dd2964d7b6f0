using System.Diagnostics;
using System.Globalization;
using Updraft.Game.Content.Audio;

namespace Updraft.Benchmarks.Music;

/// <summary>
/// <c>music [rounds]</c>: what making the music costs, per second of music, for every track in turns (after a round to
/// warm up): the whole-track render into a 16-bit clip (what the game did before its tracks were streamed), the pass
/// that measures a track's loudness (once per track in a process, while the track loads), and the pass a stream's worker
/// makes while the track plays, with the bytes each allocates. Prints the medians over all tracks and rounds.
/// </summary>
public static class MusicMeasure
{
    public const string Command = "music";

    public static int Run(int rounds = 3)
    {
        var tracks = MusicTracks.Everything;
        var whole = new List<double>();
        var measure = new List<double>();
        var stream = new List<double>();
        var wholeBytes = new List<long>();
        var streamBytes = new List<long>();
        var buffer = new short[4096 * 2];
        for (var round = 0; round <= rounds; round++)
        {
            foreach (var track in tracks)
            {
                var seconds = TrackRenderer.LengthSeconds(track);
                var (wholeMs, wholeAllocated) = Time(() => TrackRenderer.RenderCompact(track, track.Name));
                var (measureMs, _) = Time(() =>
                {
                    var pass = new TrackPass(track);
                    while (pass.Next() > 0)
                    {
                    }
                });
                var streamed = StreamedTrack.Prepare(track, track.Name);
                var (streamMs, streamAllocated) = Time(() =>
                {
                    using var producer = streamed.Open();
                    while (producer.Produce(buffer) == 4096)
                    {
                    }
                });
                if (round == 0)
                    continue;
                whole.Add(wholeMs / seconds);
                measure.Add(measureMs / seconds);
                stream.Add(streamMs / seconds);
                wholeBytes.Add(wholeAllocated);
                streamBytes.Add(streamAllocated);
                Console.WriteLine(Invariant($"  round {round} {track.Name,-18} {seconds,6:0.0} s of music: whole render {wholeMs / seconds:0.00} ms/s, loudness pass {measureMs / seconds:0.00} ms/s, stream pass {streamMs / seconds:0.00} ms/s ({streamMs / wholeMs:0.00}× the whole render)"));
            }
        }
        Console.WriteLine(Invariant($"music, ms of one core per second of music, median (range) over {whole.Count} renders: whole render {Median(whole):0.00} ({whole.Min():0.00}–{whole.Max():0.00}), loudness pass {Median(measure):0.00} ({measure.Min():0.00}–{measure.Max():0.00}), stream pass {Median(stream):0.00} ({stream.Min():0.00}–{stream.Max():0.00})"));
        Console.WriteLine(Invariant($"music, bytes allocated per track, median: whole render {Median(wholeBytes.ConvertAll(b => (double)b)) / 1048576:0.0} MiB, stream pass {Median(streamBytes.ConvertAll(b => (double)b)) / 1024:0} KiB"));
        return 0;
    }

    private static (double Milliseconds, long Allocated) Time(Action work)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        work();
        return (clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
