using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Stage;
using Updraft.Game.Content.Art;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// The arena's edges as the stage shows them: a red line with warning stripes at the top edge (where a rising platform
/// carries a fighter out) and at the bottom edge (where a fall ends), a dark backing over the strip above the arena that
/// holds the HUD, and shade beside the arena. A fighter whose head comes near the top edge is warned: its label blinks
/// red, and the top band glows brighter the nearer the nearest fighter is.
/// </summary>
public sealed class ArenaEdges : Component
{
    /// <summary>World units under the top edge at which a fighter's head starts to be warned.</summary>
    public const float WarnDistance = 1.6f;

    /// <summary>Blinks per second of a warning at its strongest.</summary>
    public const float BlinkRate = 3f;

    /// <summary>Draw order of the edges: over the platforms and the fighters, under the marks' text.</summary>
    public const int EdgeOrder = 30;

    /// <summary>The top band's colour at rest and fully warning: the line always reads; a warning makes it flare.</summary>
    public static readonly Rgba TopRest = Rgba.White.WithAlpha(0.75f);

    public static readonly Rgba TopWarning = Rgba.White;

    /// <summary>The backing of the HUD strip: the night sky's blue, dark enough that the life row reads on it.</summary>
    public static readonly Rgba HudBacking = new(0.03f, 0.04f, 0.13f, 0.88f);

    /// <summary>Shade beside the arena, where the view is wider than the arena.</summary>
    public static readonly Rgba SideShade = new(0.02f, 0.03f, 0.1f, 0.55f);


    /// <summary>Set in the scene: the top band.</summary>
    public SpriteView? topBand;

    /// <summary>The arena's top edge in world units.</summary>
    public float topEdge = CameraController.ArenaHalfHeight;

    /// <summary>The strongest warning this frame, 0 … 1.</summary>
    public float Danger { get; private set; }

    /// <summary>Builds the edges of an arena of <paramref name="arenaSize"/> centred on the origin under <paramref name="owner"/>.</summary>
    public static ArenaEdges Build(SceneObject owner, SpriteResources art, Vector2 arenaSize)
    {
        var half = arenaSize / 2f;
        var top = Band(owner, "TopEdge", art.Sprite("danger_top"), half.Y, TopRest);
        Band(owner, "BottomEdge", art.Sprite("danger_bottom"), -half.Y, Rgba.White.WithAlpha(0.8f));
        // The backing starts where the top band's stripes end, so the stripes stay the first thing above the line.
        const float backingHeight = 6f;
        Shade(owner, "HudBacking", new Vector2(0f, half.Y + StageArt.DangerStripeHeight + (backingHeight / 2f)), new Vector2(StageArt.DangerBandLength, backingHeight), HudBacking);
        const float sideWidth = 8f;
        for (var side = -1; side <= 1; side += 2)
            Shade(owner, side < 0 ? "LeftShade" : "RightShade", new Vector2(side * (half.X + (sideWidth / 2f)), 0f), new Vector2(sideWidth, arenaSize.Y + 12f), SideShade);
        var edges = owner.AddComponent<ArenaEdges>();
        edges.topBand = top;
        edges.topEdge = half.Y;
        return edges;
    }

    /// <summary>How strongly a fighter whose head is at <paramref name="headY"/> is warned under an edge at <paramref name="edge"/>: 0 far below, 1 at the edge and above.</summary>
    public static float DangerAt(float headY, float edge) =>
        float.IsFinite(headY) ? Math.Clamp(1f - ((edge - headY) / WarnDistance), 0f, 1f) : 0f;

    /// <summary>Runs every frame: warns each fighter in play by its nearness to the top edge and lets the top band flare with the nearest.</summary>
    protected override void OnFrame()
    {
        // Scaled time: a paused match holds the blink still.
        var blink = 0.5f + (0.5f * MathF.Cos((float)(Time.Time * BlinkRate * 2.0 * Math.PI)));
        var fighters = CharacterManager.Instance.exitedCharacters;
        var worst = 0f;
        for (var i = 0; i < fighters.Count; i++)
        {
            var fighter = fighters[i];
            if (fighter.IsDestroyed || fighter.GetComponent<MarkStack>() is not { } stack)
                continue;
            var level = DangerAt(fighter.Owner.Position.Y + stack.RestBaseHeight, topEdge);
            stack.ShowDanger(level, blink);
            worst = MathF.Max(worst, level);
        }
        Danger = worst;
        if (topBand is not null)
            topBand.Color = Rgba.Lerp(TopRest, TopWarning, worst * (0.4f + (0.6f * blink)));
    }

    private static SpriteView Band(SceneObject owner, string name, Sprite sprite, float y, Rgba colour)
    {
        var band = owner.CreateChild(name);
        band.Position = new Vector3(0f, y, 0f);
        var view = band.AddComponent<SpriteView>();
        view.Sprite = sprite;
        view.Color = colour;
        view.SortOrder = EdgeOrder;
        return view;
    }

    private static void Shade(SceneObject owner, string name, Vector2 centre, Vector2 size, Rgba colour)
    {
        var shade = owner.CreateChild(name);
        shade.Position = new Vector3(centre, 0f);
        shade.LocalScale = new Vector3(size, 1f);
        var view = shade.AddComponent<SpriteView>();
        view.Sprite = BattleScene.WhiteSquare;
        view.Color = colour;
        view.SortOrder = EdgeOrder - 1;
    }
}
