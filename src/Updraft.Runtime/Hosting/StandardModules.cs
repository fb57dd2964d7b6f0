using Updraft.Runtime.Input;

namespace Updraft.Runtime.Hosting;

/// <summary>Installs the runtime's standard subsystems into a new runtime; hosts call this once, right after construction.</summary>
public static class StandardModules
{
    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        InputSystem.Install(runtime);
    }
}
