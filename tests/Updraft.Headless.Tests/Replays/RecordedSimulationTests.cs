/*
 * Checks recording from both ends: the simulator's record option as a whole, and the size of a
 * single long recording. The first test lets MatchSimulator write replays to a temporary folder,
 * then has ReplayVerifier play back that same folder, so the files on disk are all that links the
 * two steps. The second drives a game directly with scripted people and measures the bytes
 * ReplayFormat.Write gives for the replay handed to the recorder's Kept event.
 */
using Updraft.Game.Core;
using Updraft.Game.Replays;
using Updraft.Headless.Replays;
using Updraft.Headless.Simulation;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Replays;

public sealed class RecordedSimulationTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only the parent is created here; the "replays" folder inside it does not exist until the run
    /// makes it.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("updraft-record-").FullName, "replays");

    /// <summary>
    /// Deletes the parent, since removing only the inner folder would leave the temporary directory
    /// behind.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    [Fact]
    public void Simulate_with_record_writes_one_replay_a_match_and_every_one_verifies_identical()
    {
        var text = new StringWriter();
        var options = new SimulateOptions { Matches = 3, Seed = 40, Fighters = [CharacterName.pimsy, CharacterName.drokk], Stock = 1, RecordFolder = folder };

        Assert.Equal(MatchSimulator.Success, MatchSimulator.Run(options, text));
        Assert.Contains($"recorded 3 replays in {folder}", text.ToString());
        var files = ReplayFiles.InFolder(folder);
        Assert.Equal(3, files.Length);
        // The first 19 characters are the date and time, as in 2026-12-24_12-00-00, which vary
        // from run to run. What is left shows the seed going up by one a match from 40.
        Assert.Equal(["_seed-40.updraft-replay", "_seed-41.updraft-replay", "_seed-42.updraft-replay"], files.Select(f => Path.GetFileName(f)[19..]).Order(StringComparer.Ordinal));

        var verified = new StringWriter();
        Assert.Equal(ReplayFiles.Identical, ReplayVerifier.Run(folder, BuildIdentity.Current, verified));
        Assert.Contains("3 of 3 replays identical", verified.ToString());
        output.WriteLine(verified.ToString());
    }

    [Fact]
    public void Minutes_of_two_people_fighting_take_well_under_two_bytes_a_frame()
    {
        using var game = new SimulatedGame(50);
        var recorder = ReplayRecorder.Install(game.Runtime, BuildIdentity.Current);
        Replay? kept = null;
        recorder.Kept += r => kept = r;
        var people = new ScriptedPeople(game.Input, 50, careful: true);
        // Fifteen lives each and careful people: a match of minutes (cut at five).
        game.PlayMatch(MatchSetup.Of([CharacterName.vorla, CharacterName.zelto], people: 2, lives: 15, seed: 50), 300, people.Step);
        // The match may be cut at 300 seconds with the recording still open; abandoning it hands
        // over what there is, so kept must be read after this.
        recorder.Abandon();

        Assert.NotNull(kept);
        var bytes = ReplayFormat.Write(kept).Length;
        output.WriteLine($"{kept.FrameCount} frames ({kept.FrameCount / 60.0:0} s), {kept.Frames.Count} runs, {kept.Marks.Count} state marks: {bytes} bytes, {bytes * 18000.0 / kept.FrameCount / 1024:0.0} KB for five minutes");
        // 3600 frames are one minute at 60 a second; a shorter match would make the size per frame
        // say little.
        Assert.True(kept.FrameCount >= 60 * 60, $"{kept.FrameCount} frames");
        // The runs of identical frames and a mark a second keep it far below what a frame's two seats would take raw (7 bytes).
        Assert.True(bytes < 2 * kept.FrameCount, $"{bytes} bytes for {kept.FrameCount} frames");
    }
}
