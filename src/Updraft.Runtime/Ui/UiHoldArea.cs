using System.Numerics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// A press-and-hold surface, such as a touch button that stands for a key: <see cref="Pressed"/> when the first pointer
/// goes down on it, <see cref="Released"/> when the last one lets go, wherever that happens. Hiding it lets go.
/// </summary>
public sealed class UiHoldArea : Component, IUiPointerHandler
{
    private int holders;

    public event Action? Pressed;

    public event Action? Released;

    /// <summary>Whether at least one pointer is holding it down.</summary>
    public bool IsHeld => holders > 0;

    public void PointerDown(int pointerId, Vector2 position)
    {
        holders++;
        if (holders == 1)
            Raise(Pressed);
    }

    public void PointerDrag(int pointerId, Vector2 position) { }

    public void PointerUp(int pointerId, Vector2 position, bool over)
    {
        if (holders == 0)
            return;
        holders--;
        if (holders == 0)
            Raise(Released);
    }

    /// <summary>Runs each time the area stops being active: a hidden area is not held, so whoever held it lets go.</summary>
    protected internal override void OnDeactivate()
    {
        if (holders == 0)
            return;
        holders = 0;
        Raise(Released);
    }

    private void Raise(Action? handlers) => UiHandlers.Raise(this, handlers);
}
