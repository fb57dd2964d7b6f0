using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Game.Tests.Battle;
using Updraft.Game.Ui;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;
using Updraft.TestSupport;

namespace Updraft.Game.Tests.Ui;

/// <summary>
/// A headless game with small test content for the whole menu and match road: a "MenuScene" with the title panel, the
/// settings button and the four preview stands; a "BattleScene" with camera, arena, platform exit, battle controller,
/// stick and podium; and a test template for every panel, preview, ranking model, platform and fighter. Widgets are
/// pressed with the scripted mouse at the middle of their frame, so every press goes through the widget layer.
/// </summary>
public sealed class MenuStage : IDisposable
{
    public const string MenuScene = "MenuScene";
    public const string BattleScene = "BattleScene";

    /// <summary>Where the four preview stands of the menu scene are, in world units.</summary>
    public static readonly Vector3[] StandPositions = [new(-6, -2, 0), new(-2, -2, 0), new(2, -2, 0), new(6, -2, 0)];

    /// <summary>Where the podium points of the battle scene are, in world units.</summary>
    public static readonly Vector3[] PodiumPositions = [new(0, 1, 0), new(-3, 0, 0), new(3, -1, 0), new(6, -2, 0)];

    /// <param name="realContent">The game's own scenes, panels and templates instead of the small test ones, for tests
    /// that need no stand-in.</param>
    public MenuStage(long seed = 7, bool withStands = true, bool realContent = false)
    {
        this.withStands = withStands;
        Host = new HeadlessHost(seed, configure: realContent ? GameContent.Install : GameLayers.Install);
        Input = ScriptedInput.Install(Host.Runtime);
        if (!realContent)
        {
            AddTemplates();
            Host.Scenes.Register(MenuScene, BuildMenuScene);
            Host.Scenes.Register(BattleScene, BuildBattleScene);
        }
        Host.Scenes.Load(MenuScene);
        // Made now, the audio manager has taken the stored volumes before a test sets a volume.
        GameSingletons.Create(Host.Runtime);
        Host.RunFrames(2);
    }

    private readonly bool withStands;

    public HeadlessHost Host { get; }

    public ScriptedInput Input { get; }

    public GameRuntime Runtime => Host.Runtime;

    public ResourceStore Store => Runtime.GetService<ResourceStore>();

    public UiSystem Widgets => Runtime.GetService<UiSystem>();

    public static UIManager Ui => UIManager.Instance;

    public static CharacterManager Characters => CharacterManager.Instance;

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    public void Dispose() => Host.Dispose();

    // ---- driving the widgets ----

    /// <summary>The active button named <paramref name="name"/>, or absent.</summary>
    public UiButton? FindButton(string name) => WidgetPress.FindButton(Host, name);

    /// <summary>Clicks the active button named <paramref name="name"/> with the mouse; fails when there is none.</summary>
    public void Click(string name) => WidgetPress.Click(Host, Input, name);

    /// <summary>Presses and releases the left button over a canvas point, a frame each.</summary>
    public void ClickAt(Vector2 canvasPoint) => WidgetPress.ClickAt(Host, Input, canvasPoint);

    /// <summary>Drags the slider named <paramref name="name"/> to the fraction <paramref name="along"/> of its width.</summary>
    public void DragSlider(string name, float along)
    {
        var sliders = new List<UiSlider>();
        Host.Scenes.FindComponents(sliders);
        var slider = sliders.Find(s => s.Owner.Name == name);
        Assert.True(slider is not null, $"no active slider \"{name}\"");
        var frame = slider!.Frame;
        Input.MoveMouse(Pixel(frame.Center));
        Host.RunFrames(1);
        Input.PressMouse(MouseButton.Left);
        Host.RunFrames(1);
        Input.MoveMouse(Pixel(new Vector2(frame.Min.X + frame.Size.X * along, frame.Center.Y)));
        Host.RunFrames(1);
        Input.ReleaseMouse(MouseButton.Left);
        Host.RunFrames(1);
    }

    public Vector2 Pixel(Vector2 canvasPoint) => WidgetPress.Pixel(Host, canvasPoint);

    /// <summary>Runs frames until the panel of that name is registered, and returns it.</summary>
    public T WaitForPanel<T>(string name, double maxSeconds = 2) where T : BasePanel
    {
        Host.RunUntil(() => Ui.GetPanel<T>(name) is not null, maxSeconds, $"panel {name} shown");
        return Ui.GetPanel<T>(name)!;
    }

