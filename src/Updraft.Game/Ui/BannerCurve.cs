namespace Updraft.Game.Ui;

/// <summary>How the battle's banners come and go: a pop from larger than settled, and a fade at the end of their time.</summary>
public static class BannerCurve
{
    /// <summary>The size as a share of the settled one, <paramref name="t"/> seconds in: from <paramref name="scale"/> down to 1 over <paramref name="seconds"/>.</summary>
    public static float Pop(float t, float seconds, float scale) =>
        t >= seconds ? 1f : scale - ((scale - 1f) * Math.Clamp(t / seconds, 0f, 1f));

    /// <summary>The opacity <paramref name="t"/> seconds in: full, then down to nothing over the last <paramref name="fade"/> of <paramref name="show"/> seconds.</summary>
    public static float Fade(float t, float show, float fade) =>
        Math.Clamp((show - t) / fade, 0f, 1f);
}
