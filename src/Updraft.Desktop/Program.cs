using Updraft.Desktop.Diagnostics;
using Updraft.Headless.Netplay;
using Updraft.Headless.Simulation;
using Updraft.Game.Content;
using Updraft.Runtime.Hosting;

namespace Updraft.Desktop;

internal static class Program
{
    private static int Main(string[] args) =>
        AppCommandLine.Run(args, static options => options switch
        {
            { Simulation: { } simulation } => SimulateCommand.Run(simulation, Console.Out),
            { Netplay: { } netplay } => NetplayRun.Run(netplay, Console.Out),
            { Export: { } export } => ExportCommands.Run(export, Console.Out, Console.Error),
            _ => DesktopHost.Run(options, StartGame),
        });

    /// <summary>Runs inside the host's set-up, after the game's content is installed and before the first frame.</summary>
    private static void StartGame(GameRuntime runtime, AppOptions options)
    {
        InputTrace.InstallIfWanted(runtime);
        GameStart.Run(runtime, new GameStartOptions { QuickMatch = options.QuickMatch, Humans = options.Humans, ComputerLevel = options.ComputerLevel });
    }
}
