using Updraft.Game.Fighters;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Templates;

/// <summary>
/// Turns a projectile's art the way it flies: every projectile is drawn facing right, so one flying left (or launched
/// by a fighter facing left and not moving sideways, like a falling cat) is shown mirrored.
/// </summary>
public sealed class ProjectileFacing : Component
{
    // Below this sideways speed the owner's facing decides, so a bolt that barely drifts does not flicker.
    private const float SidewaysSpeed = 0.05f;

    private SpriteView? view;
    private PhysicsBody? body;
    private RangedAtk? ranged;

    /// <summary>Runs once when the projectile is placed, before its activation: finds its art, body and projectile.</summary>
    protected override void OnCreate()
    {
        view = GetComponent<SpriteView>();
        body = GetComponent<PhysicsBody>();
        ranged = GetComponent<RangedAtk>();
    }

    /// <summary>Runs every frame, after the launch set the projectile's motion and facing.</summary>
    protected override void OnFrame()
    {
        if (view is null)
            return;
        var sideways = body?.Velocity.X ?? 0f;
        view.FlipX = sideways < -SidewaysSpeed || (sideways <= SidewaysSpeed && ranged is { dir: < 0 });
    }
}
