using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Updraft.Runtime.Hosting;

namespace Updraft.Benchmarks.Battle;

/// <summary>
/// The quick battle figures of one process, by stopwatch and allocation counter: a battle frame against a bare Aether
/// world stepping the same bodies, interleaved in short bursts so both see the same moments of the match. Run it in a
/// process of its own (see <see cref="QuickBattle"/>): what the JIT makes of the shared physics code depends on what the
/// process ran before.
/// </summary>
public static class BattleFrameMeasure
{
    /// <summary>Steps per burst: short, because the bare world has nobody steering and its fighters soon just fall.</summary>
    public const int Burst = 30;

    /// <summary>Bursts between two looks at the JIT while warming up.</summary>
    public const int WarmGroup = 40;

    /// <summary>The most warm-up bursts before measuring anyway (and saying so).</summary>
    public const int MaxWarmBursts = 2_000;

    /// <summary>The line a process ends with, read back by the process that started it.</summary>
    public const string ResultPrefix = "battle result:";

    private const float Step = (float)HeadlessHost.FrameSeconds;

    /// <param name="computerLevel">How well the four computers play; 0 for the default level.</param>
    public static void Run(int bursts = 400, int computerLevel = 0)
    {
        using var battle = new SteadyBattle(computerLevel: computerLevel);
        var figures = Measure(battle, bursts);
        Console.WriteLine(Invariant($"  warm after {figures.WarmFrames} frames{(figures.Quiet ? "" : " (the JIT was still compiling; measured anyway)")}; {figures.Compiled} methods compiled (by any thread, most by the background tier-up) during the timed bursts"));
        Console.WriteLine(Invariant($"  battle frame {figures.FrameMicros:0.00} µs, bare Aether step {figures.PhysicsMicros:0.00} µs; median of {bursts} per-burst ratios {figures.Ratio:0.00} (middle half {figures.LowQuartile:0.00}-{figures.HighQuartile:0.00}); {figures.Dropped} bursts dropped for a match change"));
        Console.WriteLine(Invariant($"{ResultPrefix} {figures.Ratio:R} {figures.FrameBytes:R} {figures.PhysicsBytes:R} {figures.FrameMicros:R} {figures.PhysicsMicros:R}"));
    }

    /// <summary>
    /// Warms up with the measure itself until the JIT is quiet, then times <paramref name="bursts"/> bursts, each a bare
    /// copy of the battle's world stepped and then the battle itself. <paramref name="prepare"/> runs before each burst
    /// (untimed), once the battle has all four fighters in play.
    /// </summary>
    public static Figures Measure(SteadyBattle battle, int bursts, Action<SteadyBattle>? prepare = null)
    {
        var samples = new BurstSample[bursts];

        // Warm up with the measure itself until a whole group of bursts compiles no new method while timed: the frame,
        // the bare world and the copying between them all reach their final code before anything counts. (Setting up a
        // new match still compiles now and then, but outside the timed loops.)
        var warmBursts = 0;
        while (warmBursts < MaxWarmBursts)
        {
            var compiledInGroup = 0;
            for (var i = 0; i < WarmGroup; i++)
            {
                RunBurst(battle, prepare, out var warm);
                compiledInGroup += warm.Compiled;
            }
            warmBursts += WarmGroup;
            if (compiledInGroup == 0)
                break;
        }

        var jitDuring = 0;
        var dropped = 0;
        for (var b = 0; b < bursts;)
        {
            if (!RunBurst(battle, prepare, out samples[b]))
            {
                dropped++;
                continue;
            }
            jitDuring += samples[b].Compiled;
            b++;
        }

        var ratios = new double[bursts];
        double frameSeconds = 0, physicsSeconds = 0;
        long frameBytes = 0, physicsBytes = 0;
        for (var i = 0; i < bursts; i++)
        {
            ratios[i] = samples[i].FrameSeconds / samples[i].PhysicsSeconds;
            frameSeconds += samples[i].FrameSeconds;
            physicsSeconds += samples[i].PhysicsSeconds;
            frameBytes += samples[i].FrameBytes;
            physicsBytes += samples[i].PhysicsBytes;
        }
        Array.Sort(ratios);
        var frames = (double)bursts * Burst;
        return new Figures(
            Median(ratios), ratios[bursts / 4], ratios[3 * bursts / 4],
            frameSeconds / frames * 1e6, physicsSeconds / frames * 1e6, frameBytes / frames, physicsBytes / frames,
            warmBursts * Burst, warmBursts < MaxWarmBursts, jitDuring, dropped);
    }

    /// <summary>One process's figures: the median per-burst ratio and its middle half, time and garbage per frame and per bare step, and how the warm-up went.</summary>
    public readonly record struct Figures(
        double Ratio, double LowQuartile, double HighQuartile, double FrameMicros, double PhysicsMicros, double FrameBytes, double PhysicsBytes,
        int WarmFrames, bool Quiet, int Compiled, int Dropped);

    /// <summary>The median of sorted <paramref name="sorted"/>.</summary>
    public static double Median(double[] sorted)
    {
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>One burst: a bare copy of the battle's world stepped, then the battle itself; false if a match changed inside it.</summary>
    public static bool RunBurst(SteadyBattle battle, Action<SteadyBattle>? prepare, out BurstSample sample)
    {
        var clock = new Stopwatch();
        battle.RunUntilFull();
        prepare?.Invoke(battle);
        var restarts = battle.Restarts;
        var bare = new BareAetherWorld(battle.Physics);
        // One untimed step: the engine finds its first contacts, as the battle's world did long ago.
        bare.Step(Step);

        var compiled = JitInfo.GetCompiledMethodCount();
        var before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        for (var i = 0; i < Burst; i++)
            bare.Step(Step);
        clock.Stop();
        var physicsBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var physicsSeconds = clock.Elapsed.TotalSeconds;

        before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        for (var i = 0; i < Burst; i++)
            battle.Frame();
        clock.Stop();
        var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sample = new BurstSample(clock.Elapsed.TotalSeconds, physicsSeconds, frameBytes, physicsBytes, (int)(JitInfo.GetCompiledMethodCount() - compiled));
        // A match that ended and the next set up inside the burst is scene loading, not a battle frame.
        return battle.Restarts == restarts;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>One burst's figures; <see cref="Compiled"/> counts methods the JIT compiled (on any thread) while it was timed.</summary>
    public readonly record struct BurstSample(double FrameSeconds, double PhysicsSeconds, long FrameBytes, long PhysicsBytes, int Compiled);
}
