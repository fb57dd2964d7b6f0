/*
 * Checks replays across the two ways a match can run: one recorded by a headless simulation is
 * played back in a real window, and one played in a window is verified headless. The remaining
 * cases give the game damaged files, unusable command lines or a whole folder to verify, with no
 * display at all. The game runs as a separate process in these tests, so they judge it by its exit
 * code, its printed lines and the files it leaves. xUnit creates the class anew for each case, so
 * settings and replays in the temporary folder never carry over.
 */
using Updraft.Game.Core;
using Updraft.Game.Replays;
using Updraft.Headless.Replays;
using Updraft.Headless.Simulation;

namespace Updraft.Desktop.Tests.Window;

/// <summary>Replays and the real window: a recorded match watched there ends as recorded; a match played there replays headless.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests(XDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-replay-window-").FullName;
    private XDesk? desk;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Built on first use, so cases that start the game with a null display never construct a desk.
    /// </summary>
    private XDesk Desk => desk ??= new XDesk(display.Name);

    /// <summary>
    /// Only names the path and creates nothing, which lets the bad-replay test assert that the game
    /// left no settings file behind.
    /// </summary>
    private string SettingsFile => Path.Combine(folder, "settings.json");

    /// <summary>A short computer match recorded headless and written where the window can read it.</summary>
    private string RecordedHeadless(out Replay replay)
    {
        using var game = new SimulatedGame(8);
        var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
        Replay? kept = null;
        // The handler must be attached before the match is played: the replay arrives only through
        // this event, and the null-forgiving read below relies on it having fired by the time
        // PlayMatch returns.
        recorder.Kept += r => kept = r;
        Assert.True(game.PlayMatch(MatchSetup.Of([CharacterName.drokk, CharacterName.zelto], people: 0, lives: 1, seed: 8), 600).Finished);
        replay = kept!;
        var path = Path.Combine(folder, "recorded.updraft-replay");
        File.WriteAllBytes(path, ReplayFormat.Write(replay));
        return path;
    }

    [WindowFact]
    public void A_replay_watched_at_four_times_the_speed_reaches_the_recorded_ranking()
    {
        var path = RecordedHeadless(out var replay);
        using var game = GameProcess.Start(display.Name, "replay", path, "--settings", SettingsFile);
        var window = Desk.WaitForWindow(game);
        Desk.Focus(window);
        // Missed inside one slow frame, the tap would leave the replay at its normal speed, too slow for the wait below.
        Desk.TapUntil(game, "4", "Input trace: key Digit4 up");

        game.WaitForLine("Replay over:", seconds: 90);
        // Both streams are searched, so the check does not depend on which one carries the log.
        var over = game.Output.Concat(game.Errors).Last(line => line.Contains("Replay over:", StringComparison.Ordinal));
        Assert.Contains("the same match as recorded", over);
        // The ranking has to close the line, so the order of the places counts as well as who is
        // in them.
        Assert.EndsWith($"ranking {string.Join(" ", replay.Ranking)}", over);
        // Watching records nothing of its own.
        Assert.False(Directory.Exists(game.ReplayFolder) && Directory.GetFiles(game.ReplayFolder).Length > 0, game.Transcript);
        Desk.RequestClose(window);
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void A_match_played_in_the_window_and_closed_midway_is_kept_unfinished_and_replays_headless()
    {
        using var game = GameProcess.Start(display.Name, "--settings", SettingsFile, "--seed", "5", "--cpu-only", "--quick-match", "vorla,pimsy,drokk");
        var window = Desk.WaitForWindow(game);
        game.WaitForLine("Input trace: the fight begins", seconds: 40);
        // The fight needs time to gather state marks, since at least five are required below, yet
        // must still be running when the window closes, or the file would not be named unfinished.
        Thread.Sleep(4000);
        Desk.RequestClose(window);
        Assert.Equal(0, game.WaitForExit());

        var kept = Assert.Single(Directory.GetFiles(game.ReplayFolder));
        Assert.EndsWith("_unfinished.updraft-replay", kept);
        var opened = ReplayFiles.Open(kept, BuildIdentity.Current);
        // Asserted first because the replay is dereferenced below; a refusal then fails with its
        // own message.
        Assert.True(opened.Ok, opened.Message);
        Assert.True(opened.Replay!.Marks.Count >= 5, $"{opened.Replay.Marks.Count} state marks in {opened.Replay.FrameCount} frames");
        var outcome = ReplayVerifier.Verify(opened.Replay);
        Assert.True(outcome.Identical, outcome.Difference);
    }

    [Theory]
    [InlineData("cut", 2, "cut short")]
    [InlineData("foreign", 2, "not an Updraft replay")]
    [InlineData("other build", 3, "another build of Updraft (elsewhere 1;")]
    public void A_bad_replay_is_refused_in_one_line_before_any_window(string kind, int exitCode, string says)
    {
        // A well-formed replay with two computer seats and no frames. Only the "other build" case
        // differs here, by its build name, which the expected message repeats.
        var good = ReplayFormat.Write(new Replay
        {
            Build = kind == "other build" ? "elsewhere 1" : BuildIdentity.Current,
            Seed = 1,
            Stock = 1,
            Seats = [new ReplaySeat(PlayerIndex.P1, SeatKind.Computer, ReplayDevice.None, 0, CharacterName.vorla), new ReplaySeat(PlayerIndex.P2, SeatKind.Computer, ReplayDevice.None, 0, CharacterName.pimsy)],
            Frames = [],
            Marks = [],
            Ranking = [],
            Finished = false,
        });
        var path = Path.Combine(folder, "bad.updraft-replay");
        // Each case breaks one thing: "cut" loses its last three bytes, "foreign" is plain text,
        // and "other build" keeps its bytes whole, so the build name alone must cause exit code 3.
        File.WriteAllBytes(path, kind switch
        {
            "cut" => good[..^3],
            "foreign" => "not a replay at all"u8.ToArray(),
            _ => good,
        });
        // Read before the game starts, so the comparison at the end shows that refusing a replay
        // leaves the file untouched.
        var before = File.ReadAllBytes(path);

        // No display at all: a bad replay must be refused before any window is tried.
        using var game = GameProcess.Start(null, "replay", path, "--settings", SettingsFile);

        Assert.Equal(exitCode, game.WaitForExit());
        Assert.Empty(game.Output);
        var line = Assert.Single(game.Errors);
        Assert.StartsWith("updraft: ", line);
        Assert.Contains(says, line);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(SettingsFile));
    }

    /// <summary>
    /// Each row is a whole command line, gathered into the params array; the blank arguments check
    /// that a path of only spaces is refused like a missing one.
    /// </summary>
    [Theory]
    [InlineData("replay")]
    [InlineData("replay", " ")]
    [InlineData("replay", "some.updraft-replay", "--verify", "--force")]
    [InlineData("simulate", "--matches", "1", "--record", " ")]
    [InlineData("simulate", "--matches", "1", "--record", "dir", "--soak")]
    public void A_replay_command_line_that_cannot_be_used_is_one_line_and_exit_2(params string[] args)
    {
        using var game = GameProcess.Start(null, args);

        Assert.Equal(2, game.WaitForExit());
        Assert.Empty(game.Output);
        Assert.StartsWith("updraft: ", Assert.Single(game.Errors));
    }

    [Fact]
    public void Verifying_a_folder_of_simulated_replays_says_identical_for_each_and_exits_0()
    {
        var replays = Path.Combine(folder, "simulated");
        // The block ends only after the simulation has exited with 0, so verification starts on a
        // folder that is no longer being written. Two matches give the two identical lines and the
        // "2 of 2" total expected below.
        using (var simulate = GameProcess.Start(null, "simulate", "--matches", "2", "--fighters", "vorla,zelto", "--stock", "1", "--seed", "3", "--record", replays))
            Assert.Equal(0, simulate.WaitForExit(120));
        using var verify = GameProcess.Start(null, "replay", replays, "--verify");

        Assert.Equal(0, verify.WaitForExit(120));
        Assert.Equal(2, verify.Output.Count(line => line.Contains(": identical (", StringComparison.Ordinal)));
        Assert.StartsWith("2 of 2 replays identical", verify.Output[^1]);
    }
}
