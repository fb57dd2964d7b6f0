using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Desktop.Simulation;

/// <summary>
/// How a simulated game is put together and how its matches begin, in one place: the game's layers and content, the
/// two scenes, the panels, and the selection screen's "Begin" for a roster of computer fighters.
/// </summary>
/// <remarks>
/// The scenes are small stand-ins built the way the real ones are laid out: a battle scene with camera, arena box,
/// platform exit, battle controller, canvases and podium; a menu scene with a camera and canvases. Panels the content
/// does not provide get bare stand-ins (the ranking and the fade are the real components). Every stand-in is added only
/// where the game has nothing registered under that name, so the real scenes and panels take over as they arrive.
/// </remarks>
public static class BattleStart
{
    public const string MenuScene = "MenuScene";
    public const string BattleScene = "BattleScene";

    /// <summary>The arena: 22 wide, from 9.5 below the centre line to 7.5 above it, around the camera's 21 × 12 view.</summary>
    public static readonly Vector2 ArenaCentre = new(0f, -1f);
    public static readonly Vector2 ArenaSize = new(22f, 17f);

    /// <summary>The platform exit's lower edge, just over the arena's top: platforms leave as they pass out of play.</summary>
    public const float ExitBottom = 8f;

    private static readonly Vector3[] PodiumPoints = [new(0f, 1f, 0f), new(-3f, 0f, 0f), new(3f, -1f, 0f), new(6f, -2f, 0f)];

    /// <summary>
    /// Sets up <paramref name="runtime"/> as a host does before its first frame: layers, content, panels and scenes.
    /// Runs inside the headless host's configuration, before any singleton exists.
    /// </summary>
    /// <param name="silent">Swap every sound for a silent clip: a simulation has no one to hear it, and synthesising
    /// the music would cost a worker thread seconds per match.</param>
    public static void Install(GameRuntime runtime, bool silent)
    {
        GameLayers.Install(runtime);
        GameContent.Install(runtime);
        var store = runtime.GetService<ResourceStore>();
        if (silent)
            Silence(store);
        AddStandInPanel<BasePanel>(store, GameManager.LifeIconPanel);
        AddStandInPanel<BasePanel>(store, GameManager.MobileControlsPanel);
        AddStandInPanel<BasePanel>(store, GameManager.PauseSettingsPanel);
        AddStandInPanel<GameOverPanel>(store, GameOverPanel.PanelName, root =>
        {
            var button = root.CreateChild("Continue");
            button.AddComponent<UiRect>();
            button.AddComponent<UiImage>();
            button.AddComponent<UiButton>();
        });
        AddStandInPanel<FadePanel>(store, GameManager.FadePanelName, root =>
        {
            var image = root.CreateChild("FadeImage");
            image.AddComponent<UiRect>().Stretch();
            image.AddComponent<UiImage>().Color = Rgba.Clear;
        });
        var scenes = runtime.Scenes;
        if (!scenes.Contains(MenuScene))
            scenes.Register(MenuScene, BuildMenuScene);
        if (!scenes.Contains(BattleScene))
            scenes.Register(BattleScene, scene => BuildBattleScene(runtime, scene));
    }

    /// <summary>Opens the menu scene, where a game starts; the switch happens at the end of the next frame.</summary>
    public static void OpenMenu(GameRuntime runtime) => runtime.Scenes.Load(MenuScene);

    /// <summary>
    /// What the title's "StartGame" and "Single", the selection of <paramref name="fighters"/> in slot order, the stock
    /// buttons and "Begin" do, with every slot computer-driven unless <paramref name="humans"/> says otherwise.
    /// </summary>
    public static void Begin(IReadOnlyList<CharacterName> fighters, int stock, int humans = 0)
    {
        var characters = CharacterManager.Instance;
        characters.InitializeCharacterConfig(humans >= 2);
        characters.playerConfigs[PlayerIndex.P1].isPlayer = humans >= 1;
        for (var i = 0; i < fighters.Count && i < 4; i++)
            characters.UpdatePlayerConfigName((PlayerIndex)i, fighters[i]);
        characters.InitPlayerConfigLifeTime(stock);

        var platforms = PlatformManager.Instance;
        SceneMgr.Instance.LoadSceneAsync(BattleScene, platforms.InitializePlatformList);
        platforms.canCreatePlatform = true;
        GameManager.Instance.InitBeforeFight();
    }

    /// <summary>What the ranking's "Continue" does; false when no ranking is up to press it on.</summary>
    public static bool Continue()
    {
        var ranking = UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName);
        if (ranking is null)
            return false;
        ranking.OnClick("Continue");
        return true;
    }

    private static void Silence(ResourceStore store)
    {
        foreach (var track in AudioManager.BGMNames)
            store.Add(SoundResources.MusicPath(track), SilentClip(track, SilentTrackSeconds));
        foreach (var effect in SoundResources.GameEffectNames)
            store.Add(SoundResources.EffectPath(effect), SilentClip(effect, 0.2f));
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

    private static void BuildMenuScene(Scene scene)
    {
        AddCanvases(scene);
        scene.CreateObject("Main Camera").AddComponent<ViewCamera>();
    }

    private static void BuildBattleScene(GameRuntime runtime, Scene scene)
    {
        var layers = PhysicsWorld.Of(runtime).Layers;
        AddCanvases(scene);
        var camera = scene.CreateObject("Main Camera");
        camera.Position = CameraController.HomePosition;
        camera.AddComponent<ViewCamera>().Size = CameraController.NormalSize;

        var arena = scene.CreateObject("BattlePlace");
        arena.Tag = PlatformManager.ArenaTag;
        arena.Layer = layers.IndexOf(GameLayers.Arena);
        arena.Position = new Vector3(ArenaCentre, 0f);
        var arenaBox = arena.AddComponent<BoxArea>();
        arenaBox.Size = ArenaSize;
        arenaBox.IsTrigger = true;
        arena.AddComponent<BattlePlace>();

        var exit = scene.CreateObject("PlatformDestroyArea");
        exit.Layer = layers.IndexOf(GameLayers.PlatformExit);
        exit.Position = new Vector3(0f, ExitBottom + 1f, 0f);
        var exitBox = exit.AddComponent<BoxArea>();
        exitBox.Size = new Vector2(40f, 2f);
        exitBox.IsTrigger = true;
        exit.AddComponent<PlatformDestroyArea>();

        var podium = scene.CreateObject("CharacterShow");
        for (var i = 0; i < PodiumPoints.Length; i++)
            podium.CreateChild("Point" + (i + 1)).Position = PodiumPoints[i];

        scene.CreateObject("GameManager").AddComponent<GameManager>();
    }

    private static void AddCanvases(Scene scene)
    {
        foreach (var (tag, order) in new[] { ("Canvas", 0), ("SettingCanvas", 10), ("FadeCanvas", 20) })
        {
            var canvas = scene.CreateObject(tag);
            canvas.Tag = tag;
            canvas.AddComponent<UiCanvas>().SortOrder = order;
        }
    }

    /// <summary>Registers a bare full-screen panel under "UI/" + <paramref name="name"/> unless the game has its own.</summary>
    private static void AddStandInPanel<T>(ResourceStore store, string name, Action<SceneObject>? build = null) where T : BasePanel, new()
    {
        if (store.Contains("UI/" + name))
            return;
        store.AddTemplate("UI/" + name, () =>
        {
            var root = new SceneObject(name);
            root.AddComponent<UiRect>().Stretch();
            // Controls first: a panel collects its controls as it is added.
            build?.Invoke(root);
            root.AddComponent<T>();
            return root;
        });
    }
}
