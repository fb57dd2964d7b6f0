/*
 * Runs the crash reporter against a fresh temporary folder, handed over as XDG_STATE_HOME through
 * a fake environment lookup. Report writes a log into the updraft folder below it, tells the given
 * writer where the log is, and returns the exit code. The noted seed and the fact of having
 * reported outlive a call, so each test starts and ends with Reset. The file's collection keeps
 * these tests from running beside others that could change that state.
 */
using Updraft.Desktop.Diagnostics;

namespace Updraft.Desktop.Tests.Diagnostics;

/// <summary>The file a crash leaves for the player to send: where it goes, what it says, and what happens when it cannot be written.</summary>
[Collection(CrashLogCollection.Name)]
public sealed class CrashLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's logs.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-crash-").FullName;

    public CrashLogTests() => CrashLog.Reset();

    public void Dispose()
    {
        CrashLog.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// An absolute XDG_STATE_HOME wins. Unset, empty or relative, it gives way to .local/state
    /// under HOME, which must be absolute too; with neither, the folder is null and there is no
    /// place for a log.
    /// </summary>
    [Theory]
    [InlineData("/state", "/home/ann", "/state/updraft")]
    [InlineData("", "/home/ann", "/home/ann/.local/state/updraft")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/updraft")]
    [InlineData("relative/state", "/home/ann", "/home/ann/.local/state/updraft")]
    [InlineData(null, null, null)]
    [InlineData(null, "not/absolute", null)]
    public void The_log_goes_under_the_state_folder_or_the_homes_local_state(string? stateHome, string? home, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = stateHome, ["HOME"] = home };

        Assert.Equal(expected, CrashLog.Folder(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_crash_writes_the_error_the_seed_and_the_build_and_says_where_the_file_is()
    {
        CrashLog.NoteSeed(424242);
        var said = new StringWriter();

        // The time is passed in so that the file name is known beforehand: 23:05:09 ends up as
        // 230509 in it.
        var exit = CrashLog.Report(Thrown("the platform list ran dry"), said, Environment(folder), new DateTimeOffset(2026, 12, 24, 23, 5, 9, TimeSpan.Zero));

        Assert.Equal(CrashLog.CrashExit, exit);
        var path = Path.Combine(folder, "updraft", "crash-20261224-230509.log");
        var text = File.ReadAllText(path);
        Assert.Contains("seed: 424242 (play it again with --seed 424242)", text);
        Assert.Contains($"build: {CrashLog.Build}", text);
        Assert.Contains("System.InvalidOperationException: the platform list ran dry", text);
        // The exception's message does not hold this method name, so finding it shows that the
        // stack trace was written too.
        Assert.Contains(nameof(Thrown), text);
        Assert.Contains($"the details are in {path}", said.ToString());
    }

    [Fact]
    public void A_second_crash_in_the_same_second_keeps_the_first_log()
    {
        var at = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        CrashLog.Report(Thrown("first"), TextWriter.Null, Environment(folder), at);
        // Without this the second report would be dropped as a repeat, and the two file names
        // would never clash.
        CrashLog.Reset();

        CrashLog.Report(Thrown("second"), TextWriter.Null, Environment(folder), at);

        var logs = Directory.GetFiles(Path.Combine(folder, "updraft")).Select(f => Path.GetFileName(f)).Order().ToList();
        // The suffixed name sorts first although it was written second; the plain name still
        // belongs to the first crash.
        Assert.Equal(new[] { "crash-20260102-030405-1.log", "crash-20260102-030405.log" }, logs);
        Assert.Contains("first", File.ReadAllText(Path.Combine(folder, "updraft", "crash-20260102-030405.log")));
    }

    [Fact]
    public void Without_a_place_for_the_log_the_error_itself_is_printed_and_only_the_first_report_counts()
    {
        // A file in the folder's place makes creating the folder fail even for a user whom
        // permissions would not stop.
        File.WriteAllText(Path.Combine(folder, "updraft"), "a file where the folder should be");
        var said = new StringWriter();

        CrashLog.Report(Thrown("nowhere to write"), said, Environment(folder));
        // There is no Reset in between, so this report must leave no trace in the output.
        CrashLog.Report(Thrown("reported again by the process handler"), said, Environment(folder));

        Assert.Contains("no crash log could be written", said.ToString());
        Assert.Contains("nowhere to write", said.ToString());
        Assert.Contains("seed: not chosen yet", said.ToString());
        Assert.DoesNotContain("reported again", said.ToString());
    }

    /// <summary>
    /// HOME is answered with null as well, so a log cannot fall back to the real home folder.
    /// </summary>
    private static Func<string, string?> Environment(string stateHome) => name => name == "XDG_STATE_HOME" ? stateHome : null;

    /// <summary>
    /// An exception gets its stack trace only by being thrown; one merely constructed would give
    /// the log none.
    /// </summary>
    private static InvalidOperationException Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CrashLogCollection
{
    /// <summary>The crash log keeps process-wide state (the seed, whether it has reported): its tests run alone.</summary>
    public const string Name = "Crash log";
}
