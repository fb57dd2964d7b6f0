using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Randomness;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Timing;

namespace Updraft.Runtime.Scenes;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>.
/// Lifecycle, in order: <see cref="OnCreate"/> (inside the add, or when a template copy is placed),
/// <see cref="OnActivate"/>, <see cref="OnFirstFrame"/>, then every frame <see cref="OnPhysicsStep"/> (per physics step)
/// and <see cref="OnFrame"/>, and at the end <see cref="OnDeactivate"/> and <see cref="OnDestroy"/>.
/// A component is active while it is enabled, its object is active in the hierarchy, and it is not destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? owner;
    private GameRuntime? runtime;
    internal bool created;
    internal bool activated;
    internal bool started;
    internal bool startQueued;
    internal int frameSlot = -1;
    internal int physicsSlot = -1;
    internal List<Routine>? routines;
    internal HookSet hooks;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>True once the component has been destroyed, on its own or with its object; it then counts as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this component takes part when its object is active. Switching it runs the activation hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
                return;
            enabled = value;
            owner?.Scene?.World.RefreshActivation(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy of a scene, and not destroyed.</summary>
    public bool IsActive => enabled && !IsDestroyed && owner is { ActiveInHierarchy: true, Scene: not null };

    /// <summary>
    /// <see cref="IsActive"/> for a component of <paramref name="activeOwner"/>, an object the caller knows to be active
    /// in the hierarchy: its parents are not walked again.
    /// </summary>
    internal bool IsActiveOn(SceneObject activeOwner) =>
        ReferenceEquals(owner, activeOwner) ? enabled && !IsDestroyed && activeOwner.Scene is not null : IsActive;

    /// <summary>True after <see cref="OnFirstFrame"/> has run.</summary>
    public bool HasStarted => started;

    /// <summary>
    /// The runtime of the scene the object is in. It stays readable after destruction, so a late callback on a
    /// destroyed component can still log or read the clock instead of throwing.
    /// </summary>
    public GameRuntime Runtime => owner?.Scene?.Runtime ?? runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{owner?.Name}' is not in a scene");

    protected GameTime Time => Runtime.Time;

    protected Log Log => Runtime.Log;

    protected RandomSource Random => Runtime.Random;

    /// <summary>The owner's tag.</summary>
    public string Tag => Owner.Tag;

    internal void Attach(SceneObject target)
    {
        owner = target;
        hooks = HookSet.For(GetType());
    }

    /// <summary>Remembers the runtime once the component is placed in a scene; see <see cref="Runtime"/>.</summary>
    internal void BindRuntime(GameRuntime placedIn) => runtime = placedIn;

    /// <summary>Runs once, inside the add that attached this component to an object in a scene (or when a template copy is placed), before <see cref="OnActivate"/>; it runs even if the object is inactive.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs each time the component becomes active (after <see cref="OnCreate"/> the first time), before <see cref="OnFirstFrame"/>.</summary>
    protected internal virtual void OnActivate() { }

    /// <summary>Runs once, in the first frame in which the component is active, before its first <see cref="OnFrame"/> and before its first <see cref="OnPhysicsStep"/> of the next frame; every component activated in the same frame has had its <see cref="OnActivate"/> by then.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Runs every frame while active, after the physics steps and the first-frame calls of that frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs before each fixed physics step while active and started; trigger callbacks of that step come after it.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Runs each time the component stops being active (disabled, object deactivated, or before <see cref="OnDestroy"/>). Its routines end just before this.</summary>
    protected internal virtual void OnDeactivate() { }

    /// <summary>Runs once when the component or its object is destroyed, after <see cref="OnDeactivate"/>.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs when the owner's collision layer changes, whether the component is active or not.</summary>
    protected internal virtual void OnLayerChanged() { }

    /// <summary>The first component of type <typeparamref name="T"/> on the owner.</summary>
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    /// <summary>Starts a routine hosted by this component; its first step runs within this call. Absent when the component is not active.</summary>
    public Routine? StartRoutine(IEnumerator<Wait> routine)
    {
        if (!IsActive)
        {
            (owner?.Scene?.Runtime ?? runtime)?.Log.Warning($"Routine not started: {GetType().Name} on '{owner?.Name}' is not active");
            return null;
        }
        return Runtime.Routines.Start(this, routine);
    }

    /// <summary>Stops the routine behind <paramref name="handle"/> if it is still running on this component.</summary>
    public void StopRoutine(Routine? handle)
    {
        if (handle is not null && ReferenceEquals(handle.Host, this))
            handle.Stop();
    }

    /// <summary>Stops the routine that is running the given routine object on this component.</summary>
    public void StopRoutine(IEnumerator<Wait>? routine)
    {
        if (routine is null || routines is null)
            return;
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(routines[i].Body, routine))
                routines[i].Stop();
        }
    }

    /// <summary>Stops every routine running on this component.</summary>
    public void StopAllRoutines()
    {
        if (routines is null)
            return;
        for (var i = routines.Count - 1; i >= 0; i--)
            routines[i].Stop();
    }

    /// <summary>A bare copy of this component's field values with no owner and no lifecycle state; templates fix up references afterwards.</summary>
    internal Component CopyFields()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.runtime = null;
        copy.created = copy.activated = copy.started = copy.startQueued = false;
        copy.frameSlot = copy.physicsSlot = -1;
        copy.routines = null;
        copy.IsDestroyed = false;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";
}

/// <summary>Extension checks that treat a destroyed object or component as absent.</summary>
public static class PresenceExtensions
{
    /// <summary>Present and not destroyed.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>Present and not destroyed.</summary>
    public static bool IsAlive(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;
}