    /// <summary>The first active component of kind <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? Find<T>() where T : class => Host.Scenes.FindComponent<T>();

    /// <summary>Picks <paramref name="character"/> for <paramref name="slot"/> through the slot and character buttons, and waits for the preview.</summary>
    public void Pick(PlayerIndex slot, CharacterName character)
    {
        Click(slot + "_point");
        Click(character + "_pos");
        var stands = Find<CharacterShowController>()!;
        Host.RunUntil(() => stands.exitedCharacterDict.TryGetValue(slot, out var shown) && shown == character, 2, $"the {character} preview on {slot}'s stand");
    }

    /// <summary>From the title screen to the open selection screen through "StartGame" and "Single".</summary>
    public ChooseMenuPanel OpenSelection()
    {
        Click("StartGame");
        Click("Single");
        return WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
    }

    // ---- scenes ----

    private void BuildMenuScene(Scene scene)
    {
        var (canvas, _, _) = AddCanvases(scene);
        scene.CreateObject("Main Camera").AddComponent<ViewCamera>();
        // Built before the panel component is added, since a panel finds its controls as it is added.
        var menu = canvas.CreateChild(MainMenuPanel.PanelName);
        BuildMainMenu(menu);
        menu.AddComponent<MainMenuPanel>();

        var persistent = canvas.CreateChild("PersistentPanel");
        persistent.AddComponent<UiRect>().Stretch();
        Button(persistent, "Setting", new Vector2(850f, 480f), new Vector2(120f, 80f));
        persistent.AddComponent<PersistentPanel>();

        var show = scene.CreateObject("CharacterShow");
        var positions = new List<CharacterShowController.PositionEntry>();
        if (withStands)
        {
            for (var i = 0; i < StandPositions.Length; i++)
            {
                var stand = show.CreateChild("Stand" + (i + 1));
                stand.Position = StandPositions[i];
                positions.Add(new CharacterShowController.PositionEntry { index = (PlayerIndex)i, position = stand });
            }
        }
        var entries = new List<CharacterShowController.CharacterEntry>();
        foreach (var name in Roster.Characters)
            entries.Add(new CharacterShowController.CharacterEntry { name = name, templateName = name + "_show" });
        show.AddComponent(new CharacterShowController { characterEntries = entries, positionEntries = positions });
    }

    private void BuildBattleScene(Scene scene)
    {
        var (_, settingCanvas, _) = AddCanvases(scene);
        TestStage.AddBattleGround(Runtime, scene, Vector2.Zero, TestStage.ArenaSize, exitBottom: 10f);
        scene.CreateObject("GameManager").AddComponent<GameManager>();

        var stick = Widget(settingCanvas, "JoyStick", new Vector2(-700f, -300f), new Vector2(300f, 300f));
        stick.AddComponent<UiImage>();
        stick.AddComponent<OnScreenJoystick>();

        var podium = scene.CreateObject("CharacterShow");
        for (var i = 0; i < PodiumPositions.Length; i++)
            podium.CreateChild("Point" + (i + 1)).Position = PodiumPositions[i];
    }

    private static (SceneObject Canvas, SceneObject Setting, SceneObject Fade) AddCanvases(Scene scene) =>
        (AddCanvas(scene, "Canvas", 0), AddCanvas(scene, "SettingCanvas", 10), AddCanvas(scene, "FadeCanvas", 20));

    private static SceneObject AddCanvas(Scene scene, string tag, int order)
    {
        var obj = scene.CreateObject(tag);
        obj.Tag = tag;
        obj.AddComponent<UiCanvas>().SortOrder = order;
        return obj;
    }

    private int Layer(string name) => PhysicsWorld.Of(Runtime).Layers.IndexOf(name);

    // ---- templates ----

