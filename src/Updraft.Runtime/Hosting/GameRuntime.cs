using Updraft.Runtime.Logging;
using Updraft.Runtime.Randomness;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Timing;

namespace Updraft.Runtime.Hosting;

/// <summary>
/// One running game: clock, time, chance, log, scenes, routines, subsystem services and the frame loop, all on one thread.
/// </summary>
public sealed class GameRuntime
{
    [ThreadStatic]
    private static GameRuntime? current;

    private readonly IClock clock;
    private readonly List<IFrameStage>[] stages = [[], [], [], []];
    private readonly Dictionary<Type, object> services = [];
    private double lastClockSeconds;
    private double physicsAccumulator;

    /// <summary>Most physics steps one frame may run; a longer backlog is dropped so a slow frame cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    public GameRuntime(IClock clock, long seed = 1, Log? log = null)
    {
        this.clock = clock;
        lastClockSeconds = clock.Seconds;
        Log = log ?? new Log();
        Random = new RandomSource(seed);
        Scenes = new SceneWorld(this);
        Routines = new RoutineRunner(this);
        MakeCurrent();
    }

    /// <summary>
    /// The runtime that process-wide singletons belong to: the one made or stepped last on this thread.
    /// Only the singleton bases read it; everything else has its runtime handed to it.
    /// </summary>
    public static GameRuntime? Current => current;

    public GameTime Time { get; } = new();

    public Log Log { get; }

    public RandomSource Random { get; }

    public SceneWorld Scenes { get; }

    public RoutineRunner Routines { get; }

    /// <summary>The process-wide singletons of this game.</summary>
    public SingletonStore Singletons { get; } = new();

    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsLastFrame { get; private set; }

    /// <summary>Exceptions thrown by callbacks so far; each was logged as an error and the frame went on.</summary>
    public int CallbackErrorCount { get; private set; }

    /// <summary>Raised for each exception a callback threw, after it was logged.</summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>Makes this the runtime of the calling thread's singletons.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Forgets this runtime as the thread's current one, if it is.</summary>
    public void ReleaseCurrent()
    {
        if (ReferenceEquals(current, this))
            current = null;
    }

    // ---- services ----

    /// <summary>Registers a subsystem under its type, replacing any earlier one.</summary>
    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? TryGetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The subsystem of type <typeparamref name="T"/>; a clear error when it was never installed.</summary>
    public T GetService<T>() where T : class =>
        TryGetService<T>() ?? throw new InvalidOperationException($"The runtime has no {typeof(T).Name}; install it before use");

    /// <summary>Adds a stage to the frame loop.</summary>
    public void AddStage(IFrameStage stage)
    {
        var list = stages[(int)stage.Phase];
        var at = list.Count;
        while (at > 0 && list[at - 1].Order > stage.Order)
            at--;
        list.Insert(at, stage);
    }

    // ---- the frame loop ----

    /// <summary>
    /// Runs one frame, in this order:
    /// 1. time advances by the clock's elapsed seconds (scaled by the time scale);
    /// 2. input stages;
    /// 3. fixed physics steps of 1/60 s from an accumulator of scaled time, each running the components' physics-step
    ///    callbacks and then the physics stages (the engine step and its trigger callbacks);
    /// 4. first-frame calls of components activated since the last frame;
    /// 5. frame callbacks;
    /// 6. routine resumption;
    /// 7. late stages (animation, tweens);
    /// 8. end-of-frame destruction, including delayed destruction that has come due;
    /// 9. pending scene switches;
    /// 10. end-of-frame stages.
    /// </summary>
    public void RunFrame()
    {
        MakeCurrent();
        var now = clock.Seconds;
        Time.BeginFrame(now - lastClockSeconds);
        lastClockSeconds = now;

        RunStages(FramePhase.Input, Time.DeltaTime);

        physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        const double step = GameTime.FixedDeltaTime;
        while (physicsAccumulator >= step - 1e-7)
        {
            physicsAccumulator -= step;
            if (steps == MaxPhysicsStepsPerFrame)
            {
                physicsAccumulator = 0;
                break;
            }
            steps++;
            Scenes.RunPhysicsCallbacks();
            RunStages(FramePhase.PhysicsStep, GameTime.FixedDeltaTime);
        }
        if (physicsAccumulator < 0)
            physicsAccumulator = 0;
        PhysicsStepsLastFrame = steps;

        Scenes.RunFirstFrameCalls();
        Scenes.RunFrameCallbacks();
        Routines.Resume();
        RunStages(FramePhase.Late, Time.DeltaTime);
        Scenes.RunEndOfFrameDestruction();
        Scenes.ApplySceneSwitches();
        RunStages(FramePhase.EndOfFrame, Time.DeltaTime);
    }

    private void RunStages(FramePhase phase, float deltaTime)
    {
        var list = stages[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run(this, deltaTime);
            }
            catch (Exception e)
            {
                ReportCallbackException(e, list[i].GetType().Name);
            }
        }
    }

    /// <summary>Logs an exception from a callback as one error line and lets the frame go on.</summary>
    public void ReportCallbackException(Exception e, string where)
    {
        CallbackErrorCount++;
        Log.Error($"Exception in {where}: {e}");
        CallbackFailed?.Invoke(e);
    }
}
