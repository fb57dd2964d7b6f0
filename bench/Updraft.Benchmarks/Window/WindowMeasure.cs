using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Updraft.Benchmarks.Window;

/// <summary>
/// <c>window</c>: the game's start-up and memory against a minimal Raylib-cs program (bench/MinimalWindow), run side by
/// side in turns, each in a fresh process: process start to the first frame shown (the title, for the game), and the
/// peak resident memory of a 30 s four-computer battle against the minimal window left open as long. Needs a display
/// (Xvfb will do) and the Release build of both programs.
/// </summary>
public static partial class WindowMeasure
{
    public const string Command = "window";

    private const int Runs = 5;

    private const string FirstFrame = "First frame shown";

    private static readonly string[] Battle = ["--quick-match", "vorla,pimsy,drokk,zelto", "--cpu-only"];

    public static int Run(double battleSeconds = 30)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no DISPLAY; start one first (Xvfb :9 -screen 0 1600x1000x24 & export DISPLAY=:9)");
            return 1;
        }
        var root = FindRepository();
        var game = root is null ? null : Path.Combine(root, "src", "Updraft.Desktop", "bin", "Release", "net10.0", "updraft");
        var minimal = root is null ? null : Path.Combine(root, "bench", "MinimalWindow", "bin", "Release", "net10.0", "MinimalWindow");
        if (game is null || minimal is null || !File.Exists(game) || !File.Exists(minimal))
        {
            Console.Error.WriteLine("window: build the game and bench/MinimalWindow first (dotnet build -c Release)");
            return 1;
        }
        // A config folder of the measure's own, so the player's settings are neither read nor changed, and the game
        // starts exactly as the play command starts it: with no arguments at all.
        var config = Directory.CreateTempSubdirectory("updraft-window-measure-").FullName;
        string[] gameArgs = [];

        try
        {
            var startGame = new double[Runs];
            var startMinimal = new double[Runs];
            for (var r = 0; r < Runs; r++)
            {
                startMinimal[r] = Launch(minimal, [], config, holdSeconds: 0).FirstFrameSeconds;
                startGame[r] = Launch(game, gameArgs, config, holdSeconds: 0).FirstFrameSeconds;
                Console.WriteLine(Invariant($"  start-up run {r + 1}: minimal window {startMinimal[r]:0.000} s, game title {startGame[r]:0.000} s"));
            }
            Print("process start to the first frame", "s", startGame, startMinimal);

            var peakGame = new double[Runs];
            var peakMinimal = new double[Runs];
            for (var r = 0; r < Runs; r++)
            {
                peakMinimal[r] = Launch(minimal, [], config, battleSeconds).PeakMiB;
                peakGame[r] = Launch(game, [.. gameArgs, .. Battle], config, battleSeconds).PeakMiB;
                Console.WriteLine(Invariant($"  memory run {r + 1}: minimal window {peakMinimal[r]:0} MiB, game battle {peakGame[r]:0} MiB"));
            }
            Print($"peak resident memory over {battleSeconds:0} s (a four-computer battle)", "MiB", peakGame, peakMinimal);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
        return 0;
    }

    private static void Print(string what, string unit, double[] game, double[] minimal)
    {
        var ratios = new double[game.Length];
        for (var i = 0; i < game.Length; i++)
            ratios[i] = game[i] / minimal[i];
        Array.Sort(ratios);
        var g = (double[])game.Clone();
        var m = (double[])minimal.Clone();
        Array.Sort(g);
        Array.Sort(m);
        Console.WriteLine(Invariant($"{what}: game {Median(g):0.###} {unit} ({g[0]:0.###}-{g[^1]:0.###}), minimal window {Median(m):0.###} {unit} ({m[0]:0.###}-{m[^1]:0.###})"));
        Console.WriteLine(Invariant($"{what}, game/minimal ratio: {Median(ratios):0.00} (range {ratios[0]:0.00}-{ratios[^1]:0.00} over {game.Length} paired runs)"));
    }

    private static double Median(double[] sorted)
    {
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Starts <paramref name="program"/>, times it to its "First frame shown" line, keeps it open
    /// <paramref name="holdSeconds"/> more, reads its peak resident memory and ends it with SIGTERM.
    /// </summary>
    private static (double FirstFrameSeconds, double PeakMiB) Launch(string program, string[] args, string config, double holdSeconds)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["XDG_CONFIG_HOME"] = config;
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Watch(string? line)
        {
            if (line is not null && line.Contains(FirstFrame, StringComparison.Ordinal))
                shown.TrySetResult(clock.Elapsed.TotalSeconds);
        }
        process.OutputDataReceived += (_, e) => Watch(e.Data);
        process.ErrorDataReceived += (_, e) => Watch(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!shown.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"{Path.GetFileName(program)} showed no first frame within 30 s");
        }
        if (holdSeconds > 0)
            process.WaitForExit(TimeSpan.FromSeconds(holdSeconds));
        var peak = PeakMiB(process.Id);
        _ = Terminate(process.Id, 15);
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            process.Kill();
        return (shown.Task.Result, peak);
    }

    /// <summary>The process's peak resident set (VmHWM) in MiB, or NaN where /proc does not tell.</summary>
    private static double PeakMiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    continue;
                var kib = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return double.Parse(kib, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }

    private static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Updraft.slnx")))
                return dir.FullName;
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Terminate(int pid, int signal);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
