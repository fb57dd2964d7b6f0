using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Runtime.Files;
using Updraft.Runtime.Logging;

namespace Updraft.Runtime.Settings;

/// <summary>
/// The game's persistent settings: named JSON values (numbers, switches, texts, whole sections) kept in memory, saved
/// to one JSON file on <see cref="Flush"/>. Values the game does not ask for are kept exactly as they were read.
/// Saving is atomic (a temporary file of this store's own beside the real one, then a rename), so a crash mid-save
/// leaves the old file whole and two games saving at once never trip over each other: the last one wins. A link is
/// written through to its target. A file that cannot be understood costs one warning: the game starts from the
/// defaults and the bad file is moved aside as "&lt;name&gt;.corrupt", never overwritten. A value the game cannot use
/// costs one warning and reads as that setting's default; the rest of the file is used. A folder that cannot be
/// written or a file marked read-only costs one warning and the game goes on with the values in memory.
/// Game thread only.
/// </summary>
public sealed class SettingsStore
{
    private static int storesOpened;

    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> unusableWarned = new(StringComparer.Ordinal);
    private readonly Log? log;
    private readonly int instance = Interlocked.Increment(ref storesOpened);
    private bool dirty;
    private bool saveWarned;
    private bool readOnlyWarned;

    // Set when what sits at the path is not ours to replace (a folder, a pipe, a device, a bad file that could not be
    // moved aside): it stays where it is and this session never writes over it.
    private bool fileProtected;

    private SettingsStore(string? filePath, Log? log)
    {
        FilePath = filePath;
        this.log = log;
    }

    /// <summary>The file the values are saved to; absent for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True while some change has not reached the file.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>The name this store writes a save to before renaming it over <see cref="FilePath"/> (when that is no link).</summary>
    internal string? TemporaryPath => FilePath is null ? null : TemporaryPathBeside(FilePath);

    /// <summary>A store that never touches the disk: the headless default, and for tests.</summary>
    public static SettingsStore InMemory(Log? log = null) => new(null, log);

    /// <summary>Opens the settings file at <paramref name="filePath"/>; a missing file is an empty store, a bad one is handled as described on the type.</summary>
    public static SettingsStore Open(string filePath, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SettingsStore(Path.GetFullPath(filePath), log);
        store.Load();
        return store;
    }

    /// <summary>
    /// Opens the settings file <paramref name="location"/> chooses (see <see cref="SettingsLocation.Resolve"/>). With no
    /// home folder to put it in, one warning and a store in memory.
    /// </summary>
    public static SettingsStore OpenDefault(Log log, SettingsLocation location, string? pathFromCode = null, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(location);
        var path = location.Resolve(pathFromCode, environment);
        if (path is not null)
            return Open(path, log);
        log.Warning("Settings: no home folder is known, so settings are kept in memory for this session only");
        return InMemory(log);
    }

