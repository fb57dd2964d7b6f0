using System.Buffers;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Scenes;

/// <summary>
/// The loaded scenes of a runtime: the active scene, the scene of objects kept across loads, the scene catalogue,
/// queries over everything loaded, activation and destruction of objects, and the per-frame component rosters.
/// </summary>
public sealed class SceneWorld
{
    /// <summary>Name of the scene that holds objects kept across loads.</summary>
    public const string PersistentSceneName = "KeptAcrossLoads";

    private readonly Dictionary<string, Action<Scene>> catalogue = new(StringComparer.Ordinal);
    private readonly ComponentRoster frameRoster = new(physics: false);
    private readonly ComponentRoster physicsRoster = new(physics: true);
    private readonly List<Component> startQueue = [];
    private readonly List<SceneObject> endOfFrameDestroy = [];
    private readonly List<(SceneObject Target, double DueTime)> delayedDestroy = [];
    private readonly List<SceneLoad> pendingLoads = [];
    private readonly Scene persistent;

    internal SceneWorld(GameRuntime runtime)
    {
        Runtime = runtime;
        persistent = new Scene(PersistentSceneName, this, isPersistent: true);
        ActiveScene = new Scene("Empty", this);
    }

    public GameRuntime Runtime { get; }

    /// <summary>The scene that new objects and loads go to.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene PersistentScene => persistent;

    /// <summary>Raised right after a load has replaced the active scene and its builder has run.</summary>
    public event Action<Scene>? SceneSwitched;

    /// <summary>
    /// Goes up whenever a placed object moves, scales or changes parent, so a subsystem that mirrors positions (the
    /// physics world) can tell that nothing moved since it last looked.
    /// </summary>
    public long TransformVersion { get; private set; }

    /// <summary>Counts a move; gives the new <see cref="TransformVersion"/>, which the moved object keeps as its own stamp.</summary>
    internal long NoteMoved() => ++TransformVersion;

    /// <summary>Number of live objects in all loaded scenes, descendants included.</summary>
    public int ObjectCount => CountObjects(ActiveScene.RootList) + CountObjects(persistent.RootList);

    // ---- catalogue and loading ----

