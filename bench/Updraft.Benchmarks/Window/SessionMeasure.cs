using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Updraft.Benchmarks.Window;

/// <summary>
/// <c>session [seconds]</c>: one long run of the game in its window, four computers playing demo matches that rematch by
/// themselves (20 minutes unless told otherwise), its resident memory (VmRSS) and peak (VmHWM) read every 10 s; prints
/// the first minute's peak, the whole session's and their ratio. The music is synthesised only when a sound device
/// opens: without one the figure says nothing about it, and the measure says so.
/// </summary>
public static class SessionMeasure
{
    public const string Command = "session";

    private static readonly TimeSpan Every = TimeSpan.FromSeconds(10);

    public static int Run(double seconds = 1200)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("session: no DISPLAY; start one first (Xvfb :9 -screen 0 1600x1000x24 & export DISPLAY=:9)");
            return 1;
        }
        var root = WindowMeasure.FindRepository();
        var game = root is null ? null : Path.Combine(root, "src", "Updraft.Desktop", "bin", "Release", "net10.0", "updraft");
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("session: build the game first (dotnet build -c Release)");
            return 1;
        }
        var config = Directory.CreateTempSubdirectory("updraft-session-measure-").FullName;
        try
        {
            return Measure(game, config, seconds);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    private static int Measure(string game, string config, double seconds)
    {
        var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Settings and the kept replays go to a folder of the measure's own.
        start.Environment["XDG_CONFIG_HOME"] = config;
        start.Environment["XDG_DATA_HOME"] = config;
        foreach (var arg in (string[])["--quick-match", "vorla,pimsy,drokk,zelto", "--cpu-only"])
            start.ArgumentList.Add(arg);
        var silent = false;
        var tracks = 0;
        var matches = 0;
        var streamFaults = 0;
        string? deviceReport = null;
        using var process = Process.Start(start)!;
        void Watch(string? line)
        {
            if (line is null)
                return;
            if (line.Contains("No sound device", StringComparison.Ordinal) || line.Contains("runs silent", StringComparison.Ordinal))
                silent = true;
            if (line.Contains("Music: ", StringComparison.Ordinal))
                Interlocked.Increment(ref tracks);
            if (line.Contains("Match begins", StringComparison.Ordinal))
                Interlocked.Increment(ref matches);
            if (line.Contains("Sound device: ", StringComparison.Ordinal))
                Volatile.Write(ref deviceReport, line.Trim());
            // A music stream that fell behind the mix or failed says so in one line when it ends.
            if (line.Contains("Sound stream '", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref streamFaults);
                Console.WriteLine("  " + line.Trim());
            }
        }
        process.OutputDataReceived += (_, e) => Watch(e.Data);
        process.ErrorDataReceived += (_, e) => Watch(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        var firstMinute = double.NaN;
        var peak = double.NaN;
        while (clock.Elapsed.TotalSeconds < seconds && !process.WaitForExit(Every))
        {
            var now = Resident(process.Id);
            peak = WindowMeasure.PeakMiB(process.Id);
            if (clock.Elapsed.TotalSeconds <= 61)
                firstMinute = peak;
            Console.WriteLine(Invariant($"  {clock.Elapsed.TotalSeconds,5:0} s: resident {now:0} MiB, peak {peak:0} MiB, {Volatile.Read(ref matches)} matches begun, {Volatile.Read(ref tracks)} tracks begun"));
        }
        if (process.HasExited)
        {
            Console.Error.WriteLine($"session: the game ended after {clock.Elapsed.TotalSeconds:0} s (exit code {process.ExitCode})");
            return 1;
        }
        // Asked to stop as a player's close would, the game ends its run and reports what its sound device went through.
        _ = Terminate(process.Id, 15);
        if (!process.WaitForExit(TimeSpan.FromSeconds(15)))
            process.Kill();
        process.WaitForExit();
        if (silent)
            Console.WriteLine("session: no sound device opened, so no music was synthesised; start a sound server first (see README)");
        Console.WriteLine(Invariant($"session peak memory over {seconds / 60:0.#} min ({matches} matches, {tracks} tracks): first minute {firstMinute:0} MiB, whole session {peak:0} MiB, session/first-minute ratio {peak / firstMinute:0.00}"));
        Console.WriteLine(Invariant($"session music streams that fell behind or failed: {Volatile.Read(ref streamFaults)}"));
        Console.WriteLine("session sound device at the end: " + (Volatile.Read(ref deviceReport) ?? "no report (a build from before the report, or no sound)"));
        return 0;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);

    private static double Resident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
