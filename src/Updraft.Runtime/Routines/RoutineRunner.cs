using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Routines;

/// <summary>
/// Runs every routine of a runtime. A routine's first step runs inside <see cref="Start"/>; later steps run once per
/// frame in the routine phase, after the frame callbacks, once their wait is over.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = [];
    private int finished;

    internal RoutineRunner(GameRuntime runtime) => Runtime = runtime;

    internal GameRuntime Runtime { get; }

    /// <summary>Routines still running, for leak checks and the debug overlay.</summary>
    public int RunningCount => running.Count - finished;

    internal Routine Start(Component host, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, host, body);
        (host.routines ??= []).Add(routine);
        running.Add(routine);
        routine.Step();
        return routine;
    }

    internal void MarkFinished() => finished++;

    /// <summary>The routine phase: resumes every routine whose wait is over. Routines started during the phase wait for the next frame.</summary>
    internal void Resume()
    {
        var frame = Runtime.Time.FrameCount;
        var now = Runtime.Time.Time;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning)
                continue;
            // Deactivation ends a host's routines; this catches one started where the host was about to stop being
            // active (inside its own creation or deactivation hook), so no routine ever steps on an inactive host.
            if (!r.Host.IsActive)
            {
                r.Stop();
                continue;
            }
            if (r.IsReady(frame, now) && r.IsRunning)
                r.Step();
        }
        if (finished > 0)
        {
            running.RemoveAll(static r => !r.IsRunning);
            finished = 0;
        }
    }
}
