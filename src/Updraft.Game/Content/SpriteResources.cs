using Updraft.Game.Content.Art;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;

namespace Updraft.Game.Content;

/// <summary>
/// The art catalogue by resource path: every sprite under "Sprites/" + name ("Sprites/white_2") and every fighter clip
/// under "Clips/" + animation state name ("Clips/vorla_attack"), drawn the first time it is loaded. Templates built in
/// code reach them through the runtime's instance (<see cref="Of"/>), which never hands out absent.
/// </summary>
/// <remarks>
/// The paths are background providers: an asynchronous load draws on a worker thread, a synchronous one (what template
/// builders do) draws on the spot. The catalogue keeps every drawing for the process, so any two runtimes share pixels.
/// </remarks>
public sealed class SpriteResources
{
    public const string SpritePrefix = "Sprites/";

    public const string ClipPrefix = "Clips/";

    private const int PlaceholderSize = 8;

    private static readonly Lazy<Sprite> SharedPlaceholder = new(DrawPlaceholder);

    private readonly ResourceStore store;
    private readonly Log log;
    // Name → path, made once, so a lookup by name builds no string and may run every frame.
    private readonly Dictionary<string, string> spritePaths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> clipPaths = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedSprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedClips = new(StringComparer.Ordinal);

    private SpriteResources(ResourceStore store, Log log)
    {
        this.store = store;
        this.log = log;
    }

    /// <summary>What a missing sprite shows: a small magenta and black checkerboard nobody mistakes for art.</summary>
    public static Sprite Placeholder => SharedPlaceholder.Value;

    /// <summary>The sprite resources of <paramref name="runtime"/>; registered by <see cref="GameContent.Install"/>.</summary>
    public static SpriteResources Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService<SpriteResources>();
    }

    /// <summary>The resource path of sprite <paramref name="name"/>.</summary>
    public static string SpritePath(string name) => SpritePrefix + name;

    /// <summary>The resource path of the clip of animation state <paramref name="stateName"/>.</summary>
    public static string ClipPath(string stateName) => ClipPrefix + stateName;

    /// <summary>Registers every sprite and clip of <paramref name="catalogue"/> (the shared one by default) and the runtime's instance.</summary>
    public static SpriteResources Register(GameRuntime runtime, ResourceStore store, ArtCatalogue? catalogue = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        var art = catalogue ?? ArtCatalogue.Shared;
        var resources = new SpriteResources(store, runtime.Log);
        foreach (var name in art.SpriteNames)
        {
            var path = SpritePath(name);
            resources.spritePaths[name] = path;
            store.AddBackgroundProvider(path, () => art.Find(name));
        }
        foreach (var state in art.ClipNames)
        {
            var path = ClipPath(state);
            resources.clipPaths[state] = path;
            store.AddBackgroundProvider(path, () => art.Clip(state));
        }
        runtime.AddService(resources);
        return resources;
    }

    /// <summary>The sprite <paramref name="name"/>, or absent when there is none; nothing is logged.</summary>
    public Sprite? Find(string name) => spritePaths.TryGetValue(name, out var path) ? store.Load<Sprite>(path) : null;

    /// <summary>
    /// The sprite <paramref name="name"/> for a template or a view: drawn now if need be, and the <see cref="Placeholder"/>
    /// with an error line (once per name) when there is none, so a typo shows on screen instead of crashing.
    /// </summary>
    public Sprite Sprite(string name)
    {
        var sprite = Find(name);
        if (sprite is not null)
            return sprite;
        if (reportedSprites.Add(name))
            log.Error($"No sprite \"{name}\" at \"{SpritePath(name)}\"; a placeholder stands in");
        return Placeholder;
    }

    /// <summary>The frames of animation state <paramref name="stateName"/> ("pimsy_attack"), or absent when there is none.</summary>
    public ArtClip? FindClip(string stateName) =>
        clipPaths.TryGetValue(stateName, out var path) ? store.Load<ArtClip>(path) : null;

    /// <summary>
    /// A new animation clip of state <paramref name="stateName"/>, the caller's own to key fields on: clips are shared by
    /// every machine that plays them, so each template keys a clip of its own. An unknown state gives a looping one-frame
    /// clip of the <see cref="Placeholder"/> and an error line (once per name).
    /// </summary>
    public SpriteClip NewClip(string stateName)
    {
        var art = FindClip(stateName);
        if (art is null || art.Frames.Count == 0 || !(art.FrameSeconds > 0))
        {
            if (reportedClips.Add(stateName))
                log.Error($"No clip \"{stateName}\" at \"{ClipPath(stateName)}\"; a one-frame placeholder stands in");
            return new SpriteClip(stateName, [Placeholder], frameRate: 1f, looping: true);
        }
        return new SpriteClip(art.Name, art.Frames, frameRate: 1f / art.FrameSeconds, looping: art.Loops);
    }

    private static Sprite DrawPlaceholder()
    {
        var pixels = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (var y = 0; y < PlaceholderSize; y++)
        {
            for (var x = 0; x < PlaceholderSize; x++)
            {
                var i = ((y * PlaceholderSize) + x) * 4;
                var magenta = ((x / 2) + (y / 2)) % 2 == 0;
                pixels[i] = magenta ? (byte)255 : (byte)0;
                pixels[i + 1] = 0;
                pixels[i + 2] = magenta ? (byte)255 : (byte)0;
                pixels[i + 3] = 255;
            }
        }
        return new Sprite("missing", PlaceholderSize, PlaceholderSize, pixels, pixelsPerUnit: 16f);
    }
}
