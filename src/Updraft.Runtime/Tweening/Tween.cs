using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tweening;

/// <summary>
/// A running change of one value of a component from where it was to a goal over a duration. It first moves in the
/// frame after the one that made it, so a tween of d seconds reaches its goal exactly d seconds after it was made.
/// It ends by completing (the goal is written, then the completion callback runs once), by <see cref="Kill"/>, or
/// quietly when its target is destroyed: then nothing more is written and the callback never runs.
/// </summary>
public abstract class Tween
{
    // The same tolerance as timed waits, so a tween and a wait of equal length end in the same frame.
    private const double Tolerance = 1e-6;

    // Runs once, right after the goal is written.
    private Action? completed;
    private double elapsed;

    private protected Tween(Component target, float duration, Action? onComplete)
    {
        Target = target;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        completed = onComplete;
    }

    /// <summary>The component whose value changes; its destruction ends the tween.</summary>
    public Component Target { get; }

    /// <summary>Seconds from start to goal; 0 (also for a negative or non-finite request) reaches the goal at the next update.</summary>
    public float Duration { get; }

    /// <summary>Seconds the tween has run.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>The curve in use, <see cref="Easing.Default"/> unless changed.</summary>
    public Ease Ease { get; private set; } = Easing.Default;

    /// <summary>True when the tween counts real time and keeps running while the game is paused.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>True until the tween has completed, been killed, or lost its target.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True once the tween has reached its goal (and its callback has run).</summary>
    public bool IsComplete { get; private set; }

    internal long StartFrame { get; set; }

    /// <summary>Chooses the easing curve; returns the tween so the calls chain.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Counts real time instead of game time, so the tween runs on while the game is paused.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Adds a callback that runs once on completion, after any given at creation.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        completed += callback;
        return this;
    }

    /// <summary>
    /// Ends the tween where it is. With <paramref name="complete"/> it first jumps to the goal and runs the completion
    /// callback (unless the target is gone). Killing an ended tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning)
            return;
        if (complete && Target.IsAlive())
        {
            Finish();
            return;
        }
        IsRunning = false;
    }

    /// <summary>One update with the frame's scaled and real deltas.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsRunning)
            return;
        if (!Target.IsAlive())
        {
            IsRunning = false;
            return;
        }
        elapsed += IsUnscaled ? unscaledDelta : scaledDelta;
        if (elapsed + Tolerance >= Duration)
        {
            Finish();
            return;
        }
        Write(Easing.Evaluate(Ease, (float)(elapsed / Duration)));
    }

    /// <summary>Ends the tween before it ever ran, for a target that is already gone.</summary>
    internal void EndUnstarted()
    {
        IsRunning = false;
        completed = null;
    }

    private void Finish()
    {
        elapsed = Duration;
        Write(1f);
        IsRunning = false;
        IsComplete = true;
        var callback = completed;
        completed = null;
        callback?.Invoke();
    }

    /// <summary>Writes the value at eased progress <paramref name="progress"/> (0 is the start value, 1 the goal).</summary>
    private protected abstract void Write(float progress);
}

/// <summary>A tween of a colour, each channel moved straight from the start colour to the goal.</summary>
public sealed class ColorTween<T> : Tween where T : Component
{
    private readonly Action<T, Rgba> write;

    internal ColorTween(T target, Rgba from, Rgba to, float duration, Action<T, Rgba> write, Action? onComplete)
        : base(target, duration, onComplete)
    {
        From = from;
        To = to;
        this.write = write;
    }

    public Rgba From { get; }

    public Rgba To { get; }

    private protected override void Write(float progress) => write((T)Target, progress >= 1f ? To : Rgba.Lerp(From, To, progress));
}

/// <summary>A tween of one number.</summary>
public sealed class FloatTween<T> : Tween where T : Component
{
    private readonly Action<T, float> write;

    internal FloatTween(T target, float from, float to, float duration, Action<T, float> write, Action? onComplete)
        : base(target, duration, onComplete)
    {
        From = from;
        To = to;
        this.write = write;
    }

    public float From { get; }

    public float To { get; }

    private protected override void Write(float progress) => write((T)Target, progress >= 1f ? To : From + ((To - From) * progress));
}