    /// <summary>Adds (or replaces) a named scene and the builder that fills it when loaded.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        catalogue[name] = builder;
    }

    public bool Contains(string name) => catalogue.ContainsKey(name);

    /// <summary>
    /// Replaces the loaded scenes (all but the objects kept across loads) by <paramref name="name"/>.
    /// The switch happens at the end of the current frame, so the returned load reads as done from the next frame on.
    /// </summary>
    public SceneLoad LoadAsync(string name)
    {
        var load = new SceneLoad(name);
        if (!catalogue.ContainsKey(name))
        {
            Runtime.Log.Error($"Scene '{name}' is not in the scene catalogue");
            load.Failed = true;
        }
        pendingLoads.Add(load);
        return load;
    }

    /// <summary>The direct load: the same switch, requested without anyone watching its progress.</summary>
    public void Load(string name) => LoadAsync(name);

    /// <summary>The active scene's main camera: the first active camera in the active scene, else in the kept objects.</summary>
    public ViewCamera? MainCamera => FindComponentIn<ViewCamera>(ActiveScene.RootList) ?? FindComponentIn<ViewCamera>(persistent.RootList);

    /// <summary>Moves a root object (with its children) into the scene kept across loads. A child's root is moved instead.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Scene is null)
            return;
        var root = obj;
        while (root.Parent is not null)
            root = root.Parent;
        if (root.Scene!.IsPersistent)
            return;
        root.Scene.RemoveRoot(root);
        persistent.AddRoot(root);
        root.SetSceneRecursive(persistent);
    }

    // ---- queries (active objects only) ----

    /// <summary>The first active object carrying <paramref name="tag"/> in the loaded scenes.</summary>
    public SceneObject? FindWithTag(string tag) => FindIn(ActiveScene.RootList, tag, byTag: true) ?? FindIn(persistent.RootList, tag, byTag: true);

    /// <summary>Every active object carrying <paramref name="tag"/>, in scene order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        CollectTagged(ActiveScene.RootList, tag, results);
        CollectTagged(persistent.RootList, tag, results);
    }

    /// <summary>The first active object named <paramref name="name"/> in the loaded scenes.</summary>
    public SceneObject? Find(string name) => FindIn(ActiveScene.RootList, name, byTag: false) ?? FindIn(persistent.RootList, name, byTag: false);

    /// <summary>The first active, enabled component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class => FindComponentIn<T>(ActiveScene.RootList) ?? FindComponentIn<T>(persistent.RootList);

    /// <summary>Every active, enabled component of type <typeparamref name="T"/>, in scene order.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        CollectComponents(ActiveScene.RootList, results);
        CollectComponents(persistent.RootList, results);
    }

    /// <summary>
    /// Every active, enabled component of type <typeparamref name="T1"/> and of type <typeparamref name="T2"/>, each list
    /// in scene order, in one walk over the scenes: as <see cref="FindComponents{T}"/> twice would find them.
    /// </summary>
    public void FindComponents<T1, T2>(List<T1> first, List<T2> second) where T1 : class where T2 : class
    {
        CollectComponents(ActiveScene.RootList, first, second);
        CollectComponents(persistent.RootList, first, second);
    }

    // ---- destruction ----

    /// <summary>
    /// Destroys the object and its children at the end of this frame, or at the end of the first frame after
    /// <paramref name="delaySeconds"/> of scaled time (a paused game holds it back; an infinite delay never comes due).
    /// </summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        if (float.IsPositiveInfinity(delaySeconds))
            return;
        if (float.IsNaN(delaySeconds))
        {
            Runtime.Log.Warning($"Destroy of '{obj.Name}' was given a delay that is not a number; it is destroyed at the end of this frame");
            delaySeconds = 0f;
        }
        if (delaySeconds > 0f)
        {
            delayedDestroy.Add((obj, Runtime.Time.Time + delaySeconds));
            return;
        }
        if (obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        endOfFrameDestroy.Add(obj);
    }

    /// <summary>Destroys the object and its children at once: deactivation, then destroy hooks, then it counts as absent.</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        obj.IsDestroyPending = true;
        // Every deactivation of the tree runs before any destroy hook, so a destroy hook sees its siblings inactive.
        DeactivateTree(obj);
        DestroyHooks(obj);
        obj.DetachFromParentForDestroy();
        MarkDestroyed(obj);
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
            return;
        if (component.activated)
            Deactivate(component);
        component.IsDestroyed = true;
        component.startQueued = false;
        if (component.created)
            Guard(component, static c => c.OnDestroy());
    }

    // ---- placement and activation ----

    internal void Place(SceneObject root, Scene scene)
    {
        root.SetSceneRecursive(scene);
        CreateTree(root);
    }

    private void CreateTree(SceneObject obj) =>
        WalkTree(obj, static (_, o) => !o.IsDestroyed, static (world, c) => world.CreateAndActivate(c));

    /// <summary>
    /// Visits <paramref name="obj"/>'s tree: each object that <paramref name="enter"/> lets in, then each of its
    /// components, then its children. Hooks may add, remove or destroy objects and components of this very tree, so the
    /// walk goes over snapshots and skips a child that has left it meanwhile; the children are taken after the
    /// components, so a child that a component's hook added is visited too.
    /// </summary>
    private void WalkTree(SceneObject obj, Func<SceneWorld, SceneObject, bool> enter, Action<SceneWorld, Component> visit)
    {
        if (!enter(this, obj))
            return;
        var components = Snapshot(obj.ComponentList, out var componentCount);
        for (var i = 0; i < componentCount; i++)
            visit(this, components[i]);
        Release(components, componentCount);
        var children = Snapshot(obj.ChildList, out var childCount);
        for (var i = 0; i < childCount; i++)
        {
            if (ReferenceEquals(children[i].Parent, obj))
                WalkTree(children[i], enter, visit);
        }
        Release(children, childCount);
    }

    private static readonly Func<SceneWorld, SceneObject, bool> EveryObject = static (_, _) => true;

    internal void OnComponentAdded(Component component) => CreateAndActivate(component);

    private void CreateAndActivate(Component component)
    {
        if (component.IsDestroyed)
            return;
        if (component.created)
        {
            // A tree that left its scene under a detached parent and is placed again: created once, activated anew.
            RefreshActivation(component);
            return;
        }
        component.created = true;
        component.BindRuntime(Runtime);
        Guard(component, static c => c.OnCreate());
        if (component.IsActive && !component.activated)
            Activate(component);
    }

    internal void RefreshActivation(SceneObject obj) =>
        WalkTree(obj, EveryObject, static (world, c) => world.RefreshActivation(c));

    internal void RefreshActivation(Component component)
    {
        if (!component.created)
            return;
        var shouldBe = component.IsActive;
        if (shouldBe && !component.activated)
            Activate(component);
        else if (!shouldBe && component.activated)
            Deactivate(component);
    }

    private void Activate(Component component)
    {
        component.activated = true;
        if (component.hooks.Frame)
            frameRoster.Add(component);
        if (component.hooks.PhysicsStep)
            physicsRoster.Add(component);
        if (!component.started && !component.startQueued)
        {
            component.startQueued = true;
            startQueue.Add(component);
        }
        Guard(component, static c => c.OnActivate());
    }

    private void Deactivate(Component component)
    {
        component.activated = false;
        component.StopAllRoutines();
        frameRoster.Remove(component);
        physicsRoster.Remove(component);
        Guard(component, static c => c.OnDeactivate());
        // While its object is being destroyed the component still reads as active inside this hook, so a routine
        // started here would outlive it; end such routines now.
        component.StopAllRoutines();
    }

    private void DeactivateTree(SceneObject obj) =>
        WalkTree(obj, EveryObject, static (world, c) =>
        {
            if (c.activated)
                world.Deactivate(c);
        });

    private void DestroyHooks(SceneObject obj) =>
        WalkTree(obj, static (_, o) =>
        {
            o.IsDestroyPending = true;
            return true;
        }, static (world, c) => world.DestroyComponent(c));

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.Scene = null;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            // A component added by a hook of a deeper object after its tree was walked must not stay in the rosters.
            if (components[i].activated)
                Deactivate(components[i]);
            components[i].IsDestroyed = true;
            components[i].startQueued = false;
        }
        foreach (var child in obj.ChildList)
            MarkDestroyed(child);
    }

    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0)
            return [];
        var copy = ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        if (copy.Length == 0)
            return;
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    // ---- frame phases (called by the frame loop) ----

    internal void RunPhysicsCallbacks() => RunRoster(physicsRoster, static x => x.OnPhysicsStep());

    internal void RunFirstFrameCalls()
    {
        var count = startQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.started || !c.activated || c.IsDestroyed)
                continue;
            c.started = true;
            Guard(c, static x => x.OnFirstFrame());
        }
        startQueue.RemoveRange(0, count);
    }

    internal void RunFrameCallbacks() => RunRoster(frameRoster, static x => x.OnFrame());

    // Calls the hook of every started, active component of the roster as it stood when the call began; one that a
    // callback removes is skipped (its slot is empty), one that a callback adds waits for the next call.
    private void RunRoster(ComponentRoster roster, Action<Component> hook)
    {
        roster.Compact();
        var count = roster.Count;
        for (var i = 0; i < count; i++)
        {
            var c = roster[i];
            if (c is not null && c.started && c.activated)
                Guard(c, hook);
        }
        roster.Compact();
    }

    internal void RunEndOfFrameDestruction()
    {
        if (delayedDestroy.Count > 0)
        {
            var now = Runtime.Time.Time;
            for (var i = 0; i < delayedDestroy.Count; i++)
            {
                var (target, due) = delayedDestroy[i];
                if (target.IsDestroyed)
                {
                    delayedDestroy.RemoveAt(i--);
                }
                else if (now + 1e-9 >= due)
                {
                    delayedDestroy.RemoveAt(i--);
                    Destroy(target);
                }
            }
        }
        // A destroy hook may ask for more destruction; those run in this same pass.
        for (var i = 0; i < endOfFrameDestroy.Count; i++)
            DestroyNow(endOfFrameDestroy[i]);
        endOfFrameDestroy.Clear();
    }

    internal void ApplySceneSwitches()
    {
        if (pendingLoads.Count == 0)
            return;
        var loads = pendingLoads.ToArray();
        pendingLoads.Clear();
        foreach (var load in loads)
        {
            if (load.Failed || !catalogue.TryGetValue(load.SceneName, out var builder))
            {
                load.Complete();
                continue;
            }
            var old = ActiveScene;
            DestroyAllRoots(old);
            old.IsLoaded = false;
            delayedDestroy.RemoveAll(d => d.Target.IsDestroyed);
            var scene = new Scene(load.SceneName, this);
            ActiveScene = scene;
            try
            {
                builder(scene);
            }
            catch (Exception e)
            {
                Runtime.ReportCallbackException(e, $"building scene '{load.SceneName}'");
            }
            load.Complete();
            SceneSwitched?.Invoke(scene);
        }
        // Destruction asked for while the new scene was built (a second singleton, say) still belongs to this
        // frame's end: the object had its creation and activation hooks, but never sees a frame.
        for (var i = 0; i < endOfFrameDestroy.Count; i++)
            DestroyNow(endOfFrameDestroy[i]);
        endOfFrameDestroy.Clear();
    }

    /// <summary>Maximum root objects one unload destroys; only a destroy hook that keeps making objects reaches it.</summary>
    private const int MaxRootsPerUnload = 100_000;

    private void DestroyAllRoots(Scene old)
    {
        // A destroy hook may create objects in the scene being unloaded; they go with it rather than linger unseen.
        var roots = old.RootList;
        var destroyed = 0;
        while (roots.Count > 0)
        {
            if (++destroyed > MaxRootsPerUnload)
            {
                Runtime.Log.Error($"Unloading scene '{old.Name}': destroy hooks keep creating objects; {roots.Count} left behind");
                roots.Clear();
                return;
            }
            var root = roots[0];
            if (root.IsDestroyed)
                roots.RemoveAt(0);
            else
                DestroyNow(root);
        }
    }

    /// <summary>Runs a component hook, turning an exception into a logged error so one faulty component cannot stop the frame.</summary>
    internal void Guard(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Runtime.ReportCallbackException(e, component.ToString());
        }
    }

    /// <summary>Counts of what the rosters hold, for leak checks and the debug overlay.</summary>
    public (int FrameComponents, int PhysicsComponents, int PendingStarts) RosterCounts
    {
        get
        {
            frameRoster.Compact();
            physicsRoster.Compact();
            return (frameRoster.Count, physicsRoster.Count, startQueue.Count);
        }
    }

    // ---- tree walks ----

    private static int CountObjects(List<SceneObject> objects)
    {
        var n = 0;
        foreach (var o in objects)
        {
            if (!o.IsDestroyed)
                n += 1 + CountObjects(o.ChildList);
        }
        return n;
    }

    /// <summary>
    /// Whether an object is active in the hierarchy, for the walks below: they go down from the scenes' roots and only
    /// into the children of objects that passed, so every parent on the way is known to be active, and the object's own
    /// flags decide (asking <see cref="SceneObject.ActiveInHierarchy"/> would walk up its parents again, for every object).
    /// </summary>
    private static bool ActiveUnderActiveParent(SceneObject o) => o.ActiveSelf && !o.IsDestroyed;

    private static SceneObject? FindIn(List<SceneObject> objects, string key, bool byTag)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!ActiveUnderActiveParent(o))
                continue;
            if ((byTag ? o.Tag : o.Name) == key)
                return o;
            var found = FindIn(o.ChildList, key, byTag);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CollectTagged(List<SceneObject> objects, string tag, List<SceneObject> results)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!ActiveUnderActiveParent(o))
                continue;
            if (o.Tag == tag)
                results.Add(o);
            CollectTagged(o.ChildList, tag, results);
        }
    }

    private static T? FindComponentIn<T>(List<SceneObject> objects) where T : class
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!ActiveUnderActiveParent(o))
                continue;
            foreach (var c in o.ComponentList)
            {
                if (c is T t && c.IsActiveOn(o))
                    return t;
            }
            var found = FindComponentIn<T>(o.ChildList);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CollectComponents<T1, T2>(List<SceneObject> objects, List<T1> first, List<T2> second) where T1 : class where T2 : class
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!ActiveUnderActiveParent(o))
                continue;
            foreach (var c in o.ComponentList)
            {
                if (!c.IsActiveOn(o))
                    continue;
                if (c is T1 t1)
                    first.Add(t1);
                if (c is T2 t2)
                    second.Add(t2);
            }
            CollectComponents(o.ChildList, first, second);
        }
    }

    private static void CollectComponents<T>(List<SceneObject> objects, List<T> results) where T : class
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!ActiveUnderActiveParent(o))
                continue;
            foreach (var c in o.ComponentList)
            {
                if (c is T t && c.IsActiveOn(o))
                    results.Add(t);
            }
            CollectComponents(o.ChildList, results);
        }
    }
}

/// <summary>A requested scene switch; poll <see cref="IsDone"/> once per frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>True from the frame after the request on, once the switch has happened (or been refused).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 until the switch, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>True when the scene name was not in the catalogue; the loaded scenes stay as they were.</summary>
    public bool Failed { get; internal set; }

    internal void Complete() => IsDone = true;
}
