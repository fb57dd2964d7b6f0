using Updraft.Runtime.Resources;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Core;

/// <summary>
/// Loads resources by path for the game. An object template never leaves this class: the caller gets a fresh instance
/// of it in the current scene instead. Anything else (a clip, a sprite) is handed over as loaded; absent when nothing
/// of the requested kind is stored under the path.
/// </summary>
public sealed class ResManager : Singleton<ResManager>
{
    private ResourceStore Store => Runtime.GetService<ResourceStore>();

    /// <summary>Loads at once; a template comes back as a new instance at its stored position, with no parent.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (WantsInstance<T>())
        {
            var found = Store.Load<object>(path);
            return found is ObjectTemplate template ? template.Instantiate(Runtime.Scenes.ActiveScene) as T : found as T;
        }
        return RefuseTemplate<T>(path) ? null : Store.Load<T>(path);
    }

    /// <summary>As <see cref="Load{T}"/>, but a new instance is placed at the world position of <paramref name="trans"/>, with no parent.</summary>
    public T? LoadInPosition<T>(string path, SceneObject? trans) where T : class
    {
        if (!WantsInstance<T>())
            return Load<T>(path);
        var found = Store.Load<object>(path);
        if (found is not ObjectTemplate template)
            return found as T;
        if (!trans.IsAlive())
        {
            Runtime.Log.Error($"LoadInPosition(\"{path}\") needs a live position node; no instance was made");
            return null;
        }
        return template.Instantiate(Runtime.Scenes.ActiveScene, trans!.Position) as T;
    }

    /// <summary>
    /// Starts a load on the frame hub and returns at once. <paramref name="callBack"/> runs exactly once, in a later
    /// frame, with a new instance for a template, the resource for anything else, or absent.
    /// </summary>
    public void LoadAsync<T>(string path, Action<T?> callBack) where T : class
    {
        if (callBack is null)
        {
            Runtime.Log.Error($"LoadAsync(\"{path}\") was called without a callback; nothing was loaded");
            return;
        }
        MonoManager.Instance.StartRoutine(WantsInstance<T>() ? LoadInstanceRoutine(path, callBack) : LoadRoutine(path, callBack));
    }

    private IEnumerator<Wait> LoadInstanceRoutine<T>(string path, Action<T?> callBack) where T : class
    {
        var request = Store.LoadAsync<object>(path);
        while (!request.IsDone)
            yield return Wait.NextFrame;
        // The instance goes to the scene active now, which may not be the caller's any more.
        callBack(request.Resource is ObjectTemplate template
            ? template.Instantiate(Runtime.Scenes.ActiveScene) as T
            : request.Resource as T);
    }

    private IEnumerator<Wait> LoadRoutine<T>(string path, Action<T?> callBack) where T : class
    {
        if (RefuseTemplate<T>(path))
        {
            yield return Wait.NextFrame;
            callBack(null);
            yield break;
        }
        var request = Store.LoadAsync<T>(path);
        while (!request.IsDone)
            yield return Wait.NextFrame;
        callBack(request.Resource);
    }

    /// <summary>True when a template's instance is a T, so a template under the path is instantiated.</summary>
    private static bool WantsInstance<T>() => typeof(T).IsAssignableFrom(typeof(SceneObject));

    private bool RefuseTemplate<T>(string path)
    {
        if (!typeof(ObjectTemplate).IsAssignableFrom(typeof(T)))
            return false;
        Runtime.Log.Warning($"ResManager hands out instances, not templates: ask for a SceneObject under \"{path}\", or read the template from the resource store");
        return true;
    }
}
