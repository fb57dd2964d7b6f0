using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content.Art;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// "BattleScene": the battle controller, the arena (framed by the camera under the HUD strip, its edges drawn), the
/// line where platforms leave above it, the rising sky, the ranking podium, the three canvases and the touch layer's stick.
/// </summary>
public static class BattleScene
{
    public const string Name = "BattleScene";

    /// <summary>The arena keeps the 16:9 shape of the window it was first made for.</summary>
    public const float AspectRatio = 16f / 9f;

    /// <summary>
    /// World height of the lower edge of the platform exit: just above the view, so a platform is fully out of sight
    /// when it goes. Platforms rise from about 7.5 below the middle at 1 unit a second and come every 3.2 s or more,
    /// so one lives about 14 s and no more than five live at once, well within the ten the fighters can sense.
    /// </summary>
    public const float PlatformExitLine = CameraController.ArenaHalfHeight + 0.5f;

    /// <summary>Height of the platform exit's box; only its lower edge matters.</summary>
    public const float PlatformExitHeight = 2f;

    /// <summary>Where the podium's points are built, as for four fighters; the ranking lays them out for as many as it has.</summary>
    public static readonly Vector3[] PodiumPoints =
        [PodiumLayout.PointOf(0, 4), PodiumLayout.PointOf(1, 4), PodiumLayout.PointOf(2, 4), PodiumLayout.PointOf(3, 4)];

    /// <summary>The podium's veil over the stage: the night sky's own blue, nearly opaque.</summary>
    public static readonly Rgba PodiumVeilColour = new(0.04f, 0.06f, 0.17f, 0.92f);

    /// <summary>Where the veil is drawn: over the platforms, under the podium, its fighters and their words.</summary>
    public const int PodiumVeilOrder = -7;

    private static readonly Lazy<Sprite> VeilSprite = new(() => new Sprite("veil", 1, 1, [255, 255, 255, 255], pixelsPerUnit: 1f));

    /// <summary>One white unit square, tinted and stretched by whoever shows it: the podium's veil, the arena's shades.</summary>
    internal static Sprite WhiteSquare => VeilSprite.Value;

    private static readonly string[] PlaceWords = ["1st", "2nd", "3rd", "4th"];
    private static readonly Rgba[] PlaceColours = [new(1f, 0.84f, 0.25f), new(0.85f, 0.9f, 1f), new(0.95f, 0.6f, 0.35f), new(0.7f, 0.75f, 0.9f)];

    /// <summary>The arena's size: 12 units high, 16:9; the normal view shows it whole, with the HUD strip above it.</summary>
    public static Vector2 ArenaSize => new(2f * CameraController.ArenaHalfHeight * AspectRatio, 2f * CameraController.ArenaHalfHeight);

    /// <summary>The normal view's size in world units at the 16:9 window shape.</summary>
    public static Vector2 ViewSize => new(2f * CameraController.NormalSize * AspectRatio, 2f * CameraController.NormalSize);

