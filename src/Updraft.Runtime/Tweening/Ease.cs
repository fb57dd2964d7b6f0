namespace Updraft.Runtime.Tweening;

/// <summary>How a tween's progress is shaped between its start and its end.</summary>
public enum Ease
{
    /// <summary>Even speed throughout.</summary>
    Linear,

    /// <summary>Starts slow, ends fast.</summary>
    InQuad,

    /// <summary>Starts fast and settles softly: the default, because fades and UI moves read as responsive yet calm with it.</summary>
    OutQuad,

    /// <summary>Slow at both ends.</summary>
    InOutQuad,

    /// <summary>Like <see cref="OutQuad"/>, settling more strongly.</summary>
    OutCubic,

    /// <summary>A gentle slow-in, slow-out along a sine curve.</summary>
    InOutSine,
}

/// <summary>The easing curves: each maps progress 0 … 1 to eased progress, 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>The curve a tween uses unless told otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Eased progress for <paramref name="t"/>, which is clamped to 0 … 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Ease.OutCubic:
                var u = 1f - t;
                return 1f - (u * u * u);
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            default:
                return t;
        }
    }
}
