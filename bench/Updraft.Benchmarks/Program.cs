using BenchmarkDotNet.Running;
using Updraft.Benchmarks.Battle;
using Updraft.Benchmarks.Music;
using Updraft.Benchmarks.Physics;
using Updraft.Benchmarks.Window;

// "quick" prints stopwatch figures in seconds: the battle first, in fresh processes of its own, then the small physics
// world here; the battle is measured with the default computers and again with four at level 9, then what projectiles
// cost it. "quick-battle [level]" is one such battle process, "quick-projectiles" one projectile process. "window"
// times the game's start-up and memory against a minimal window of the same library (it needs a display); "session
// [seconds]" follows the memory of one long run of demo matches in the window; "present" times a battle frame stepped
// alone against one stepped and built into the draw list the window draws (fresh processes, no window needed); "music
// [rounds]" times the whole-track render of each music track against the passes that stream it. Anything else goes to BenchmarkDotNet
// (for example --filter *Battle*).
switch (args.Length > 0 ? args[0] : "")
{
    case "quick":
        var failed = QuickBattle.Run();
        QuickMeasure.Run();
        return failed;
    case WindowMeasure.Command:
        return WindowMeasure.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds is > 0 and <= 3600 ? seconds : 30);
    case SessionMeasure.Command:
        return SessionMeasure.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var sessionSeconds) && sessionSeconds is >= 70 and <= 7200 ? sessionSeconds : 1200);
    case PresentMeasure.Command:
        return PresentMeasure.Run();
    case MusicMeasure.Command:
        return MusicMeasure.Run(args.Length > 1 && int.TryParse(args[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var rounds) && rounds is >= 1 and <= 50 ? rounds : 3);
    case PresentMeasure.ChildCommand:
        PresentMeasure.RunOne();
        return 0;
    case ProjectileMeasure.ChildCommand:
        ProjectileMeasure.Run();
        return 0;
    case QuickBattle.ChildCommand:
        // The computers' level comes from the parent process: a whole number, 0 for the default.
        BattleFrameMeasure.Run(computerLevel: args.Length > 1 && int.TryParse(args[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var level) ? level : 0);
        return 0;
    default:
        BenchmarkSwitcher.FromAssembly(typeof(PhysicsStepBenchmarks).Assembly).Run(args);
        return 0;
}
