using Updraft.Runtime.Scenes;

namespace Updraft.Game.Ui;

/// <summary>Small helpers the panels share for showing and hiding their controls.</summary>
internal static class PanelControls
{
    /// <summary>Shows or hides the object of <paramref name="control"/>; an absent control changes nothing.</summary>
    public static void Show(Component? control, bool visible)
    {
        if (control is not null && !control.Owner.IsDestroyed)
            control.Owner.SetActive(visible);
    }
}
