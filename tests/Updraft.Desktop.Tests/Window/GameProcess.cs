using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Updraft.Desktop.Tests.Window;

/// <summary>
/// The real <c>updraft</c> executable, run as its own process the way a player starts it, with what it prints
/// collected line by line so a test can wait for a line.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly List<string> errors = [];
    private readonly Lock gate = new();
    private readonly string dataHome = Directory.CreateTempSubdirectory("updraft-data-").FullName;

    private GameProcess(string? display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrWhiteSpace(dotnet) || !File.Exists(dotnet))
            dotnet = "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "updraft.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The game logs what its window delivers, so a test can see keys arrive and player 1 move.
        start.Environment["UPDRAFT_INPUT_TRACE"] = "1";
        // Replays of the test's matches go to a folder of the test's own, never to the player's.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        process = Process.Start(start) ?? throw new InvalidOperationException("updraft did not start");
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>Where this game keeps its replays.</summary>
    public string ReplayFolder => Path.Combine(dataHome, "updraft", "replays");

    public bool HasExited => process.HasExited;

    /// <summary>Starts the game on <paramref name="display"/> (none at all when null).</summary>
    public static GameProcess Start(string? display, params string[] args) => new(display, args);

    /// <summary>Starts the game on <paramref name="display"/> with these variables set as well (a locale, say).</summary>
    public static GameProcess StartWith(IReadOnlyDictionary<string, string> environment, string? display, params string[] args) => new(display, args, environment);

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (gate)
                return [.. output];
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (gate)
                return [.. errors];
        }
    }

    /// <summary>Everything printed so far, for failure messages.</summary>
    public string Transcript => string.Join('\n', Output) + "\n--- stderr ---\n" + string.Join('\n', Errors);

    /// <summary>Waits for a line on either stream containing <paramref name="text"/>; fails with the transcript after <paramref name="seconds"/>.</summary>
    public void WaitForLine(string text, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (HasLine(text))
                return;
            if (process.HasExited)
            {
                process.WaitForExit();
                if (HasLine(text))
                    return;
                break;
            }
            Thread.Sleep(20);
        }
        Assert.Fail($"No line containing \"{text}\" within {seconds} s.\n{Transcript}");
    }

    public bool HasLine(string text)
    {
        lock (gate)
            return output.Exists(l => l.Contains(text, StringComparison.Ordinal)) || errors.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>How many lines on either stream contain <paramref name="text"/> so far.</summary>
    public int CountLines(string text)
    {
        lock (gate)
            return output.Count(l => l.Contains(text, StringComparison.Ordinal)) + errors.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The exit code, waiting at most <paramref name="seconds"/>; fails (and kills the game) when it does not end.</summary>
    public int WaitForExit(double seconds = 30)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"updraft did not exit within {seconds} s.\n{Transcript}");
        }
        // The parameterless wait also drains the redirected streams.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Sends a POSIX signal, as a terminal's Ctrl+C or a service manager would.</summary>
    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    public const int SigHup = 1;
    public const int SigInt = 2;
    public const int SigTerm = 15;
    public const int SigKill = 9;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private void Keep(List<string> lines, string? line)
    {
        if (line is null)
            return;
        lock (gate)
            lines.Add(line);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
        process.Dispose();
        try
        {
            Directory.Delete(dataHome, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file clean-up.
        }
    }
}
