using System.Text;

namespace Updraft.Game.Content.Audio;

/// <summary>
/// Every music track and sound effect of the game rendered to WAV files, for whoever writes them to listen to without
/// starting the game: "music-&lt;track&gt;.wav" and "effect-&lt;effect&gt;.wav".
/// </summary>
public static class SoundExport
{
    /// <summary>Renders at most this many tracks at once: each takes a core for seconds.</summary>
    public const int MostAtOnce = 4;

    /// <summary>
    /// Renders <paramref name="tracks"/> and <paramref name="effects"/> (every one of the game's by default) into
    /// <paramref name="folder"/> (made if missing; files of the same name are replaced) and returns the files written,
    /// tracks first, each list in its own order.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string folder, IReadOnlyList<TrackDescription>? tracks = null, IReadOnlyList<EffectDescription>? effects = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        tracks ??= MusicTracks.Everything;
        effects ??= SoundEffects.All;
        Directory.CreateDirectory(folder);
        var paths = new string[tracks.Count + effects.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = MostAtOnce };
        Parallel.For(0, tracks.Count, options, i =>
            paths[i] = Write(folder, "music-" + FileWord(tracks[i].Name), TrackRenderer.Render(tracks[i])));
        for (var i = 0; i < effects.Count; i++)
            paths[tracks.Count + i] = Write(folder, "effect-" + FileWord(effects[i].Name), SoundEffects.Render(effects[i]));
        return paths;
    }

    /// <summary>
    /// A sound's name as a file name: letters (any script), digits, '-' and '_' kept, anything else (a slash, a dot, a
    /// space) turned into '_', so every name stays one file inside the folder.
    /// </summary>
    public static string FileWord(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var word = new StringBuilder(name.Length);
        foreach (var c in name)
            word.Append(char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return word.Length == 0 ? "_" : word.ToString();
    }

    private static string Write(string folder, string word, PcmClip clip)
    {
        var path = Path.Combine(folder, word + ".wav");
        File.WriteAllBytes(path, WavWriter.Encode(clip));
        return path;
    }
}
