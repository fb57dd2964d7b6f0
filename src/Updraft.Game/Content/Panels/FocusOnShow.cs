using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>
/// Gives the keyboard focus to one control of a panel when it opens, so the keys act on the dialog in front and the
/// focus frame never stays on a control the dialog covers; when the panel closes, the focus goes back to the control
/// that had it before, so the keys carry on where the player was (the settings button, the guide button).
/// </summary>
public sealed class FocusOnShow : Component
{
    /// <summary>Set in the template: the object name of the control that takes the focus.</summary>
    public string controlName = "";

    private UiSelectable? before;

    /// <summary>Runs once before the panel's first frame, after activation, when its controls are laid out.</summary>
    protected override void OnFirstFrame()
    {
        var widgets = Runtime.TryGetService<UiSystem>();
        var control = Find(Owner, controlName);
        if (widgets is null || control?.GetComponent<UiSelectable>() is not { } selectable)
            return;
        if (widgets.Focused is { } focused && !IsInside(focused.Owner))
            before = focused;
        widgets.Focus(selectable);
    }

    /// <summary>Runs when the panel is hidden or its scene goes, after its first frame: hands the focus back.</summary>
    protected override void OnDeactivate()
    {
        var widgets = Runtime.TryGetService<UiSystem>();
        var previous = before;
        before = null;
        if (widgets is null)
            return;
        // Only a focus still on this panel is handed back; one the player has moved elsewhere stays where it is.
        if (widgets.Focused is null || IsInside(widgets.Focused.Owner))
            widgets.Focus(previous is { IsDestroyed: false } ? previous : null);
    }

    private bool IsInside(SceneObject node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, Owner))
                return true;
        }
        return false;
    }

    private static SceneObject? Find(SceneObject node, string name)
    {
        if (node.Name == name)
            return node;
        foreach (var child in node.Children)
        {
            if (Find(child, name) is { } found)
                return found;
        }
        return null;
    }
}
