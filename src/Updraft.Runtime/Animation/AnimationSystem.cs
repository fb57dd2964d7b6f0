using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Animation;

/// <summary>
/// Advances every active <see cref="SpriteStateMachine"/> once per frame in the late phase, after the routines, in the
/// order the machines were activated. Machines activated during the update wait for the next frame.
/// </summary>
public sealed class AnimationSystem : IFrameStage
{
    private readonly List<SpriteStateMachine?> machines = [];
    private int holes;

    public FramePhase Phase => FramePhase.Late;

    /// <summary>Before the tweens, so a tween may override a field a clip keys in the same frame.</summary>
    public int Order => 0;

    /// <summary>Machines taking part in the animation update.</summary>
    public int ActiveCount => machines.Count - holes;

    /// <summary>Makes the animation system of <paramref name="runtime"/>: registers it as a service and as a late stage.</summary>
    public static AnimationSystem Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var system = new AnimationSystem();
        runtime.AddService(system);
        runtime.AddStage(system);
        return system;
    }

    public void Run(GameRuntime runtime, float deltaTime)
    {
        Compact();
        var unscaled = runtime.Time.UnscaledDeltaTime;
        var count = machines.Count;
        for (var i = 0; i < count; i++)
        {
            var machine = machines[i];
            if (machine is null || !machine.IsActive)
                continue;
            try
            {
                machine.Advance(deltaTime, unscaled);
            }
            catch (Exception e)
            {
                runtime.ReportCallbackException(e, machine.ToString());
            }
        }
        Compact();
    }

    internal void Register(SpriteStateMachine machine)
    {
        if (machine.systemSlot >= 0 && machine.systemSlot < machines.Count && ReferenceEquals(machines[machine.systemSlot], machine))
            return;
        machine.systemSlot = machines.Count;
        machines.Add(machine);
    }

    internal void Unregister(SpriteStateMachine machine)
    {
        var slot = machine.systemSlot;
        if (slot < 0 || slot >= machines.Count || !ReferenceEquals(machines[slot], machine))
            return;
        machines[slot] = null;
        machine.systemSlot = -1;
        holes++;
    }

    private void Compact()
    {
        if (holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < machines.Count; read++)
        {
            var machine = machines[read];
            if (machine is null)
                continue;
            machines[write] = machine;
            machine.systemSlot = write;
            write++;
        }
        machines.RemoveRange(write, machines.Count - write);
        holes = 0;
    }
}
