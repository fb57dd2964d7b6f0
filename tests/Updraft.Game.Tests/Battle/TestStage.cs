using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Fighters;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Battle;

/// <summary>
/// A headless game with the battle's test content: the four platform templates, a camera, and (on request) the arena
/// box and the platform exit. Platforms are 3 × 0.4 boxes; the arena spans 20 × 18 around the origin.
/// </summary>
internal sealed class TestStage : IDisposable
{
    public static readonly Vector2 PlatformSize = new(3f, 0.4f);
    public static readonly Vector2 ArenaSize = new(20f, 18f);

    public TestStage(long seed = 1, bool registerPlatforms = true)
    {
        Host = new HeadlessHost(seed, configure: runtime =>
        {
            GameLayers.Install(runtime);
            GameSingletons.LinkLayers(runtime);
        });
        if (registerPlatforms)
        {
            foreach (var name in PlatformManager.PlatformNames)
                Store.AddTemplate("Platforms/" + name, () => PlatformTemplate(name));
        }
        var camera = Host.Scenes.ActiveScene.CreateObject("Main Camera");
        camera.Position = CameraController.HomePosition;
        Camera = camera.AddComponent<ViewCamera>();
        Camera.Size = CameraController.NormalSize;
        CameraController.Instance.GetCurrentSceneMainCamera();
    }

    public HeadlessHost Host { get; }

    public ViewCamera Camera { get; }

    public GameRuntime Runtime => Host.Runtime;

    public ResourceStore Store => Runtime.GetService<ResourceStore>();

    public PhysicsWorld Physics => PhysicsWorld.Of(Runtime);

    public PlatformManager Platforms => PlatformManager.Instance;

    public int Layer(string name) => Physics.Layers.IndexOf(name);

    /// <summary>
    /// A small computer-fighter template: body and box, a ground circle, an animation set whose attack clip switches the
    /// hit area on, and exit hooks back to idle on the action clips.
    /// </summary>
    public static SceneObject SmallFighter(CharacterName name, int hitAreaLayer)
    {
        var root = new SceneObject(name.ToString()) { LocalScale = new Vector3(Character.characterScale) };
        root.AddComponent<PhysicsBody>();
        root.AddComponent<BoxArea>().Size = new Vector2(6f, 8f);
        root.AddComponent<SpriteView>();
        root.AddComponent<SpriteStateMachine>().Set = SmallFighterAnimations(name);
        root.AddComponent<AnimationPlayer>();
        var sensing = root.AddComponent<PhysicsCheck>();
        sensing.detectRadius = 0.1f;
        sensing.detectOffset = new Vector3(0f, -0.6f, 0f);
        root.AddComponent<Character>();

        var hitArea = root.CreateChild("HitArea");
        hitArea.LocalPosition = new Vector3(5f, 0f, 0f);
        hitArea.Layer = hitAreaLayer;
        var hitBox = hitArea.AddComponent<BoxArea>();
        hitBox.Size = new Vector2(6f, 8f);
        hitBox.IsTrigger = true;
        hitArea.AddComponent<Attack>();
        hitArea.SetActive(false);
        return root;
    }

    private static AnimationSet SmallFighterAnimations(CharacterName name)
    {
        var word = name.ToString();
        var set = new AnimationSet(word);
        foreach (var looping in new[] { "_idle", "_move", "_fall", "_invulnerable" })
            set.Add(word + looping, Clip(word + looping, 1f, looping: true));
        var attack = Clip(word + "_attack", 0.5f, looping: false).Key(ClipKeys.Active("HitArea").At(0f, true).OnExit(false));
        set.Add(word + "_attack", attack).WithHook(() => new OnFinished(name, PlayerState.idle));
        foreach (var action in new[] { "_rangedAtk", "_finisher", "_hurt" })
            set.Add(word + action, Clip(word + action, 0.4f, looping: false)).WithHook(() => new OnFinished(name, PlayerState.idle));
        return set;
    }

    private static SpriteClip Clip(string name, float length, bool looping) =>
        new(name, [new Sprite(name, 1, 1, new byte[4])], frameRate: 1f / length, looping: looping, length: length);

