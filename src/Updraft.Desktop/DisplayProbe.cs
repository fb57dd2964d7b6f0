using System.Globalization;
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
        using var answer = Ask(environment);
        return answer.Reason;
    }

    /// <summary>
    /// Asks as <see cref="WhyNoWindow"/> does, keeping the connection to a display that can take a window open until the
    /// answer is disposed. Dispose it once the window is open: an X server whose last client goes away resets itself
    /// (a server of its own, as under Xvfb, has no other), and a window asked for during the reset waits for it, about
    /// 30–45 ms on a software GL.
    /// </summary>
    public static Answer Ask(Func<string, string?>? environment = null) => AskWithin(environment, AnswerLimit, null);

    /// <summary>As <see cref="Ask(Func{string, string?}?)"/>, waiting at most <paramref name="limit"/> for the display.</summary>
    /// <param name="limit">How long to wait for the display.</param>
    /// <param name="beforeAsking">Run on the probe's thread before it asks (a test holds the display's answer back with it).</param>
    internal static Answer AskWithin(Func<string, string?>? environment, TimeSpan limit, Action? beforeAsking)
    {
        if (!OperatingSystem.IsLinux())
            return new Answer(null, null);
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return new Answer("no display is set (DISPLAY is empty); run the game inside a desktop session", null);
        var asking = new Asking(display, beforeAsking);
        var asked = new Thread(asking.Run) { IsBackground = true, Name = "display probe" };
        asked.Start();
        // Left behind when the display never answers: a background thread, it does not keep the process alive, and it
        // lets go of whatever connection it gets late.
        if (!asked.Join(limit))
        {
            asking.Abandon();
            return new Answer($"the display '{CommandLineValues.Quote(display)}' did not answer within {limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s", null);
        }
        return new Answer(asking.Reason, asking.Kept);
    }

    /// <summary>What the display said, and its connection while the answer is held (none when it said no).</summary>
    public sealed class Answer : IDisposable
    {
        private Connection? kept;

        internal Answer(string? reason, Connection? kept)
        {
            Reason = reason;
            this.kept = kept;
        }

        /// <summary>Why no window can be opened; null when one can.</summary>
        public string? Reason { get; }

        /// <summary>
        /// Runs <paramref name="open"/> (opening the window) with the connection held, and lets it go afterwards, also
        /// when opening throws.
        /// </summary>
        public T HoldWhile<T>(Func<T> open)
        {
            ArgumentNullException.ThrowIfNull(open);
            try
            {
                return open();
            }
            finally
            {
                Dispose();
            }
        }

        public void Dispose()
        {
            kept?.Close();
            kept = null;
        }
    }

    /// <summary>An open connection to an X server, closed once.</summary>
    internal sealed class Connection(nint display)
    {
        private nint display = display;

        public void Close()
        {
            var closing = Interlocked.Exchange(ref display, 0);
            if (closing != 0)
                _ = XCloseDisplay(closing);
        }
    }

    /// <summary>One question to one display, asked on the probe's thread.</summary>
    private sealed class Asking(string display, Action? beforeAsking)
    {
        // The probe's thread keeping its connection and the caller giving up on it are decided under one lock: either
        // the caller sees the kept connection and closes it, or the thread sees the abandonment and closes it itself.
        private readonly Lock deciding = new();
        private bool abandoned;

        public string? Reason { get; private set; }

        /// <summary>The connection of a display that can take a window, for the caller to close (read once the thread is done).</summary>
        public Connection? Kept { get; private set; }

        /// <summary>The caller stopped waiting: a connection kept by now is closed here, one made later by the thread.</summary>
        public void Abandon()
        {
            Connection? kept;
            lock (deciding)
            {
                abandoned = true;
                kept = Kept;
                Kept = null;
            }
            kept?.Close();
        }

        public void Run()
        {
            beforeAsking?.Invoke();
            nint connection;
            try
            {
                connection = XOpenDisplay(display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Reason = "the X11 library (libX11.so.6) is not installed";
                return;
            }
            if (connection == 0)
            {
                Reason = $"the display '{CommandLineValues.Quote(display)}' cannot be reached (no X server there, or it refused the connection)";
                return;
            }
            var open = new Connection(connection);
            try
            {
                Reason = GlxQueryExtension(connection, out _, out _) != 0
                    ? null
                    : $"the display '{CommandLineValues.Quote(display)}' has no OpenGL (its X server lacks the GLX extension)";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Reason = "the OpenGL library (libGL.so.1) is not installed";
            }
            lock (deciding)
            {
                if (Reason is null && !abandoned)
                {
                    Kept = open;
                    return;
                }
            }
            open.Close();
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    private static partial int GlxQueryExtension(nint display, out int errorBase, out int eventBase);
}
