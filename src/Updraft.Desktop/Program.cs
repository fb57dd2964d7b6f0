using Updraft.Desktop.BackendCheck;

namespace Updraft.Desktop;

internal static class Program
{
    private static int Main(string[] args) =>
        AppCommandLine.Run(args, static options => DesktopHost.Run(options, BackendCheckScene.Setup));
}