    /// <summary>Whether any value is stored under <paramref name="key"/>, usable or not.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    /// <summary>The number stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is no finite float (warned once).</summary>
    public float GetFloat(string key, float defaultValue)
    {
        if (!TryGetValue(key, out var value))
            return defaultValue;
        if (IsFloat(value, out var number))
            return number;
        WarnUnusable(key, value, "a number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>
    /// The number stored under <paramref name="key"/> when it lies in <paramref name="min"/> … <paramref name="max"/>;
    /// otherwise (none, no finite float, out of range) <paramref name="defaultValue"/>, with one warning for a bad value.
    /// </summary>
    public float GetFloat(string key, float defaultValue, float min, float max)
    {
        if (!TryGetValue(key, out var value))
            return defaultValue;
        if (IsFloat(value, out var number) && number >= min && number <= max)
            return number;
        WarnUnusable(key, value, string.Create(CultureInfo.InvariantCulture, $"a number from {min} to {max}"), defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>The switch stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not true/false (warned once).</summary>
    public bool GetBool(string key, bool defaultValue)
    {
        if (!TryGetValue(key, out var value))
            return defaultValue;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return value.GetBoolean();
        WarnUnusable(key, value, "true or false", defaultValue ? "true" : "false");
        return defaultValue;
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is no text (warned once).</summary>
    public string GetString(string key, string defaultValue)
    {
        if (!TryGetValue(key, out var value))
            return defaultValue;
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        WarnUnusable(key, value, "a text", $"\"{defaultValue}\"");
        return defaultValue;
    }

    /// <summary>
    /// A copy of the section (a JSON object) stored under <paramref name="key"/> for the caller to read or change and
    /// hand back through <see cref="SetSection"/>; absent when there is none or the value is no object (warned once).
    /// </summary>
    public JsonObject? GetSection(string key)
    {
        if (!TryGetValue(key, out var value))
            return null;
        if (value.ValueKind == JsonValueKind.Object)
            return JsonNode.Parse(value.GetRawText()) as JsonObject;
        WarnUnusable(key, value, "a section", "its defaults");
        return null;
    }

    /// <summary>The value stored under <paramref name="key"/> exactly as it was read or set, whatever its kind.</summary>
    public bool TryGetValue(string key, out JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out value);
    }

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/> in memory; <see cref="Flush"/> saves it. A non-finite
    /// value is not a setting: it is refused with a warning and the key is cleared, so it reads as the default.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            log?.Warning($"Settings: \"{key}\" cannot be {value.ToString(CultureInfo.InvariantCulture)}; it reads as its default from now on");
            Remove(key);
            return;
        }
        if (values.TryGetValue(key, out var old) && old.ValueKind == JsonValueKind.Number && old.TryGetSingle(out var oldNumber) && oldNumber.Equals(value))
            return;
        Store(key, Element(w => w.WriteNumberValue(value)));
    }

    public void SetBool(string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SetValue(key, Element(w => w.WriteBooleanValue(value)));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        SetValue(key, Element(w => w.WriteStringValue(value)));
    }

    /// <summary>Stores a copy of <paramref name="section"/> under <paramref name="key"/>; later changes to the object do not reach the store.</summary>
    public void SetSection(string key, JsonObject section)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(section);
        SetValue(key, Element(w => section.WriteTo(w)));
    }

    /// <summary>Stores any JSON value under <paramref name="key"/>, as it is.</summary>
    public void SetValue(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && JsonElement.DeepEquals(old, value))
            return;
        Store(key, value.Clone());
    }