    /// <summary>
    /// The most platforms alive at once for these spawn rows: a platform lives from its spawn height until its top
    /// edge (<paramref name="halfHeight"/> above its centre) reaches the exit line, and a new one comes at the
    /// shortest interval at most.
    /// </summary>
    public static int MaxLivePlatforms(IEnumerable<PlatformManager.PlatformInfo> rows, float halfHeight, float riseSpeed = Platform.RiseSpeed, float exitLine = PlatformExitLine)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var lowest = float.MaxValue;
        var shortest = float.MaxValue;
        foreach (var row in rows)
        {
            lowest = Math.Min(lowest, row.spawnPos.Y);
            if (row.spawnInterval > 0f)
                shortest = Math.Min(shortest, row.spawnInterval);
        }
        if (lowest == float.MaxValue || shortest == float.MaxValue || riseSpeed <= 0f)
            return 0;
        var life = (exitLine - halfHeight - lowest) / riseSpeed;
        return (int)MathF.Floor(life / shortest) + 1;
    }

    /// <summary>Registers the scene with the runtime's scene catalogue.</summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, scene => Build(runtime, scene));

    private static void Build(GameRuntime runtime, Scene scene)
    {
        var art = SpriteResources.Of(runtime);
        var layers = PhysicsWorld.Of(runtime).Layers;

        var camera = scene.CreateObject("Main Camera");
        camera.Position = CameraController.HomePosition;
        var view = camera.AddComponent<ViewCamera>();
        view.Size = CameraController.NormalSize;
        view.Background = new Rgba(0.06f, 0.08f, 0.22f);

        ScrollingSky.Build(scene.CreateObject("Sky"), art.Sprite("battle_sky"), -100);

        var arena = scene.CreateObject("BattlePlace");
        arena.Tag = PlatformManager.ArenaTag;
        arena.Layer = Math.Max(0, layers.IndexOf(GameLayers.Arena));
        var arenaBox = arena.AddComponent<BoxArea>();
        arenaBox.Size = ArenaSize;
        arenaBox.IsTrigger = true;
        arena.AddComponent<BattlePlace>();
        var edges = scene.CreateObject("ArenaEdgesHolder");
        ArenaEdges.Build(edges.CreateChild("ArenaEdges"), art, ArenaSize);
        // The ranking's veil lies under the edges' draw order; they go while it is up.
        var edgesReveal = edges.AddComponent<ShowWhilePanel>();
        edgesReveal.panelName = GameOverPanel.PanelName;
        edgesReveal.scenery = edges.FindChild("ArenaEdges")!;
        edgesReveal.hideWhileUp = true;

        var exit = scene.CreateObject("PlatformDestroyArea");
        exit.Layer = Math.Max(0, layers.IndexOf(GameLayers.PlatformExit));
        exit.Position = new Vector3(0f, PlatformExitLine + (PlatformExitHeight / 2f), 0f);
        var exitBox = exit.AddComponent<BoxArea>();
        exitBox.Size = new Vector2(ArenaSize.X * 2f, PlatformExitHeight);
        exitBox.IsTrigger = true;
        exit.AddComponent<PlatformDestroyArea>();

        scene.CreateObject("GameManager").AddComponent<GameManager>();

        BuildPodium(scene, art);

        var (_, settingCanvas, _) = SceneParts.Canvases(scene);
        // The stick lives in the scene, not in the touch layer; it goes when the ranking comes.
        var stickHolder = settingCanvas.CreateChild("TouchStick");
        var stick = stickHolder.CreateChild("JoyStick");
        var stickRect = stick.AddComponent<UiRect>();
        stickRect.SizeDelta = new Vector2(280f, 280f);
        // Out of sight through the intro, and in sight from the fight start together with the rest of the touch layer.
        stickRect.Enabled = false;
        stick.LocalPosition = new Vector3(-730f, -320f, 0f);
        var stickImage = stick.AddComponent<UiImage>();
        stickImage.Sprite = art.Sprite("joystick_base");
        stickImage.Color = Rgba.White.WithAlpha(0.55f);
        stick.AddComponent<OnScreenJoystick>();
        var stickShown = stick.AddComponent<DrawnWhilePanel>();
        stickShown.panelName = GameManager.MobileControlsPanel;
        stickShown.followsTouchControls = true;
        var stickReveal = settingCanvas.AddComponent<ShowWhilePanel>();
        stickReveal.panelName = GameOverPanel.PanelName;
        stickReveal.scenery = stickHolder;
        stickReveal.hideWhileUp = true;
    }

    private static void BuildPodium(Scene scene, SpriteResources art)
    {
        var show = scene.CreateObject("CharacterShow");
        var podium = show.CreateChild("Podium");
        // A veil over the halted stage: the platforms stop wherever they were, often right behind a fighter or under
        // a place word, so it hides them almost entirely; the sky's stars still glimmer through. It is wider than
        // any window shape we support, so no edge of the stage shows beside it.
        var veil = podium.CreateChild("Veil");
        veil.Position = new Vector3(0f, 0f, 0f);
        veil.LocalScale = new Vector3(ViewSize.X * 1.5f, ViewSize.Y * 1.5f, 1f);
        var veilView = veil.AddComponent<SpriteView>();
        veilView.Sprite = VeilSprite.Value;
        veilView.Color = PodiumVeilColour;
        veilView.SortOrder = PodiumVeilOrder;
        var points = new SceneObject[PodiumPoints.Length];
        var stands = new SceneObject[PodiumPoints.Length];
        var places = new SceneObject[PodiumPoints.Length];
        for (var i = 0; i < PodiumPoints.Length; i++)
        {
            var point = points[i] = show.CreateChild("Point" + (i + 1));
            point.Position = PodiumPoints[i];
            var block = podium.CreateChild("Block" + (i + 1));
            block.Position = PodiumLayout.StandOf(PodiumPoints[i]);
            var blockView = block.AddComponent<SpriteView>();
            blockView.Sprite = art.Sprite(i == 0 ? "blue_3" : "white_3");
            blockView.SortOrder = -5;
            var place = podium.CreateChild("Place" + (i + 1));
            place.Position = PodiumLayout.WordOf(PodiumPoints[i]);
            var text = place.AddComponent<TextView>();
            text.Text = PlaceWords[i];
            text.Size = i == 0 ? 0.9f : 0.7f;
            text.Color = PlaceColours[i];
            stands[i] = block;
            places[i] = place;
        }
        var placesShown = podium.AddComponent<PodiumPlaces>();
        placesShown.points = points;
        placesShown.stands = stands;
        placesShown.places = places;
        var reveal = show.AddComponent<ShowWhilePanel>();
        reveal.panelName = GameOverPanel.PanelName;
        reveal.scenery = podium;
    }
}
