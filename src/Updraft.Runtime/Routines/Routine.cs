using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Routines;

/// <summary>The handle of a running routine: what hosts it, the routine object, and whether it still runs.</summary>
public sealed class Routine
{
    private readonly RoutineRunner runner;
    private WaitKind waitKind;
    private double resumeAt;
    private long waitFrame;
    private Func<bool>? condition;
    private Routine? other;

    internal Routine(RoutineRunner runner, Component host, IEnumerator<Wait> body)
    {
        this.runner = runner;
        Host = host;
        Body = body;
    }

    /// <summary>The component the routine runs on; it ends when that component's object is deactivated or destroyed.</summary>
    public Component Host { get; }

    /// <summary>The routine object that was started.</summary>
    public IEnumerator<Wait> Body { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the routine; it takes no further steps. Stopping an ended routine does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Host.routines?.Remove(this);
        runner.MarkFinished();
    }

    /// <summary>Runs one step of the body and records what it waits for next.</summary>
    internal void Step()
    {
        bool more;
        try
        {
            more = Body.MoveNext();
        }
        catch (Exception e)
        {
            runner.Runtime.ReportCallbackException(e, $"routine on {Host}");
            more = false;
        }
        if (!IsRunning)
            return;
        if (!more)
        {
            Stop();
            return;
        }
        var wait = Body.Current;
        var time = runner.Runtime.Time;
        waitKind = wait.Kind;
        waitFrame = time.FrameCount;
        condition = wait.Condition;
        other = wait.Other;
        resumeAt = wait.Kind == WaitKind.Seconds ? time.Time + wait.Duration : 0;
    }

    internal bool IsReady(long frame, double now)
    {
        if (frame <= waitFrame)
            return false;
        switch (waitKind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.Seconds:
                // A small tolerance, so that six frames of 1/60 s end a wait of 0.1 s despite rounding.
                return now + 1e-6 >= resumeAt;
            case WaitKind.Until:
                try
                {
                    return condition is null || condition();
                }
                catch (Exception e)
                {
                    runner.Runtime.ReportCallbackException(e, $"wait condition of a routine on {Host}");
                    Stop();
                    return false;
                }
            default:
                return other is null || !other.IsRunning;
        }
    }
}
