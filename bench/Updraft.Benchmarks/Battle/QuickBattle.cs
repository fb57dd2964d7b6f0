using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Updraft.Benchmarks.Battle;

/// <summary>
/// The battle part of <c>quick</c>: <see cref="BattleFrameMeasure"/> in several fresh processes of this program, one after
/// another, each measuring nothing else, and their figures gathered: the median over processes, the range, and a word
/// when the processes disagree more than the bursts within one process do.
/// </summary>
public static class QuickBattle
{
    /// <summary>The argument that makes this program measure one battle and exit.</summary>
    public const string ChildCommand = "quick-battle";

    public const int DefaultProcesses = 5;

    /// <summary>Process medians further apart than this (highest over lowest) are reported as a disagreement.</summary>
    public const double DisagreeSpread = 1.15;

    /// <summary>The strongest computers, whose looking and deciding every frame costs the most, measured after the default ones.</summary>
    public const int StrongestLevel = 9;

    /// <summary>Fresh processes measuring what projectiles cost (<see cref="ProjectileMeasure"/>).</summary>
    public const int ProjectileProcesses = 3;

    /// <summary>
    /// Battles of the default computers, then of four at <see cref="StrongestLevel"/>, then the projectile cases; 1 when
    /// a process failed.
    /// </summary>
    public static int Run(int processes = DefaultProcesses) =>
        Run(processes, 0, "4 computer fighters") == 0 && Run(processes, StrongestLevel, $"4 computer fighters at level {StrongestLevel}") == 0
        && RunProjectiles(ProjectileProcesses) == 0 ? 0 : 1;

    private static int RunProjectiles(int processes)
    {
        var results = new List<double[]>();
        for (var p = 0; p < processes; p++)
        {
            Console.WriteLine($"projectile process {p + 1} of {processes}:");
            var figures = RunChild([ProjectileMeasure.ChildCommand], ProjectileMeasure.ResultPrefix, 6);
            if (figures is null)
                return 1;
            results.Add(figures);
        }
        // The result columns: frame and bare µs without projectiles, with them in flight, with them parked. A case is
        // set against the case without, in the same process, per projectile; then the median over processes.
        var n = ProjectileMeasure.Count;
        double[] PerProjectile(Func<double[], double> extra) => [.. results.Select(r => extra(r) / n).Order()];
        var flyingFrame = PerProjectile(r => r[2] - r[0]);
        var flyingBare = PerProjectile(r => r[3] - r[1]);
        var beyond = PerProjectile(r => r[2] - r[0] - (r[3] - r[1]));
        var parkedFrame = PerProjectile(r => r[4] - r[0]);
        Console.WriteLine(Invariant($"Projectiles ({n} kept in flight where they meet nothing, or {n} parked, in turns with the same battle without them; {processes} fresh processes, medians and ranges):"));
        Console.WriteLine(Invariant($"  per projectile in flight: battle frame +{BattleFrameMeasure.Median(flyingFrame):0.00} µs ({flyingFrame[0]:0.00} to {flyingFrame[^1]:0.00}), bare Aether step +{BattleFrameMeasure.Median(flyingBare):0.00} µs ({flyingBare[0]:0.00} to {flyingBare[^1]:0.00}), beyond the engine +{BattleFrameMeasure.Median(beyond):0.00} µs ({beyond[0]:0.00} to {beyond[^1]:0.00})"));
        var parkedMedian = BattleFrameMeasure.Median(parkedFrame);
        Console.WriteLine(Invariant($"  per projectile parked: battle frame {(parkedMedian < 0 ? "" : "+")}{parkedMedian:0.00} µs ({parkedFrame[0]:0.00} to {parkedFrame[^1]:0.00})"));
        return 0;
    }

    private static int Run(int processes, int computerLevel, string who)
    {
        var results = new List<double[]>();
        for (var p = 0; p < processes; p++)
        {
            Console.WriteLine($"battle process {p + 1} of {processes} ({who}):");
            var figures = RunChild([ChildCommand, computerLevel.ToString(CultureInfo.InvariantCulture)], BattleFrameMeasure.ResultPrefix, 5);
            if (figures is null)
                return 1;
            results.Add(figures);
        }

        var ratios = Column(results, 0);
        var ratio = BattleFrameMeasure.Median(ratios);
        var spread = ratios[^1] / ratios[0];
        Console.WriteLine(Invariant($"Battle ({who}, platform chain running) against a bare Aether world with the same bodies, {processes} fresh processes: battle frame {BattleFrameMeasure.Median(Column(results, 3)):0.00} µs, bare step {BattleFrameMeasure.Median(Column(results, 4)):0.00} µs (medians)"));
        Console.WriteLine(Invariant($"frame/physics ratio: {ratio:0.00} (median over {processes} processes, range {ratios[0]:0.00}-{ratios[^1]:0.00})"));
        if (spread > DisagreeSpread)
            Console.WriteLine(Invariant($"  the processes disagree: their medians lie {(spread - 1) * 100:0}% apart (the machine was probably busy; run again)"));
        Console.WriteLine(Invariant($"bytes per frame: {BattleFrameMeasure.Median(Column(results, 1)):0}"));
        Console.WriteLine(Invariant($"physics bytes per step: {BattleFrameMeasure.Median(Column(results, 2)):0}"));
        return 0;
    }

    /// <summary>Column <paramref name="index"/> of <paramref name="rows"/>, sorted.</summary>
    internal static double[] Column(List<double[]> rows, int index)
    {
        var column = new double[rows.Count];
        for (var i = 0; i < rows.Count; i++)
            column[i] = rows[i][index];
        Array.Sort(column);
        return column;
    }

    /// <summary>Runs this program again with <paramref name="arguments"/>, echoing its lines, and reads its result line; null if it failed.</summary>
    internal static double[]? RunChild(string[] arguments, string resultPrefix, int figureCount)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        start.FileName = self;
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start)!;
        double[]? figures = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(resultPrefix, StringComparison.Ordinal))
                figures = Parse(line[resultPrefix.Length..], figureCount);
            else
                Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || figures is null)
        {
            Console.Error.WriteLine($"quick: the {arguments[0]} process ended with exit code {child.ExitCode} and {(figures is null ? "no" : "its")} figures");
            return null;
        }
        return figures;
    }

    private static double[]? Parse(string text, int count)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var figures = new double[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out figures[i]))
                return null;
        }
        return figures.Length == count ? figures : null;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
