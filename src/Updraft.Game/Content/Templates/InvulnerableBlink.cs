using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Templates;

/// <summary>
/// Makes an invulnerable fighter flicker, so everyone can see that a reborn (or finishing) fighter cannot be hurt yet.
/// The invulnerability clip only shows until the next movement animation takes over, which is one frame after a
/// rebirth; the flicker lasts exactly as long as the fighter's flag. A parry shows its own circle instead.
/// </summary>
public sealed class InvulnerableBlink : Component
{
    /// <summary>Flickers per second of game time.</summary>
    public const float Rate = 10f;

    /// <summary>How much of the figure shows in the dim half of a flicker.</summary>
    public const float DimAlpha = 0.35f;

    private SpriteView? view;
    private Character? fighter;

    /// <summary>Runs once when the fighter is placed, before its activation: finds the art it dims and the fighter above it.</summary>
    protected override void OnCreate()
    {
        view = GetComponent<SpriteView>();
        fighter = ComponentFinder.FindInParent<Character>(Owner);
    }

    /// <summary>Runs every frame, after the fighter's own step of that frame or before it (either way one frame late at most).</summary>
    protected override void OnFrame()
    {
        if (view is null || fighter is null)
            return;
        var dim = fighter.IsInvulnerable && fighter.currentPlayerState != PlayerState.parry
            && ((int)(Time.Time * Rate * 2f) & 1) == 1;
        var alpha = dim ? DimAlpha : 1f;
        if (view.Color.A != alpha)
            view.Color = view.Color.WithAlpha(alpha);
    }
}
