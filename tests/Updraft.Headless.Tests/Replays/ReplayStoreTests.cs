/*
 * Checks where ReplayStore puts replays, how it names them, how many it keeps and what it does
 * when it cannot write. The times are passed in by the tests, so the file names can be compared
 * exactly. Each test works below its own temporary root, and the replays come from
 * ReplayFilesTests.Small, whose seed 5 and unfinished state show up in the names.
 */
using Updraft.Game.Replays;
using Updraft.Headless.Replays;
using Updraft.Runtime.Logging;

namespace Updraft.Headless.Tests.Replays;

public sealed class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// The zero offset keeps the expected names free of the time zone of the machine running the
    /// tests.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    private readonly string root = Directory.CreateTempSubdirectory("updraft-store-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("/data", "/home/ann", "/data/updraft/replays")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/updraft/replays")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/updraft/replays")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/updraft/replays")]
    public void The_folder_follows_the_data_home_or_falls_back_to_the_home(string? dataHome, string home, string expected)
    {
        // The lookup is passed in, so the real environment is neither read nor changed. An unset,
        // empty or relative data home all lead to the home folder's .local/share.
        var folder = ReplayStore.DefaultFolder(name => name switch
        {
            "XDG_DATA_HOME" => dataHome,
            "HOME" => home,
            _ => null,
        });
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void A_match_is_kept_under_its_date_time_and_seed_and_an_unfinished_one_says_so()
    {
        var store = new ReplayStore(Path.Combine(root, "replays"));
        var replay = ReplayFilesTests.Small();

        var first = store.Keep(replay, Noon);
        // Same replay, same moment: the name is already taken, so the second gets a _2 before the
        // unfinished suffix instead of replacing the first.
        var again = store.Keep(replay, Noon);

        Assert.Equal("2026-12-24_12-00-00_seed-5_unfinished.updraft-replay", Path.GetFileName(first));
        Assert.Equal("2026-12-24_12-00-00_seed-5_2_unfinished.updraft-replay", Path.GetFileName(again));
        Assert.True(ReplayFormat.Read(File.ReadAllBytes(first!)).Ok);
        // No partly written file may stay behind once Keep has returned.
        Assert.Empty(Directory.GetFiles(store.Folder, "*.part"));
    }

    [Fact]
    public void Only_the_newest_replays_are_kept_and_other_files_are_left_alone()
    {
        var store = new ReplayStore(Path.Combine(root, "replays"), kept: 3);
        Directory.CreateDirectory(store.Folder);
        // Has the replay extension but not a dated name, so it must neither be deleted nor use up
        // one of the three places.
        var mine = Path.Combine(store.Folder, "my-favourite.updraft-replay");
        File.WriteAllText(mine, "kept by hand");
        // Kept at 12:00 to 12:04; with room for three, the replays of 12:00 and 12:01 have to go.
        for (var i = 0; i < 5; i++)
            store.Keep(ReplayFilesTests.Small(), Noon.AddMinutes(i));

        // Ordinal order puts digits before letters, so the dated names come first, oldest to
        // newest, and the hand-kept file last.
        var names = Directory.GetFiles(store.Folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(
            ["2026-12-24_12-02-00_seed-5_unfinished.updraft-replay", "2026-12-24_12-03-00_seed-5_unfinished.updraft-replay", "2026-12-24_12-04-00_seed-5_unfinished.updraft-replay", "my-favourite.updraft-replay"],
            names);
    }

    [Fact]
    public void An_unwritable_folder_costs_one_warning_and_nothing_is_thrown()
    {
        // A file where the folder should be: no one, not even the superuser, can make the folder there.
        var blocker = Path.Combine(root, "data");
        File.WriteAllText(blocker, "in the way");
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var store = new ReplayStore(Path.Combine(blocker, "updraft", "replays"), log);

        Assert.Null(store.Keep(ReplayFilesTests.Small(), Noon));
        // The second failure matters for the warning count: both calls return null, but only one
        // line may be logged.
        Assert.Null(store.Keep(ReplayFilesTests.Small(), Noon.AddMinutes(1)));

        var warning = Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("Replays cannot be kept", warning.Text);
        Assert.Equal("in the way", File.ReadAllText(blocker));
        // The blocking file is still the sole entry, so the failed attempts left nothing beside
        // it.
        Assert.Equal([blocker], Directory.GetFileSystemEntries(root));
    }
}
