using BenchmarkDotNet.Attributes;

namespace Updraft.Benchmarks.Physics;

/// <summary>Cost and garbage of one physics step, and of a frame's four ground tests, in a small match world.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private SmallMatchWorld? world;

    [GlobalSetup]
    public void Setup() => world = new SmallMatchWorld();

    [GlobalCleanup]
    public void Cleanup() => world?.Dispose();

    [Benchmark(Description = "physics step: 4 fighters, 10 platforms")]
    public void Step() => world!.RunStep();

    [Benchmark(Description = "4 ground tests (circle overlap)")]
    public int GroundTests() => world!.GroundTests();
}
