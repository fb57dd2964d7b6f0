using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Physics;

/// <summary>
/// Makes its object move under physics. The areas on the object and on its descendants (that have no body of their own)
/// become the body's shapes. After each physics step the body writes its position to the object; when code moves the
/// object, the body jumps along before the next step. Bodies never rotate unless <see cref="FixedRotation"/> is turned off.
/// </summary>
public sealed class PhysicsBody : Component
{
    private BodyKind kind = BodyKind.Dynamic;
    private float mass = 1f;
    private float gravityScale = 1f;
    private bool fixedRotation = true;
    private bool canSleep;
    private Vector2 velocity;

    internal Body? Engine { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>True between activation and deactivation: what the world makes the engine body follow.</summary>
    internal bool WantsSimulation { get; set; }

    /// <summary>The object's world position (x, y) as the body last wrote or read it; a difference means code moved the object.</summary>
    internal Vector2 SyncedPosition { get; set; }

    /// <summary>Dynamic (the default) or kinematic.</summary>
    public BodyKind Kind
    {
        get => kind;
        set
        {
            if (kind == value)
                return;
            kind = value;
            World?.MarkStale();
            if (Engine is not null)
                ApplySettings(Engine);
        }
    }

    /// <summary>The kinematic flag: true moves the body only by its velocity, unaffected by gravity and contacts.</summary>
    public bool IsKinematic
    {
        get => kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    /// <summary>Mass in the world's units, 1 by default; areas add none. Values that are not finite and positive are refused with a logged error.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                LogBadValue(nameof(Mass), value);
                return;
            }
            mass = value;
            if (Engine is not null)
                ApplyMass(Engine);
        }
    }

    /// <summary>Multiplies the world's gravity for this body: 0 floats, 2 falls twice as fast. Non-finite values are refused with a logged error.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (!float.IsFinite(value))
            {
                LogBadValue(nameof(GravityScale), value);
                return;
            }
            gravityScale = value;
        }
    }

    /// <summary>True (the default) keeps the body upright whatever hits it.</summary>
    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            World?.MarkStale();
            if (Engine is not null)
                ApplySettings(Engine);
        }
    }

    /// <summary>
    /// Whether the engine may put the body to sleep when it rests. False by default: a sleeping body
    /// would miss a kinematic floor moving away under it.
    /// </summary>
    public bool CanSleep
    {
        get => canSleep;
        set
        {
            canSleep = value;
            if (Engine is not null)
                Engine.SleepingAllowed = value;
        }
    }

    /// <summary>Velocity in units per second. Set before the body is in a scene, it is applied when the body starts.</summary>
    public Vector2 Velocity
    {
        get => Engine is null ? velocity : Engine.LinearVelocity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                LogBadValue(nameof(Velocity), value);
                return;
            }
            velocity = value;
            if (Engine is not null)
                Engine.LinearVelocity = value.ToEngine();
        }
    }

    /// <summary>The body's angle in radians; stays 0 while <see cref="FixedRotation"/> is on.</summary>
    public float Rotation => Engine?.Rotation ?? 0f;

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> ÷ <see cref="Mass"/>. Kinematic bodies ignore impulses.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (kind == BodyKind.Kinematic)
            return;
        Velocity += impulse / mass;
    }

    /// <summary>Runs each time the body becomes active, after <see cref="Component.OnCreate"/>: the body joins the physics world at its object's position.</summary>
    protected internal override void OnActivate() => PhysicsWorld.Of(Runtime).Attach(this);

    /// <summary>Runs each time the body stops being active, before <see cref="OnDestroy"/> when it is destroyed: the body leaves the simulation but keeps its settings.</summary>
    protected internal override void OnDeactivate() => World?.Suspend(this);

    /// <summary>Runs once when the body or its object is destroyed, after <see cref="OnDeactivate"/>: the body is removed from the world.</summary>
    protected internal override void OnDestroy() => World?.Release(this);

    internal void ApplySettings(Body body)
    {
        body.BodyType = kind == BodyKind.Kinematic ? BodyType.Kinematic : BodyType.Dynamic;
        body.FixedRotation = fixedRotation;
        body.SleepingAllowed = canSleep;
        // Gravity is added per body with its own scale; the engine's world gravity stays zero.
        body.IgnoreGravity = true;
        ApplyMass(body);
    }

    internal void ApplyStartVelocity(Body body) => body.LinearVelocity = velocity.ToEngine();

    private void ApplyMass(Body body)
    {
        // Changing the type or the rotation flag makes the engine recompute the mass from the shapes; areas weigh
        // nothing, so put the body's own mass back every time.
        if (body.BodyType == BodyType.Dynamic)
            body.Mass = mass;
    }

    private void LogBadValue<T>(string what, T value)
    {
        var log = Owner.Runtime?.Log;
        log?.Error($"{what} {value} refused for the body of '{Owner.Name}'; it stays as it was");
    }
}
