/*
 * Checks the settings store's promises about values and files: what was flushed comes back after a
 * restart, and a bad file or a failed save costs a warning but no data. A restart is played by
 * opening a second store on the same path. SetFloat changes memory only and Flush writes the file,
 * so tests look at the disk after a flush. Reads pass a default that differs from the stored
 * value, which makes a lost value visible.
 */
using System.Text;
using System.Text.Json;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Settings;

namespace Updraft.Runtime.Tests.Settings;

public class SettingsStoreTests
{
    /// <summary>
    /// A missing file is the normal first start, so nothing is logged at any level. A flush without
    /// changes must not create the file either.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_the_defaults_quietly_and_stays_missing_until_a_save()
    {
        using var folder = new TempFolder();
        var log = new RecordingLog();

        var store = log.Open(folder.SettingsFile);

        Assert.Equal(0.1f, store.GetFloat("BGMVolume", 0.1f));
        Assert.False(store.HasKey("BGMVolume"));
        Assert.Empty(log.Capture.Lines);
        store.Flush();
        Assert.False(File.Exists(folder.SettingsFile));
    }

    /// <summary>
    /// Compared without a tolerance, so the number written to the file must parse back to the same
    /// float. The row with 0 also shows that a stored zero is not mistaken for a missing key, which
    /// would read as 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.7f)]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(-3.25f)]
    [InlineData(1e-7f)]
    [InlineData(float.MaxValue)]
    public void A_flushed_value_survives_a_restart_exactly(float value)
    {
        using var folder = new TempFolder();
        var log = new RecordingLog();
        var store = log.Open(folder.SettingsFile);
        store.SetFloat("FXVolume", value);
        store.Flush();

        var afterRestart = log.Open(folder.SettingsFile);

        Assert.Equal(value, afterRestart.GetFloat("FXVolume", 0.5f));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Only_a_flush_reaches_the_disk()
    {
        using var folder = new TempFolder();
        var log = new RecordingLog();
        var store = log.Open(folder.SettingsFile);
        store.SetFloat("BGMVolume", 0.3f);
        store.Flush();

        store.SetFloat("BGMVolume", 0.9f);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(0.9f, store.GetFloat("BGMVolume", 0.1f));

        // A second store on the same path sees what is on the disk, which is still the value of
        // the last flush.
        Assert.Equal(0.3f, log.Open(folder.SettingsFile).GetFloat("BGMVolume", 0.1f));
    }

    [Fact]
    public void The_saved_file_is_a_plain_json_object_of_numbers_with_no_temporary_left_over()
    {
        using var folder = new TempFolder();
        var store = new RecordingLog().Open(folder.SettingsFile);
        store.SetFloat("FXVolume", 0.3f);
        store.SetFloat("BGMVolume", 0.7f);

        store.Flush();

        using var saved = JsonDocument.Parse(File.ReadAllBytes(folder.SettingsFile));
        // Read with a general JSON parser as doubles, where 0.7f need not equal 0.7 exactly, hence
        // the six decimals.
        Assert.Equal(0.7, saved.RootElement.GetProperty("BGMVolume").GetDouble(), precision: 6);
        Assert.Equal(0.3, saved.RootElement.GetProperty("FXVolume").GetDouble(), precision: 6);
        Assert.Equal([SettingsLocation.FileName], Directory.GetFiles(Path.GetDirectoryName(folder.SettingsFile)!).Select(Path.GetFileName));
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>
    /// New content goes to a temporary path first, so a failure there leaves the real file
    /// untouched, byte for byte. The new value stays in memory and still counts as unsaved, so a
    /// later flush can try again.
    /// </summary>
    [Fact]
    public void A_save_that_fails_midway_leaves_the_previous_file_whole()
    {
        using var folder = new TempFolder();
        var log = new RecordingLog();
        var store = log.Open(folder.SettingsFile);
        store.SetFloat("BGMVolume", 0.3f);
        store.Flush();
        var before = File.ReadAllBytes(folder.SettingsFile);
        // The temporary file's name is taken by a folder, so the new content can never be written.
        Directory.CreateDirectory(store.TemporaryPath!);

        store.SetFloat("BGMVolume", 0.9f);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(folder.SettingsFile));
        Assert.Single(log.Warnings);
        Assert.Equal(0.9f, store.GetFloat("BGMVolume", 0.1f));
        Assert.True(store.HasUnsavedChanges);
    }

    /// <summary>
    /// Several of these hold a readable BGMVolume of 0.4, and some are well-formed JSON. The test
    /// expects the default of 0.1 all the same, so a file is rejected as a whole and not salvaged
    /// in part. The last one is valid JSON of 1,048,578 bytes: two braces around 1 &lt;&lt; 20
    /// spaces.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("ceci n'est pas du JSON {{{") },
        { "empty", [] },
        { "binary", [0x00, 0xFF, 0xFE, 0x13, 0x37, 0x00] },
        { "cut short", Encoding.UTF8.GetBytes("{\"BGMVolume\": 0.4, \"FXVol") },
        { "an array", Encoding.UTF8.GetBytes("[0.1, 0.5]") },
        { "a bare number", Encoding.UTF8.GetBytes("0.5") },
        { "a name that is not UTF-8", [.. "{\""u8, 0xFF, .. "\": 1, \"BGMVolume\": 0.4}"u8] },
        { "a name that is half a surrogate pair", Encoding.UTF8.GetBytes("{\"\\ud800\": 1, \"BGMVolume\": 0.4}") },
        { "a nested text that is half a surrogate pair", Encoding.UTF8.GetBytes("{\"Keys\": {\"Left\": [\"\\udc00\"]}, \"BGMVolume\": 0.4}") },
        { "a name twice", Encoding.UTF8.GetBytes("{\"BGMVolume\": 0.4, \"BGMVolume\": 0.6}") },
        { "more than a settings file takes", [(byte)'{', .. Enumerable.Repeat((byte)' ', 1 << 20), (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_the_defaults_one_warning_and_is_kept_as_corrupt(string kind, byte[] content)
    {
        using var folder = new TempFolder();
        // The settings path lies one folder below the temporary one, and that folder does not
        // exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(folder.SettingsFile)!);
        File.WriteAllBytes(folder.SettingsFile, content);
        var log = new RecordingLog();

        var store = log.Open(folder.SettingsFile);

        Assert.Equal(0.1f, store.GetFloat("BGMVolume", 0.1f));
        Assert.Equal(0.5f, store.GetFloat("FXVolume", 0.5f));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("settings.json.corrupt", warning, StringComparison.Ordinal);
        Assert.True(File.Exists(folder.SettingsFile + ".corrupt"), kind);
        // The user's bytes are moved aside unchanged, so a file spoiled by a typing slip can still
        // be repaired by hand.
        Assert.Equal(content, File.ReadAllBytes(folder.SettingsFile + ".corrupt"));

        store.SetFloat("FXVolume", 0.3f);
        store.Flush();
        // Saving after the rejection starts a new file and leaves the kept copy alone. Opening
        // that new file adds no second warning.
        Assert.Equal(content, File.ReadAllBytes(folder.SettingsFile + ".corrupt"));
        Assert.Equal(0.3f, log.Open(folder.SettingsFile).GetFloat("FXVolume", 0.5f));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The second file gets a numbered name, .corrupt.2, so the earlier copy is not lost.
    /// </summary>
    [Fact]
    public void A_second_bad_file_does_not_replace_the_first_kept_one()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsLocation.FileName);
        File.WriteAllText(path, "first mess");
        new RecordingLog().Open(path);
        File.WriteAllText(path, "second mess");

        new RecordingLog().Open(path);

        Assert.Equal("first mess", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second mess", File.ReadAllText(path + ".corrupt.2"));
    }

    /// <summary>
    /// Unlike a file with bad content, a path that cannot be read is not moved aside. The store
    /// works from memory and leaves whatever is there in place.
    /// </summary>
    [Fact]
    public void An_unreadable_file_gives_the_defaults_with_one_warning_and_is_never_written_over()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsLocation.FileName);
        // A folder where the file should be cannot be read as one, even by a superuser.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
        var log = new RecordingLog();

        var store = log.Open(path);
        store.SetFloat("BGMVolume", 0.4f);
        store.Flush();

        Assert.Equal(0.4f, store.GetFloat("BGMVolume", 0.1f));
        Assert.Contains("is a folder, not a settings file", Assert.Single(log.Warnings));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(path, "inside.txt")));
        Assert.False(Directory.Exists(path + ".corrupt") || File.Exists(path + ".corrupt"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_value_is_refused_and_reads_as_the_default_before_and_after_a_restart(float value)
    {
        using var folder = new TempFolder();
        var log = new RecordingLog();
        var store = log.Open(folder.SettingsFile);
        // A good value is stored first to show that the refusal also discards it: the key then
        // reads as the default 0.1, not as the earlier 0.3.
        store.SetFloat("BGMVolume", 0.3f);

        store.SetFloat("BGMVolume", value);
        store.Flush();

        Assert.Equal(0.1f, store.GetFloat("BGMVolume", 0.1f));
        Assert.Single(log.Warnings);
        Assert.Equal(0.1f, log.Open(folder.SettingsFile).GetFloat("BGMVolume", 0.1f));
        // The count is still one, so neither the flush nor the reopening complained: the
        // non-finite number never reached the file.
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void An_unwritable_folder_costs_one_warning_and_the_values_stay_in_memory()
    {
        using var folder = new TempFolder();
        // A plain file where the settings folder should be: no folder can be made there, even by a superuser.
        File.WriteAllText(folder.File("blocked"), "");
        var path = Path.Combine(folder.File("blocked"), "someapp", SettingsLocation.FileName);
        var log = new RecordingLog();
        var store = log.Open(path);

        store.SetFloat("BGMVolume", 0.6f);
        store.Flush();
        store.SetFloat("FXVolume", 0.2f);
        store.Flush();

        // Two flushes failed, but the warning is given once, so a game that saves often does not
        // flood its log.
        Assert.Single(log.Warnings);
        Assert.Equal(0.6f, store.GetFloat("BGMVolume", 0.1f));
        Assert.Equal(0.2f, store.GetFloat("FXVolume", 0.5f));
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_save_that_works_again_after_failing_is_complete()
    {
        using var folder = new TempFolder();
        var log = new RecordingLog();
        var store = log.Open(folder.SettingsFile);
        // Also creates the missing settings folder on the way, as CreateDirectory makes all
        // parents.
        Directory.CreateDirectory(store.TemporaryPath!);
        store.SetFloat("BGMVolume", 0.6f);
        store.Flush();

        Directory.Delete(store.TemporaryPath!);
        // No value was set since the failure. This flush writes only because the failed one left
        // the changes marked as unsaved.
        store.Flush();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(0.6f, log.Open(folder.SettingsFile).GetFloat("BGMVolume", 0.1f));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// After removal the key is absent, not zero, so the caller's default applies again.
    /// </summary>
    [Fact]
    public void Removing_a_key_brings_its_default_back()
    {
        var store = SettingsStore.InMemory();
        store.SetFloat("BGMVolume", 0.6f);

        store.Remove("BGMVolume");

        Assert.Equal(0.1f, store.GetFloat("BGMVolume", 0.1f));
        Assert.False(store.HasKey("BGMVolume"));
    }

    /// <summary>
    /// A runtime without configuration still offers a store, so game code need not check for one.
    /// That store has no path, and flushing it is allowed.
    /// </summary>
    [Fact]
    public void A_headless_runtime_has_a_store_that_stays_off_the_disk_until_given_one_on_a_file()
    {
        using var folder = new TempFolder();
        using (var plain = new HeadlessHost())
        {
            var inMemory = plain.Runtime.GetService<SettingsStore>();
            Assert.Null(inMemory.FilePath);
            inMemory.SetFloat("FXVolume", 0.3f);
            inMemory.Flush();
        }

        // The store registered by the configure callback is the one GetService hands out, in place
        // of the in-memory one. The host is declared after the folder and so is disposed before
        // the folder is deleted.
        using var host = new HeadlessHost(configure: r => r.AddService(SettingsStore.Open(folder.SettingsFile, r.Log)));
        var store = host.Runtime.GetService<SettingsStore>();
        store.SetFloat("FXVolume", 0.3f);
        store.Flush();

        Assert.Equal(folder.SettingsFile, store.FilePath);
        Assert.True(File.Exists(folder.SettingsFile));
    }
}