    private void AddTemplates()
    {
        Panel<MainMenuPanel>(MainMenuPanel.PanelName, BuildMainMenu);
        Panel<ChooseMenuPanel>(ChooseMenuPanel.PanelName, BuildSelection);
        Panel<GuidePanel>(GuidePanel.PanelName, root => Button(root, "Back", new Vector2(0f, -400f)));
        Panel<SettingPanel>(SettingPanel.PanelName, root =>
        {
            BuildSliders(root);
            BuildChoices(root);
            Button(root, "Cancel", new Vector2(-400f, -400f));
            Button(root, "Guide", new Vector2(0f, -400f));
            Button(root, "Quit", new Vector2(400f, -400f));
        });
        Panel<SettingPanelInBattle>(SettingPanelInBattle.PanelName, root =>
        {
            BuildSliders(root);
            BuildChoices(root);
            Button(root, "Cancel", new Vector2(-400f, -400f));
            Button(root, "Guide", new Vector2(0f, -400f));
            Button(root, "BackToMainMenu", new Vector2(400f, -400f));
        });
        Panel<CharacterLifeIcon>(CharacterLifeIcon.PanelName, root =>
        {
            for (var i = 0; i < 4; i++)
            {
                var x = -600f + 400f * i;
                Widget(root, $"P{i + 1}LifeIcon", new Vector2(x, 480f), new Vector2(60f, 60f)).AddComponent<UiImage>().CatchesPointer = false;
                var text = Widget(root, $"P{i + 1}LifeText", new Vector2(x + 80f, 480f), new Vector2(60f, 60f));
                text.AddComponent<UiText>();
                text.AddComponent<PlayerLifeTime>().thisPlayerIndex = (PlayerIndex)i;
            }
        });
        Panel<MobileOperatePanel>(GameManager.MobileControlsPanel, root =>
        {
            var place = -200f;
            foreach (var name in new[] { "MeleeAtk", "RangedAtk", "Jump", "Fall", "Parry", "Square", "Triangle", "Cross", "RightTriangle", "Circle" })
            {
                Widget(root, name, new Vector2(place, -480f), new Vector2(70f, 70f)).AddComponent<UiImage>();
                place += 80f;
            }
            Button(root, "Setting", new Vector2(850f, 480f), new Vector2(120f, 80f));
        });
        Panel<FadePanel>(GameManager.FadePanelName, root =>
        {
            var image = root.CreateChild("FadeImage");
            var rect = image.AddComponent<UiRect>();
            rect.Stretch();
            rect.SizeDelta = Vector2.Zero;
            image.AddComponent<UiImage>();
        });
        // The ranking is placed with its pivot at the main canvas's lower-left corner and covers the canvas from there.
        Store.AddTemplate("UI/" + GameOverPanel.PanelName, () =>
        {
            var root = new SceneObject(GameOverPanel.PanelName);
            var rect = root.AddComponent<UiRect>();
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(1920f, 1080f);
            Button(root, "Continue", new Vector2(960f, 200f));
            var winner = root.CreateChild(GameOverPanel.WinnerLine);
            winner.AddComponent<UiRect>().SizeDelta = new Vector2(1600f, 70f);
            winner.AddComponent<UiText>();
            root.AddComponent<GameOverPanel>();
            return root;
        });

        foreach (var name in Roster.Characters)
        {
            Store.AddTemplate(CharacterShowController.PreviewFolder + name + "_show", () =>
            {
                var preview = new SceneObject(name + "_show");
                preview.AddComponent<SpriteView>();
                return preview;
            });
            Store.AddTemplate(GameOverPanel.RankFolder + name + "_rank", () => RankModel(name));
            Store.AddTemplate("Characters/" + name, () => FighterTemplate(name));
        }
        foreach (var name in PlatformManager.PlatformNames)
            Store.AddTemplate("Platforms/" + name, () => PlatformTemplate(name));
    }

    private void Panel<T>(string name, Action<SceneObject> build) where T : BasePanel, new() =>
        Store.AddTemplate("UI/" + name, () =>
        {
            var root = new SceneObject(name + "Template");
            root.AddComponent<UiRect>().Stretch();
            build(root);
            root.AddComponent<T>();
            return root;
        });

    private static void BuildMainMenu(SceneObject root)
    {
        if (root.GetComponent<UiRect>() is null)
            root.AddComponent<UiRect>().Stretch();
        Button(root, "StartGame", new Vector2(0f, 0f));
        Button(root, "Single", new Vector2(0f, 150f));
        Button(root, "Double", new Vector2(0f, -150f));
        // Over "Double" as a veil; it lets presses through.
        Widget(root, "Mask", new Vector2(0f, -150f), new Vector2(200f, 80f)).AddComponent<UiImage>().CatchesPointer = false;
    }

