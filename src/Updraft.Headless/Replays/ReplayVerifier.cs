using System.Diagnostics;
using System.Globalization;
using Updraft.Game.Replays;
using Updraft.Headless.Simulation;

namespace Updraft.Headless.Replays;

/// <summary>How a replay played back headless: the first difference (absent when identical), and how much was compared.</summary>
public sealed record VerifyOutcome(string? Difference, long Frames, int MarksCompared)
{
    public bool Identical => Difference is null;
}

/// <summary>
/// <c>updraft replay FILE --verify</c>: plays replays headless, as fast as the simulator runs, in a fresh game each, and
/// compares every state mark and the ranking with the recorded ones. One line per replay; exit code 0 when all are
/// identical, 1 when one differs, 2 for a bad file and 3 for one of another build (the highest of them for a folder).
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Frames a finished replay may run past its end while its ranking is awaited.</summary>
    private const int EndSlackFrames = 2;

    /// <summary>Plays <paramref name="replay"/> in a fresh headless game and compares it with its recording.</summary>
    public static VerifyOutcome Verify(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var game = new SimulatedGame(replay.Seed);
        var player = ReplayPlayer.Begin(game.Runtime, replay);
        var limit = replay.FrameCount + EndSlackFrames;
        try
        {
            while (player.Frame < limit && !player.MatchOver && player.FirstDifferentFrame is null)
                game.Host.Step();
        }
        catch (AggregateException e)
        {
            return new VerifyOutcome($"frame {player.Frame}: the game failed: {e.InnerExceptions[0].Message}", player.Frame, player.MarksCompared);
        }
        finally
        {
            player.Stop();
        }
        return new VerifyOutcome(player.Verdict(), player.Frame, player.MarksCompared);
    }

    /// <summary>Verifies the replay at <paramref name="path"/>, or every replay in it when it is a folder, writing one line each; the exit code.</summary>
    public static int Run(string path, string build, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(output);
        if (!Directory.Exists(path))
            return VerifyOne(path, build, output, named: false);
        var files = ReplayFiles.InFolder(path);
        if (files.Length == 0)
        {
            output.WriteLine($"updraft: no replays in '{path}'");
            return ReplayFiles.BadFile;
        }
        var watch = Stopwatch.StartNew();
        var worst = ReplayFiles.Identical;
        var identical = 0;
        foreach (var file in files)
        {
            var code = VerifyOne(file, build, output, named: true);
            if (code == ReplayFiles.Identical)
                identical++;
            worst = Math.Max(worst, code);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{identical} of {files.Length} replays identical, in {watch.Elapsed.TotalSeconds:0.0} wall seconds"));
        return worst;
    }

    private static int VerifyOne(string path, string build, TextWriter output, bool named)
    {
        var opened = ReplayFiles.Open(path, build);
        if (opened.Replay is not { } replay)
        {
            output.WriteLine($"updraft: {opened.Message}");
            return opened.ExitCode;
        }
        var outcome = Verify(replay);
        var prefix = named ? Path.GetFileName(path) + ": " : "";
        if (outcome.Identical)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{prefix}identical ({outcome.Frames} frames, {outcome.MarksCompared} state marks{(replay.Finished ? ", same ranking" : ", unfinished match")})"));
            return ReplayFiles.Identical;
        }
        output.WriteLine($"{prefix}differs at {outcome.Difference}");
        return ReplayFiles.Differs;
    }
}
