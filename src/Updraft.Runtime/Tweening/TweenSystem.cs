using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tweening;

/// <summary>
/// Makes tweens and advances every running one once per frame in the late phase, after the animation update, in the
/// order they were made. Tweens made during the update (by a completion callback, say) first move in the next frame.
/// </summary>
public sealed class TweenSystem : IFrameStage
{
    private readonly List<Tween> running = [];
    private readonly GameRuntime runtime;

    private TweenSystem(GameRuntime runtime) => this.runtime = runtime;

    public FramePhase Phase => FramePhase.Late;

    /// <summary>After the animation update, so a tween wins over a field a clip keys in the same frame.</summary>
    public int Order => 10;

    /// <summary>Tweens still running.</summary>
    public int RunningCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < running.Count; i++)
            {
                if (running[i].IsRunning)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Makes the tween system of <paramref name="runtime"/>: registers it as a service and as a late stage.</summary>
    public static TweenSystem Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var system = new TweenSystem(runtime);
        runtime.AddService(system);
        runtime.AddStage(system);
        return system;
    }

    /// <summary>
    /// Tweens a colour of <paramref name="target"/> from its value now (read by <paramref name="read"/>) to
    /// <paramref name="to"/> over <paramref name="duration"/> seconds, writing through <paramref name="write"/>;
    /// <paramref name="onComplete"/> runs once when the goal is reached. Static lambdas keep the frames allocation-free.
    /// </summary>
    public ColorTween<T> Color<T>(T target, Rgba to, float duration, Func<T, Rgba> read, Action<T, Rgba> write, Action? onComplete = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(write);
        var alive = target.IsAlive();
        var tween = new ColorTween<T>(target, alive ? read(target) : to, to, duration, write, onComplete);
        return Track(tween, alive);
    }

    /// <summary>Tweens a number of <paramref name="target"/>; otherwise as <see cref="Color{T}"/>.</summary>
    public FloatTween<T> Float<T>(T target, float to, float duration, Func<T, float> read, Action<T, float> write, Action? onComplete = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(write);
        var alive = target.IsAlive();
        var tween = new FloatTween<T>(target, alive ? read(target) : to, to, duration, write, onComplete);
        return Track(tween, alive);
    }

    /// <summary>Tweens a sprite's tint.</summary>
    public ColorTween<SpriteView> Color(SpriteView view, Rgba to, float duration, Action? onComplete = null) =>
        Color(view, to, duration, static v => v.Color, static (v, c) => v.Color = c, onComplete);

    /// <summary>Tweens a text's colour.</summary>
    public ColorTween<TextView> Color(TextView text, Rgba to, float duration, Action? onComplete = null) =>
        Color(text, to, duration, static t => t.Color, static (t, c) => t.Color = c, onComplete);

    /// <summary>Kills every running tween of <paramref name="target"/>, completing them first if asked; returns how many there were.</summary>
    public int KillTweensOf(Component target, bool complete = false)
    {
        var killed = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var tween = running[i];
            if (!tween.IsRunning || !ReferenceEquals(tween.Target, target))
                continue;
            killed++;
            if (complete)
                Guard(tween, static t => t.Kill(complete: true));
            else
                tween.Kill();
        }
        return killed;
    }

    public void Run(GameRuntime runtime, float deltaTime)
    {
        var frame = runtime.Time.FrameCount;
        var unscaled = runtime.Time.UnscaledDeltaTime;
        var count = running.Count;
        var ended = 0;
        for (var i = 0; i < count; i++)
        {
            var tween = running[i];
            if (tween.IsRunning && tween.StartFrame != frame)
            {
                try
                {
                    tween.Advance(deltaTime, unscaled);
                }
                catch (Exception e)
                {
                    runtime.ReportCallbackException(e, $"tween of {tween.Target}");
                }
            }
            if (!tween.IsRunning)
                ended++;
        }
        if (ended > 0)
            running.RemoveAll(static t => !t.IsRunning);
    }

    private TTween Track<TTween>(TTween tween, bool alive) where TTween : Tween
    {
        if (!alive)
        {
            // A tween of something already gone ends before it starts, like one whose target goes later.
            tween.EndUnstarted();
            return tween;
        }
        tween.StartFrame = runtime.Time.FrameCount;
        running.Add(tween);
        return tween;
    }

    private void Guard(Tween tween, Action<Tween> action)
    {
        try
        {
            action(tween);
        }
        catch (Exception e)
        {
            runtime.ReportCallbackException(e, $"tween of {tween.Target}");
        }
    }
}
