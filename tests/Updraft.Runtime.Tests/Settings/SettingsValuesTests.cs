/*
 * Checks what the settings store does with values of its JSON file that the game never asks for,
 * that have the wrong kind or range, or that the store wrote itself. Some tests open a store on a
 * file in a temporary folder, others hand parsed JSON to an in-memory store through SetValue. A
 * getter that cannot use a value returns the caller's default, leaves the stored value alone and
 * warns once. RecordingLog collects those warnings, and tests that look at the saved result call
 * Flush before they read or reopen the file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Runtime.Settings;

namespace Updraft.Runtime.Tests.Settings;

/// <summary>What a settings file may hold besides the game's own numbers, and what becomes of it.</summary>
public class SettingsValuesTests
{
    /// <summary>
    /// Most entries hold something a careless round trip would lose: 1e300 fits a double but not a
    /// float, -1.5e999 overflows even a double, and Precise has more digits than a double keeps.
    /// FXVolume is the one entry the test reads as a setting.
    /// </summary>
    private const string OthersFile = """
        {
          "Name": "bob",
          "Nothing": null,
          "Yes": true,
          "No": false,
          "Big": 1e300,
          "Huger": -1.5e999,
          "Precise": 0.1000000000000000055511151231257827,
          "List": [1, "two", {"three": [false, null]}],
          "Keys": {"P1": {"Left": "A", "Right": "D"}, "Deadzone": 0.25},
          "Empty": {},
          "FXVolume": 0.7
        }
        """;

    [Fact]
    public void Values_the_game_does_not_use_survive_a_save_exactly()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsLocation.FileName);
        File.WriteAllText(path, OthersFile);
        var log = new RecordingLog();
        var store = log.Open(path);

        Assert.Equal(0.7f, store.GetFloat("FXVolume", 0.5f));
        // BGMVolume is not in the file yet, so this save has to add a key while it keeps the old
        // ones.
        store.SetFloat("BGMVolume", 0.3f);
        store.Flush();

        using var before = JsonDocument.Parse(OthersFile);
        using var after = JsonDocument.Parse(File.ReadAllBytes(path));
        // The loop goes over the entries of the input, so the added BGMVolume does not disturb it,
        // while a lost entry makes GetProperty throw.
        foreach (var entry in before.RootElement.EnumerateObject())
        {
            var saved = after.RootElement.GetProperty(entry.Name);
            Assert.True(JsonElement.DeepEquals(entry.Value, saved), $"{entry.Name}: {entry.Value.GetRawText()} became {saved.GetRawText()}");
            // DeepEquals compares numbers by value, so 1e300 rewritten as 1E+300 would pass it.
            // Comparing the raw text also holds the store to the same spelling.
            if (entry.Value.ValueKind == JsonValueKind.Number)
                Assert.Equal(entry.Value.GetRawText(), saved.GetRawText());
        }
        Assert.Equal(0.3f, after.RootElement.GetProperty("BGMVolume").GetSingle());
        Assert.Empty(log.Warnings);
        Assert.False(File.Exists(path + ".corrupt"));
    }

    /// <summary>
    /// The object and the array contain a usable 0.4, which must not be dug out. The last two are
    /// valid JSON numbers beyond a float: its limit is about 3.4e38, so -1e60 is too large although
    /// a double can hold it.
    /// </summary>
    [Theory]
    [InlineData("\"loud\"")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("{\"value\": 0.4}")]
    [InlineData("[0.4]")]
    [InlineData("1e999")]
    [InlineData("-1e60")]
    public void An_unusable_value_of_a_setting_gives_its_default_alone_with_one_warning(string badValue)
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsLocation.FileName);
        var content = $"{{\"BGMVolume\": {badValue}, \"FXVolume\": 0.3, \"Name\": \"bob\"}}";
        File.WriteAllText(path, content);
        var log = new RecordingLog();

        var store = log.Open(path);

        Assert.Equal(0.1f, store.GetFloat("BGMVolume", 0.1f));
        // The second read shows that the warning comes once for the bad value, not once for each
        // read.
        Assert.Equal(0.1f, store.GetFloat("BGMVolume", 0.1f));
        Assert.Equal(0.3f, store.GetFloat("FXVolume", 0.5f));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("\"BGMVolume\"", warning, StringComparison.Ordinal);
        Assert.Contains("0.1", warning, StringComparison.Ordinal);
        // One bad value does not make the file corrupt: no copy is set aside, and reading alone
        // leaves the text as it was.
        Assert.False(File.Exists(path + ".corrupt"));
        Assert.Equal(content, File.ReadAllText(path));

        // Set right once, the value is used and the warning is not repeated.
        store.SetFloat("BGMVolume", 0.2f);
        store.Flush();
        // The reopened store writes to the same log, so the single warning expected below covers
        // both stores.
        var reopened = log.Open(path);
        Assert.Equal(0.2f, reopened.GetFloat("BGMVolume", 0.1f));
        Assert.Equal("bob", reopened.GetString("Name", ""));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The range includes both ends, so 0 and 1 are read as they are. A value outside is replaced,
    /// not clamped: 5 gives the default 0.5 and not 1.
    /// </summary>
    [Theory]
    [InlineData("0", 0f, 0)]
    [InlineData("1", 1f, 0)]
    [InlineData("0.25", 0.25f, 0)]
    [InlineData("5", 0.5f, 1)]
    [InlineData("-0.01", 0.5f, 1)]
    [InlineData("1e300", 0.5f, 1)]
    [InlineData("\"half\"", 0.5f, 1)]
    public void A_number_with_a_range_reads_as_its_default_outside_it_with_one_warning(string stored, float expected, int warnings)
    {
        var log = new RecordingLog();
        var store = SettingsStore.InMemory(log.Log);
        using var document = JsonDocument.Parse(stored);
        store.SetValue("FXVolume", document.RootElement);

        Assert.Equal(expected, store.GetFloat("FXVolume", 0.5f, 0f, 1f));
        Assert.Equal(expected, store.GetFloat("FXVolume", 0.5f, 0f, 1f));

        Assert.Equal(warnings, log.Warnings.Count);
        // Assert.All passes on an empty list, so the count above is what checks the cases without
        // a warning.
        Assert.All(log.Warnings, w => Assert.Contains("(0.5)", w, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second argument picks the getter to try. Nothing is converted between kinds: the text
    /// "yes" is no switch, and 7 is no text.
    /// </summary>
    [Theory]
    [InlineData("0.5", "switch")]
    [InlineData("\"yes\"", "switch")]
    [InlineData("7", "text")]
    [InlineData("[\"bob\"]", "text")]
    [InlineData("\"A\"", "section")]
    [InlineData("[]", "section")]
    public void Each_kind_of_setting_reads_its_default_from_a_value_of_another_kind(string badValue, string kind)
    {
        var log = new RecordingLog();
        var store = SettingsStore.InMemory(log.Log);
        using var document = JsonDocument.Parse(badValue);
        store.SetValue("Setting", document.RootElement);

        switch (kind)
        {
            case "switch":
                Assert.True(store.GetBool("Setting", true));
                break;
            case "text":
                Assert.Equal("nobody", store.GetString("Setting", "nobody"));
                break;
            default:
                Assert.Null(store.GetSection("Setting"));
                break;
        }
        Assert.Contains("\"Setting\"", Assert.Single(log.Warnings), StringComparison.Ordinal);
        // Falling back to the default must not overwrite the stored value. If the key were gone,
        // the default element could not match, and the test would fail.
        Assert.True(JsonElement.DeepEquals(document.RootElement, store.TryGetValue("Setting", out var kept) ? kept : default));
    }

    [Fact]
    public void Switches_texts_and_sections_survive_a_restart_and_a_section_is_a_copy_each_way()
    {
        using var folder = new TempFolder();
        var log = new RecordingLog();
        var store = log.Open(folder.SettingsFile);
        var keys = new JsonObject { ["P1"] = new JsonObject { ["Left"] = "A", ["Jump"] = new JsonArray("W", "Space") } };
        store.SetBool("Fullscreen", true);
        store.SetString("PlayerName", "Zoë \"the\" 🐦");
        store.SetSection("Keys", keys);
        // Changed before the flush, so a store that kept a reference to the caller's object would
        // write this text to the file.
        keys["P1"]!["Left"] = "changed after handing over";
        store.Flush();

        var reopened = log.Open(folder.SettingsFile);
        Assert.True(reopened.GetBool("Fullscreen", false));
        Assert.Equal("Zoë \"the\" 🐦", reopened.GetString("PlayerName", ""));
        var section = reopened.GetSection("Keys")!;
        Assert.Equal("A", (string?)section["P1"]!["Left"]);
        Assert.Equal("Space", (string?)section["P1"]!["Jump"]![1]);
        // The returned section is changed too. A fresh read must still give "A", and the store
        // must not count the change as unsaved.
        section["P1"]!["Left"] = "changed in the copy";
        Assert.Equal("A", (string?)reopened.GetSection("Keys")!["P1"]!["Left"]);
        Assert.False(reopened.HasUnsavedChanges);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Setting_a_value_it_already_holds_leaves_nothing_to_save()
    {
        using var folder = new TempFolder();
        var store = new RecordingLog().Open(folder.SettingsFile);
        store.SetBool("Fullscreen", true);
        store.SetSection("Keys", new JsonObject { ["Left"] = "A" });
        store.SetFloat("FXVolume", 0.25f);
        store.Flush();

        store.SetBool("Fullscreen", true);
        // A new object with equal content, so the store has to compare sections by content and not
        // by reference.
        store.SetSection("Keys", new JsonObject { ["Left"] = "A" });
        store.SetFloat("FXVolume", 0.25f);
        Assert.False(store.HasUnsavedChanges);

        // The counterpart: a real difference inside a section does mark the store as changed.
        store.SetSection("Keys", new JsonObject { ["Left"] = "Q" });
        Assert.True(store.HasUnsavedChanges);
    }
}
