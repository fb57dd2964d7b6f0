using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Scenes;

/// <summary>A loaded scene: a name and its root objects. Made by the scene catalogue's builder when the scene is loaded.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, SceneWorld world, bool isPersistent = false)
    {
        Name = name;
        World = world;
        IsPersistent = isPersistent;
    }

    public string Name { get; }

    /// <summary>True for the scene that holds the objects kept across loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>False once the scene has been replaced by a load.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public SceneWorld World { get; }

    public GameRuntime Runtime => World.Runtime;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Makes a new root object in this scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(name);
        Add(obj);
        return obj;
    }

    /// <summary>
    /// Places a detached tree at the root of this scene; the creation and activation hooks of its components run inside
    /// this call. A scene that has been replaced passes the tree on to the active scene.
    /// </summary>
    public SceneObject Add(SceneObject detached)
    {
        ArgumentNullException.ThrowIfNull(detached);
        if (detached.Scene is not null || detached.Parent is not null)
            throw new InvalidOperationException($"'{detached.Name}' is already placed; only a detached root can be added");
        if (detached.IsDestroyed)
            return detached;
        if (!IsLoaded)
        {
            // Someone kept a reference to a replaced scene; an object placed there would run unseen forever.
            World.Runtime.Log.Warning($"'{detached.Name}' was added to the unloaded scene '{Name}'; it goes to the active scene '{World.ActiveScene.Name}' instead");
            return World.ActiveScene.Add(detached);
        }
        roots.Add(detached);
        World.Place(detached, this);
        return detached;
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal List<SceneObject> RootList => roots;

    public override string ToString() => Name;
}
