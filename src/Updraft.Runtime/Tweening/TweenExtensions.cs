using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tweening;

/// <summary>Tweens started from the component they change, through the tween system of the component's runtime.</summary>
public static class TweenExtensions
{
    /// <summary>Tweens the sprite's tint to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static ColorTween<SpriteView> TweenColor(this SpriteView view, Rgba to, float duration, Action? onComplete = null) =>
        TweenColor(view, to, duration, static v => v.Color, static (v, c) => v.Color = c, onComplete);

    /// <summary>Tweens the text's colour to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static ColorTween<TextView> TweenColor(this TextView text, Rgba to, float duration, Action? onComplete = null) =>
        TweenColor(text, to, duration, static t => t.Color, static (t, c) => t.Color = c, onComplete);

    /// <summary>
    /// Tweens any colour of <paramref name="target"/>. A target that is not in a scene, or a runtime without a tween
    /// system, gives a tween that has already ended (the latter is logged).
    /// </summary>
    public static ColorTween<T> TweenColor<T>(this T target, Rgba to, float duration, Func<T, Rgba> read, Action<T, Rgba> write, Action? onComplete = null)
        where T : Component
    {
        var system = SystemOf(target);
        if (system is not null)
            return system.Color(target, to, duration, read, write, onComplete);
        var ended = new ColorTween<T>(target, to, to, duration, write, onComplete);
        ended.EndUnstarted();
        return ended;
    }

    /// <summary>Tweens any number of <paramref name="target"/>; otherwise as the colour tween.</summary>
    public static FloatTween<T> TweenFloat<T>(this T target, float to, float duration, Func<T, float> read, Action<T, float> write, Action? onComplete = null)
        where T : Component
    {
        var system = SystemOf(target);
        if (system is not null)
            return system.Float(target, to, duration, read, write, onComplete);
        var ended = new FloatTween<T>(target, to, to, duration, write, onComplete);
        ended.EndUnstarted();
        return ended;
    }

    private static TweenSystem? SystemOf(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            return null;
        var runtime = target.Owner.Runtime;
        if (runtime is null)
            return null;
        var system = runtime.TryGetService<TweenSystem>();
        if (system is null)
            runtime.Log.Error($"Tween on {target} not started: the runtime has no tween system installed");
        return system;
    }
}
