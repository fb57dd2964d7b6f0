namespace Updraft.Runtime.Timing;

/// <summary>A monotonic source of seconds that the frame loop reads once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; never goes backwards.</summary>
    double Seconds { get; }
}

/// <summary>A clock that moves only when told to: tests and the headless host step it by hand.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    /// <summary>Moves the clock forward; negative steps are ignored so time never runs backwards.</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds))
            Seconds += seconds;
    }
}

/// <summary>The wall clock of a running game, read from a high-resolution stopwatch.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public double Seconds => watch.Elapsed.TotalSeconds;
}
