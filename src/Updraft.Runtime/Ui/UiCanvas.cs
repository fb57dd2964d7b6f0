using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// A screen-space surface for widgets. It always covers the whole reference area (1920 × 1080 canvas units, origin at
/// the centre, y up); the objects below it with a <see cref="UiRect"/> are its widgets. Canvases draw in ascending
/// <see cref="SortOrder"/>, ties in scene order, so a higher order is on top and is hit first.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }
}
