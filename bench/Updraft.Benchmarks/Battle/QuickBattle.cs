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

    /// <summary>Battles of the default computers, then of four at <see cref="StrongestLevel"/>; 1 when a process failed.</summary>
    public static int Run(int processes = DefaultProcesses) =>
        Run(processes, 0, "4 computer fighters") == 0 && Run(processes, StrongestLevel, $"4 computer fighters at level {StrongestLevel}") == 0 ? 0 : 1;

    private static int Run(int processes, int computerLevel, string who)
    {
        var results = new List<double[]>();
        for (var p = 0; p < processes; p++)
        {
            Console.WriteLine($"battle process {p + 1} of {processes} ({who}):");
            var figures = RunChild(computerLevel);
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

    private static double[] Column(List<double[]> rows, int index)
    {
        var column = new double[rows.Count];
        for (var i = 0; i < rows.Count; i++)
            column[i] = rows[i][index];
        Array.Sort(column);
        return column;
    }

    private static double[]? RunChild(int computerLevel)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        start.FileName = self;
        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(computerLevel.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        double[]? figures = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(BattleFrameMeasure.ResultPrefix, StringComparison.Ordinal))
                figures = Parse(line[BattleFrameMeasure.ResultPrefix.Length..]);
            else
                Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || figures is null)
        {
            Console.Error.WriteLine($"quick: the battle process ended with exit code {child.ExitCode} and {(figures is null ? "no" : "its")} figures");
            return null;
        }
        return figures;
    }

    private static double[]? Parse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var figures = new double[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out figures[i]))
                return null;
        }
        return figures.Length == 5 ? figures : null;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
