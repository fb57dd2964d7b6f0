using System.Collections.Concurrent;
using System.Numerics;
using Updraft.Game.Content.Art;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Templates;

/// <summary>
/// The four platform templates "Platforms/white_2" … "Platforms/blue_3": a slab of the kind's colour and width (see
/// <see cref="Tuning.NarrowPlatformWidth"/>), tagged "platform", with a kinematic body, a box whose top edge is the slab's bright top, and the rising
/// <see cref="Platform"/> whose offset points at that top. The platform manager mirrors the blue ones as it spawns them.
/// </summary>
public static class PlatformTemplates
{
    public const string PathPrefix = "Platforms/";

    /// <summary>Platforms are drawn behind the fighters and their projectiles.</summary>
    public const int SortOrder = -10;

    // Slabs drawn at the tuned widths, once for the process: sprites are plain pixels every runtime may share.
    private static readonly ConcurrentDictionary<(PlatformColor, int), Lazy<Sprite>> Slabs = new();

    /// <summary>The resource path of platform kind <paramref name="kind"/>.</summary>
    public static string PathOf(string kind) => PathPrefix + kind;

    /// <summary>Registers the four platform templates; each is built the first time it is loaded.</summary>
    public static void Register(GameRuntime runtime, ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        foreach (var kind in StageArt.PlatformNames)
            store.AddTemplate(PathOf(kind), () => Build(kind));
    }

    /// <summary>The width in units of a platform kind: the "_3" kinds are the wide ones.</summary>
    public static int WidthOf(string kind) => kind.EndsWith('3') ? Tuning.WidePlatformWidth : Tuning.NarrowPlatformWidth;

    /// <summary>The colour of a platform kind: "blue_…" is blue, anything else white.</summary>
    public static PlatformColor ColorOf(string kind) => kind.StartsWith("blue", StringComparison.Ordinal) ? PlatformColor.blue : PlatformColor.white;

    /// <summary>The slab of a colour and width, drawn the first time it is asked for.</summary>
    public static Sprite SlabOf(PlatformColor color, int width) =>
        Slabs.GetOrAdd((color, width), static key => new Lazy<Sprite>(() => StageArt.Platform(key.Item1, key.Item2))).Value;

    private static SceneObject Build(string kind)
    {
        var width = WidthOf(kind);
        var root = new SceneObject(kind) { Tag = PlatformManager.PlatformTag };
        var view = root.AddComponent<SpriteView>();
        view.Sprite = SlabOf(ColorOf(kind), width);
        view.SortOrder = SortOrder;

        var body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;

        // The box is centred on the sprite's pivot, so its top edge is the slab's standing surface.
        root.AddComponent<BoxArea>().Size = new Vector2(width, 2f * StageArt.SurfaceAbovePivot);
        root.AddComponent<Platform>().offSet = new Vector3(0f, StageArt.SurfaceAbovePivot, 0f);
        return root;
    }
}
