using System.Globalization;
using System.Text.RegularExpressions;
using Updraft.Game.Replays;
using Updraft.Runtime.Logging;

namespace Updraft.Headless.Replays;

/// <summary>
/// The replay folder: one file per match, named by the date and time it ended and its seed (nothing else from the
/// match reaches a path), written whole or not at all, and the newest <see cref="Kept"/> kept. A folder that cannot be
/// written (a full disk, no permission) costs one warning; the game goes on without replays.
/// </summary>
public sealed partial class ReplayStore(string folder, Log? log = null, int kept = ReplayStore.DefaultKept)
{
    public const int DefaultKept = 50;

    private bool warned;

    public string Folder { get; } = folder;

    /// <summary>How many replays the folder keeps; older ones are deleted as new ones come.</summary>
    public int Kept { get; } = Math.Max(1, kept);

    /// <summary><c>$XDG_DATA_HOME/updraft/replays</c>, or <c>~/.local/share/updraft/replays</c> when that is unset or not absolute.</summary>
    public static string DefaultFolder(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            data = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(data, "updraft", "replays");
    }

    /// <summary>
    /// The file name of a match that ended at <paramref name="at"/> with <paramref name="seed"/>; an online match
    /// stopped because the peers' states differed is marked <c>_desync</c> as well.
    /// </summary>
    public static string FileName(DateTimeOffset at, long seed, bool finished, int take = 1, bool desync = false)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"{at:yyyy-MM-dd_HH-mm-ss}_seed-{seed}");
        if (take > 1)
            name += string.Create(CultureInfo.InvariantCulture, $"_{take}");
        if (!finished)
            name += "_unfinished";
        if (desync)
            name += "_desync";
        return name + ReplayFormat.Extension;
    }

    /// <summary>Writes <paramref name="replay"/> as the match that ended at <paramref name="at"/>, then trims the folder; the path written, or absent when it could not be.</summary>
    public string? Keep(Replay replay, DateTimeOffset at, bool desync = false)
    {
        ArgumentNullException.ThrowIfNull(replay);
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = ReplayFormat.Write(replay);
            var take = 1;
            string path;
            do
                path = Path.Combine(Folder, FileName(at, replay.Seed, replay.Finished, take++, desync));
            while (File.Exists(path) && take < 100);
            // Written beside its final name and moved in whole, so a crash or a full disk never leaves half a replay.
            temporary = path + ".part";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: false);
            temporary = null;
            Trim();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (temporary is not null)
                TryDelete(temporary);
            if (!warned)
            {
                warned = true;
                log?.Warning($"Replays cannot be kept in {Folder} ({e.Message}); the game goes on without them");
            }
            return null;
        }
    }

    /// <summary>Deletes the oldest of this store's own replays beyond <see cref="Kept"/>; other files in the folder are left alone.</summary>
    private void Trim()
    {
        var names = new List<string>();
        foreach (var path in Directory.GetFiles(Folder, "*" + ReplayFormat.Extension))
        {
            if (OwnName().IsMatch(Path.GetFileName(path)))
                names.Add(path);
        }
        if (names.Count <= Kept)
            return;
        // The names begin with the date and time, so their order is the order the matches ended in.
        names.Sort(StringComparer.Ordinal);
        for (var i = 0; i < names.Count - Kept; i++)
            TryDelete(names[i]);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next trim.
        }
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}_seed--?\d+(_\d+)?(_unfinished)?(_desync)?\.updraft-replay$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnName();
}
