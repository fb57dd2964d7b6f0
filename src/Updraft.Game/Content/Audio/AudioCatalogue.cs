using Updraft.Runtime.Logging;

namespace Updraft.Game.Content.Audio;

/// <summary>
/// Every sound the game can ask for, by name and by resource path ("Audio/BGM/" + track, "Audio/FX/" + effect), with the
/// function that renders it. Rendering is pure and may run on a loading thread; nothing here is cached.
/// </summary>
public static class AudioCatalogue
{
    public const string MusicPrefix = "Audio/BGM/";

    public const string EffectPrefix = "Audio/FX/";

    private static readonly Dictionary<string, TrackDescription> Tracks = BuildIndex(MusicTracks.Everything, t => t.Name);
    private static readonly Dictionary<string, EffectDescription> Effects = BuildIndex(SoundEffects.All, e => e.Name);

    /// <summary>The seven track names, in the order of the music table.</summary>
    public static IReadOnlyList<string> TrackNames { get; } = [.. MusicTracks.All.Select(t => t.Name)];

    /// <summary>The menus' tune, which is no part of the battle's music table.</summary>
    public static string MenuTrackName => MusicTracks.MenuTheme.Name;

    /// <summary>The names of all sound effects.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = [.. SoundEffects.All.Select(e => e.Name)];

    /// <summary>The renderer of music track <paramref name="name"/>, if there is such a track.</summary>
    public static bool TryGetTrack(string name, out Func<PcmClip> render)
    {
        if (Tracks.TryGetValue(name, out var track))
        {
            render = () => TrackRenderer.Render(track);
            return true;
        }
        render = Missing;
        return false;
    }

    /// <summary>The renderer of sound effect <paramref name="name"/>, if there is such an effect.</summary>
    public static bool TryGetEffect(string name, out Func<PcmClip> render)
    {
        if (Effects.TryGetValue(name, out var effect))
        {
            render = () => SoundEffects.Render(effect);
            return true;
        }
        render = Missing;
        return false;
    }

    /// <summary>The description of music track <paramref name="name"/>, or null.</summary>
    public static TrackDescription? FindTrack(string name) => Tracks.GetValueOrDefault(name);

    /// <summary>The description of sound effect <paramref name="name"/>, or null.</summary>
    public static EffectDescription? FindEffect(string name) => Effects.GetValueOrDefault(name);

    /// <summary>
    /// Renders the sound stored at resource <paramref name="path"/> ("Audio/BGM/…" or "Audio/FX/…"). An unknown path
    /// writes an error line to <paramref name="log"/> (when given) and yields null, which callers treat as "no clip".
    /// </summary>
    public static PcmClip? RenderPath(string path, Log? log = null)
    {
        if (path.StartsWith(MusicPrefix, StringComparison.Ordinal) && TryGetTrack(path[MusicPrefix.Length..], out var track))
            return track();
        if (path.StartsWith(EffectPrefix, StringComparison.Ordinal) && TryGetEffect(path[EffectPrefix.Length..], out var effect))
            return effect();
        log?.Error($"No synthesised sound at \"{path}\"");
        return null;
    }

    /// <summary>
    /// Music track <paramref name="path"/> ("Audio/BGM/…") ready to be made while it plays, under <paramref name="name"/>
    /// (see <see cref="StreamedTrack.Prepare"/>: the first time, its loudness is measured); null for a path that is no track.
    /// </summary>
    public static StreamedTrack? StreamTrack(string path, string name)
    {
        if (path.StartsWith(MusicPrefix, StringComparison.Ordinal) && Tracks.TryGetValue(path[MusicPrefix.Length..], out var track))
            return StreamedTrack.Prepare(track, name);
        return null;
    }

    private static PcmClip Missing() => new("", [], SynthFormat.SampleRate, SynthFormat.Channels);

    private static Dictionary<string, T> BuildIndex<T>(IReadOnlyList<T> items, Func<T, string> name)
    {
        var index = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var item in items)
            index[name(item)] = item;
        return index;
    }
}
