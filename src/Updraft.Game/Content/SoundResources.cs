using Updraft.Game.Content.Art;
using Updraft.Game.Content.Audio;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;

namespace Updraft.Game.Content;

/// <summary>
/// The synthesised music under "Audio/BGM/" + track and the effects under "Audio/FX/" + effect, and the effect names the
/// game asks for. Nothing is rendered at registration: each sound is made the first time it is loaded.
/// </summary>
/// <remarks>
/// Every sound is a background provider, so the asynchronous loads the audio manager makes run it on a worker thread
/// and the frame never waits for the synthesiser. A synchronous load still works (the store then runs it on the calling
/// thread, or waits for a run already going), but a track takes a second or so, so the game never loads a sound
/// synchronously on the game thread; only tools and tests do.
/// The game's tracks are streamed sounds (<see cref="StreamedTrack"/>): loading one measures its loudness (once per
/// track in a process), and the player makes it a piece at a time while it plays, so no track is ever held whole. A
/// stand-in synthesiser's tracks are compact clips, released by the audio manager once another track has started.
/// Effects are small clips and stay once made.
/// </remarks>
public static class SoundResources
{
    /// <summary>The effect of a blow that lands.</summary>
    public const string HitEffect = "hit";

    /// <summary>The effect of a jump.</summary>
    public const string JumpEffect = "jump";

    /// <summary>The effect of a button press.</summary>
    public const string ClickEffect = MenuSounds.ClickName;

    /// <summary>The effect of a focus move in the menus.</summary>
    public const string TickEffect = MenuSounds.TickName;

    /// <summary>The effect of the start of the fight, under the "Fight!" banner.</summary>
    public const string FightEffect = FightBanner.SoundName;

    /// <summary>The projectile kinds, each of which announces its launch with an effect of its own.</summary>
    public static IReadOnlyList<string> ProjectileNames => ProjectileArt.Names;

    /// <summary>Every effect the game plays by name: the four falls, one launch per projectile kind, the hit, the jump and the click.</summary>
    public static IReadOnlyList<string> GameEffectNames { get; } = BuildGameEffectNames();

    /// <summary>The resource path of music track <paramref name="track"/>.</summary>
    public static string MusicPath(string track) => AudioCatalogue.MusicPrefix + track;

    /// <summary>The resource path of sound effect <paramref name="effect"/>.</summary>
    public static string EffectPath(string effect) => AudioCatalogue.EffectPrefix + effect;

    /// <summary>The effect a fighter of <paramref name="character"/> plays when it loses a life, such as "vorla_die"; "" (no sound) for no character.</summary>
    public static string DieEffect(CharacterName character) =>
        Roster.Contains(character) ? SoundEffects.DieName(Roster.Word(character)) : "";

    /// <summary>The effect a projectile's <see cref="AudioDefinition"/> plays at launch, such as "cat" → "cat_launch".</summary>
    public static string LaunchEffect(string projectileName) => SoundEffects.LaunchName(projectileName);

    /// <summary>
    /// Registers every track and effect of the synthesiser; an error line names any sound the game asks for that it
    /// lacks. The tracks are streamed: made while they play.
    /// </summary>
    public static void Register(GameRuntime runtime, ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Register(runtime, store, RenderFromCatalogue);
        foreach (var track in AudioCatalogue.TrackNames)
            AddStreamedTrack(store, track);
        AddStreamedTrack(store, AudioCatalogue.MenuTrackName);
    }

