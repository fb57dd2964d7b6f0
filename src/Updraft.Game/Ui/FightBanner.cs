using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// "Fight!" across the middle of the battle the moment the fighters can act, with a sound: the intro is over. The word
/// pops in large, settles, holds and fades, then the banner takes itself away. It runs in scaled time, so a pause holds it.
/// </summary>
public sealed class FightBanner : BasePanel
{
    public const string PanelName = GameManager.FightBannerPanel;

    /// <summary>The effect played as the banner comes up.</summary>
    public const string SoundName = "fight";

    /// <summary>Seconds the word takes to settle from its pop, how long it stays in all, and the fade at the end of that.</summary>
    public const float PopSeconds = 0.18f;

    public const float ShowSeconds = 1.1f;

    public const float FadeSeconds = 0.35f;

    /// <summary>How much larger than its settled size the word starts.</summary>
    public const float PopScale = 1.6f;

    private UiText? word;
    private UiText? shadow;
    private Rgba wordColour;
    private Rgba shadowColour;
    private float wordSize;
    private float shadowSize;
    private float elapsed;

    /// <summary>Seconds since the banner came up, in scaled time.</summary>
    public float Elapsed => elapsed;

    /// <summary>Runs once before the banner's first frame, after its creation and activation: takes its word and plays the sound.</summary>
    protected override void OnFirstFrame()
    {
        word = GetControl<UiText>("Word");
        shadow = GetControl<UiText>("WordShadow");
        wordColour = word?.Color ?? Rgba.White;
        shadowColour = shadow?.Color ?? Rgba.Black;
        wordSize = word?.FontSize ?? 0f;
        shadowSize = shadow?.FontSize ?? 0f;
        AudioManager.Instance.PlayFX(SoundName);
        Apply();
    }

    /// <summary>Runs every frame after the first: the pop, the hold and the fade; at the end the banner hides itself.</summary>
    protected override void OnFrame()
    {
        elapsed += Time.DeltaTime;
        if (elapsed >= ShowSeconds)
        {
            UIManager.Instance.HidePanel(PanelName);
            return;
        }
        Apply();
    }

    /// <summary>The word's size as a share of its settled size, <paramref name="t"/> seconds after the banner came up.</summary>
    public static float ScaleAt(float t) => BannerCurve.Pop(t, PopSeconds, PopScale);

    /// <summary>The word's opacity <paramref name="t"/> seconds after the banner came up: full, then fading out over the last <see cref="FadeSeconds"/>.</summary>
    public static float OpacityAt(float t) => BannerCurve.Fade(t, ShowSeconds, FadeSeconds);

    private void Apply()
    {
        var scale = ScaleAt(elapsed);
        var alpha = OpacityAt(elapsed);
        if (word is not null)
        {
            word.FontSize = wordSize * scale;
            word.Color = wordColour.WithAlpha(wordColour.A * alpha);
        }
        if (shadow is not null)
        {
            shadow.FontSize = shadowSize * scale;
            shadow.Color = shadowColour.WithAlpha(shadowColour.A * alpha);
        }
    }
}
