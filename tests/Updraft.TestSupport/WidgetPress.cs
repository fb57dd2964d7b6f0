using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;

namespace Updraft.TestSupport;

/// <summary>Presses widgets as a player does: the scripted mouse at the middle of a widget, so every press goes through the widget layer.</summary>
public static class WidgetPress
{
    /// <summary>The active button named <paramref name="name"/> in <paramref name="host"/>'s scenes, or absent.</summary>
    public static UiButton? FindButton(HeadlessHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        var buttons = new List<UiButton>();
        host.Scenes.FindComponents(buttons);
        return buttons.Find(b => b.Owner.Name == name);
    }

    /// <summary>Clicks the active button named <paramref name="name"/>; fails, naming the scene, when there is none.</summary>
    public static void Click(HeadlessHost host, ScriptedInput input, string name)
    {
        var button = FindButton(host, name)
            ?? throw new InvalidOperationException($"no active button \"{name}\" to click in {host.Scenes.ActiveScene.Name}");
        ClickAt(host, input, button.Frame.Center);
    }

    /// <summary>The window pixel of a canvas point; the headless window is the reference size.</summary>
    public static Vector2 Pixel(HeadlessHost host, Vector2 canvasPoint)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Runtime.GetService<UiSystem>().Screen.ScreenToWindow(UiScreen.CanvasToScreen(canvasPoint));
    }

    /// <summary>Moves the mouse over a canvas point, then presses and releases the left button, a frame each.</summary>
    public static void ClickAt(HeadlessHost host, ScriptedInput input, Vector2 canvasPoint)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.MoveMouse(Pixel(host, canvasPoint));
        host.RunFrames(1);
        input.PressMouse(MouseButton.Left);
        host.RunFrames(1);
        input.ReleaseMouse(MouseButton.Left);
        host.RunFrames(1);
    }
}
