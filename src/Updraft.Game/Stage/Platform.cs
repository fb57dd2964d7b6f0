using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Stage;

/// <summary>
/// A spawned platform: rises at the stage's pace (one unit per second, faster late in a long fight) until stopped, publishes the height of its standing surface every
/// frame, and removes its own object when the platform manager announces its removal.
/// </summary>
public sealed class Platform : Component
{
    /// <summary>Rise speed in units per second at the start of a fight, the same for every kind; <see cref="PlatformManager.RiseSpeed"/> is the pace now.</summary>
    public const float RiseSpeed = 1f;

    /// <summary>The platform's own body; made kinematic on creation.</summary>
    public PhysicsBody? rb;

    /// <summary>The platform's own box.</summary>
    public BoxArea? coll;

    /// <summary>Offset from the platform's position to its standing surface; the template may set it.</summary>
    public Vector3 offSet;

    /// <summary>World height of the standing surface, refreshed every frame.</summary>
    public float platformHeight;

    /// <summary>While true the platform rises; cleared at game over.</summary>
    public bool canMoveUp = true;

    /// <summary>Units per second the platform was given to rise at this frame: 0 while stopped.</summary>
    public float Rise { get; private set; }

    private PlatformManager? stage;

    /// <summary>World height of the standing surface as the platform stands now, between two frames too.</summary>
    public float StandingSurface => Owner.Position.Y + offSet.Y;

    /// <summary>Runs once inside the add, before <see cref="OnActivate"/>: finds the body and the box and makes the body kinematic.</summary>
    protected override void OnCreate()
    {
        rb = GetComponent<PhysicsBody>();
        coll = GetComponent<BoxArea>() ?? Owner.GetComponentInChildren<BoxArea>(includeInactive: true);
        if (rb is null)
            Log.Error($"Platform '{Owner.Name}' has no physics body; it is moved by position instead");
        else
            rb.IsKinematic = true;
        platformHeight = Owner.Position.Y + offSet.Y;
    }

    /// <summary>Runs each time the platform becomes active, after <see cref="OnCreate"/>: it starts hearing <see cref="EventNames.DestroyPlatform"/>.</summary>
    protected override void OnActivate() => EventCenter.Instance.AddEventListener<SceneObject>(EventNames.DestroyPlatform, DestroyPlatform);

    /// <summary>Runs each time the platform stops being active, before <see cref="Component.OnDestroy"/>: it stops hearing <see cref="EventNames.DestroyPlatform"/>.</summary>
    protected override void OnDeactivate() => EventCenter.Instance.RemoveEventListener<SceneObject>(EventNames.DestroyPlatform, DestroyPlatform);

    /// <summary>Runs every frame after <see cref="Component.OnFirstFrame"/>: the surface height follows the platform, and the body gets its rise speed.</summary>
    protected override void OnFrame()
    {
        platformHeight = Owner.Position.Y + offSet.Y;
        stage ??= PlatformManager.Instance;
        Rise = canMoveUp ? stage.RiseSpeed : 0f;
        if (rb is not null)
            rb.Velocity = new Vector2(0, Rise);
        else if (Rise != 0f)
            Owner.Position += new Vector3(0, Rise * Time.DeltaTime, 0);
    }

    /// <summary>Listener of <see cref="EventNames.DestroyPlatform"/>: destroys this platform's object when it is the one named.</summary>
    public void DestroyPlatform(SceneObject platform)
    {
        if (ReferenceEquals(platform, Owner))
            Runtime.Scenes.Destroy(Owner);
    }
}
