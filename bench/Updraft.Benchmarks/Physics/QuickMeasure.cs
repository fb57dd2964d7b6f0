/*
 * Runs one small match world through a warm-up, a counting pass and two timed passes, then prints
 * the averages. The passes share that world, so each starts from the state the previous one left.
 */
using System.Diagnostics;

namespace Updraft.Benchmarks.Physics;

/// <summary>A short stopwatch measurement of the physics step, for a figure in seconds rather than minutes.</summary>
public static class QuickMeasure
{
    public static void Run(int steps = 20_000)
    {
        using var world = new SmallMatchWorld();
        // Untimed calls, so that first-call costs such as JIT compilation stay out of the figures.
        for (var i = 0; i < 2_000; i++)
        {
            world.RunStep();
            world.GroundTests();
        }

        // Counted apart from the timed passes, so the counting adds nothing to them; the divisor
        // 2_000.0 below must match this loop's length.
        var contactSum = 0L;
        var grounded = 0L;
        for (var i = 0; i < 2_000; i++)
        {
            world.RunStep();
            contactSum += world.World.ContactCount;
            grounded += world.GroundTests();
        }

        var stepFigures = Measure(steps, world.RunStep);
        // Nothing steps the world here, so each call repeats the four queries at the same fighter
        // positions.
        var groundFigures = Measure(steps, () => world.GroundTests());

        Console.WriteLine($"Small match world: {world.World.BodyCount} bodies, {world.World.Areas.Count} areas, "
            + $"{contactSum / 2_000.0:0.0} contacts and {grounded / 2_000.0:0.0} fighters on the ground per step on average");
        Print("physics step (4 fighters, 10 platforms)", steps, stepFigures);
        Print("4 ground tests (circle overlap)", steps, groundFigures);
    }

    private static (double MicrosecondsEach, double BytesEach) Measure(int count, Action action)
    {
        // Counts this thread's allocations only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            action();
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // 50 ms over 20,000 calls gives 2.5 µs each; count must be above zero.
        return (clock.Elapsed.TotalMicroseconds / count, (double)bytes / count);
    }

    private static void Print(string what, int count, (double MicrosecondsEach, double BytesEach) figures) =>
        Console.WriteLine($"{what}: {figures.MicrosecondsEach:0.00} µs and {figures.BytesEach:0.0} bytes allocated per call, over {count} calls");
}
