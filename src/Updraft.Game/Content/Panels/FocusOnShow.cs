using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>
/// Gives the keyboard focus to one control of a panel when it opens, so the keys act on the dialog in front and the
/// focus frame never stays on a control the dialog covers.
/// </summary>
public sealed class FocusOnShow : Component
{
    /// <summary>Set in the template: the object name of the control that takes the focus.</summary>
    public string controlName = "";

    /// <summary>Runs once before the panel's first frame, after activation, when its controls are laid out.</summary>
    protected override void OnFirstFrame()
    {
        var widgets = Runtime.TryGetService<UiSystem>();
        var control = Find(Owner, controlName);
        if (widgets is not null && control?.GetComponent<UiSelectable>() is { } selectable)
            widgets.Focus(selectable);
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
