using System.Globalization;
using System.Runtime;

namespace Updraft.Desktop.Diagnostics;

/// <summary>The parts of a rendered frame on the game's thread, in the order a frame goes through them.</summary>
public enum FramePart
{
    /// <summary>The game's own frame: the fight, the presentation, the UI.</summary>
    Step,

    /// <summary>The frame's draw list built and sorted.</summary>
    Build,

    /// <summary>The renderer walking the draw list into the window library's calls.</summary>
    Draw,

    /// <summary>Ending the frame: the batch sent off, the buffers swapped, the window's events polled.</summary>
    Swap,

    /// <summary>A whole clear-and-swap frame of the floor.</summary>
    FloorFrame,
}

/// <summary>
/// What a rendered frame costs in CPU against the window's own floor, measured side by side in one window: bursts of
/// game frames (run, build, draw, swap) alternate with bursts of frames that only clear and swap, and each pair gives a
/// ratio. CPU is the whole process's, so the software rasteriser's threads count too. The figures are printed, never
/// judged here: the machine they run on may be busy. A frame that marks its parts (<see cref="StartFrame"/>,
/// <see cref="EndPart"/>) also gets the game's thread's CPU split between them; the rest of the process's CPU is the
/// other threads'.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames per burst: long enough for the CPU clock's resolution, short enough that a pair sees the same load.</summary>
    public const int BurstFrames = 30;

    /// <summary>Pairs of bursts measured after the warm-up.</summary>
    public const int Pairs = 15;

    /// <summary>
    /// The warm-up ends once its last <see cref="QuietPairs"/> pairs together had the JIT compile at most this many
    /// methods (on any thread): the game's code has then reached its final form, and the background tier-up no longer
    /// lands in the measured bursts. (A battle keeps meeting new code for half a minute or so, in spurts: one quiet pair
    /// says little.)
    /// </summary>
    public const int QuietMethods = 15;

    /// <summary>How many warm-up pairs in a row <see cref="QuietMethods"/> is counted over.</summary>
    public const int QuietPairs = 5;

    /// <summary>The most warm-up pairs before measuring anyway (the report says so).</summary>
    public const int MaxWarmPairs = 80;

    private readonly double[] frameMs = new double[Pairs];
    private readonly double[] floorMs = new double[Pairs];
    private readonly double[] ratios = new double[Pairs];

    private const int PartCount = 5;
    private readonly Func<double> threadClock;
    private readonly double[][] partMs = [new double[Pairs], new double[Pairs], new double[Pairs], new double[Pairs], new double[Pairs]];
    private readonly double[] otherMs = new double[Pairs];
    private readonly double[] burstParts = new double[PartCount];
    private double mark;
    private bool marked;
    private long jitMethods;
    private double jitMs;
    private readonly Func<long> compiledMethods;
    private int warmPairs;

    public FrameStats()
        : this(ThreadCpu.Milliseconds, static () => JitInfo.GetCompiledMethodCount())
    {
    }

    /// <summary>
    /// Stats whose parts are timed by <paramref name="threadClock"/> (milliseconds of the game's thread) and whose
    /// warm-up watches <paramref name="compiledMethods"/> (methods the JIT has compiled so far).
    /// </summary>
    internal FrameStats(Func<double> threadClock, Func<long> compiledMethods)
    {
        this.threadClock = threadClock;
        this.compiledMethods = compiledMethods;
    }

    /// <summary>Warm-up pairs the last measure ran before counting.</summary>
    public int WarmPairs => warmPairs;

    /// <summary>Starts timing a rendered frame's parts on the calling thread.</summary>
    public void StartFrame() => mark = threadClock();

    /// <summary>Adds the thread's CPU since the last mark to <paramref name="part"/>.</summary>
    public void EndPart(FramePart part)
    {
        var now = threadClock();
        burstParts[(int)part] += now - mark;
        mark = now;
        marked = true;
    }

    /// <summary>
    /// Measures with <paramref name="frame"/> drawing one full game frame and <paramref name="floor"/> one frame that only
    /// clears and swaps. Warm-up pairs run first, uncounted, until the JIT was quiet over the last
    /// <see cref="QuietPairs"/> of them (at most <see cref="QuietMethods"/> methods compiled in all), or for
    /// <see cref="MaxWarmPairs"/> pairs. Returns false if <paramref name="keepGoing"/> said stop.
    /// </summary>
    public bool Measure(Action frame, Action floor, Func<bool> keepGoing)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(floor);
        ArgumentNullException.ThrowIfNull(keepGoing);
        warmPairs = 0;
        Span<long> recent = stackalloc long[QuietPairs];
        while (warmPairs < MaxWarmPairs)
        {
            if (!keepGoing())
                return false;
            var before = compiledMethods();
            Burst(frame);
            Burst(floor);
            recent[warmPairs % QuietPairs] = compiledMethods() - before;
            warmPairs++;
            long sum = 0;
            foreach (var compiled in recent)
                sum += compiled;
            if (warmPairs >= QuietPairs && sum <= QuietMethods)
                break;
        }
        for (var pair = 0; pair < Pairs; pair++)
        {
            if (!keepGoing())
                return false;
            Array.Clear(burstParts);
            var methods = compiledMethods();
            var compiling = JitInfo.GetCompilationTime();
            var game = Burst(frame);
            var bare = Burst(floor);
            jitMethods += compiledMethods() - methods;
            jitMs += (JitInfo.GetCompilationTime() - compiling).TotalMilliseconds;
            frameMs[pair] = game;
            floorMs[pair] = bare;
            ratios[pair] = bare > 0 ? game / bare : double.NaN;
            var thread = 0.0;
            for (var part = 0; part < PartCount; part++)
                partMs[part][pair] = burstParts[part] / BurstFrames;
            for (var part = 0; part < (int)FramePart.FloorFrame; part++)
                thread += partMs[part][pair];
            otherMs[pair] = game - thread;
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
            $"frame stats ({what}, {Pairs} paired bursts of {BurstFrames} frames after {warmPairs} warm-up pairs{(warmPairs < MaxWarmPairs ? "" : " with the JIT still compiling")}, CPU of the whole process):\n"
            + $"  rendered frame: {frame:0.00} ms CPU\n"
            + $"  clear and swap: {floor:0.00} ms CPU\n"
            + $"  frame/floor ratio: {ratio:0.00} (range {low:0.00}-{high:0.00})")
            + (marked ? "\n" + PartsReport() : "");
    }

    /// <summary>
    /// Median milliseconds per frame of each part on the game's thread (a rendered frame's four, then a whole
    /// clear-and-swap frame), and the CPU of all other threads in a rendered frame.
    /// </summary>
    public (double Step, double Build, double Draw, double Swap, double Floor, double Others) Parts() =>
        (Median(partMs[0]), Median(partMs[1]), Median(partMs[2]), Median(partMs[3]), Median(partMs[4]), Median(otherMs));

    private string PartsReport()
    {
        var (step, build, draw, swap, floor, others) = Parts();
        var clock = ThreadCpu.IsThreadCpu ? "CPU" : "wall clock";
        return string.Create(CultureInfo.InvariantCulture,
            $"  game's thread per rendered frame ({clock}, medians): step {step:0.000} ms, draw list {build:0.000} ms, renderer {draw:0.000} ms, swap {swap:0.000} ms; per clear-and-swap frame {floor:0.000} ms\n"
            + $"  other threads per rendered frame: {others:0.00} ms CPU\n"
            + $"  JIT during the measured bursts: {jitMethods} methods compiled, {jitMs:0.0} ms compiling ({jitMs / (2 * Pairs * BurstFrames):0.000} ms a frame)");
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
