using Updraft.Game.Battle;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>
/// Names what the touch layer's pause button will do next: "Resume" while the match is paused, "Pause" otherwise.
/// While the match runs it also keeps the keyboard focus off the button, which a press on it would otherwise leave
/// there, framed over the fight.
/// </summary>
public sealed class PauseCaption : Component
{
    public const string PauseText = "Pause";
    public const string ResumeText = "Resume";

    private UiText? caption;
    private GameManager? match;
    private UiSelectable? button;
    private UiSystem? widgets;

    /// <summary>Runs each time the button becomes active, after its creation: finds its caption and the battle controller.</summary>
    protected override void OnActivate()
    {
        caption = Owner.FindChild("Caption")?.GetComponent<UiText>();
        match = Runtime.Scenes.FindComponent<GameManager>();
        button = GetComponent<UiSelectable>();
        widgets = Runtime.TryGetService<UiSystem>();
        Refresh();
    }

    /// <summary>Runs every frame, paused or not (per-frame callbacks ignore the time scale); it only swaps constant texts.</summary>
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (caption is null)
            return;
        // The pause can also end through the pause screen's own button, so the state is read rather than tracked.
        var paused = match.IsAlive() && match!.isPaused;
        var text = paused ? ResumeText : PauseText;
        if (!ReferenceEquals(caption.Text, text))
            caption.Text = text;
        // The keys never move the focus here (the button is left out of navigation), so only a press put it there.
        if (!paused && widgets is not null && button is not null && ReferenceEquals(widgets.Focused, button))
            widgets.Focus(null);
    }
}
