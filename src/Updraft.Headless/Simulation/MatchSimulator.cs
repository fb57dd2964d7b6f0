/*
 * Plays computer-only or masher-driven matches one after another on the calling thread and prints
 * a result for each, then a summary, as text or as JSON lines. Run hands a fuzz request over to
 * InputFuzzer; otherwise it builds one Report and passes it to RunFresh or RunSoak, which write
 * each MatchResult into it. The Report keeps the running totals and the AllClean flag, so
 * everything that can write a result or a problem has to finish before the summary is printed and
 * the exit code is read. A cancelled token is noticed between matches, not in the middle of one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Updraft.Game.Content.Art;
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
    /// <remarks>
    /// <paramref name="stop"/> ends the run early (a signal, say): after the match in progress (a fuzz run: after the
    /// frame), with the summary of what finished and a line saying the run was stopped.
    /// </remarks>
    public static int Run(SimulateOptions options, TextWriter output, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        if (options.FuzzMinutes is { } minutes)
            return InputFuzzer.Run(options.Seed, minutes, output, stop);

        // The one report for the run: its totals and its AllClean flag carry over from match to
        // match, and the exit code comes from it.
        var report = new Report(options, output);
        // Started before the art is drawn, so drawing that falls on this thread counts as wall
        // time in the summary's rate.
        var watch = Stopwatch.StartNew();
        // The first match would draw every fighter's art on this thread; spare cores draw it meanwhile. On a single
        // core (taskset -c N) the drawing would only compete with the matches, so this thread draws as it goes.
        if (Environment.ProcessorCount > 1)
            _ = FirstFrameArt.DrawEverythingAhead();
        if (options.Soak)
            RunSoak(options, report, stop);
        else
            RunFresh(options, report, stop);
        // Played counts the matches reported, unfinished ones included. With JSON output Note
        // writes nothing, so there the summary's own match count shows how far the run got.
        if (stop.IsCancellationRequested)
            report.Note(Invariant($"stopped early: {report.Played} of {options.Matches} matches played"));
        watch.Stop();
        report.WriteSummary(watch.Elapsed.TotalSeconds);
        // Stopping early is not a failure in itself: a run cut short after clean matches still
        // returns Success.
        return report.AllClean ? Success : MatchFailure;
    }

    /// <summary>One fresh game per match: the match depends on its seed alone.</summary>
    private static void RunFresh(SimulateOptions options, Report report, CancellationToken stop)
    {
        // One recording for all the games, so its counts cover the whole run; null when no record
        // folder was asked for.
        var recording = Recording.For(options, report);
        for (var i = 0; i < options.Matches && !stop.IsCancellationRequested; i++)
        {
            // Seeds run on from the first: with seed 100 and three matches they are 100, 101 and
            // 102, so one match can be replayed alone by giving its seed and a match count of 1.
            var seed = options.Seed + i;
            // Disposed at the end of each pass, before the next game is built, so two of these
            // games are not alive together.
            using var game = new SimulatedGame(seed);
            // The recorder goes in before PlayMatch, so it is in place when the match begins.
            recording?.Into(game);
            report.Write(game.PlayMatch(SetupOf(options, seed), options.MaxSeconds, mashPeople: true));
        }
        // Comes after the last match and before Run reads AllClean, because a replay that could
        // not be written makes the run fail.
        recording?.Summarise();
    }

    /// <summary>With <see cref="SimulateOptions.RecordFolder"/>: a replay of every match, written to that folder as it ends.</summary>
    private sealed class Recording(ReplayStore store, Report report)
    {
        private int written;
        private int failed;

        /// <summary>
        /// The limit on kept replays is set to int.MaxValue so that a long run does not reach it.
        /// </summary>
        public static Recording? For(SimulateOptions options, Report report) =>
            options.RecordFolder is { } folder ? new Recording(new ReplayStore(folder, kept: int.MaxValue), report) : null;

        public void Into(SimulatedGame game)
        {
            var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
            // Each game gets its own recorder, but all of them report to the same Keep, which adds
            // to the shared counts.
            recorder.Kept += Keep;
        }

        public void Summarise()
        {
            // The count is noted even when it is zero; the problem line appears, and the run
            // fails, once at least one replay was lost.
            report.Note($"recorded {written} replays in {store.Folder}");
            if (failed > 0)
                report.Problem($"{failed} replays could not be written to {store.Folder}");
        }

        private void Keep(Replay replay)
        {
            // A null from the store counts as a replay that could not be written. It is tallied
            // and the matches go on; Summarise turns the tally into a failed run.
            if (store.Keep(replay, TimeProvider.System.GetLocalNow()) is null)
                failed++;
            else
                written++;
        }
    }

    /// <summary>Every match in one game, back through the ranking to the menu; the counts after each must equal those after the first.</summary>
    private static void RunSoak(SimulateOptions options, Report report, CancellationToken stop)
    {
        // The game is built with the first seed, while each match brings its own through SetupOf,
        // so the seeds run on as they do with fresh games.
        using var game = new SimulatedGame(options.Seed);
        LeakCounts? first = null;
        for (var i = 0; i < options.Matches; i++)
        {
            // Returns rather than leaving the loop, which skips the closing note: that note
            // vouches for all the matches asked for.
            if (stop.IsCancellationRequested)
                return;
            var result = game.PlayMatch(SetupOf(options, options.Seed + i), options.MaxSeconds, mashPeople: true);
            // A match that went wrong ends the soak, since the next one would start in the same
            // game and its counts would mean little. Writing the result marks the run as failed.
            if (!result.Finished || result.Failure is not null)
            {
                report.Write(result);
                return;
            }
            // Holds whichever went wrong first, a failed way back to the menu or counts that
            // differ; null means the match left nothing behind.
            string? leak = null;
            try
            {
                // Has to come before the counts are taken, so that they compare one menu with
                // another and not the remains of a match. Exceptions other than the two caught
                // below leave RunSoak and end the run.
                game.ReturnToMenu();
            }
            catch (Exception e) when (e is TimeoutException or AggregateException)
            {
                leak = $"the way back to the menu failed: {e.Message}";
            }
            var counts = game.Counts();
            // The first match sets the baseline, so whatever it leaves in place for good is not
            // held against later ones. It also means that the first match compares equal to
            // itself, and a soak needs at least two matches to compare anything.
            first ??= counts;
            // The comparison is by value over all four counts and looks for any difference, not
            // just growth: 3 routines after the first match and 2 after the fifth is reported too.
            // A failed return keeps its own message.
            if (leak is null && counts != first)
                leak = $"after match {i + 1}: {counts}; after the first: {first}";
            // The copy stays Finished, so a leaking match still counts towards the wins and the
            // mean length, while its Failure clears AllClean.
            report.Write(leak is null ? result : result with { Failure = leak });
            if (leak is not null)
                return;
        }
        report.Note($"soak: {options.Matches} matches in one game, every one back at {first}");
    }

    /// <summary>The match <paramref name="options"/> ask for with <paramref name="seed"/>: each fighter a computer at its level, or a person's seat for the masher to play.</summary>
    public static MatchSetup SetupOf(SimulateOptions options, long seed)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Fighters beyond MaxSeats are dropped without an error.
        var seats = new Seat[Math.Min(options.Fighters.Count, MatchSetup.MaxSeats)];
        for (var slot = 0; slot < seats.Length; slot++)
        {
            // Levels pair with fighters by position, and a short list is filled up with the
            // default: four fighters with two levels leave slots 2 and 3 at SeatLevel.Default.
            var level = slot < options.Levels.Count ? options.Levels[slot] : SeatLevel.Default;
            var character = options.Fighters[slot];
            seats[slot] = level.IsMasher ? Seat.Person(character, SeatDevice.InOrder(slot)) : Seat.Computer(character, level.Value);
        }
        return new MatchSetup { Seats = seats, Lives = options.Stock, Seed = seed };
    }

    /// <summary>
    /// Takes a FormattableString so that the numbers are formatted here and not in the machine's
    /// culture, where 12.5 might come out as "12,5".
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>The per-match lines and the summary, as text or JSON lines.</summary>
    private sealed class Report(SimulateOptions options, TextWriter output)
    {
        /// <summary>
        /// Holds just the characters that have won, so readers use GetValueOrDefault to get 0 for
        /// the others.
        /// </summary>
        private readonly Dictionary<CharacterName, int> wins = [];
        private readonly Dictionary<CharacterName, PlayerStatistics> byCharacter = [];
        /// <summary>
        /// Sorted so that the summary lists levels in rising order; masher seats are filed under 0.
        /// </summary>
        private readonly SortedDictionary<int, PlayerStatistics> byLevel = [];
        private int played;
        private int finished;
        /// <summary>
        /// Kept apart from totalSeconds: the mean length is over finished matches, while the
        /// simulation rate counts the time of unfinished ones as well.
        /// </summary>
        private double finishedSeconds;
        private double totalSeconds;
        private long totalFrames;

        /// <summary>
        /// Starts true and can only turn false, through Write or Problem; one bad match decides the
        /// exit code however many clean ones follow.
        /// </summary>
        public bool AllClean { get; private set; } = true;

        /// <summary>Matches reported so far.</summary>
        public int Played => played;

        public void Write(MatchResult result)
        {
            played++;
            totalSeconds += result.GameSeconds;
            totalFrames += result.Frames;
            if (result.Finished)
            {
                finished++;
                finishedSeconds += result.GameSeconds;
                // A finished match with an empty ranking has no winner, so the wins can add up to
                // less than the finished count.
                if (result.Winner is { } winner)
                    wins[winner] = wins.GetValueOrDefault(winner) + 1;
            }
            if (!result.Finished || result.Failure is not null)
                AllClean = false;
            // Seats of unfinished matches are tallied as well. Two seats with the same character
            // add to one row, which is why the summary speaks of seats and not of matches.
            foreach (var row in result.Players)
            {
                Tally(byCharacter, row.Character, row);
                Tally(byLevel, row.Level.Value, row);
            }
            output.WriteLine(options.Json ? MatchJson(result) : MatchText(result));
            if (!options.Json)
            {
                foreach (var row in result.Players)
                    output.WriteLine(Invariant($"  {row.Player} {row.Character} {LevelText(row.Level)}: {RowText(row)}"));
            }
        }

        /// <summary>A problem that makes the run fail, said in one line (text) or kept out of the JSON lines.</summary>
        public void Problem(string text)
        {
            // Set before the format is looked at, so a JSON run, which prints nothing here, still
            // fails through its exit code.
            AllClean = false;
            if (!options.Json)
                output.WriteLine($"FAILED: {text}");
        }

        public void Note(string text)
        {
            // Left out of JSON output so that each line there stays a JSON object.
            if (!options.Json)
                output.WriteLine(text);
        }

        public void WriteSummary(double wallSeconds)
        {
            // Both divisions are guarded against zero. Finished matches of 80 and 100 s and an
            // unfinished one of 300 s give a mean of 90, and over 2 wall seconds a rate of 480 / 2
            // = 240.
            var rate = wallSeconds > 0 ? totalSeconds / wallSeconds : 0;
            var mean = finished > 0 ? finishedSeconds / finished : 0;
            if (options.Json)
            {
                output.WriteLine(SummaryJson(wallSeconds, rate, mean));
                return;
            }
            // Goes through the roster rather than the wins table, so characters without a win are
            // listed with 0 and the order does not depend on who won first.
            var winText = string.Join(", ", Roster.Characters.Select(c => $"{c} {wins.GetValueOrDefault(c)}"));
            output.WriteLine(Invariant($"{played} matches, {finished} finished, {played - finished} unfinished"));
            output.WriteLine($"wins: {winText}");
            output.WriteLine(Invariant($"mean match length: {mean:0.0} game seconds"));
            foreach (var (character, row) in byCharacter)
                output.WriteLine(Invariant($"{character}: {row.Matches} seats, {row.Wins} wins; {RowText(row)}"));
            foreach (var (level, row) in byLevel)
                output.WriteLine(Invariant($"{LevelText(SeatLevelOf(level))}: {row.Matches} seats, {row.Wins} wins; {RowText(row)}"));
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
            // The writer's own block ends before the buffer is read: disposing it flushes the last
            // bytes, and reading inside the block could give cut-off JSON.
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteNumber("seed", result.Seed);
                RankingEntry.WriteJson(json, result.Ranking);
                json.WriteNumber("gameSeconds", Math.Round(result.GameSeconds, 3));
                json.WriteNumber("frames", result.Frames);
                json.WriteBoolean("finished", result.Finished);
                // The "error" property is present only when something failed, so a reader should
                // test for it and not expect null.
                if (result.Failure is not null)
                    json.WriteString("error", result.Failure);
                json.WriteStartArray("players");
                foreach (var row in result.Players)
                {
                    json.WriteStartObject();
                    json.WriteString("player", row.Player.ToString());
                    json.WriteString("character", row.Character.ToString());
                    WriteLevel(json, "level", row.Level);
                    WriteCounts(json, row);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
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
                // The totals sit inside a "summary" object, which tells this line apart from the
                // match lines; hence the two closing calls at the end.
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
                json.WriteStartObject("characters");
                foreach (var (character, row) in byCharacter)
                {
                    json.WriteStartObject(character.ToString());
                    WriteSummaryRow(json, row);
                    json.WriteEndObject();
                }
                json.WriteEndObject();
                json.WriteStartArray("levels");
                foreach (var (level, row) in byLevel)
                {
                    json.WriteStartObject();
                    WriteLevel(json, "level", SeatLevelOf(level));
                    WriteSummaryRow(json, row);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
                json.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }

        private static void Tally<TKey>(IDictionary<TKey, PlayerStatistics> table, TKey key, PlayerStatistics row)
        {
            // The first row for a key starts a new, empty sum instead of storing the row itself,
            // so adding later rows does not change a match's own result. The sum's Character and
            // Level are those of that first row; the summary takes its labels from the table's key
            // instead.
            if (!table.TryGetValue(key, out var sum))
                table[key] = sum = new PlayerStatistics { Character = row.Character, Level = row.Level };
            sum.Add(row);
        }

        /// <summary>
        /// Turns a byLevel key back into a level: 0 is the masher, anything else a computer level.
        /// </summary>
        private static SeatLevel SeatLevelOf(int value) => value == 0 ? SeatLevel.Masher : SeatLevel.Computer(value);

        private static string LevelText(SeatLevel level) => level.IsMasher ? "masher" : $"level {level}";

        /// <summary>
        /// Shared by the seat lines under a match and the summary's rows, so a change of wording
        /// here shows in both.
        /// </summary>
        private static string RowText(PlayerStatistics row) => Invariant(
            $"lives lost {row.LivesLost} (unforced {row.UnforcedLosses}, before the fight {row.LostBeforeFight}), hits landed {row.HitsLanded}, taken {row.HitsTaken}, parries {row.Parries}, projectiles {row.Projectiles}, finishers {row.Finishers}, {row.MeanLifeSeconds:0.0} s a life");

        /// <summary>The level as a number, or the word "masher".</summary>
        private static void WriteLevel(Utf8JsonWriter json, string name, SeatLevel level)
        {
            if (level.IsMasher)
                json.WriteString(name, "masher");
            else
                json.WriteNumber(name, level.Value);
        }

        /// <summary>
        /// Used for a single seat and for summed rows alike, so the property names match between
        /// the match lines and the summary.
        /// </summary>
        private static void WriteCounts(Utf8JsonWriter json, PlayerStatistics row)
        {
            json.WriteNumber("livesLost", row.LivesLost);
            json.WriteNumber("unforcedLosses", row.UnforcedLosses);
            json.WriteNumber("lostBeforeFight", row.LostBeforeFight);
            json.WriteNumber("hitsLanded", row.HitsLanded);
            json.WriteNumber("hitsTaken", row.HitsTaken);
            json.WriteNumber("parries", row.Parries);
            json.WriteNumber("projectiles", row.Projectiles);
            json.WriteNumber("finishers", row.Finishers);
            json.WriteNumber("meanLifeSeconds", Math.Round(row.MeanLifeSeconds, 3));
        }

        private static void WriteSummaryRow(Utf8JsonWriter json, PlayerStatistics row)
        {
            // Matches is written as "seats" because each row added stands for one seat in one
            // match.
            json.WriteNumber("seats", row.Matches);
            json.WriteNumber("wins", row.Wins);
            WriteCounts(json, row);
        }
    }
}
