using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Updraft.Game.Core;
using Updraft.Game.Replays;
using Updraft.Headless.Replays;

namespace Updraft.Headless.Simulation;

/// <summary>
/// <c>updraft simulate</c>: whole computer-only matches without a window, one line per match and a summary. Each match
/// runs in a fresh game (so none can leak into the next), or, with <see cref="SimulateOptions.Soak"/>, all in one game
/// with a leak check after each. Exit code 0 when every match finished cleanly, 1 otherwise.
/// </summary>
public static class MatchSimulator
{
    public const int Success = 0;

    /// <summary>A match did not finish within the limit, a callback threw, the game logged an error, or something leaked.</summary>
    public const int MatchFailure = 1;

    /// <summary>Plays the matches <paramref name="options"/> asks for, writing to <paramref name="output"/>, and returns the exit code.</summary>
    public static int Run(SimulateOptions options, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        if (options.FuzzMinutes is { } minutes)
            return InputFuzzer.Run(options.Seed, minutes, output);

        var report = new Report(options, output);
        var watch = Stopwatch.StartNew();
        if (options.Soak)
            RunSoak(options, report);
        else
            RunFresh(options, report);
        watch.Stop();
        report.WriteSummary(watch.Elapsed.TotalSeconds);
        return report.AllClean ? Success : MatchFailure;
    }

    /// <summary>One fresh game per match: the match depends on its seed alone.</summary>
    private static void RunFresh(SimulateOptions options, Report report)
    {
        var recording = Recording.For(options, report);
        for (var i = 0; i < options.Matches; i++)
        {
            var seed = options.Seed + i;
            using var game = new SimulatedGame(seed);
            recording?.Into(game);
            report.Write(game.PlayMatch(MatchSetup.Of(options.Fighters, people: 0, options.Stock, seed), options.MaxSeconds));
        }
        recording?.Summarise();
    }

    /// <summary>With <see cref="SimulateOptions.RecordFolder"/>: a replay of every match, written to that folder as it ends.</summary>
    private sealed class Recording(ReplayStore store, Report report)
    {
        private int written;
        private int failed;

        public static Recording? For(SimulateOptions options, Report report) =>
            options.RecordFolder is { } folder ? new Recording(new ReplayStore(folder, kept: int.MaxValue), report) : null;

        public void Into(SimulatedGame game)
        {
            var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
            recorder.Kept += Keep;
        }

        public void Summarise()
        {
            report.Note($"recorded {written} replays in {store.Folder}");
            if (failed > 0)
                report.Problem($"{failed} replays could not be written to {store.Folder}");
        }

        private void Keep(Replay replay)
        {
            if (store.Keep(replay, TimeProvider.System.GetLocalNow()) is null)
                failed++;
            else
                written++;
        }
    }

    /// <summary>Every match in one game, back through the ranking to the menu; the counts after each must equal those after the first.</summary>
    private static void RunSoak(SimulateOptions options, Report report)
    {
        using var game = new SimulatedGame(options.Seed);
        LeakCounts? first = null;
        for (var i = 0; i < options.Matches; i++)
        {
            var result = game.PlayMatch(MatchSetup.Of(options.Fighters, people: 0, options.Stock, options.Seed + i), options.MaxSeconds);
            if (!result.Finished || result.Failure is not null)
            {
                report.Write(result);
                return;
            }
            string? leak = null;
            try
            {
                game.ReturnToMenu();
            }
            catch (Exception e) when (e is TimeoutException or AggregateException)
            {
                leak = $"the way back to the menu failed: {e.Message}";
            }
            var counts = game.Counts();
            first ??= counts;
            if (leak is null && counts != first)
                leak = $"after match {i + 1}: {counts}; after the first: {first}";
            report.Write(leak is null ? result : result with { Failure = leak });
            if (leak is not null)
                return;
        }
        report.Note($"soak: {options.Matches} matches in one game, every one back at {first}");
    }

    /// <summary>The per-match lines and the summary, as text or JSON lines.</summary>
    private sealed class Report(SimulateOptions options, TextWriter output)
    {
        private readonly Dictionary<CharacterName, int> wins = [];
        private int played;
        private int finished;
        private double finishedSeconds;
        private double totalSeconds;
        private long totalFrames;

