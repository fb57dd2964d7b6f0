using BenchmarkDotNet.Running;
using Updraft.Benchmarks.Battle;
using Updraft.Benchmarks.Physics;

// "quick" prints stopwatch figures in seconds: the battle first, in fresh processes of its own, then the small physics
// world here. "quick-battle" is one such battle process. Anything else goes to BenchmarkDotNet (for example --filter *Battle*).
switch (args.Length > 0 ? args[0] : "")
{
    case "quick":
        var failed = QuickBattle.Run();
        QuickMeasure.Run();
        return failed;
    case QuickBattle.ChildCommand:
        BattleFrameMeasure.Run();
        return 0;
    default:
        BenchmarkSwitcher.FromAssembly(typeof(PhysicsStepBenchmarks).Assembly).Run(args);
        return 0;
}