    /// <summary>A platform as the templates make it: tagged, kinematic body, box, the rising component.</summary>
    public static SceneObject PlatformTemplate(string name, float width = 3f)
    {
        var root = new SceneObject(name) { Tag = PlatformManager.PlatformTag };
        root.AddComponent<PhysicsBody>();
        root.AddComponent<BoxArea>().Size = PlatformSize with { X = width };
        root.AddComponent<Platform>().offSet = new Vector3(0, PlatformSize.Y / 2, 0);
        return root;
    }

    /// <summary>The arena: a trigger box tagged "arena" on the arena layer, with the death reporter.</summary>
    public SceneObject AddArena() => AddArena(Runtime, Host.Scenes.ActiveScene, Vector2.Zero, ArenaSize);

    /// <summary>The trigger that takes platforms off the stage, a strip whose lower edge is at <paramref name="bottom"/>.</summary>
    public SceneObject AddPlatformExit(float bottom) => AddPlatformExit(Runtime, Host.Scenes.ActiveScene, bottom);

    /// <summary>
    /// What every test battle scene stands on, in this order: the main camera at its home, the arena of
    /// <paramref name="arenaSize"/> around <paramref name="arenaCentre"/>, and the platform exit from <paramref name="exitBottom"/> up.
    /// </summary>
    public static void AddBattleGround(GameRuntime runtime, Scene scene, Vector2 arenaCentre, Vector2 arenaSize, float exitBottom)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Position = CameraController.HomePosition;
        camera.AddComponent<ViewCamera>().Size = CameraController.NormalSize;
        AddArena(runtime, scene, arenaCentre, arenaSize);
        AddPlatformExit(runtime, scene, exitBottom);
    }

    private static SceneObject AddArena(GameRuntime runtime, Scene scene, Vector2 centre, Vector2 size)
    {
        var arena = scene.CreateObject("BattlePlace");
        arena.Tag = PlatformManager.ArenaTag;
        arena.Layer = PhysicsWorld.Of(runtime).Layers.IndexOf(GameLayers.Arena);
        arena.Position = new Vector3(centre, 0f);
        var box = arena.AddComponent<BoxArea>();
        box.Size = size;
        box.IsTrigger = true;
        arena.AddComponent<BattlePlace>();
        return arena;
    }

    private static SceneObject AddPlatformExit(GameRuntime runtime, Scene scene, float bottom)
    {
        var exit = scene.CreateObject("PlatformDestroyArea");
        exit.Layer = PhysicsWorld.Of(runtime).Layers.IndexOf(GameLayers.PlatformExit);
        exit.Position = new Vector3(0, bottom + 1f, 0);
        var box = exit.AddComponent<BoxArea>();
        box.Size = new Vector2(40f, 2f);
        box.IsTrigger = true;
        exit.AddComponent<PlatformDestroyArea>();
        return exit;
    }

    /// <summary>The three canvases panels go on, tagged as the UI manager looks them up.</summary>
    public void AddCanvases()
    {
        foreach (var (tag, order) in new[] { ("Canvas", 0), ("SettingCanvas", 10), ("FadeCanvas", 20) })
        {
            var canvas = Host.Scenes.ActiveScene.CreateObject(tag);
            canvas.Tag = tag;
            canvas.AddComponent<UiCanvas>().SortOrder = order;
        }
        UIManager.Instance.FindFatherCanvas();
    }

    /// <summary>Registers "UI/" + <paramref name="name"/> as a full-screen panel of kind <typeparamref name="T"/>.</summary>
    public void AddPanelTemplate<T>(string name, Action<SceneObject>? build = null) where T : BasePanel, new() =>
        Store.AddTemplate("UI/" + name, () =>
        {
            var root = new SceneObject(name);
            root.AddComponent<UiRect>().Stretch();
            root.AddComponent<T>();
            build?.Invoke(root);
            return root;
        });

    /// <summary>Registers the fade panel with its full-screen image.</summary>
    public void AddFadePanelTemplate() =>
        AddPanelTemplate<FadePanel>(GameManager.FadePanelName, root =>
        {
            var image = root.CreateChild("FadeImage");
            image.AddComponent<UiRect>().Stretch();
            image.AddComponent<UiImage>().Color = Rgba.Clear;
        });

    /// <summary>Records every raise of a payload-free event, with the game time it came at.</summary>
    public List<double> Record(string eventName)
    {
        var times = new List<double>();
        EventCenter.Instance.AddEventListener(eventName, () => times.Add(Runtime.Time.Time));
        return times;
    }

    public void Dispose() => Host.Dispose();
}
