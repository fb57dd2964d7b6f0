/*
 * Checks how the settings store treats a path that holds something other than an ordinary writable
 * file, and how it shares a folder with other processes. Each test prepares a temporary folder,
 * opens a store through a recording log, changes and flushes values, then inspects both the
 * warnings and the directory entries. Counting the entries matters as much as reading the values,
 * since it reveals leftover temporary files and files moved aside. The setup relies on Linux
 * features such as FIFOs, symbolic links and Unix file modes.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Updraft.Runtime.Settings;

namespace Updraft.Runtime.Tests.Settings;

/// <summary>What sits at the settings path besides a plain file: pipes, devices, links, read-only files, a second game.</summary>
[SupportedOSPlatform("linux")]
public class SettingsFileSystemTests
{
    /// <summary>
    /// The text after "a link to " is also used as the link's target, so the wording of these names
    /// is part of the test.
    /// </summary>
    public static TheoryData<string> SpecialFiles => new() { "a pipe", "a link to /dev/zero", "a link to /dev/urandom" };

    /// <summary>
    /// Open runs on a pool thread with a 20 second limit, so a store that blocks on the pipe or
    /// reads endlessly from a device fails the test instead of hanging the run. Values still work
    /// in memory, and the flush must leave the path as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task A_pipe_or_a_device_is_never_read_moved_or_replaced(string kind)
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsLocation.FileName);
        // 0x1B6 is octal 666, read and write for everyone before the umask is applied. mkfifo
        // returns 0 on success.
        if (kind == "a pipe")
            Assert.Equal(0, MakePipe(path, 0x1B6));
        else
            File.CreateSymbolicLink(path, kind["a link to ".Length..]);
        var log = new RecordingLog();

        // Opening a pipe with nobody writing blocks forever; the store must not even try.
        var store = await Task.Run(() => log.Open(path)).WaitAsync(TimeSpan.FromSeconds(20));
        store.SetFloat("BGMVolume", 0.4f);
        store.Flush();

        Assert.Equal(0.4f, store.GetFloat("BGMVolume", 0.1f));
        Assert.Contains("not a plain file", Assert.Single(log.Warnings), StringComparison.Ordinal);
        // LinkTarget is null for the pipe, which is no link. For the devices it shows that the
        // link was not replaced by a regular file.
        Assert.Equal(kind == "a pipe" ? null : kind["a link to ".Length..], new FileInfo(path).LinkTarget);
        Assert.False(File.Exists(path + ".corrupt"));
        Assert.Equal([SettingsLocation.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Saving by putting a new file at the given path would turn the link into a plain file and
    /// leave the target stale. The new value must arrive in the target, next to the one already
    /// there.
    /// </summary>
    [Fact]
    public void A_linked_settings_file_is_written_through_and_stays_a_link()
    {
        using var folder = new TempFolder();
        var target = folder.File("dotfiles-settings.json");
        File.WriteAllText(target, "{\"BGMVolume\": 0.3}");
        var path = folder.File(SettingsLocation.FileName);
        File.CreateSymbolicLink(path, target);
        var log = new RecordingLog();

        var store = log.Open(path);
        Assert.Equal(0.3f, store.GetFloat("BGMVolume", 0.1f));
        store.SetFloat("FXVolume", 0.8f);
        store.Flush();

        Assert.Equal(target, new FileInfo(path).LinkTarget);
        Assert.Equal(0.8f, log.Open(target).GetFloat("FXVolume", 0.5f));
        Assert.Equal(0.3f, log.Open(target).GetFloat("BGMVolume", 0.1f));
        Assert.Empty(log.Warnings);
        // The link and its target, with no temporary file left behind.
        Assert.Equal(2, Directory.GetFileSystemEntries(folder.Path).Length);
    }

    /// <summary>
    /// On Unix, renaming a new file over a read-only one needs write permission on the folder, not
    /// on the file, so a save could succeed in spite of the mode. Hence the checks that content and
    /// mode are unchanged. Two flushes must still give a single warning.
    /// </summary>
    [Fact]
    public void A_read_only_file_is_left_alone_with_one_warning_and_the_changes_stay_in_memory()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsLocation.FileName);
        const string Content = "{\"BGMVolume\": 0.3}";
        File.WriteAllText(path, Content);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new RecordingLog();

        var store = log.Open(path);
        store.SetFloat("BGMVolume", 0.6f);
        store.Flush();
        store.SetFloat("FXVolume", 0.2f);
        store.Flush();

        Assert.Contains("read-only", Assert.Single(log.Warnings), StringComparison.Ordinal);
        Assert.Equal(Content, File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(path));
        Assert.Equal(0.6f, store.GetFloat("BGMVolume", 0.1f));
        Assert.Equal(0.2f, store.GetFloat("FXVolume", 0.5f));
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(Directory.GetFileSystemEntries(folder.Path));
    }

    /// <summary>
    /// Two stores on one path flush 200 times each from a parallel loop. Neither may log a warning,
    /// and the file must be readable afterwards.
    /// </summary>
    [Fact]
    public void Two_games_saving_at_once_never_fail_and_the_last_save_wins()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsLocation.FileName);
        var logs = new[] { new RecordingLog(), new RecordingLog() };
        var stores = logs.Select(l => l.Open(path)).ToArray();
        const int Saves = 200;

        Parallel.For(0, 2, game =>
        {
            for (var i = 1; i <= Saves; i++)
            {
                stores[game].SetFloat(game == 0 ? "BGMVolume" : "FXVolume", i / 1000f);
                stores[game].Flush();
            }
        });
        // Done after the loop has ended, so it is certain which store saved last. The loop's
        // values stop at 0.2, so 0.999 can only come from this save.
        stores[1].SetFloat("FXVolume", 0.999f);
        stores[1].Flush();

        Assert.All(logs, l => Assert.Empty(l.Warnings));
        var final = new RecordingLog().Open(path);
        Assert.Equal(0.999f, final.GetFloat("FXVolume", 0.5f));
        // The whole file is the last saver's view; the other game's volume was never part of it.
        Assert.False(final.HasKey("BGMVolume"));
        Assert.Single(Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void Temporary_files_of_games_killed_mid_save_are_removed_and_nothing_else()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsLocation.FileName);
        File.WriteAllText(path, "{\"BGMVolume\": 0.3}");
        // No process has a number this large; the game that wrote these is gone.
        var dead = new[] { path + ".2147483600-1.tmp", path + ".2147483601-7.tmp" };
        // Near misses that must survive: a temporary file of this live process, names without the
        // process and counter numbers, one whose counter is not a number, and one belonging to
        // another settings file.
        var kept = new[] { path + $".{Environment.ProcessId}-1.tmp", path + ".backup", path + ".old.tmp", path + ".12-x.tmp", folder.File("other.json.2147483600-1.tmp") };
        foreach (var file in dead.Concat(kept))
            File.WriteAllText(file, "{}");

        // Opening alone does the clean-up; nothing is flushed here.
        var store = new RecordingLog().Open(path);

        Assert.Equal(0.3f, store.GetFloat("BGMVolume", 0.1f));
        Assert.All(dead, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakePipe([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