    /// <summary>Forgets the value under <paramref name="key"/>, so it reads as the default.</summary>
    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        dirty |= values.Remove(key);
        unusableWarned.Remove(key);
    }

    /// <summary>
    /// Saves the values if anything changed since the last save. On failure the values stay in memory and unsaved, a
    /// later flush tries again, and only the first failure in a row is logged; a file marked read-only is warned about
    /// once and left alone.
    /// </summary>
    public void Flush()
    {
        if (!dirty || FilePath is null || fileProtected)
            return;
        string? temporary = null;
        try
        {
            // Through a link to the file it names, so the link keeps pointing at the settings.
            var file = new FileInfo(FilePath);
            var target = file.LinkTarget is null ? FilePath : file.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? FilePath;
            if (IsReadOnly(target))
            {
                if (!readOnlyWarned)
                    log?.Warning($"Settings: {target} is read-only, so it is left as it is; changes are kept in memory for this session");
                readOnlyWarned = true;
                return;
            }
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var bytes = SettingsFile.Serialize(values);
            temporary = TemporaryPathBeside(target);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // On disk before the rename, or a power cut could leave the new name on an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
            dirty = false;
            saveWarned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (temporary is not null)
                TryDelete(temporary);
            if (!saveWarned)
                log?.Warning($"Settings: could not save to {FilePath} ({e.Message}); going on with the values in memory");
            saveWarned = true;
        }
    }

    private static bool IsFloat(JsonElement value, out float number)
    {
        number = 0f;
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out number) && float.IsFinite(number);
    }

    private void Store(string key, JsonElement value)
    {
        values[key] = value;
        unusableWarned.Remove(key);
        dirty = true;
    }

    private void WarnUnusable(string key, JsonElement value, string expected, string defaultText)
    {
        if (!unusableWarned.Add(key))
            return;
        var shown = SettingsFile.Shorten(value.GetRawText());
        log?.Warning($"Settings: \"{SettingsFile.Shorten(key)}\" is {shown}, not {expected} the game can use; it reads as its default ({defaultText}) and the rest of the settings are kept");
    }

    // Unique to this process and this store: two games saving at once each rename their own file, and the last wins.
    private string TemporaryPathBeside(string target) => $"{target}.{Environment.ProcessId}-{instance}.tmp";

    private static bool IsReadOnly(string target)
    {
        if (FileKinds.Of(target) != FileKind.Regular)
            return false;
        if (FileKinds.IsMarkedReadOnly(target))
            return true;
        try
        {
            // Opening for writing changes nothing, but tells whether this user may write the file at all.
            using (new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static JsonElement Element(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
            write(writer);
        using var document = JsonDocument.Parse(buffer.ToArray());
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Deletes the temporary files that saves of games no longer running left beside <paramref name="path"/> (a game
    /// killed mid-save leaves one under its own name). Those of a running game, and every other file, are left alone.
    /// </summary>
    private static void RemoveLeftoverTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !OperatingSystem.IsLinux() || !Directory.Exists(folder))
            return;
        var prefix = Path.GetFileName(path) + ".";
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                // "<name>.<process id>-<store>.tmp", nothing else.
                var name = Path.GetFileName(candidate.AsSpan());
                if (name.Length <= prefix.Length + ".tmp".Length)
                    continue;
                var middle = name[prefix.Length..^".tmp".Length];
                var dash = middle.IndexOf('-');
                if (dash <= 0
                    || !int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var process)
                    || !int.TryParse(middle[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    continue;
                if (process != Environment.ProcessId && !Directory.Exists($"/proc/{process}"))
                    TryDelete(candidate);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they wait for the next start.
        }
    }

    private void Load()
    {
        var path = FilePath!;
        RemoveLeftoverTemporaries(path);
        var bytes = BoundedRead.TryReadAll(path, SettingsFile.MaxBytes, out var kind, out var problem);
        switch (kind)
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                // Nothing to read and nothing to move aside: whatever the folder holds is not ours to touch.
                fileProtected = true;
                log?.Warning($"Settings: {path} is a folder, not a settings file; using the defaults, and nothing is saved this session");
                return;
            case FileKind.Special:
                // A pipe or a device belongs to whoever put it there; it is neither read, moved nor replaced.
                fileProtected = true;
                log?.Warning($"Settings: {path} is not a plain file (a pipe or a device); using the defaults, and nothing is saved this session");
                return;
        }
        if (bytes is not null)
        {
            var parsed = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (SettingsFile.TryParse(bytes, parsed, out problem))
            {
                foreach (var (key, value) in parsed)
                    values[key] = value;
                return;
            }
        }
        SetAside(path, problem);
    }

    private void SetAside(string path, string problem)
    {
        var kept = FreeCorruptName(path);
        try
        {
            File.Move(path, kept);
            log?.Warning($"Settings: {path} is unusable: {problem}; using the defaults and keeping the bad file as {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileProtected = true;
            log?.Warning($"Settings: {path} is unusable: {problem}; using the defaults, and since it could not be moved aside ({e.Message}) it is left untouched and nothing is saved this session");
        }
    }

    private static string FreeCorruptName(string path)
    {
        var first = path + ".corrupt";
        if (!File.Exists(first) && !Directory.Exists(first))
            return first;
        // An older bad file is evidence too; the newer one takes the next free number instead of replacing it.
        for (var n = 2; n < 1000; n++)
        {
            var candidate = $"{first}.{n}";
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
                return candidate;
        }
        // A thousand kept files: the move onto a taken name fails and the bad file stays where it is, untouched.
        return first;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next save replaces it.
        }
    }
}
