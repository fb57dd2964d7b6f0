using Updraft.Game.Ui;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// Lays a widget out (so it is drawn and can be pressed) only while a panel is up, and leaves its object active the
/// whole time: the touch stick must stay findable as an active stick for the touch layer, yet show only with it.
/// </summary>
public sealed class DrawnWhilePanel : Component
{
    /// <summary>Set in the scene: the panel the widget shows with.</summary>
    public string panelName = "";

    /// <summary>Set in the scene: the widget is part of the touch layer and shows only while the touch controls are to be drawn.</summary>
    public bool followsTouchControls;

    private UiRect? rect;

    /// <summary>Runs each time the widget becomes active, after its creation: it takes the state the panel calls for.</summary>
    protected override void OnActivate()
    {
        rect = GetComponent<UiRect>();
        Refresh();
    }

    /// <summary>Runs every frame: a dictionary look-up, so it allocates nothing.</summary>
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (rect is null)
            return;
        // A rectangle switched off is left out of the layout, which is what draws widgets and finds them under a finger.
        var shown = UIManager.Instance.GetPanel<BasePanel>(panelName) is not null && (!followsTouchControls || TouchControls.Of(Runtime).DrawnInMatch);
        if (rect.Enabled != shown)
            rect.Enabled = shown;
    }
}
