using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content.Art;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Templates;

/// <summary>
/// The four platform templates "Platforms/white_2" … "Platforms/blue_3": a slab of the kind's colour and width (the
/// digit), tagged "platform", with a kinematic body, a box whose top edge is the slab's bright top, and the rising
/// <see cref="Platform"/> whose offset points at that top. The platform manager mirrors the blue ones as it spawns them.
/// </summary>
public static class PlatformTemplates
{
    public const string PathPrefix = "Platforms/";

    /// <summary>Platforms are drawn behind the fighters and their projectiles.</summary>
    public const int SortOrder = -10;

    /// <summary>The resource path of platform kind <paramref name="kind"/>.</summary>
    public static string PathOf(string kind) => PathPrefix + kind;

    /// <summary>Registers the four platform templates; each is built the first time it is loaded.</summary>
    public static void Register(GameRuntime runtime, ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        var art = SpriteResources.Of(runtime);
        foreach (var kind in StageArt.PlatformNames)
            store.AddTemplate(PathOf(kind), () => Build(art, kind));
    }

    /// <summary>The width in units a platform kind's name ends with: "white_3" is 3 wide.</summary>
    public static int WidthOf(string kind) => kind.Length > 0 && char.IsAsciiDigit(kind[^1]) ? kind[^1] - '0' : 2;

    private static SceneObject Build(SpriteResources art, string kind)
    {
        var width = WidthOf(kind);
        var root = new SceneObject(kind) { Tag = PlatformManager.PlatformTag };
        var view = root.AddComponent<SpriteView>();
        view.Sprite = art.Sprite(kind);
        view.SortOrder = SortOrder;

        var body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;

        // The box is centred on the sprite's pivot, so its top edge is the slab's standing surface.
        root.AddComponent<BoxArea>().Size = new Vector2(width, 2f * StageArt.SurfaceAbovePivot);
        root.AddComponent<Platform>().offSet = new Vector3(0f, StageArt.SurfaceAbovePivot, 0f);
        return root;
    }
}
