using Updraft.Desktop.Diagnostics;
using Updraft.Game.Content;
using Updraft.Game.Replays;
using Updraft.Headless.Netplay;
using Updraft.Headless.Replays;
using Updraft.Runtime.Hosting;

namespace Updraft.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        CrashLog.ReportUnhandled();
        try
        {
            return AppCommandLine.Run(args, static options => options switch
            {
                { Simulation: { } simulation } => SimulateCommand.Run(simulation, Console.Out),
                { Netplay: { } netplay } => NetplayRun.Run(netplay, Console.Out, Console.Error),
                { Export: { } export } => ExportCommands.Run(export, Console.Out, Console.Error),
                { Replay: { Verify: true } verify } => ReplayVerifier.Run(verify.Path, BuildIdentity.Current, Console.Out),
                _ => Play(options),
            });
        }
        catch (Exception error)
        {
            // Whatever got this far is a fault of ours: leave the player a file to send, and say where it is.
            return CrashLog.Report(error, Console.Error);
        }
    }

    /// <summary>The window: the title screen, a quick match or a replay to watch, every match played recorded.</summary>
    private static int Play(AppOptions options)
    {
        Replay? watch = null;
        if (options.Replay is { } request)
        {
            // Read before any window opens: a bad file is one line and an exit code, nothing more.
            var opened = ReplayFiles.Open(request.Path, BuildIdentity.Current, request.Force);
            if (opened.Replay is null)
            {
                Console.Error.WriteLine($"updraft: {opened.Message}");
                return opened.ExitCode;
            }
            if (opened.Message is not null)
                Console.Error.WriteLine($"updraft: warning: {opened.Message}");
            watch = opened.Replay;
        }
        ReplayRecorder? recorder = null;
        var code = DesktopHost.Run(options, (runtime, o) => recorder = StartGame(runtime, o, watch));
        // A match still going when the window closed is kept too, as unfinished.
        recorder?.Abandon();
        return code;
    }

    /// <summary>Runs inside the host's set-up, after the game's content is installed and before the first frame; the recorder of the game's matches, if any.</summary>
    private static ReplayRecorder? StartGame(GameRuntime runtime, AppOptions options, Replay? watch)
    {
        InputTrace.InstallIfWanted(runtime);
        GameStart.Run(runtime, new GameStartOptions { QuickMatch = options.QuickMatch, Humans = options.Humans, ComputerLevel = options.ComputerLevel, Watch = watch, Online = options.Online });
        if (options.IsScreenshot)
            return null;
        var store = new ReplayStore(ReplayStore.DefaultFolder(Environment.GetEnvironmentVariable), runtime.Log);
        var recorder = ReplayRecorder.Install(runtime, BuildIdentity.Current);
        ReplayKeeper.Install(runtime, recorder, store, static () => DateTimeOffset.Now);
        return recorder;
    }
}
