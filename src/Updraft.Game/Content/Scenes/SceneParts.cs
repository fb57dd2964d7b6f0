using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Scenes;

/// <summary>What both scenes hold alike: the three canvases the UI manager looks up by tag.</summary>
internal static class SceneParts
{
    public const string MainCanvasTag = "Canvas";
    public const string SettingCanvasTag = "SettingCanvas";
    public const string FadeCanvasTag = "FadeCanvas";

    /// <summary>
    /// The main canvas (screens), the setting canvas above it (HUD, touch layer and dialogs) and the fade canvas on
    /// top, so the fade to black covers everything.
    /// </summary>
    public static (SceneObject Main, SceneObject Setting, SceneObject Fade) Canvases(Scene scene) =>
        (Canvas(scene, MainCanvasTag, 0), Canvas(scene, SettingCanvasTag, 10), Canvas(scene, FadeCanvasTag, 20));

    private static SceneObject Canvas(Scene scene, string tag, int order)
    {
        var obj = scene.CreateObject(tag);
        obj.Tag = tag;
        obj.AddComponent<UiCanvas>().SortOrder = order;
        return obj;
    }
}
