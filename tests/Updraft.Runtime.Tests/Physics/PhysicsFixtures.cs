using System.Numerics;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tests.Physics;

/// <summary>Small scene pieces for the physics tests: crates, ledges, zones, and components that drive or record them.</summary>
internal static class PhysicsFixtures
{
    public static readonly Vector2 CrateSize = new(0.8f, 1.6f);
    public static readonly Vector2 LedgeSize = new(4f, 0.5f);

    /// <summary>A crate-sized dynamic box whose pivot is its centre.</summary>
    public static SceneObject Crate(Scene scene, Vector2 at, int layer = 0, string name = "Crate")
    {
        var obj = new SceneObject(name) { LocalPosition = new Vector3(at, 0), Layer = layer };
        obj.AddComponent<PhysicsBody>();
        obj.AddComponent<BoxArea>().Size = CrateSize;
        return scene.Add(obj);
    }

    /// <summary>A crate placed so that its feet touch the top of <paramref name="ledge"/>.</summary>
    public static SceneObject CrateOn(Scene scene, SceneObject ledge, float x = 0, int layer = 0, string name = "Crate") =>
        Crate(scene, new Vector2(x, Top(ledge) + CrateSize.Y / 2), layer, name);

    /// <summary>A kinematic ledge box; it rises at <paramref name="riseSpeed"/> units per second, set every frame.</summary>
    public static SceneObject Ledge(Scene scene, Vector2 at, float riseSpeed = 0, int layer = 0, string name = "Ledge")
    {
        var obj = new SceneObject(name) { LocalPosition = new Vector3(at, 0), Layer = layer };
        obj.AddComponent<PhysicsBody>().IsKinematic = true;
        obj.AddComponent<BoxArea>().Size = LedgeSize;
        obj.AddComponent<Riser>().Speed = riseSpeed;
        return scene.Add(obj);
    }

    /// <summary>A box fixed in the scene (no body), solid or a trigger, with a recorder on it.</summary>
    public static SceneObject Zone(Scene scene, Vector2 at, Vector2 size, bool trigger, int layer = 0, string name = "Zone")
    {
        var obj = new SceneObject(name) { LocalPosition = new Vector3(at, 0), Layer = layer };
        var area = obj.AddComponent<BoxArea>();
        area.Size = size;
        area.IsTrigger = trigger;
        obj.AddComponent<TriggerLog>();
        return scene.Add(obj);
    }

    public static float Top(SceneObject ledge) => ledge.GetComponent<BoxArea>()!.WorldBox.Max.Y;

    public static float Feet(SceneObject crate) => crate.GetComponent<BoxArea>()!.WorldBox.Min.Y;

    public static PhysicsBody Body(SceneObject obj) => obj.GetComponent<PhysicsBody>()!;

    public static PhysicsArea Area(SceneObject obj) => obj.GetComponent<PhysicsArea>()!;

    public static TriggerLog Log(SceneObject obj) => obj.GetComponent<TriggerLog>() ?? obj.AddComponent<TriggerLog>();
}

/// <summary>Sets its ledge's velocity every frame, as a moving floor does.</summary>
internal sealed class Riser : Component
{
    public float Speed { get; set; }

    protected internal override void OnFrame() => GetComponent<PhysicsBody>()!.Velocity = new Vector2(0, Speed);
}

/// <summary>Sets a horizontal velocity before every physics step, as walking does, keeping the vertical one.</summary>
internal sealed class Pusher : Component
{
    public float Speed { get; set; }

    protected internal override void OnPhysicsStep()
    {
        var body = GetComponent<PhysicsBody>()!;
        body.Velocity = new Vector2(Speed, body.Velocity.Y);
    }
}

/// <summary>Writes down every trigger callback its object hears, in order.</summary>
internal sealed class TriggerLog : Component, ITriggerHandler
{
    public List<(string What, PhysicsArea Own, PhysicsArea Other)> Entries { get; } = [];

    public int Begins(PhysicsArea other) => Entries.Count(e => e.What == "begin" && e.Other == other);

    public int Ends(PhysicsArea other) => Entries.Count(e => e.What == "end" && e.Other == other);

    public void OnTriggerBegin(PhysicsArea own, PhysicsArea other) => Entries.Add(("begin", own, other));

    public void OnTriggerEnd(PhysicsArea own, PhysicsArea other) => Entries.Add(("end", own, other));
}

/// <summary>A trigger handler that always fails, to show one faulty handler does not silence the others.</summary>
internal sealed class ThrowingHandler : Component, ITriggerHandler
{
    public void OnTriggerBegin(PhysicsArea own, PhysicsArea other) => throw new InvalidOperationException("handler failed on purpose");

    public void OnTriggerEnd(PhysicsArea own, PhysicsArea other) { }
}