    /// <summary>
    /// Registers every track and effect of the synthesiser, rendered by <paramref name="render"/> from the resource path
    /// (a stand-in synthesiser, for a quick look at the flow). <paramref name="render"/> runs on worker threads: it must
    /// touch nothing of the runtime. A render that gives nothing loads as absent, which the store reports.
    /// </summary>
    public static void Register(GameRuntime runtime, ResourceStore store, Func<string, PcmClip?> render)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(render);
        foreach (var track in AudioCatalogue.TrackNames)
            AddSound(store, track, MusicPath(track), render, compact: true);
        AddSound(store, AudioCatalogue.MenuTrackName, MusicPath(AudioCatalogue.MenuTrackName), render, compact: true);
        foreach (var effect in AudioCatalogue.EffectNames)
            AddSound(store, effect, EffectPath(effect), render, compact: false);
        ReportGaps(store, runtime.Log);
    }

    /// <summary>
    /// Puts a silent clip in place of every track of the music table, the menus' tune and every effect the game plays, so nothing is
    /// synthesised: for a game that has no one to hear it (a simulation, a screenshot, a machine without a sound device).
    /// Call after <see cref="Register(GameRuntime, ResourceStore)"/> and before anything plays.
    /// </summary>
    public static void Silence(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var track in AudioManager.BGMNames)
            store.Add(MusicPath(track), SilentClip(track, SilentTrackSeconds));
        store.Add(MusicPath(AudioManager.MenuTrackName), SilentClip(AudioManager.MenuTrackName, SilentTrackSeconds));
        foreach (var effect in GameEffectNames)
            store.Add(EffectPath(effect), SilentClip(effect, 0.2f));
    }

    /// <summary>
    /// Length of a silent music track: as long as a real one, since the audio manager starts the next track when one
    /// ends, and a short one would have it change tracks every frame.
    /// </summary>
    private const float SilentTrackSeconds = 180f;

    // Silence sounds the same at any rate; a low one keeps a three-minute track small.
    private const int SilentRate = 200;

    // The audio manager tells tracks apart by the clip's own name, so each silent clip keeps its sound's name.
    private static SoundClip SilentClip(string name, float seconds) => new(name, new float[(int)(seconds * SilentRate)], SilentRate);

    /// <summary>Writes an error line for each track of the music table and each game effect that <paramref name="store"/> lacks; returns how many.</summary>
    internal static int ReportGaps(ResourceStore store, Log log)
    {
        var gaps = 0;
        foreach (var track in AudioManager.BGMNames)
        {
            if (store.Contains(MusicPath(track)))
                continue;
            log.Error($"Music track \"{track}\" of the music table has no sound at \"{MusicPath(track)}\"");
            gaps++;
        }
        if (!store.Contains(MusicPath(AudioManager.MenuTrackName)))
        {
            log.Error($"The menus' tune \"{AudioManager.MenuTrackName}\" has no sound at \"{MusicPath(AudioManager.MenuTrackName)}\"");
            gaps++;
        }
        foreach (var effect in GameEffectNames)
        {
            if (store.Contains(EffectPath(effect)))
                continue;
            log.Error($"Sound effect \"{effect}\" that the game plays has no sound at \"{EffectPath(effect)}\"");
            gaps++;
        }
        return gaps;
    }

    /// <summary>
    /// Wraps a rendered sound as a clip named <paramref name="name"/>: the audio manager's no-repeat rule compares a
    /// clip's own name with the track names, so the clip bears its resource's name whatever the renderer called it.
    /// </summary>
    internal static SoundClip? ToClip(string name, PcmClip? rendered, bool compact = false)
    {
        if (rendered is null)
            return null;
        // A track is kept as 16-bit samples, 12 MB instead of 25; an effect takes the rendered array as it is, uncopied.
        return compact
            ? SoundClip.Compact(name, rendered.Samples, rendered.SampleRate, rendered.Channels)
            : new SoundClip(name, rendered.Samples, rendered.SampleRate, rendered.Channels);
    }

    private static void AddStreamedTrack(ResourceStore store, string track)
    {
        var path = MusicPath(track);
        store.AddBackgroundProvider<StreamedSound>(path, () => AudioCatalogue.StreamTrack(path, track));
    }

    private static void AddSound(ResourceStore store, string name, string path, Func<string, PcmClip?> render, bool compact) =>
        store.AddBackgroundProvider(path, () => ToClip(name, render(path), compact));

    // No log here: this runs on a worker thread, and only registered (so known) paths reach it.
    private static PcmClip? RenderFromCatalogue(string path) => AudioCatalogue.RenderPath(path);

    private static string[] BuildGameEffectNames()
    {
        var names = new List<string>();
        foreach (var character in Roster.Characters)
            names.Add(DieEffect(character));
        foreach (var projectile in ProjectileNames)
            names.Add(LaunchEffect(projectile));
        names.Add(HitEffect);
        names.Add(JumpEffect);
        names.Add(ClickEffect);
        names.Add(TickEffect);
        names.Add(FightEffect);
        return [.. names];
    }
}
