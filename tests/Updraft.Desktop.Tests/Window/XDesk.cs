using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Updraft.Desktop.Tests.Window;

/// <summary>
/// What a person does at an X desktop, done for the tests: find a window, focus it, press keys and the mouse (through
/// xdotool, whose events come through the X test extension like a real keyboard's), and close a window the way a
/// window manager's close button does, with a WM_DELETE_WINDOW message.
/// </summary>
public sealed unsafe partial class XDesk(string display)
{
    /// <summary>The game's window, waiting up to <paramref name="seconds"/> for it to appear and show its first frame.</summary>
    public string WaitForWindow(GameProcess game, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var (code, found) = Xdotool(5, "search", "--all", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Updraft$");
            var first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            // Keys sent before the loop polls are seen together, down and up in one frame, and so missed.
            if (code == 0 && first is not null && game.HasLine("First frame shown"))
                return first;
            if (game.HasExited)
                break;
            Thread.Sleep(100);
        }
        Assert.Fail($"The Updraft window did not appear within {seconds} s.\n{game.Transcript}");
        return "";
    }

    public void Focus(string window) => Run("windowfocus", "--sync", window);

    /// <summary>Holds <paramref name="key"/> for about 50 ms: long enough for a frame to see it, as a quick tap is.</summary>
    public void Tap(string key, int holdMs = 50)
    {
        Run("keydown", key);
        Thread.Sleep(holdMs);
        Run("keyup", key);
    }

    /// <summary>
    /// Holds <paramref name="key"/> until <paramref name="done"/> holds (looked at every 20 ms) or <paramref name="seconds"/>
    /// pass, then lets it go; whether it came true. How far a held key gets in a given time depends on how many frames
    /// the machine shows meanwhile, so a test waits for what the key should do rather than for a fixed time.
    /// </summary>
    public bool HoldUntil(string key, Func<bool> done, double seconds = 10) => HoldUntil([key], done, seconds);

    /// <summary>As <see cref="HoldUntil(string, Func{bool}, double)"/>, with every key of <paramref name="keys"/> held together, as two people on one keyboard do.</summary>
    public bool HoldUntil(string[] keys, Func<bool> done, double seconds = 10)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(done);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Run(["keydown", .. keys]);
        try
        {
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds >= seconds)
                    return false;
                Thread.Sleep(20);
            }
            return true;
        }
        finally
        {
            Run(["keyup", .. keys]);
        }
    }

    /// <summary>
    /// One press of <paramref name="key"/> that the game sees, down and then up, whatever its frames take: held until
    /// the game's input trace says it went down once more than before (<paramref name="traced"/> is the trace's name
    /// for it), then let go until the trace says it came up. A tap of a fixed length is missed when a slow frame (the
    /// window going fullscreen or being resized, on a busy machine) begins before it and ends after it.
    /// </summary>
    public void Press(GameProcess game, string key, string traced, double seconds = 20)
    {
        ArgumentNullException.ThrowIfNull(game);
        var down = $"Input trace: key {traced} down";
        var up = $"Input trace: key {traced} up";
        var downs = game.CountLines(down);
        var ups = game.CountLines(up);
        Assert.True(HoldUntil(key, () => game.CountLines(down) > downs || game.HasExited, seconds),
            $"The game did not see {key} go down within {seconds} s.\n{game.Transcript}");
        var watch = Stopwatch.StartNew();
        while (game.CountLines(up) == ups && !game.HasExited)
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"The game did not see {key} come up within {seconds} s.\n{game.Transcript}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Holds every key of <paramref name="keys"/> together for <paramref name="holdMs"/>, as two people on one keyboard do.</summary>
    public void HoldTogether(int holdMs, params string[] keys)
    {
        Run(["keydown", .. keys]);
        Thread.Sleep(holdMs);
        Run(["keyup", .. keys]);
    }

    public void Click(string window, int x, int y, int holdMs = 50)
    {
        Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Run("mousedown", "1");
        Thread.Sleep(holdMs);
        Run("mouseup", "1");
    }

    /// <summary>
    /// One click at a point of the window that the game sees, down and then up, whatever its frames take: the button is
    /// held until the game's input trace says a touch began once more than before, then let go until it says the touch
    /// lifted (or the game has ended, as a click on "Quit" ends it). A click of a fixed length is missed when one slow
    /// frame begins before it and ends after it.
    /// </summary>
    public void ClickSeen(GameProcess game, string window, int x, int y, double seconds = 20)
    {
        ArgumentNullException.ThrowIfNull(game);
        const string Down = "Input trace: touch at ";
        const string Up = "Input trace: touch lifted";
        var downs = game.CountLines(Down);
        var ups = game.CountLines(Up);
        Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Run("mousedown", "1");
        var watch = Stopwatch.StartNew();
        try
        {
            while (game.CountLines(Down) == downs && !game.HasExited)
            {
                Assert.True(watch.Elapsed.TotalSeconds < seconds, $"The game did not see the mouse go down at {x},{y} within {seconds} s.\n{game.Transcript}");
                Thread.Sleep(20);
            }
        }
        finally
        {
            Run("mouseup", "1");
        }
        watch.Restart();
        while (game.CountLines(Up) == ups && !game.HasExited)
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"The game did not see the mouse come up at {x},{y} within {seconds} s.\n{game.Transcript}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Clicks at a point of the window until <paramref name="game"/> prints <paramref name="line"/> (a click inside one slow frame is not seen); fails after that.</summary>
    public void ClickUntil(GameProcess game, string window, int x, int y, string line, double seconds = 5) =>
        PressUntil(game, line, seconds, () => Click(window, x, y, holdMs: 120));

    /// <summary>Taps <paramref name="key"/> until <paramref name="game"/> prints <paramref name="line"/> (a tap inside one slow frame is not seen); fails after that.</summary>
    public void TapUntil(GameProcess game, string key, string line, double seconds = 5) =>
        PressUntil(game, line, seconds, () => Tap(key, holdMs: 120));

    private static void PressUntil(GameProcess game, string line, double seconds, Action press)
    {
        for (var attempt = 0; attempt < 8 && !game.HasLine(line); attempt++)
        {
            press();
            for (var wait = 0; wait < 10 && !game.HasLine(line); wait++)
                Thread.Sleep(50);
        }
        game.WaitForLine(line, seconds);
    }

    /// <summary>Puts the window above the others, so a click lands on it where windows overlap.</summary>
    public void Raise(string window) => Run("windowraise", window);

    public void Resize(string window, int width, int height) => Run("windowsize", window, width.ToString(), height.ToString());

    /// <summary>Asks the window to close, exactly as a window manager's close button asks.</summary>
    public void RequestClose(string window)
    {
        var handle = nuint.Parse(window);
        var x = XOpenDisplay(display);
        if (x == 0)
            throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var protocols = XInternAtom(x, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(x, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 24-long XEvent union, laid out for 64-bit Xlib.
            var e = stackalloc nint[24];
            new Span<nint>(e, 24).Clear();
            ((int*)e)[0] = ClientMessage;
            e[4] = (nint)handle;
            e[5] = (nint)protocols;
            ((int*)(e + 6))[0] = 32;
            e[7] = (nint)delete;
            e[8] = 0;
            if (XSendEvent(x, handle, 0, 0, e) == 0)
                throw new InvalidOperationException("XSendEvent refused the close message");
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    private void Run(params string[] args)
    {
        var (code, text) = Xdotool(10, args);
        if (code != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {text}");
    }

    private (int Code, string Output) Xdotool(double seconds, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill();
            return (-1, "timed out");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }

    private const int ClientMessage = 33;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, nint* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
