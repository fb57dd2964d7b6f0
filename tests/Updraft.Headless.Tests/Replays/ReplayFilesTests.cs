/*
 * Writes small replay files, good and spoiled, into a temporary folder and checks what
 * ReplayFiles.Open and ReplayVerifier.Run make of them. Each test starts from the bytes of
 * Small(), damages or keeps them, stores them through Put and opens the result by path. Opening is
 * judged by its exit code and message, verifying by its code and printed lines. Each test instance
 * has its own folder, so the files of one case are not seen by another.
 */
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Replays;
using Updraft.Headless.Replays;

namespace Updraft.Headless.Tests.Replays;

/// <summary>Opening replay files by name: every bad file gives one line and its exit code, and nothing on disk changes.</summary>
public sealed class ReplayFilesTests : IDisposable
{
    /// <summary>
    /// Stands for the running build in these tests. Small() uses it by default, so a replay counts
    /// as foreign to the build only when a test passes another string.
    /// </summary>
    private const string Build = "test 0000000000000000";
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-replays-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The least these tests need: two seats and one run of 100 frames with default input, no state
    /// marks, and no ranking because it is unfinished. ReplayStoreTests uses it too and expects its
    /// seed 5 and the unfinished state in file names, so changing either breaks tests there.
    /// </summary>
    internal static Replay Small(string build = Build) => new()
    {
        Build = build,
        Seed = 5,
        Stock = 1,
        Seats =
        [
            new ReplaySeat(PlayerIndex.P1, SeatKind.Person, ReplayDevice.KeysLeft, 0, CharacterName.vorla),
            new ReplaySeat(PlayerIndex.P2, SeatKind.Computer, ReplayDevice.None, 0, CharacterName.pimsy),
        ],
        Frames = [new FrameRun(default, 100)],
        Marks = [],
        Ranking = [],
        Finished = false,
    };

    private string Put(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Maps each file's path to its length and write time, so comparing two snapshots shows files
    /// added, removed, resized or rewritten. Subfolders are not listed.
    /// </summary>
    private Dictionary<string, (long Length, DateTime Written)> Snapshot() =>
        Directory.GetFiles(folder).ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    /// <summary>
    /// The first value picks an arm of the switch in the theory below. "huge" has no arm of its own
    /// and takes the default one, so a new kind added here without an arm would silently get the
    /// oversized file.
    /// </summary>
    public static TheoryData<string, int, string> BadFiles => new()
    {
        { "missing", ReplayFiles.BadFile, "there is no replay" },
        { "folder", ReplayFiles.BadFile, "is a folder" },
        { "cut", ReplayFiles.BadFile, "cut short" },
        { "flipped", ReplayFiles.BadFile, "damaged" },
        { "foreign", ReplayFiles.BadFile, "not an Updraft replay" },
        { "huge", ReplayFiles.BadFile, "more than a replay can be" },
        { "newer", ReplayFiles.BadFile, "newer version" },
        { "other build", ReplayFiles.OtherBuild, "another build of Updraft (1.0.0 ffffffffffffffff; this is test 0000000000000000)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_one_line_and_its_exit_code_and_changes_nothing(string kind, int exitCode, string says)
    {
        var good = ReplayFormat.Write(Small());
        // Each arm spoils one thing: "cut" drops the last five bytes, "flipped" changes the lowest
        // bit of byte 20, and "newer" overwrites bytes 8 and 9 with 9 and 0. "other build" is a
        // sound file whose build string differs, hence its separate exit code.
        var path = kind switch
        {
            "missing" => Path.Combine(folder, "nothing-here.updraft-replay"),
            "folder" => Directory.CreateDirectory(Path.Combine(folder, "a-folder.updraft-replay")).FullName,
            "cut" => Put("cut.updraft-replay", good[..^5]),
            "flipped" => Put("flipped.updraft-replay", [.. good[..20], (byte)(good[20] ^ 1), .. good[21..]]),
            "foreign" => Put("foreign.updraft-replay", "{\"seed\": 1}"u8.ToArray()),
            "newer" => Put("newer.updraft-replay", [.. good[..8], 9, 0, .. good[10..]]),
            "other build" => Put("other.updraft-replay", ReplayFormat.Write(Small("1.0.0 ffffffffffffffff"))),
            _ => Huge(),
        };
        // Taken after the bad file is made, so that only what Open does can show as a difference.
        var before = Snapshot();

        var opened = ReplayFiles.Open(path, Build);

        Assert.False(opened.Ok);
        Assert.Equal(exitCode, opened.ExitCode);
        Assert.Contains(says, opened.Message);
        Assert.DoesNotContain('\n', opened.Message!);
        Assert.Equal(before, Snapshot());
    }

    private string Huge()
    {
        // Sparse: the size is what counts, and it is refused before a byte is read.
        var path = Path.Combine(folder, "huge.updraft-replay");
        using var stream = new FileStream(path, FileMode.CreateNew);
        // One byte over the limit, the smallest size that must be refused.
        stream.SetLength(ReplayFormat.MaxFileBytes + 1);
        return path;
    }

    [Fact]
    public void A_replay_of_another_build_opens_when_forced_and_says_it_may_go_differently()
    {
        var path = Put("other.updraft-replay", ReplayFormat.Write(Small("1.0.0 ffffffffffffffff")));
        // Forcing turns the refusal into a warning: the replay opens, yet the message is still
        // set.
        var opened = ReplayFiles.Open(path, Build, acceptOtherBuild: true);
        Assert.True(opened.Ok);
        Assert.Contains("may go differently", opened.Message);
    }

    [Fact]
    public void A_good_file_opens_without_a_message()
    {
        var path = Put("good.updraft-replay", ReplayFormat.Write(Small()));
        var opened = ReplayFiles.Open(path, Build);
        Assert.True(opened.Ok);
        Assert.Null(opened.Message);
        Assert.Equal(100, opened.Replay!.FrameCount);
    }

    [Fact]
    public void Verifying_a_folder_reports_each_file_and_exits_with_the_worst_code()
    {
        // The prefixes b and c fix the order of the report, which the checks on lines[0] and
        // lines[1] rely on.
        Put("b-cut.updraft-replay", ReplayFormat.Write(Small())[..30]);
        Put("c-other.updraft-replay", ReplayFormat.Write(Small("elsewhere 1")));
        Put("notes.txt", "not a replay, not looked at"u8.ToArray());
        var output = new StringWriter();

        var code = ReplayVerifier.Run(folder, Build, output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The cut file alone would give BadFile; the other build's code outranks it.
        Assert.Equal(ReplayFiles.OtherBuild, code);
        Assert.Equal(3, lines.Length);
        Assert.Contains("cut short", lines[0]);
        Assert.Contains("another build", lines[1]);
        // Two, not three: notes.txt lacks the replay extension and is not counted.
        Assert.StartsWith("0 of 2 replays identical", lines[2]);
    }
}
