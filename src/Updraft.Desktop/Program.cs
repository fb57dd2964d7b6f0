using Updraft.Desktop.BackendCheck;
using Updraft.Desktop.Simulation;

namespace Updraft.Desktop;

internal static class Program
{
    private static int Main(string[] args) =>
        AppCommandLine.Run(args, static options => options.Simulation is { } simulation
            ? MatchSimulator.Run(simulation, Console.Out)
            : DesktopHost.Run(options, BackendCheckScene.Setup));
}
