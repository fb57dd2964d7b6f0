using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Core;

/// <summary>
/// Parks deactivated scene objects on stacks keyed by object name, for reuse instead of a new instance. The pool does
/// not own the objects: a scene change destroys them with their scene, and the pool forgets them as the new scene
/// comes in, so no stale entry outlives the scene that held it.
/// </summary>
public sealed class PoolManager : Singleton<PoolManager>
{
    /// <summary>The parked objects per exact object name, last parked on top.</summary>
    public readonly Dictionary<string, Stack<SceneObject>> stackPoolDict = new(StringComparer.Ordinal);

    public PoolManager()
    {
        // Without this the destroyed objects of a finished match would stay referenced until a fade or a menu
        // button happened to clear the pool.
        Runtime.Scenes.SceneSwitched += _ => ClearDict();
    }

    /// <summary>
    /// A parked object of that name, active again; else a new instance of the template stored under the resource path
    /// <paramref name="name"/>, named exactly <paramref name="name"/>. Absent (with an error line) when there is no such template.
    /// </summary>
    public SceneObject? GetObjFromStack(string name)
    {
        if (stackPoolDict.TryGetValue(name, out var stack))
        {
            // Entries whose scene is gone are dropped rather than handed out as dead objects.
            while (stack.Count > 0)
            {
                var parked = stack.Pop();
                if (!parked.IsAlive())
                    continue;
                parked.SetActive(true);
                return parked;
            }
        }

        var template = Runtime.GetService<ResourceStore>().Load<ObjectTemplate>(name);
        if (template is null)
        {
            Runtime.Log.Error($"PoolManager: no object template is stored under \"{name}\"");
            return null;
        }
        var made = template.Instantiate(Runtime.Scenes.ActiveScene);
        made.Name = name;
        return made;
    }

    /// <summary>Deactivates <paramref name="obj"/> and parks it under its current name; parking it twice puts it on the stack twice.</summary>
    public void PushObjToStack(SceneObject obj)
    {
        if (!obj.IsAlive())
            return;
        obj.SetActive(false);
        if (!stackPoolDict.TryGetValue(obj.Name, out var stack))
        {
            stack = new Stack<SceneObject>();
            stackPoolDict[obj.Name] = stack;
        }
        stack.Push(obj);
    }

    /// <summary>Forgets every parked object; the objects themselves are not destroyed.</summary>
    public void ClearDict() => stackPoolDict.Clear();
}
