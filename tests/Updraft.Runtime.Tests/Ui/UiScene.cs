/*
 * Builds the small world the widget tests run in and drives it frame by frame. The constructor
 * installs the scripted input on the host's runtime and adds a first canvas; the static helpers
 * then hang widgets below it. Pointer helpers turn canvas points into window pixels, change the
 * device state and run a frame so that the widget layer sees that state. Disposing the scene
 * disposes the host.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Runtime.Tests.Ui;

/// <summary>A headless runtime with scripted devices and one canvas; points are canvas units (origin in the middle, y up).</summary>
public sealed class UiScene : IDisposable
{
    public UiScene()
    {
        // Host is set by its property initializer, which runs before this body, so its runtime is
        // ready here.
        Input = ScriptedInput.Install(Host.Runtime);
        Canvas = AddCanvas("Canvas", 0);
    }

    public HeadlessHost Host { get; } = new();

    public ScriptedInput Input { get; }

    public SceneObject Canvas { get; }

    public UiSystem Ui => Host.Runtime.GetService<UiSystem>();

    public SceneObject AddCanvas(string name, int order)
    {
        var obj = Host.Scenes.ActiveScene.CreateObject(name);
        obj.AddComponent<UiCanvas>().SortOrder = order;
        return obj;
    }

    public static SceneObject Widget(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<UiRect>().SizeDelta = size;
        child.LocalPosition = new Vector3(centre, 0f);
        return child;
    }

    public static UiButton Button(SceneObject parent, string name, Vector2 centre, List<string>? clicks = null)
    {
        // Covers 100 units to either side of the centre and 40 above and below; the tests pick
        // their click points from that.
        var obj = Widget(parent, name, centre, new Vector2(200f, 80f));
        obj.AddComponent<UiImage>();
        var button = obj.AddComponent<UiButton>();
        if (clicks is not null)
            button.Clicked += () => clicks.Add(name);
        return button;
    }

    public Vector2 Pixel(Vector2 canvasPoint) => Ui.Screen.ScreenToWindow(UiScreen.CanvasToScreen(canvasPoint));

    public void MouseTo(Vector2 canvasPoint)
    {
        Input.MoveMouse(Pixel(canvasPoint));
        Host.RunFrames(1);
    }

    public void MouseDown()
    {
        Input.PressMouse(MouseButton.Left);
        Host.RunFrames(1);
    }

    public void MouseUp()
    {
        Input.ReleaseMouse(MouseButton.Left);
        Host.RunFrames(1);
    }

    public void ClickAt(Vector2 canvasPoint)
    {
        MouseTo(canvasPoint);
        MouseDown();
        // The release gets its own frame, so a click takes three frames in all.
        MouseUp();
    }

    /// <summary>Taps a key: one frame with it down, one with it up.</summary>
    public void Tap(InputKey key)
    {
        Input.Tap(key);
        Host.RunFrames(2);
    }

    public DrawList Draw()
    {
        var list = new DrawList();
        // Collects straight from the widget layer without running a frame.
        Ui.Contribute(list);
        list.Sort();
        return list;
    }

    public void Dispose() => Host.Dispose();
}
