using System.Numerics;

namespace Updraft.Runtime.Ui;

/// <summary>
/// A widget that reacts to a pointer (the mouse, or one finger). A press that lands on a graphic goes to the nearest
/// handler on the graphic's object or its ancestors; that handler then owns the pointer until it is let go, so a drag
/// that leaves the widget still reaches it. All calls come from the UI stage, early in the frame, after input is read.
/// </summary>
public interface IUiPointerHandler
{
    /// <summary>The pointer went down on this widget; <paramref name="position"/> is in canvas units.</summary>
    void PointerDown(int pointerId, Vector2 position);

    /// <summary>The pointer this widget owns moved while held.</summary>
    void PointerDrag(int pointerId, Vector2 position);

    /// <summary>The pointer was let go; <paramref name="over"/> says whether it was let go over this same widget.</summary>
    void PointerUp(int pointerId, Vector2 position, bool over);
}
