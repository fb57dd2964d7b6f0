using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Routines;

namespace Updraft.Game.Battle;

/// <summary>
/// Switches scenes. The asynchronous switch runs on the frame hub, so it outlives the scene that asked for it: it clears
/// the old scene's leftovers first and re-binds the managers that hold references into the scene once the new one is ready.
/// </summary>
public sealed class SceneMgr : Singleton<SceneMgr>
{
    /// <summary>
    /// Switches to <paramref name="sceneName"/> in the background; the clean-up runs within this call, and
    /// <paramref name="func"/> runs in the frame after the one that first sees the new scene loaded.
    /// </summary>
    public void LoadSceneAsync(string sceneName, Action? func = null) =>
        MonoManager.Instance.StartRoutine(LoadSceneRoutine(sceneName, func));

    /// <summary>Requests the switch directly and calls <paramref name="func"/> at once, without clean-up, waiting or re-binding.</summary>
    public void LoadScenes(string sceneName, Action? func = null)
    {
        Runtime.Scenes.Load(sceneName);
        func?.Invoke();
    }

    /// <summary>The clean-up before every asynchronous switch: any pause ends, since the time scale is global and would carry into the new scene, and the sound objects go.</summary>
    public void ClearSceneItem()
    {
        // Only a battle controller pauses, so only one that is there is asked. The accessor would make a controller in
        // a scene without a battle (the menu, on the way to a match), and a new controller asks for a track: its load
        // would land on the battle's music player and replace the battle's own track.
        Runtime.Time.TimeScale = 1f;
        GameManager.Existing?.StopPause();
        AudioManager.Instance.ClearAudioObject();
    }

    private IEnumerator<Wait> LoadSceneRoutine(string sceneName, Action? func)
    {
        ClearSceneItem();
        var load = Runtime.Scenes.LoadAsync(sceneName);
        while (!load.IsDone)
            yield return Wait.NextFrame;
        // One frame more, so the new scene has run a whole frame of its own before the managers bind to it.
        yield return Wait.NextFrame;
        // The panel layer listens for this and looks its canvases up in the new scene.
        EventCenter.Instance.EventTrigger(EventNames.FindCanvas);
        CameraController.Instance.GetCurrentSceneMainCamera();
        func?.Invoke();
    }
}
