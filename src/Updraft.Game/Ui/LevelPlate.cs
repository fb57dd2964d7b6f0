using System.Numerics;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The level of a computer's seat on the selection screen, as the keys work it: it takes the focus like a button, and
/// with the focus Left and Right lower and raise the level (as a focused slider takes them); Up and Down move on.
/// </summary>
public sealed class LevelPlate : UiSelectable
{
    /// <summary>Raised with -1 for Left and +1 for Right while the plate has the focus.</summary>
    public event Action<int>? Stepped;

    protected override bool Navigate(Vector2 direction)
    {
        if (direction.X == 0f)
            return false;
        Guarded(Stepped, direction.X < 0f ? -1 : +1);
        return true;
    }
}
