using nkast.Aether.Physics2D.Dynamics;
using Updraft.Runtime.Physics;
using EngineVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Updraft.Benchmarks.Battle;

/// <summary>
/// A plain Aether world holding the same bodies as a battle's physics world at one moment: each body with its kind,
/// place, velocity and mass, each area as a fixture of the same size and layer filter (triggers as sensors), and gravity
/// added per body the way the runtime adds it. Stepping it is the physics engine's share of a battle frame, without the
/// runtime's bookkeeping, the triggers, the game or the frame loop.
/// </summary>
public sealed class BareAetherWorld
{
    private readonly World engine = new(new EngineVector2(0f, 0f));
    private readonly List<(Body Engine, float GravityScale)> falling = [];
    private SolverIterations iterations = new()
    {
        VelocityIterations = nkast.Aether.Physics2D.Settings.VelocityIterations,
        PositionIterations = nkast.Aether.Physics2D.Settings.PositionIterations,
        TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
        TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
        AutoClearForces = true,
    };

    /// <summary>Copies the bodies and areas of <paramref name="world"/> as they are now.</summary>
    public BareAetherWorld(PhysicsWorld world)
    {
        // As the runtime does: one thread, so the two are compared on equal terms.
        engine.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        engine.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        engine.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        var bodies = new Dictionary<PhysicsBody, Body>();
        foreach (var area in world.Areas)
        {
            var host = area.Body;
            Body target;
            EngineVector2 offset;
            var box = area.WorldBox;
            if (host is not null && !host.IsDestroyed)
            {
                if (!bodies.TryGetValue(host, out target!))
                {
                    target = MakeBody(host);
                    bodies[host] = target;
                }
                var at = host.Owner.Position;
                offset = new EngineVector2(box.Center.X - at.X, box.Center.Y - at.Y);
            }
            else
            {
                target = engine.CreateBody(new EngineVector2(box.Center.X, box.Center.Y), 0f, BodyType.Static);
                offset = new EngineVector2(0f, 0f);
            }
            var fixture = area is CircleArea circle
                ? target.CreateCircle(MathF.Max(circle.WorldRadius, 0.001f), 1f, offset)
                : target.CreateRectangle(MathF.Max(box.Size.X, 0.002f), MathF.Max(box.Size.Y, 0.002f), 1f, offset);
            fixture.IsSensor = area.IsTrigger;
            fixture.Friction = area.Friction;
            var layer = area.Owner.Layer;
            fixture.CollisionCategories = (Category)(1u << layer);
            fixture.CollidesWith = area.IsTrigger ? Category.None : (Category)world.Collisions.MaskFor(layer);
        }
        foreach (var (host, body) in bodies)
        {
            if (host.Kind == BodyKind.Dynamic && host.Mass > 0f)
                body.Mass = host.Mass;
            if (host.Kind == BodyKind.Dynamic && host.GravityScale != 0f)
                falling.Add((body, host.GravityScale));
        }
        Gravity = world.Gravity;
    }

    public float Gravity { get; }

    public int BodyCount => engine.BodyList.Count;

    /// <summary>One step of <paramref name="deltaTime"/> seconds: gravity into the falling bodies' velocities, then the engine.</summary>
    public void Step(float deltaTime)
    {
        for (var i = 0; i < falling.Count; i++)
        {
            var (body, scale) = falling[i];
            if (!body.Awake)
                continue;
            var v = body.LinearVelocity;
            body.LinearVelocity = new EngineVector2(v.X, v.Y + Gravity * scale * deltaTime);
        }
        engine.Step(deltaTime, ref iterations);
    }

    private Body MakeBody(PhysicsBody host)
    {
        var at = host.Owner.Position;
        var body = engine.CreateBody(new EngineVector2(at.X, at.Y), 0f, host.Kind == BodyKind.Kinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.FixedRotation = host.FixedRotation;
        body.SleepingAllowed = host.CanSleep;
        body.IgnoreGravity = true;
        var v = host.Velocity;
        body.LinearVelocity = new EngineVector2(v.X, v.Y);
        return body;
    }
}