    private static void BuildSelection(SceneObject root)
    {
        for (var i = 0; i < 4; i++)
        {
            var x = -600f + 400f * i;
            Button(root, $"P{i + 1}_point", new Vector2(x, 300f));
            Widget(root, $"P{i + 1}BG", new Vector2(x, 400f), new Vector2(200f, 40f)).AddComponent<UiImage>().CatchesPointer = false;
        }
        string[] characters = ["vorla_pos", "pimsy_pos", "drokk_pos", "zelto_pos"];
        for (var i = 0; i < characters.Length; i++)
            Button(root, characters[i], new Vector2(-600f + 400f * i, 0f));
        Button(root, "MinusStock", new Vector2(-300f, -250f));
        Widget(root, "StockNum", new Vector2(0f, -250f), new Vector2(100f, 80f)).AddComponent<UiText>().Text = "0";
        Button(root, "AddStock", new Vector2(300f, -250f));
        Button(root, "Back", new Vector2(-600f, -450f));
        Button(root, "Begin", new Vector2(600f, -450f));
    }

    private static void BuildSliders(SceneObject root)
    {
        var fx = Widget(root, "FXSlider", new Vector2(0f, 200f), new Vector2(600f, 60f));
        fx.AddComponent<UiImage>();
        fx.AddComponent<UiSlider>();
        var bgm = Widget(root, "BGMSlider", new Vector2(0f, 0f), new Vector2(600f, 60f));
        bgm.AddComponent<UiImage>();
        bgm.AddComponent<UiSlider>();
    }

    /// <summary>Adds a child widget at <paramref name="centre"/> (canvas units from the parent's pivot) of the given size.</summary>
    public static SceneObject Widget(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<UiRect>().SizeDelta = size;
        child.LocalPosition = new Vector3(centre, 0f);
        return child;
    }

    /// <summary>A button with an image that catches the pointer.</summary>
    /// <summary>The settings' two choice buttons, each with the caption child the panel writes its choice into.</summary>
    private static void BuildChoices(SceneObject root)
    {
        foreach (var (name, y) in new[] { (VolumePanel.TouchModeButton, -100f), (VolumePanel.FullscreenButton, -200f) })
        {
            var button = Button(root, name, new Vector2(300f, y));
            Widget(button.Owner, "Caption", Vector2.Zero, new Vector2(200f, 80f)).AddComponent<UiText>();
        }
    }

    public static UiButton Button(SceneObject parent, string name, Vector2 centre, Vector2? size = null)
    {
        var obj = Widget(parent, name, centre, size ?? new Vector2(200f, 80f));
        obj.AddComponent<UiImage>();
        return obj.AddComponent<UiButton>();
    }

    /// <summary>A ranking model: a figure with its player label on a child, untagged as made.</summary>
    public static SceneObject RankModel(CharacterName name)
    {
        var model = new SceneObject(name + "_rank");
        model.AddComponent<SpriteView>();
        var label = model.CreateChild("Label");
        label.LocalPosition = new Vector3(0f, 1.5f, 0f);
        label.AddComponent<TextView>();
        label.AddComponent<PlayerIndexText>();
        return model;
    }

    private static SceneObject PlatformTemplate(string name)
    {
        var root = new SceneObject(name) { Tag = PlatformManager.PlatformTag };
        root.AddComponent<PhysicsBody>();
        root.AddComponent<BoxArea>().Size = new Vector2(7f, 0.4f);
        root.AddComponent<Platform>().offSet = new Vector3(0, 0.2f, 0);
        return root;
    }

    /// <summary>A small fighter with the three marks that travel with it: triangle, player label and energy number.</summary>
    public SceneObject FighterTemplate(CharacterName name)
    {
        var root = TestStage.SmallFighter(name, Layer(GameLayers.HitArea));

        var triangle = root.CreateChild("Triangle");
        triangle.LocalPosition = new Vector3(0f, 6f, 0f);
        triangle.AddComponent<SpriteView>();
        triangle.AddComponent<TriangleIconSprite>();
        var label = root.CreateChild("Label");
        label.LocalPosition = new Vector3(0f, 8f, 0f);
        label.AddComponent<TextView>();
        label.AddComponent<PlayerIndexText>();
        var energy = root.CreateChild("Energy");
        energy.LocalPosition = new Vector3(0f, 10f, 0f);
        energy.AddComponent<TextView>();
        energy.AddComponent<PlayerEnergyText>();
        return root;
    }
}
