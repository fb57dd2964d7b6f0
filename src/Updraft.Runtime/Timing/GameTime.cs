namespace Updraft.Runtime.Timing;

/// <summary>
/// The frame's view of time: scaled and unscaled deltas, totals, the global time scale and the frame count.
/// One instance per runtime, advanced by the frame loop at the start of every frame.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedDeltaTime = 1f / 60f;

    /// <summary>The longest real frame the loop accepts; a longer stall (a debugger, a dragged window) is cut to this.</summary>
    public const double MaxFrameSeconds = 0.25;

    private float timeScale = 1f;

    /// <summary>Scaled seconds of this frame: zero while the game is paused.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, untouched by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Global speed of game time. 0 stops physics steps, timed waits and animation; frame callbacks and
    /// input keep running. Negative and non-finite values are taken as 0.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
            realSeconds = 0;
        if (realSeconds > MaxFrameSeconds)
            realSeconds = MaxFrameSeconds;
        FrameCount++;
        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = (float)(realSeconds * timeScale);
        UnscaledTime += realSeconds;
        Time += realSeconds * timeScale;
    }
}
