using BenchmarkDotNet.Running;
using Updraft.Benchmarks.Battle;
using Updraft.Benchmarks.Physics;
using Updraft.Benchmarks.Window;

// "quick" prints stopwatch figures in seconds: the battle first, in fresh processes of its own, then the small physics
// world here. "quick-battle" is one such battle process. "window" times the game's start-up and memory against a minimal
// window of the same library (it needs a display). Anything else goes to BenchmarkDotNet (for example --filter *Battle*).
switch (args.Length > 0 ? args[0] : "")
{
    case "quick":
        var failed = QuickBattle.Run();
        QuickMeasure.Run();
        return failed;
    case WindowMeasure.Command:
        return WindowMeasure.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds is > 0 and <= 3600 ? seconds : 30);
    case QuickBattle.ChildCommand:
        BattleFrameMeasure.Run();
        return 0;
    default:
        BenchmarkSwitcher.FromAssembly(typeof(PhysicsStepBenchmarks).Assembly).Run(args);
        return 0;
}
