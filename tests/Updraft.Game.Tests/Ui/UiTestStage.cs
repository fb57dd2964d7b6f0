using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;
using Updraft.TestSupport;

namespace Updraft.Game.Tests.Ui;

/// <summary>A panel that records what the base calls on it.</summary>
public class RecordingPanel : BasePanel
{
    public int shown;
    public int hidden;
    public bool objectExistedAtHide;
    public readonly List<string> calls = [];

    public override void ShowMe() => shown++;

    public override void HideMe()
    {
        hidden++;
        objectExistedAtHide = !Owner.IsDestroyed;
        base.HideMe();
    }

    public override void OnClick(string objName) => calls.Add("click " + objName);

    public override void OnToggle(string objName, bool value) => calls.Add($"toggle {objName} {value}");

    public override void OnSliderValueChange(string objName, float value) => calls.Add($"slider {objName} {value}");
}

/// <summary>
/// A headless game in a menu-like scene with the three tagged canvases, scripted devices, and panel templates made
/// here: widgets are laid out on the 1920 × 1080 canvas (origin in the middle, y up).
/// </summary>
public sealed class UiTestStage : IDisposable
{
    public const string SceneName = "TestScene";

    public UiTestStage()
    {
        Input = ScriptedInput.Install(Host.Runtime);
        Host.Scenes.Register(SceneName, BuildScene);
        Host.Scenes.Register("OtherScene", BuildScene);
        Host.Scenes.Load(SceneName);
        MonoManager.Instance.AddUpdateEventListener(static () => { });
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; } = new();

    public ScriptedInput Input { get; }

    public ResourceStore Store => Host.Runtime.GetService<ResourceStore>();

    public UiSystem Widgets => Host.Runtime.GetService<UiSystem>();

    public static UIManager Ui => UIManager.Instance;

    public SceneObject Canvas(string tag) => Host.Scenes.FindWithTag(tag)!;

    public void Dispose() => Host.Dispose();

    private static void BuildScene(Scene scene)
    {
        AddCanvas(scene, "Canvas", "Canvas", 0);
        AddCanvas(scene, "SettingCanvas", "SettingCanvas", 10);
        AddCanvas(scene, "FadeCanvas", "FadeCanvas", 20);
    }

    private static void AddCanvas(Scene scene, string name, string tag, int order)
    {
        var obj = scene.CreateObject(name);
        obj.Tag = tag;
        obj.AddComponent<UiCanvas>().SortOrder = order;
    }

    /// <summary>Registers "UI/" + <paramref name="name"/> as a panel template built by <paramref name="build"/> on a root of panel type <typeparamref name="T"/>.</summary>
    public void AddPanelTemplate<T>(string name, Action<SceneObject>? build = null, bool stretch = true) where T : BasePanel, new()
    {
        Store.AddTemplate("UI/" + name, () =>
        {
            var root = new SceneObject(name + "Template");
            var rect = root.AddComponent<UiRect>();
            if (stretch)
            {
                rect.Stretch();
                rect.SizeDelta = new Vector2(-40f, -20f);
            }
            root.AddComponent<T>();
            build?.Invoke(root);
            return root;
        });
    }

    /// <summary>Adds a child widget at <paramref name="centre"/> (canvas units from the parent's centre) of the given size.</summary>
    public static SceneObject Widget(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var child = parent.CreateChild(name);
        var rect = child.AddComponent<UiRect>();
        rect.SizeDelta = size;
        child.LocalPosition = new Vector3(centre, 0f);
        return child;
    }

    /// <summary>A button with an image that catches the pointer.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 centre, Vector2? size = null)
    {
        var obj = Widget(parent, name, centre, size ?? new Vector2(200f, 80f));
        obj.AddComponent<UiImage>();
        return obj.AddComponent<UiButton>();
    }

    /// <summary>Runs frames until the panel of that name is registered.</summary>
    public T WaitForPanel<T>(string name) where T : BasePanel
    {
        Host.RunUntil(() => Ui.GetPanel<T>(name) is not null, 1, $"panel {name} shown");
        return Ui.GetPanel<T>(name)!;
    }

    /// <summary>Window pixel of a canvas point; the headless window is the reference size.</summary>
    public Vector2 Pixel(Vector2 canvasPoint) => WidgetPress.Pixel(Host, canvasPoint);

    /// <summary>Presses and releases the left button over a canvas point, a frame each.</summary>
    public void ClickAt(Vector2 canvasPoint) => WidgetPress.ClickAt(Host, Input, canvasPoint);

    /// <summary>Taps a key: one frame with it down, one with it up.</summary>
    public void Tap(InputKey key)
    {
        Input.Tap(key);
        Host.RunFrames(2);
    }
}