        public bool AllClean { get; private set; } = true;

        public void Write(MatchResult result)
        {
            played++;
            totalSeconds += result.GameSeconds;
            totalFrames += result.Frames;
            if (result.Finished)
            {
                finished++;
                finishedSeconds += result.GameSeconds;
                if (result.Winner is { } winner)
                    wins[winner] = wins.GetValueOrDefault(winner) + 1;
            }
            if (!result.Finished || result.Failure is not null)
                AllClean = false;
            output.WriteLine(options.Json ? MatchJson(result) : MatchText(result));
        }

        /// <summary>A problem that makes the run fail, said in one line (text) or kept out of the JSON lines.</summary>
        public void Problem(string text)
        {
            AllClean = false;
            if (!options.Json)
                output.WriteLine($"FAILED: {text}");
        }

        public void Note(string text)
        {
            if (!options.Json)
                output.WriteLine(text);
        }

        public void WriteSummary(double wallSeconds)
        {
            var rate = wallSeconds > 0 ? totalSeconds / wallSeconds : 0;
            var mean = finished > 0 ? finishedSeconds / finished : 0;
            if (options.Json)
            {
                output.WriteLine(SummaryJson(wallSeconds, rate, mean));
                return;
            }
            var winText = string.Join(", ", Roster.Characters.Select(c => $"{c} {wins.GetValueOrDefault(c)}"));
            output.WriteLine(Invariant($"{played} matches, {finished} finished, {played - finished} unfinished"));
            output.WriteLine($"wins: {winText}");
            output.WriteLine(Invariant($"mean match length: {mean:0.0} game seconds"));
            output.WriteLine(Invariant($"simulated {totalSeconds:0.0} game seconds ({totalFrames} frames) in {wallSeconds:0.00} wall seconds: {rate:0} simulated seconds per wall second"));
        }

        private static string MatchText(MatchResult result)
        {
            var head = Invariant($"seed {result.Seed}: {result.GameSeconds:0.00} game seconds, {result.Frames} frames");
            string body;
            if (result.Finished)
                body = string.Join("  ", Array.ConvertAll([.. result.Ranking], e => $"{e.Place}. {e.Player} {e.Character}"));
            else
                body = Invariant($"unfinished after {result.GameSeconds:0.#} game seconds");
            return result.Failure is null ? $"{head}: {body}" : $"{head}: {body}; FAILED: {result.Failure}";
        }

        private static string MatchJson(MatchResult result)
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteNumber("seed", result.Seed);
                json.WriteStartArray("ranking");
                foreach (var entry in result.Ranking)
                {
                    json.WriteStartObject();
                    json.WriteNumber("place", entry.Place);
                    json.WriteString("player", entry.Player.ToString());
                    json.WriteString("character", entry.Character.ToString());
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteNumber("gameSeconds", Math.Round(result.GameSeconds, 3));
                json.WriteNumber("frames", result.Frames);
                json.WriteBoolean("finished", result.Finished);
                if (result.Failure is not null)
                    json.WriteString("error", result.Failure);
                json.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }

        private string SummaryJson(double wallSeconds, double rate, double mean)
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteStartObject("summary");
                json.WriteNumber("matches", played);
                json.WriteNumber("finished", finished);
                json.WriteNumber("unfinished", played - finished);
                json.WriteStartObject("wins");
                foreach (var character in Roster.Characters)
                    json.WriteNumber(character.ToString(), wins.GetValueOrDefault(character));
                json.WriteEndObject();
                json.WriteNumber("meanGameSeconds", Math.Round(mean, 3));
                json.WriteNumber("totalGameSeconds", Math.Round(totalSeconds, 3));
                json.WriteNumber("frames", totalFrames);
                json.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
                json.WriteNumber("simulatedSecondsPerWallSecond", Math.Round(rate, 1));
                json.WriteBoolean("soak", options.Soak);
                json.WriteEndObject();
                json.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }

        private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
    }
}
