using System.Diagnostics;
using System.Globalization;
using Updraft.Runtime.Hosting;

namespace Updraft.Benchmarks.Battle;

/// <summary>
/// The quick battle figures, by stopwatch and allocation counter: a battle frame against a bare Aether world stepping the
/// same bodies, measured in the same run, interleaved in short bursts so both see the same moments of the match.
/// </summary>
public static class BattleFrameMeasure
{
    /// <summary>Steps per burst: short, because the bare world has nobody steering and its fighters soon just fall.</summary>
    private const int Burst = 30;

    private const float Step = (float)HeadlessHost.FrameSeconds;

    public static void Run(int bursts = 400)
    {
        using var battle = new SteadyBattle();
        // Warm up: every path of the frame compiled and optimised before anything is timed.
        for (var i = 0; i < 6_000; i++)
            battle.Frame();

        double frameSeconds = 0, physicsSeconds = 0;
        long frameBytes = 0, physicsBytes = 0, frames = 0, steps = 0;
        var clock = new Stopwatch();
        var dropped = 0;
        for (var b = 0; b < bursts;)
        {
            battle.RunUntilFull();
            var restarts = battle.Restarts;
            var bare = new BareAetherWorld(battle.Physics);
            // One untimed step: the engine finds its first contacts, as the battle's world did long ago.
            bare.Step(Step);

            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (var i = 0; i < Burst; i++)
                bare.Step(Step);
            clock.Stop();
            var burstPhysicsBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var burstPhysicsSeconds = clock.Elapsed.TotalSeconds;

            before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (var i = 0; i < Burst; i++)
                battle.Frame();
            clock.Stop();
            var burstBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (battle.Restarts != restarts)
            {
                // A match ended and the next was set up inside the burst: scene loading, not a battle frame.
                dropped++;
                continue;
            }
            physicsBytes += burstPhysicsBytes;
            physicsSeconds += burstPhysicsSeconds;
            steps += Burst;
            frameBytes += burstBytes;
            frameSeconds += clock.Elapsed.TotalSeconds;
            frames += Burst;
            b++;
        }

        var frameMicros = frameSeconds / frames * 1e6;
        var physicsMicros = physicsSeconds / steps * 1e6;
        Console.WriteLine(Invariant($"Battle (4 computer fighters, platform chain running): {frameMicros:0.00} µs per frame; bare Aether world with the same bodies: {physicsMicros:0.00} µs per step; over {frames} frames and {steps} steps ({dropped} bursts dropped for a match change)"));
        Console.WriteLine(Invariant($"frame/physics ratio: {frameMicros / physicsMicros:0.00}"));
        Console.WriteLine(Invariant($"bytes per frame: {(double)frameBytes / frames:0}"));
        Console.WriteLine(Invariant($"physics bytes per step: {(double)physicsBytes / steps:0}"));
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
