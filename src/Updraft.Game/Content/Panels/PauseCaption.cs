using Updraft.Game.Battle;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>Names what the touch layer's pause button will do next: "Resume" while the match is paused, "Pause" otherwise.</summary>
public sealed class PauseCaption : Component
{
    public const string PauseText = "Pause";
    public const string ResumeText = "Resume";

    private UiText? caption;
    private GameManager? match;

    /// <summary>Runs each time the button becomes active, after its creation: finds its caption and the battle controller.</summary>
    protected override void OnActivate()
    {
        caption = Owner.FindChild("Caption")?.GetComponent<UiText>();
        match = Runtime.Scenes.FindComponent<GameManager>();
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
    }
}
