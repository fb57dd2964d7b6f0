using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// Makes a button that ends something ask once more: the first press only turns its caption into
/// <see cref="question"/>, and a second press within <see cref="Window"/> seconds does the deed. Left alone, or when its
/// screen closes, the button goes back to its own caption and the next press asks again. It counts unscaled time, so it
/// works on a paused match too. Sits on the button's object; the button's panel asks <see cref="Confirm"/>.
/// </summary>
public sealed class ConfirmPress : Component
{
    /// <summary>Seconds the question stands before the button forgets the first press.</summary>
    public const double Window = 3.0;

    /// <summary>The caption shown while the button waits for the second press.</summary>
    public string question = "Sure? Press again";

    private UiText? caption;
    private string? ownCaption;
    private double askedAt = double.NaN;

    /// <summary>True while the first press has been made and the second is awaited.</summary>
    public bool IsAsking => !double.IsNaN(askedAt);

    /// <summary>A press of the button: true on the second press within the window, false (asking now) on a first.</summary>
    public bool Confirm()
    {
        if (IsAsking && Time.UnscaledTime - askedAt <= Window)
        {
            Forget();
            return true;
        }
        askedAt = Time.UnscaledTime;
        caption ??= FindCaption();
        if (caption is not null)
        {
            ownCaption ??= caption.Text;
            caption.Text = question;
        }
        return false;
    }

    /// <summary>
    /// Whether a press of <paramref name="button"/> may act: through the button's <see cref="ConfirmPress"/> when it has
    /// one, at once when it has none.
    /// </summary>
    public static bool Granted(UiButton? button) => button?.Owner.GetComponent<ConfirmPress>() is not { } confirm || confirm.Confirm();

    /// <summary>Runs every frame, also while paused: an unanswered question goes after <see cref="Window"/> seconds.</summary>
    protected override void OnFrame()
    {
        if (IsAsking && Time.UnscaledTime - askedAt > Window)
            Forget();
    }

    /// <summary>Runs when the button's screen closes (or the button goes): the question goes with it.</summary>
    protected override void OnDeactivate() => Forget();

    private void Forget()
    {
        askedAt = double.NaN;
        if (caption is not null && ownCaption is not null)
            caption.Text = ownCaption;
    }

    private UiText? FindCaption() => Owner.GetComponentInChildren<UiText>(includeInactive: true);
}
