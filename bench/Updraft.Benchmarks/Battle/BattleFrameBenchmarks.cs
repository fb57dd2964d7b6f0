using BenchmarkDotNet.Attributes;
using Updraft.Runtime.Hosting;

namespace Updraft.Benchmarks.Battle;

/// <summary>
/// Cost and garbage of one battle frame (four computer fighters, the platform chain running) and of one step of a bare
/// Aether world holding the same bodies, copied from the battle afresh for every iteration and stepped a short burst
/// (left alone for longer, its unsteered fighters would only fall).
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private const int Burst = 30;

    private SteadyBattle? battle;
    private BareAetherWorld? bare;

    [GlobalSetup]
    public void Setup()
    {
        battle = new SteadyBattle();
        for (var i = 0; i < 3_000; i++)
            battle.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => battle?.Dispose();

    [IterationSetup(Target = nameof(BareStep))]
    public void CopyBattle()
    {
        battle!.RunUntilFull();
        bare = new BareAetherWorld(battle.Physics);
        bare.Step((float)HeadlessHost.FrameSeconds);
    }

    [Benchmark(Description = "battle frame: 4 computer fighters, platform chain")]
    public void Frame() => battle!.Frame();

    [Benchmark(Description = "bare Aether step, same bodies", OperationsPerInvoke = Burst)]
    public void BareStep()
    {
        for (var i = 0; i < Burst; i++)
            bare!.Step((float)HeadlessHost.FrameSeconds);
    }
}
