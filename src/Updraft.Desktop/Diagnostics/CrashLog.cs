using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Updraft.Headless.Replays;

namespace Updraft.Desktop.Diagnostics;

/// <summary>
/// What the game leaves behind when it fails: a file under <c>$XDG_STATE_HOME/updraft/</c> (else
/// <c>~/.local/state/updraft/</c>) with the error, the seed of the run and the build, which a player can send in. The
/// game says on standard error where the file is.
/// </summary>
public static class CrashLog
{
    /// <summary>The exit code of a run that ended in an error nothing caught.</summary>
    public const int CrashExit = 70;

    // Boxed so that a reader sees the seed whole, and null until the game has chosen it.
    private static object? seed;
    private static int reported;

    /// <summary>The seed of the running game, once it is chosen; it goes into any crash log.</summary>
    public static void NoteSeed(long value) => Volatile.Write(ref seed, value);

    /// <summary>
    /// Also reports errors that end the process from another thread. Call once at start-up; the handler writes the log
    /// unless <see cref="Report"/> has already done so.
    /// </summary>
    public static void ReportUnhandled() =>
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            if (e.ExceptionObject is Exception error)
                Report(error, Console.Error);
        };

    /// <summary>The build, as a line: the identity replays carry (version and the hash of what decides play), the framework and the machine.</summary>
    public static string Build => $"updraft {BuildIdentity.Current} ({RuntimeInformation.FrameworkDescription}, {RuntimeInformation.RuntimeIdentifier})";

    /// <summary>
    /// The folder crash logs go into: <c>$XDG_STATE_HOME/updraft</c> when that is an absolute path, else
    /// <c>$HOME/.local/state/updraft</c>; absent when neither is known.
    /// </summary>
    public static string? Folder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var state = environment("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(state) && Path.IsPathRooted(state))
            return Path.Combine(state, AppIdentity.FolderName);
        var home = environment("HOME");
        return string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".local", "state", AppIdentity.FolderName);
    }

    /// <summary>
    /// Writes the crash log for <paramref name="error"/> and tells <paramref name="say"/> where it is (or, when it
    /// cannot be written, the error itself). Only the first report of a process writes. Returns <see cref="CrashExit"/>.
    /// </summary>
    public static int Report(Exception error, TextWriter say, Func<string, string?>? environment = null, DateTimeOffset? now = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(say);
        if (Interlocked.Exchange(ref reported, 1) == 1)
            return CrashExit;
        var text = Describe(error, Volatile.Read(ref seed) as long?, now ?? DateTimeOffset.UtcNow);
        var written = TryWrite(text, environment, now ?? DateTimeOffset.UtcNow, out var why);
        if (written is not null)
        {
            say.WriteLine($"updraft: the game stopped on an error it did not expect: {error.GetType().Name}: {error.Message}");
            say.WriteLine($"updraft: the details are in {written} — please send that file with your report");
        }
        else
        {
            say.WriteLine($"updraft: the game stopped on an error it did not expect, and no crash log could be written ({why}):");
            say.WriteLine(text);
        }
        return CrashExit;
    }

    /// <summary>Lets the next <see cref="Report"/> write again; for tests.</summary>
    internal static void Reset()
    {
        Interlocked.Exchange(ref reported, 0);
        Volatile.Write(ref seed, null);
    }

    /// <summary>The log's text: when, the build, the seed, the machine, then the error with its stack.</summary>
    public static string Describe(Exception error, long? runSeed, DateTimeOffset at)
    {
        ArgumentNullException.ThrowIfNull(error);
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Updraft crash log, {at.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine(CultureInfo.InvariantCulture, $"build: {Build}");
        text.AppendLine(runSeed is { } known ? FormattableString.Invariant($"seed: {known} (play it again with --seed {known})") : "seed: not chosen yet");
        text.AppendLine(CultureInfo.InvariantCulture, $"system: {RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}");
        text.AppendLine();
        text.AppendLine(error.ToString());
        return text.ToString();
    }

    private static string? TryWrite(string text, Func<string, string?>? environment, DateTimeOffset at, out string why)
    {
        why = "";
        var folder = Folder(environment);
        if (folder is null)
        {
            why = "neither XDG_STATE_HOME nor HOME names a folder";
            return null;
        }
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = at.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            // Two crashes in one second keep both logs.
            for (var n = 0; n < 100; n++)
            {
                var path = Path.Combine(folder, n == 0 ? $"crash-{stamp}.log" : $"crash-{stamp}-{n}.log");
                try
                {
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    using var writer = new StreamWriter(file, new UTF8Encoding(false));
                    writer.Write(text);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Taken: try the next number.
                }
            }
            why = $"{folder} is full of crash logs from this second";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{folder}: {e.Message}";
            return null;
        }
    }
}
