using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Ui;

namespace Updraft.Benchmarks.Battle;

/// <summary>
/// What presenting a battle frame costs the game beyond the fight, without a window: the battle of
/// <see cref="SteadyBattle"/> (four computers, the HUD, marks, effects and animation all running as in the window) in
/// bursts that take turns: frames stepped alone, and frames stepped and then built into the draw list the window's
/// renderer replays (the UI's commands included, as the desktop game adds them), with the build timed on its own
/// inside. Warm until the JIT is quiet; per-burst medians in one process, several fresh processes gathered by the parent.
/// </summary>
public static class PresentMeasure
{
    public const string Command = "present";

    /// <summary>The argument that makes this program measure one process's figures and exit.</summary>
    public const string ChildCommand = "present-one";

    /// <summary>The line a process ends with: step-only µs, presented-frame µs, build µs, bytes per build, world and screen commands.</summary>
    public const string ResultPrefix = "present result:";

    public const int DefaultProcesses = 5;

    private const int Bursts = 300;

    /// <summary>Runs <paramref name="processes"/> fresh processes and prints their medians and ranges; 1 if one failed.</summary>
    public static int Run(int processes = DefaultProcesses)
    {
        var results = new List<double[]>();
        for (var p = 0; p < processes; p++)
        {
            Console.WriteLine($"present process {p + 1} of {processes}:");
            var figures = QuickBattle.RunChild([ChildCommand], ResultPrefix, 6);
            if (figures is null)
                return 1;
            results.Add(figures);
        }
        string Figure(int column, string format)
        {
            var sorted = QuickBattle.Column(results, column);
            var median = BattleFrameMeasure.Median(sorted);
            return string.Create(CultureInfo.InvariantCulture, $"{median.ToString(format, CultureInfo.InvariantCulture)} ({sorted[0].ToString(format, CultureInfo.InvariantCulture)}-{sorted[^1].ToString(format, CultureInfo.InvariantCulture)})");
        }
        Console.WriteLine($"Presented battle frame (4 computer fighters, headless, UI included), {processes} fresh processes, median (range):");
        Console.WriteLine($"  fight step alone: {Figure(0, "0.00")} µs");
        Console.WriteLine($"  step and draw list: {Figure(1, "0.00")} µs");
        Console.WriteLine($"  draw list build (timed inside): {Figure(2, "0.00")} µs; {Figure(4, "0")} world and {Figure(5, "0")} screen commands");
        Console.WriteLine($"  bytes per draw list build: {Figure(3, "0")}");
        return 0;
    }

    /// <summary>One process: warm up, measure, print the figures and the result line.</summary>
    public static void RunOne()
    {
        using var battle = new SteadyBattle();
        var list = new DrawList();
        var state = new Burst(battle, list);

        var warm = 0;
        while (warm < BattleFrameMeasure.MaxWarmBursts)
        {
            var methods = JitInfo.GetCompiledMethodCount();
            for (var i = 0; i < BattleFrameMeasure.WarmGroup; i++)
                state.Run(present: i % 2 == 1, out _);
            warm += BattleFrameMeasure.WarmGroup;
            if (JitInfo.GetCompiledMethodCount() == methods)
                break;
        }

        var step = new List<double>();
        var presented = new List<double>();
        var build = new List<double>();
        var bytes = new List<double>();
        var world = new List<double>();
        var screen = new List<double>();
        var compiledBefore = JitInfo.GetCompiledMethodCount();
        var dropped = 0;
        while (presented.Count < Bursts)
        {
            if (!state.Run(present: false, out var alone) || !state.Run(present: true, out var shown))
            {
                dropped++;
                continue;
            }
            step.Add(alone.FrameMicros);
            presented.Add(shown.FrameMicros);
            build.Add(shown.BuildMicros);
            bytes.Add(shown.BuildBytes);
            world.Add(list.WorldCount);
            screen.Add(list.ScreenCount);
        }
        var compiled = JitInfo.GetCompiledMethodCount() - compiledBefore;
        double Median(List<double> values)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return BattleFrameMeasure.Median(sorted);
        }
        var figures = new[] { Median(step), Median(presented), Median(build), Median(bytes), Median(world), Median(screen) };
        Console.WriteLine(Invariant($"  warm after {warm * SteadyBurst} frames{(warm < BattleFrameMeasure.MaxWarmBursts ? "" : " (the JIT was still compiling; measured anyway)")}; {compiled} methods compiled during the timed bursts; {dropped} pairs dropped for a match change"));
        Console.WriteLine(Invariant($"  step alone {figures[0]:0.00} µs, step and draw list {figures[1]:0.00} µs, build {figures[2]:0.00} µs ({figures[3]:0} bytes), {figures[4]:0} world and {figures[5]:0} screen commands (medians of {Bursts} bursts each)"));
        Console.WriteLine(Invariant($"{ResultPrefix} {figures[0]:R} {figures[1]:R} {figures[2]:R} {figures[3]:R} {figures[4]:R} {figures[5]:R}"));
    }

    private const int SteadyBurst = BattleFrameMeasure.Burst;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private readonly record struct Sample(double FrameMicros, double BuildMicros, double BuildBytes);

    /// <summary>Bursts of one battle, stepped alone or stepped and presented.</summary>
    private sealed class Burst(SteadyBattle battle, DrawList list)
    {
        /// <summary>One burst; false when a match changed inside it (scene loading is not a battle frame).</summary>
        public bool Run(bool present, out Sample sample)
        {
            battle.RunUntilFull();
            var builder = battle.Runtime.GetService<DrawListBuilder>();
            // As the desktop game does: the widgets draw as screen commands.
            if (battle.Runtime.TryGetService<UiSystem>() is { } ui)
                builder.AddContributor(ui);
            var restarts = battle.Restarts;
            long buildTicks = 0;
            long buildBytes = 0;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < SteadyBurst; i++)
            {
                battle.Frame();
                if (!present)
                    continue;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var built = Stopwatch.GetTimestamp();
                builder.Build(list);
                buildTicks += Stopwatch.GetTimestamp() - built;
                buildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var ticks = Stopwatch.GetTimestamp() - start;
            static double Micros(long t) => t * 1e6 / Stopwatch.Frequency / SteadyBurst;
            sample = new Sample(Micros(ticks), Micros(buildTicks), (double)buildBytes / SteadyBurst);
            return battle.Restarts == restarts;
        }
    }
}
