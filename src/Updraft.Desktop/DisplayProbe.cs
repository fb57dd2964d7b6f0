using System.Runtime.InteropServices;

namespace Updraft.Desktop;

/// <summary>
/// Asks the X server named by <c>DISPLAY</c>, before any window is made, whether a window with OpenGL can open there:
/// the window library crashes the process when it cannot, instead of saying why. Anywhere but Linux the answer is
/// always yes, and the window library decides.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>How long a display may take to answer; one across the network that never does would hang the start.</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(5);

    /// <summary>Why no window can be opened, for "cannot open a window: …"; null when one can.</summary>
    public static string? WhyNoWindow(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "no display is set (DISPLAY is empty); run the game inside a desktop session";
        string? answer = null;
        var asked = new Thread(() => answer = Ask(display)) { IsBackground = true, Name = "display probe" };
        asked.Start();
        // Left behind when the display never answers: a background thread, it does not keep the process alive.
        if (!asked.Join(AnswerLimit))
            return $"the display '{CommandLineValues.Quote(display)}' did not answer within {AnswerLimit.TotalSeconds:0} s";
        return answer;
    }

    private static string? Ask(string display)
    {
        nint connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
        if (connection == 0)
            return $"the display '{CommandLineValues.Quote(display)}' cannot be reached (no X server there, or it refused the connection)";
        try
        {
            return GlxQueryExtension(connection, out _, out _) != 0
                ? null
                : $"the display '{CommandLineValues.Quote(display)}' has no OpenGL (its X server lacks the GLX extension)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed";
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    private static partial int GlxQueryExtension(nint display, out int errorBase, out int eventBase);
}
