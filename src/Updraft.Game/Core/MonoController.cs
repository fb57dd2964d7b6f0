namespace Updraft.Game.Core;

/// <summary>
/// The frame hub: a scene component that keeps its object across scene loads, relays its first-frame and per-frame
/// callbacks to listener lists, and hosts the plain managers' routines.
/// </summary>
public sealed class MonoController : SingletonMono<MonoController>
{
    /// <summary>Called every frame.</summary>
    public readonly ListenerList onUpdateEvent = new();

    /// <summary>Called once, before the hub's first frame.</summary>
    public readonly ListenerList onStartEvent = new();

    public void AddStartListener(Action func) => onStartEvent.Add(func);

    public void RemoveStartListener(Action func) => onStartEvent.Remove(func);

    public void AddUpdateListener(Action func) => onUpdateEvent.Add(func);

    public void RemoveUpdateListener(Action func) => onUpdateEvent.Remove(func);

    /// <summary>Runs inside the add that creates the hub, before its activation: the registered hub is kept across loads at once.</summary>
    protected override void OnSingletonCreate()
    {
        // A hub made in the frame that requests a scene switch has not had its first frame when the switch happens at
        // the end of that frame; waiting for the first frame would lose it, and the loader's routine with it.
        if (IsInstance)
            Runtime.Scenes.KeepAcrossLoads(Owner);
    }

    /// <summary>Runs once, before the hub's first frame callback: keeps the hub across loads, then runs the start listeners (this one time only).</summary>
    protected override void OnFirstFrame()
    {
        Runtime.Scenes.KeepAcrossLoads(Owner);
        if (onStartEvent.Count > 0)
            onStartEvent.Invoke();
    }

    /// <summary>Runs every frame, in the frame-callback phase.</summary>
    protected override void OnFrame()
    {
        if (onUpdateEvent.Count > 0)
            onUpdateEvent.Invoke();
    }
}
