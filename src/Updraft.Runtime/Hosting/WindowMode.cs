namespace Updraft.Runtime.Hosting;

/// <summary>
/// Whether the game wants its window to fill the screen. The game (a settings switch) and the host (a key) both set
/// <see cref="Fullscreen"/>; the host that owns the window applies a change at the end of the frame in which it was made.
/// A host without a window simply ignores it.
/// </summary>
public sealed class WindowMode
{
    /// <summary>True when the window is to fill the screen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The runtime's window mode, installed the first time it is asked for.</summary>
    public static WindowMode Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetService<WindowMode>() is { } mode)
            return mode;
        mode = new WindowMode();
        runtime.AddService(mode);
        return mode;
    }
}
