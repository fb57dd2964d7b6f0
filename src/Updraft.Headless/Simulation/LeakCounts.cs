using Updraft.Game.Core;
using Updraft.Runtime.Hosting;

namespace Updraft.Headless.Simulation;

/// <summary>The counts that grow when something is left behind between matches: objects, listeners and routines.</summary>
public readonly record struct LeakCounts(int SceneObjects, int EventListeners, int FrameHubListeners, int Routines)
{
    /// <summary>The counts of <paramref name="runtime"/> as they stand now.</summary>
    public static LeakCounts Of(GameRuntime runtime)
    {
        var hub = SingletonMono<MonoController>.Instance;
        return new LeakCounts(
            runtime.Scenes.ObjectCount,
            EventCenter.Instance.ListenerCount,
            hub.onUpdateEvent.Count + hub.onStartEvent.Count,
            runtime.Routines.RunningCount);
    }

    public override string ToString() =>
        $"{SceneObjects} scene objects, {EventListeners} event listeners, {FrameHubListeners} frame-hub listeners, {Routines} routines";
}
