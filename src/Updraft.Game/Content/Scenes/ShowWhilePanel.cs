using Updraft.Game.Ui;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// Shows a piece of scenery only while a panel is up (the selection stands with the selection, the podium with the
/// ranking), or only while it is not (the touch stick goes when the ranking comes).
/// </summary>
public sealed class ShowWhilePanel : Component
{
    /// <summary>Set in the scene: the panel that reveals the scenery.</summary>
    public string panelName = "";

    /// <summary>Set in the scene: the scenery, a child of this object.</summary>
    public SceneObject? scenery;

    /// <summary>Set in the scene: true hides the scenery while the panel is up instead of showing it.</summary>
    public bool hideWhileUp;

    /// <summary>Runs once before the first frame, after activation: the scenery takes the state the panel calls for.</summary>
    protected override void OnFirstFrame() => OnFrame();

    /// <summary>Runs every frame: a dictionary look-up, so it allocates nothing.</summary>
    protected override void OnFrame()
    {
        if (scenery is null || scenery.IsDestroyed)
            return;
        var shown = (UIManager.Instance.GetPanel<BasePanel>(panelName) is not null) != hideWhileUp;
        if (scenery.ActiveSelf != shown)
            scenery.SetActive(shown);
    }
}
