using Updraft.Runtime.Logging;

namespace Updraft.Runtime.Settings;

/// <summary>
/// The game's persistent settings: named float values kept in memory, saved to one JSON file on <see cref="Flush"/>.
/// Saving is atomic (a temporary file beside the real one, then a rename), so a crash mid-save leaves the old file
/// whole. A file that cannot be read or understood costs one warning: the game starts from the defaults and the bad
/// file is moved aside as "&lt;name&gt;.corrupt", never overwritten. A folder that cannot be written costs one warning
/// and the game goes on with the values in memory. Game thread only.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly Log? log;
    private bool dirty;
    private bool saveWarned;

    // Set when a bad file could not be moved aside: it stays where it is and this session never writes over it.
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
    /// Opens the settings file chosen by <see cref="SettingsLocation.Resolve"/>. With no home folder to put it in, one
    /// warning and a store in memory.
    /// </summary>
    public static SettingsStore OpenDefault(Log log, string? pathFromCode = null, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = SettingsLocation.Resolve(pathFromCode, environment);
        if (path is not null)
            return Open(path, log);
        log.Warning("Settings: no home folder is known, so settings are kept in memory for this session only");
        return InMemory(log);
    }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not finite.</summary>
    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var value) && float.IsFinite(value) ? value : defaultValue;
    }

    /// <summary>Whether a finite value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var value) && float.IsFinite(value);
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
            log?.Warning($"Settings: \"{key}\" cannot be {value}; it reads as its default from now on");
            dirty |= values.Remove(key);
            return;
        }
        if (values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        values[key] = value;
        dirty = true;
    }

    /// <summary>Forgets the value under <paramref name="key"/>, so it reads as the default.</summary>
    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        dirty |= values.Remove(key);
    }

    /// <summary>
    /// Saves the values if anything changed since the last save. On failure the values stay in memory and unsaved, a
    /// later flush tries again, and only the first failure in a row is logged.
    /// </summary>
    public void Flush()
    {
        if (!dirty || FilePath is null || fileProtected)
            return;
        var temporary = FilePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var bytes = SettingsFile.Serialize(values);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // On disk before the rename, or a power cut could leave the new name on an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            dirty = false;
            saveWarned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(temporary);
            if (!saveWarned)
                log?.Warning($"Settings: could not save to {FilePath} ({e.Message}); going on with the values in memory");
            saveWarned = true;
        }
    }

    private void Load()
    {
        var path = FilePath!;
        if (Directory.Exists(path))
        {
            // Nothing to read and nothing to move aside: whatever the folder holds is not ours to touch.
            fileProtected = true;
            log?.Warning($"Settings: {path} is a folder, not a settings file; using the defaults, and nothing is saved this session");
            return;
        }
        if (!File.Exists(path))
            return;

        string problem;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > SettingsFile.MaxBytes)
            {
                problem = $"it is {info.Length} bytes long, far more than settings take";
            }
            else
            {
                var bytes = File.ReadAllBytes(path);
                var parsed = new Dictionary<string, float>(StringComparer.Ordinal);
                if (SettingsFile.TryParse(bytes, parsed, out problem))
                {
                    foreach (var (key, value) in parsed)
                        values[key] = value;
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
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
