using Updraft.Runtime.Input;

namespace Updraft.Runtime.Ui;

/// <summary>
/// The menu actions the UI listens to, from the application's action set: Navigate (a 2D direction), Submit and Cancel
/// (buttons), Point (the pointer's window position) and Click (the pointer's button). Any action left out, or whose map
/// is off, falls back to the plain keys and the mouse: arrow keys, Enter, Escape, the left button.
/// </summary>
public sealed class UiActions
{
    public MappedAction? Navigate { get; init; }

    public MappedAction? Submit { get; init; }

    public MappedAction? Cancel { get; init; }

    public MappedAction? Point { get; init; }

    public MappedAction? Click { get; init; }
}
