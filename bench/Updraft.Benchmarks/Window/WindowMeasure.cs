using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Updraft.Benchmarks.Battle;
using Updraft.Game.Content.Art;
using Updraft.Runtime.Graphics;

namespace Updraft.Benchmarks.Window;

/// <summary>
/// <c>window</c>: the game's start-up and memory against a minimal Raylib-cs program (bench/MinimalWindow), run side by
/// side in turns, each in a fresh process: process start to the first frame shown (the title, for the game), and the
/// peak resident memory of a 30 s four-computer battle against the minimal window left open as long, twice: bare, and
/// holding every picture the game can show (each sprite and animation frame of the game's art, written as PNG files
/// for it), as a program that replays one of the game's frames would. Needs a display (Xvfb will do) and the Release
/// build of both programs.
/// </summary>
public static partial class WindowMeasure
{
    public const string Command = "window";

    private const int Runs = 5;

    // Start-ups are short and the machine is shared: more of them, for a steadier median.
    private const int StartRuns = 9;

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
            var startGame = new double[StartRuns];
            var startMinimal = new double[StartRuns];
            var cpuGame = new double[StartRuns];
            var cpuMinimal = new double[StartRuns];
            for (var r = 0; r < StartRuns; r++)
            {
                (startMinimal[r], _, cpuMinimal[r]) = Launch(minimal, [], config, holdSeconds: 0);
                (startGame[r], _, cpuGame[r]) = Launch(game, gameArgs, config, holdSeconds: 0);
                Console.WriteLine(Invariant($"  start-up run {r + 1}: minimal window {startMinimal[r]:0.000} s ({cpuMinimal[r]:0.00} s CPU), game title {startGame[r]:0.000} s ({cpuGame[r]:0.00} s CPU)"));
            }
            Print("process start to the first frame", "s", startGame, startMinimal);
            // All threads' CPU time up to that frame: less swayed by a busy machine than the wall clock.
            Print("CPU time to the first frame", "s", cpuGame, cpuMinimal);

            var art = Path.Combine(config, "art");
            var pictures = WriteGameArt(art);
            Console.WriteLine(Invariant($"  the game's art for the minimal window: {pictures.Files} pictures, {pictures.Bytes / 1048576.0:0.0} MiB of pixels"));
            var peakGame = new double[Runs];
            var peakMinimal = new double[Runs];
            var peakPictures = new double[Runs];
            for (var r = 0; r < Runs; r++)
            {
                peakMinimal[r] = Launch(minimal, [], config, battleSeconds).PeakMiB;
                peakPictures[r] = Launch(minimal, [art], config, battleSeconds).PeakMiB;
                peakGame[r] = Launch(game, [.. gameArgs, .. Battle], config, battleSeconds).PeakMiB;
                Console.WriteLine(Invariant($"  memory run {r + 1}: minimal window {peakMinimal[r]:0} MiB, with the game's pictures {peakPictures[r]:0} MiB, game battle {peakGame[r]:0} MiB"));
            }
            Print($"peak resident memory over {battleSeconds:0} s (a four-computer battle)", "MiB", peakGame, peakMinimal);
            Print($"peak resident memory over {battleSeconds:0} s against the minimal window holding the game's pictures", "MiB", peakGame, peakPictures, "minimal window with pictures");
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
        return 0;
    }

    /// <summary>Every sprite and animation frame of the game's art as a PNG file of its own in <paramref name="folder"/>.</summary>
    private static (int Files, long Bytes) WriteGameArt(string folder)
    {
        Directory.CreateDirectory(folder);
        var art = ArtCatalogue.Shared;
        FirstFrameArt.DrawEverythingAhead(art).Wait();
        var pictures = new List<Sprite>();
        foreach (var name in art.SpriteNames)
        {
            if (art.Find(name) is { } sprite)
                pictures.Add(sprite);
        }
        foreach (var clip in art.ClipNames)
            pictures.AddRange(art.Clip(clip)?.Frames ?? []);
        long bytes = 0;
        for (var i = 0; i < pictures.Count; i++)
        {
            var picture = pictures[i];
            File.WriteAllBytes(Path.Combine(folder, Invariant($"{i:0000}.png")), PngFile.Encode(picture.Width, picture.Height, picture.Pixels));
            bytes += picture.Pixels.Length;
        }
        return (pictures.Count, bytes);
    }

    private static void Print(string what, string unit, double[] game, double[] minimal, string baseline = "minimal window")
    {
        var ratios = new double[game.Length];
        for (var i = 0; i < game.Length; i++)
            ratios[i] = game[i] / minimal[i];
        Array.Sort(ratios);
        var g = (double[])game.Clone();
        var m = (double[])minimal.Clone();
        Array.Sort(g);
        Array.Sort(m);
        Console.WriteLine(Invariant($"{what}: game {BattleFrameMeasure.Median(g):0.###} {unit} ({g[0]:0.###}-{g[^1]:0.###}), {baseline} {BattleFrameMeasure.Median(m):0.###} {unit} ({m[0]:0.###}-{m[^1]:0.###})"));
        Console.WriteLine(Invariant($"{what}, game/{(baseline == "minimal window" ? "minimal" : "pictures")} ratio: {BattleFrameMeasure.Median(ratios):0.00} (range {ratios[0]:0.00}-{ratios[^1]:0.00} over {game.Length} paired runs)"));
    }

    /// <summary>
    /// Starts <paramref name="program"/>, times it to its "First frame shown" line, keeps it open
    /// <paramref name="holdSeconds"/> more, reads its peak resident memory and ends it with SIGTERM.
    /// </summary>
    private static (double FirstFrameSeconds, double PeakMiB, double CpuSeconds) Launch(string program, string[] args, string config, double holdSeconds)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["XDG_CONFIG_HOME"] = config;
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var cpu = double.NaN;
        void Watch(string? line)
        {
            if (line is null || !line.Contains(FirstFrame, StringComparison.Ordinal))
                return;
            var seconds = clock.Elapsed.TotalSeconds;
            lock (shown)
            {
                if (shown.Task.IsCompleted)
                    return;
                cpu = CpuSeconds(process.Id);
                shown.TrySetResult(seconds);
            }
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
        return (shown.Task.Result, peak, cpu);
    }

    /// <summary>The CPU time of all the process's threads so far, in seconds, or NaN where /proc does not tell.</summary>
    internal static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The fields after the command's closing parenthesis; user and system time are the 12th and 13th of them.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>The process's peak resident set (VmHWM) in MiB, or NaN where /proc does not tell.</summary>
    internal static double PeakMiB(int pid)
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

    internal static string? FindRepository()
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
