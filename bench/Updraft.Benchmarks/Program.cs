using BenchmarkDotNet.Running;
using Updraft.Benchmarks.Battle;
using Updraft.Benchmarks.Physics;

// "quick" prints stopwatch figures in seconds; anything else goes to BenchmarkDotNet (for example --filter *Battle*).
if (args.Length > 0 && args[0] == "quick")
{
    QuickMeasure.Run();
    BattleFrameMeasure.Run();
}
else
{
    BenchmarkSwitcher.FromAssembly(typeof(PhysicsStepBenchmarks).Assembly).Run(args);
}
