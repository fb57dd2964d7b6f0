using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Ui;

/// <summary>
/// Base of the marks that travel with a fighter (triangle, player label, energy number). Every frame it undoes the
/// fighter's mirroring on its own scale, so the mark never shows mirrored.
/// </summary>
public abstract class PlayerIcon : Component
{
    /// <summary>The fighter that carries the mark: the nearest one on this object or its ancestors; absent until found.</summary>
    public Character? _character;

    /// <summary>The mark's own uniform scale.</summary>
    public float _spriteScale = 1f;

    /// <summary>Runs once before the mark's first frame, after its activation: finds the fighter that carries it.</summary>
    protected override void OnFirstFrame() => _character = ComponentFinder.FindInParent<Character>(Owner);

    /// <summary>Runs every frame after the first: the horizontal scale takes the fighter's facing so the two cancel out.</summary>
    protected override void OnFrame()
    {
        if (_character is null || _character.IsDestroyed)
            return;
        var s = _spriteScale;
        var x = _character.Owner.LocalScale.X > 0f ? s : -s;
        Owner.LocalScale = new Vector3(x, s, s);
    }
}
