using Updraft.Game.Core;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Ui;

/// <summary>The coloured triangle over a fighter, one colour per player slot, set once.</summary>
public sealed class TriangleIconSprite : PlayerIcon
{
    /// <summary>The sprite on this object.</summary>
    public SpriteView? triangleSprite;

    /// <summary>The triangle's opacity.</summary>
    public float alphaValue;

    /// <summary>Runs once, inside the add: takes its own sprite.</summary>
    protected override void OnCreate() => triangleSprite = GetComponent<SpriteView>();

    /// <summary>Runs once before the triangle's first frame: finds the fighter, then takes its size and its slot's colour.</summary>
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _spriteScale = 2.5f;
        alphaValue = 0.8f;
        if (_character is null || triangleSprite is null)
            return;
        triangleSprite.Color = ColorOf(_character.currentPlayerIndex).WithAlpha(alphaValue);
    }

    /// <summary>The colour of a slot's triangle, at full opacity.</summary>
    public static Rgba ColorOf(PlayerIndex index) => index switch
    {
        PlayerIndex.P1 => new Rgba(1f, 0f, 0f),
        PlayerIndex.P2 => new Rgba(0f, 0f, 1f),
        PlayerIndex.P3 => new Rgba(0f, 1f, 0f),
        PlayerIndex.P4 => new Rgba(1f, 235f / 255f, 4f / 255f),
        _ => Rgba.White,
    };
}
