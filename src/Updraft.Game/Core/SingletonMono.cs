using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Core;

/// <summary>
/// Base of the singleton scene components (the battle controller and the frame hub). The instance is looked up in the
/// loaded scenes, or a new scene object named after the class is made for it; it counts as absent once destroyed.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>
{
    /// <summary>Finds or creates the instance in the game's loaded scenes.</summary>
    public static T Instance
    {
        get
        {
            var runtime = Ambient;
            var slot = runtime.Singletons.Slot<T>();
            if (!slot.Value.IsAlive())
                slot.Value = runtime.Scenes.FindComponent<T>();
            if (!slot.Value.IsAlive())
            {
                var obj = runtime.Scenes.ActiveScene.CreateObject(typeof(T).Name);
                // The creation step inside the add stores the new component in the slot.
                var made = (T)obj.AddComponent((T)Activator.CreateInstance(typeof(T), nonPublic: true)!);
                slot.Value ??= made;
            }
            return slot.Value!;
        }
    }

    /// <summary>
    /// The instance when one is alive in the loaded scenes, else absent; unlike <see cref="Instance"/> it never makes one.
    /// For callers that may run where no such component belongs, and whose made one would start its own work there.
    /// </summary>
    public static T? Existing
    {
        get
        {
            var slot = Ambient.Singletons.Slot<T>();
            if (!slot.Value.IsAlive())
                slot.Value = Ambient.Scenes.FindComponent<T>();
            return slot.Value.IsAlive() ? slot.Value : null;
        }
    }

#pragma warning disable RS0030 // the singleton base is the one place that reaches the ambient runtime
    private static GameRuntime Ambient => GameRuntime.Current ?? throw new InvalidOperationException($"{typeof(T).Name} needs a running game");
#pragma warning restore RS0030

    /// <summary>
    /// The creation step: registers this component as the instance, or, when another live instance exists, asks for
    /// this object's destruction at the end of the frame. Then runs <see cref="OnSingletonCreate"/>.
    /// </summary>
    protected sealed override void OnCreate()
    {
        var slot = Runtime.Singletons.Slot<T>();
        if (slot.Value.IsAlive() && !ReferenceEquals(slot.Value, this))
            Runtime.Scenes.Destroy(Owner);
        else
            slot.Value = (T)this;
        OnSingletonCreate();
    }

    /// <summary>
    /// Creation work of the derived class; runs right after the creation step, inside the add, before
    /// <see cref="Component.OnActivate"/>. It runs for a second instance too, whose object is already marked for
    /// destruction at the end of the frame (<see cref="IsInstance"/> tells the two apart).
    /// </summary>
    protected virtual void OnSingletonCreate() { }

    /// <summary>True while this component is the registered instance (false for a second one awaiting destruction).</summary>
    protected bool IsInstance => ReferenceEquals(Runtime.Singletons.Slot<T>().Value, this) && !IsDestroyed;
}
