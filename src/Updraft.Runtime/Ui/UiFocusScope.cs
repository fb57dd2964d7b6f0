using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// Marks a screen that takes the keys and pads for itself while it is open: as long as its object is active, focus moves
/// and presses by key or pad reach only widgets below it, and of several open scopes only the one drawn on top. A focus
/// left behind on a widget outside is not used: the next move or press brings it into the scope. Pointers are not
/// affected; they hit whatever is drawn on top where they press.
/// </summary>
public sealed class UiFocusScope : Component
{
}
