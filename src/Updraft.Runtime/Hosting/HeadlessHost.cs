using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Timing;

namespace Updraft.Runtime.Hosting;

/// <summary>
/// The real frame loop without a window: a manual clock stepped 1/60 s per frame. Tests and simulators drive
/// whole frames through it. By default an exception in any callback fails the run at the end of that frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>One frame of the manual clock.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly List<Exception> failures = [];

    public HeadlessHost(long seed = 1, Action<GameRuntime>? configure = null, bool echoToConsole = false)
    {
        var log = new Log();
        log.AddSink(Capture);
        if (echoToConsole)
            log.AddSink(new ConsoleLogSink());
        Runtime = new GameRuntime(Clock, seed, log);
        Runtime.CallbackFailed += failures.Add;
        StandardModules.Install(Runtime);
        configure?.Invoke(Runtime);
    }

    public ManualClock Clock { get; } = new();

    public GameRuntime Runtime { get; }

    /// <summary>Every line the runtime has logged.</summary>
    public CaptureLogSink Capture { get; } = new();

    public SceneWorld Scenes => Runtime.Scenes;

    /// <summary>When true (the default), a frame in which a callback threw ends by throwing those exceptions.</summary>
    public bool FailOnCallbackErrors { get; set; } = true;

    /// <summary>Seconds of unscaled time run so far.</summary>
    public double Elapsed => Runtime.Time.UnscaledTime;

    /// <summary>Runs <paramref name="frames"/> whole frames.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed; nothing for zero, negative or non-finite seconds.</summary>
    public void RunFor(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0)
            return;
        RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checked before each frame. Fails with
    /// <paramref name="description"/> after <paramref name="maxSeconds"/> of real time instead of hanging.
    /// </summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string description)
    {
        ArgumentNullException.ThrowIfNull(condition);
        // A limit that is not a finite number would turn the one guard against hanging into an endless loop.
        if (!double.IsFinite(maxSeconds) || maxSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(maxSeconds), maxSeconds, $"RunUntil needs a finite, non-negative limit (waiting for: {description})");
        var limit = Elapsed + maxSeconds;
        while (!condition())
        {
            if (Elapsed >= limit - 1e-9)
                throw new TimeoutException($"Gave up after {maxSeconds:0.###} s waiting for: {description}");
            Step();
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Clock.Advance(FrameSeconds);
        Runtime.RunFrame();
        if (FailOnCallbackErrors && failures.Count > 0)
        {
            var thrown = failures.ToArray();
            failures.Clear();
            throw new AggregateException($"A callback threw during frame {Runtime.Time.FrameCount}", thrown);
        }
        failures.Clear();
    }

    public void Dispose() => Runtime.ReleaseCurrent();
}
