namespace Updraft.Runtime.Hosting;

/// <summary>Where in the frame a runtime stage runs. The full order is documented on <see cref="GameRuntime.RunFrame"/>.</summary>
public enum FramePhase
{
    /// <summary>First in the frame: devices are read and input callbacks fire.</summary>
    Input,

    /// <summary>Once per fixed physics step, after the components' physics-step callbacks of that step.</summary>
    PhysicsStep,

    /// <summary>After the routines: animation, tweens and other per-frame systems that follow the game logic.</summary>
    Late,

    /// <summary>Last, after destruction and scene switches: the frame's state is final.</summary>
    EndOfFrame,
}

/// <summary>A runtime subsystem that the frame loop calls in one phase of every frame (or every physics step).</summary>
public interface IFrameStage
{
    FramePhase Phase { get; }

    /// <summary>Stages of one phase run in ascending order, ties in the order they were added.</summary>
    int Order => 0;

    /// <summary>Does the stage's work; <paramref name="deltaTime"/> is the physics step for <see cref="FramePhase.PhysicsStep"/>, else the frame's scaled delta.</summary>
    void Run(GameRuntime runtime, float deltaTime);
}
