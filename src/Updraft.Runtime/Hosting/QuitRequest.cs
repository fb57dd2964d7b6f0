namespace Updraft.Runtime.Hosting;

/// <summary>
/// The game's way to ask for the end of the application. The game only raises the request; the host that owns the
/// window notices it at the top of its next frame and shuts down in order (window closed, settings saved), rather than
/// the process being killed in the middle of a frame.
/// </summary>
public sealed class QuitRequest
{
    /// <summary>True once the game has asked to end; it never goes back.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, inside the first <see cref="RequestQuit"/>.</summary>
    public event Action? Requested;

    /// <summary>Installs the service into <paramref name="runtime"/>; the standard modules do this once.</summary>
    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.AddService(new QuitRequest());
    }

    /// <summary>Asks the host to end the application after the current frame; later calls change nothing.</summary>
    public void RequestQuit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Requested?.Invoke();
    }
}
