using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The full-screen black overlay of a match's end: it fades to black, swaps the battle HUD for the ranking screen
/// while black, and fades back out. While it darkens it catches every press, so nothing below can be used.
/// </summary>
public sealed class FadePanel : BasePanel, IFadesToBlack
{
    /// <summary>The control "FadeImage".</summary>
    public UiImage? fadeImage;

    /// <summary>Seconds to fade to black; a template may set it.</summary>
    public float fadeInDuration = 1.5f;

    /// <summary>Seconds to fade back to clear; a template may set it.</summary>
    public float fadeOutDuration = 0.5f;

    /// <summary>Runs once before the panel's first frame: the overlay starts clear and lets presses through.</summary>
    protected override void OnFirstFrame()
    {
        var image = FadeImage();
        if (image is null)
            return;
        image.Color = Rgba.Clear;
        image.CatchesPointer = false;
    }

    /// <summary>Catches presses at once and darkens to opaque black; when black, the ranking screen takes over.</summary>
    public void FadeIn()
    {
        var image = FadeImage();
        if (image is null)
            return;
        image.CatchesPointer = true;
        image.TweenColor(Rgba.Black, fadeInDuration, EndOfFadeIn);
    }

    /// <summary>Lets presses through at once and clears the overlay.</summary>
    public void FadeOut()
    {
        var image = FadeImage();
        if (image is null)
            return;
        image.TweenColor(Rgba.Clear, fadeOutDuration);
        image.CatchesPointer = false;
    }

    private void EndOfFadeIn()
    {
        FadeOut();
        UIManager.Instance.ShowPanel<BasePanel>("GameOverPanel", null, UILayer.Middle);
        UIManager.Instance.HidePanel("CharacterLifeIcon");
        UIManager.Instance.HidePanel("MobileOperatePanel");
        PoolManager.Instance.ClearDict();
    }

    private UiImage? FadeImage()
    {
        fadeImage ??= GetControl<UiImage>("FadeImage");
        if (fadeImage is null)
            Log.Error("FadePanel has no image \"FadeImage\"; there is nothing to fade");
        return fadeImage;
    }
}
