using System.Globalization;

namespace Updraft.Desktop.Diagnostics;

/// <summary>
/// What a rendered frame costs in CPU against the window's own floor, measured side by side in one window: bursts of
/// game frames (run, build, draw, swap) alternate with bursts of frames that only clear and swap, and each pair gives a
/// ratio. CPU is the whole process's, so the software rasteriser's threads count too. The figures are printed, never
/// judged here: the machine they run on may be busy.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames per burst: long enough for the CPU clock's resolution, short enough that a pair sees the same load.</summary>
    public const int BurstFrames = 30;

    /// <summary>Pairs of bursts measured after a warm-up pair.</summary>
    public const int Pairs = 15;

    private readonly double[] frameMs = new double[Pairs];
    private readonly double[] floorMs = new double[Pairs];
    private readonly double[] ratios = new double[Pairs];

    /// <summary>
    /// Measures with <paramref name="frame"/> drawing one full game frame and <paramref name="floor"/> one frame that only
    /// clears and swaps; a warm-up pair runs first and is not counted. Returns false if <paramref name="keepGoing"/> said stop.
    /// </summary>
    public bool Measure(Action frame, Action floor, Func<bool> keepGoing)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(floor);
        ArgumentNullException.ThrowIfNull(keepGoing);
        for (var pair = -1; pair < Pairs; pair++)
        {
            if (!keepGoing())
                return false;
            var game = Burst(frame);
            var bare = Burst(floor);
            if (pair < 0)
                continue;
            frameMs[pair] = game;
            floorMs[pair] = bare;
            ratios[pair] = bare > 0 ? game / bare : double.NaN;
        }
        return true;
    }

    /// <summary>Median CPU milliseconds of a game frame, of a clear-and-swap frame and of their paired ratio, with the ratios' range.</summary>
    public (double FrameMs, double FloorMs, double Ratio, double RatioLow, double RatioHigh) Summary()
    {
        var sorted = (double[])ratios.Clone();
        Array.Sort(sorted);
        return (Median(frameMs), Median(floorMs), Median(ratios), sorted[0], sorted[^1]);
    }

    /// <summary>The printed result, one line a figure.</summary>
    public string Report(string what)
    {
        var (frame, floor, ratio, low, high) = Summary();
        return string.Create(CultureInfo.InvariantCulture,
            $"frame stats ({what}, {Pairs} paired bursts of {BurstFrames} frames, CPU of the whole process):\n"
            + $"  rendered frame: {frame:0.00} ms CPU\n"
            + $"  clear and swap: {floor:0.00} ms CPU\n"
            + $"  frame/floor ratio: {ratio:0.00} (range {low:0.00}-{high:0.00})");
    }

    internal static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static double Burst(Action action)
    {
        var before = Environment.CpuUsage.TotalTime;
        for (var i = 0; i < BurstFrames; i++)
            action();
        return (Environment.CpuUsage.TotalTime - before).TotalMilliseconds / BurstFrames;
    }
}
