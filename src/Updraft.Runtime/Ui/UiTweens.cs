using Updraft.Runtime.Graphics;
using Updraft.Runtime.Tweening;

namespace Updraft.Runtime.Ui;

/// <summary>Tweens of widget colours, through the tween system of the widget's runtime.</summary>
public static class UiTweens
{
    /// <summary>Tweens the image's colour to <paramref name="to"/> over <paramref name="duration"/> seconds of scaled time.</summary>
    public static ColorTween<UiImage> TweenColor(this UiImage image, Rgba to, float duration, Action? onComplete = null) =>
        image.TweenColor(to, duration, static i => i.Color, static (i, c) => i.Color = c, onComplete);

    /// <summary>Tweens the label's colour.</summary>
    public static ColorTween<UiText> TweenColor(this UiText text, Rgba to, float duration, Action? onComplete = null) =>
        text.TweenColor(to, duration, static t => t.Color, static (t, c) => t.Color = c, onComplete);
}
