using System.Numerics;
using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Scenes;

/// <summary>
/// A node of a scene: name, tag, collision layer, active state, parent and children, position and scale, and components.
/// An object made with <c>new</c> is detached (a template's tree, say); its components' hooks run only once it is placed in a scene.
/// After destruction it counts as absent and every call on it is harmless.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag every object starts with.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private readonly List<SceneObject> children = [];
    private bool activeSelf = true;
    private int layer;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;

    /// <summary>Makes a detached object, not yet in any scene.</summary>
    public SceneObject(string name = "Object") => Name = name;

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Collision layer number, 0 to 31. Components hear a change through <see cref="Component.OnLayerChanged"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            var clamped = Math.Clamp(value, 0, 31);
            if (clamped == layer || IsDestroyed)
                return;
            layer = clamped;
            for (var i = 0; i < components.Count; i++)
                Scene?.World.Guard(components[i], static c => c.OnLayerChanged());
        }
    }

    /// <summary>The scene the object lives in; absent while detached or after destruction.</summary>
    public Scene? Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction has been requested for the end of the frame or later.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>The runtime of the object's scene, absent while detached.</summary>
    public GameRuntime? Runtime => Scene?.Runtime;

    /// <summary>Whether the object is kept across scene loads (only a root object can be).</summary>
    public bool KeptAcrossLoads => Scene is { IsPersistent: true };

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value)
                return;
            localPosition = value;
            NoteMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value)
                return;
            localScale = value;
            NoteMoved();
        }
    }

    /// <summary>World position: the parent's world position plus the local position scaled by the parent's world scale.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.Position + Parent.WorldScale * localPosition;
        set
        {
            LocalPosition = Parent is null ? value : SafeDivide(value - Parent.Position, Parent.WorldScale);
        }
    }

    // The scene's transform version at this object's last move, scaling or change of parent.
    private long movedAt;

    private void NoteMoved()
    {
        if (Scene is { } scene)
            movedAt = scene.World.NoteMoved();
    }

    /// <summary>
    /// Whether this object's place in the world may differ from what it was at transform version <paramref name="version"/>:
    /// whether it or an ancestor moved, scaled or changed parent since.
    /// </summary>
    internal bool MovedSince(long version)
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            if (node.movedAt > version)
                return true;
        }
        return false;
    }

    /// <summary>The product of the scales from the root down to this object.</summary>
    public Vector3 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    /// <summary>Switches the object's own active flag; hooks run for every component whose active state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        activeSelf = value;
        Scene?.World.RefreshActivation(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; in a scene its creation hook runs inside this call.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component built by the caller; in a scene its creation hook runs inside this call.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        if (IsDestroyed)
        {
            component.IsDestroyed = true;
            return component;
        }
        components.Add(component);
        Scene?.World.OnComponentAdded(component);
        return component;
    }

    /// <summary>Destroys a single component now: deactivation and destroy hooks run, and it leaves the object.</summary>
    public void RemoveComponent(Component component)
    {
        if (!components.Contains(component))
            return;
        if (Scene is not null)
            Scene.World.DestroyComponent(component);
        else
            component.IsDestroyed = true;
        components.Remove(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or absent.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed)
            return null;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        if (IsDestroyed)
            return;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first in child order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
            return;
        GetComponents(results);
        foreach (var child in children)
            child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first direct child with this name, or absent.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name && !child.IsDestroyed)
                return child;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Panel/Begin".</summary>
    public SceneObject? FindByPath(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null)
                return null;
        }
        return node;
    }

    /// <summary>Makes a detached child under this object, or a child in this object's scene; its components run their hooks once added.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the root of its scene when absent).
    /// A detached tree put under an object in a scene joins that scene, and its components are created there;
    /// a placed object put under a detached one leaves its scene and its components are deactivated until it is placed again.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (IsDestroyed || ReferenceEquals(parent, Parent) || (parent?.IsDestroyed ?? false))
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        }

        var world = Position;
        var wasActive = ActiveInHierarchy;
        var oldScene = Scene;
        Parent?.children.Remove(this);
        if (Parent is null)
            oldScene?.RemoveRoot(this);

        Parent = parent;
        if (parent is null)
            oldScene?.AddRoot(this);
        else
            parent.children.Add(this);
        if (oldScene is not null)
            movedAt = oldScene.World.NoteMoved();

        if (keepWorldPosition)
            Position = world;

        var newScene = parent is null ? oldScene : parent.Scene;
        if (newScene is not null && oldScene is null)
        {
            newScene.World.Place(this, newScene);
        }
        else if (newScene is not null && !ReferenceEquals(newScene, oldScene))
        {
            SetSceneRecursive(newScene);
            if (wasActive != ActiveInHierarchy)
                newScene.World.RefreshActivation(this);
        }
        else if (newScene is not null && wasActive != ActiveInHierarchy)
        {
            newScene.World.RefreshActivation(this);
        }
        else if (newScene is null && oldScene is not null)
        {
            // Moved under a detached object: it leaves its scene, and its components stop until the tree is placed again.
            SetSceneRecursive(null);
            oldScene.World.RefreshActivation(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in children)
            child.SetSceneRecursive(scene);
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
            Parent.children.Remove(this);
        else
            Scene?.RemoveRoot(this);
        Parent = null;
    }

    internal List<Component> ComponentList => components;

    internal List<SceneObject> ChildList => children;

    private static Vector3 SafeDivide(Vector3 value, Vector3 by) => new(
        by.X == 0 ? 0 : value.X / by.X,
        by.Y == 0 ? 0 : value.Y / by.Y,
        by.Z == 0 ? 0 : value.Z / by.Z);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
