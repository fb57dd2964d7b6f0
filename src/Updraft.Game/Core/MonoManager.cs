using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Core;

/// <summary>How the plain managers reach the frame hub; every operation finds or makes the hub first.</summary>
public sealed class MonoManager : Singleton<MonoManager>
{
    private static MonoController? Hub
    {
        get
        {
            var hub = SingletonMono<MonoController>.Instance;
            return hub.IsAlive() ? hub : null;
        }
    }

    public void AddStartEventListener(Action func) => Hub?.AddStartListener(func);

    public void RemoveStartEventListener(Action func) => Hub?.RemoveStartListener(func);

    public void AddUpdateEventListener(Action func) => Hub?.AddUpdateListener(func);

    public void RemoveUpdateEventListener(Action func) => Hub?.RemoveUpdateListener(func);

    /// <summary>Starts a routine on the hub (its first step runs now); absent if there is no hub.</summary>
    public Routine? StartRoutine(IEnumerator<Wait> routine) => Hub?.StartRoutine(routine);

    public void StopRoutine(IEnumerator<Wait>? routine) => Hub?.StopRoutine(routine);

    public void StopRoutine(Routine? handle) => Hub?.StopRoutine(handle);

    public void StopAllRoutines() => Hub?.StopAllRoutines();
}
