using Updraft.Game.Content;

namespace Updraft.Desktop;

internal static class Program
{
    private static int Main(string[] args) =>
        AppCommandLine.Run(args, static options => DesktopHost.Run(options, StartGame));

    private static void StartGame(Runtime.Hosting.GameRuntime runtime, AppOptions options)
    {
        Diagnostics.InputTrace.InstallIfWanted(runtime);
        GameStart.Run(runtime, new GameStartOptions { QuickMatch = options.QuickMatch, Humans = options.Humans });
    }
}
