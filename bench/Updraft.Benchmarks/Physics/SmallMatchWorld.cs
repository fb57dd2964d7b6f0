using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Benchmarks.Physics;

/// <summary>
/// The physics load of a match: four fighter bodies running back and forth and jumping over ten rising platforms,
/// inside an arena trigger with a platform destroy area at the top. Driven step by step without the frame loop, so
/// what is measured is the physics world alone.
/// </summary>
public sealed class SmallMatchWorld : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly HeadlessHost host = new();
    private readonly PhysicsBody[] fighters = new PhysicsBody[4];
    private readonly PhysicsBody[] platforms = new PhysicsBody[10];
    private readonly int platformMask;
    private long steps;

    public SmallMatchWorld()
    {
        World = PhysicsWorld.Of(host.Runtime);
        var scene = host.Scenes.ActiveScene;
        var layers = World.Layers;
        for (var i = 0; i < 4; i++)
            layers.Define($"Player{i + 1}");
        for (var i = 0; i < 10; i++)
            platformMask |= 1 << layers.Define($"Platform{i + 1}");

        AddFixed(scene, "Arena", new Vector2(0, 2), new Vector2(24, 18));
        AddFixed(scene, "DestroyArea", new Vector2(0, 14), new Vector2(40, 1));
        for (var i = 0; i < platforms.Length; i++)
        {
            var obj = new SceneObject($"Platform{i + 1}")
            {
                LocalPosition = new Vector3((i % 3 - 1) * 5f, -8 + i * 2f, 0),
                Layer = layers.IndexOf($"Platform{i + 1}"),
                Tag = "platform",
            };
            var body = obj.AddComponent<PhysicsBody>();
            body.IsKinematic = true;
            obj.AddComponent<BoxArea>().Size = new Vector2(4, 0.5f);
            scene.Add(obj);
            platforms[i] = body;
        }
        for (var i = 0; i < fighters.Length; i++)
        {
            var obj = new SceneObject($"Fighter{i + 1}")
            {
                LocalPosition = new Vector3(-6 + i * 4f, 6, 0),
                Layer = layers.IndexOf($"Player{i + 1}"),
                Tag = $"player{i + 1}",
            };
            var body = obj.AddComponent<PhysicsBody>();
            obj.AddComponent<BoxArea>().Size = new Vector2(0.8f, 1.6f);
            var hit = obj.CreateChild("HitArea");
            hit.LocalPosition = new Vector3(0.7f, 0, 0);
            var hitArea = hit.AddComponent<BoxArea>();
            hitArea.IsTrigger = true;
            hitArea.Size = new Vector2(0.6f, 0.8f);
            scene.Add(obj);
            fighters[i] = body;
        }
        // Settle, so the measurement starts from a running match rather than from the first contacts.
        for (var i = 0; i < 120; i++)
            RunStep();
    }

    public PhysicsWorld World { get; }

    /// <summary>One physics step with what the game does around it: movement before the step, platforms set to rise, objects that left the stage put back.</summary>
    public void RunStep()
    {
        steps++;
        for (var i = 0; i < platforms.Length; i++)
        {
            var platform = platforms[i];
            if (platform.Owner.Position.Y > 12)
                platform.Owner.Position = new Vector3(platform.Owner.Position.X, -8, 0);
            platform.Velocity = new Vector2(0, 1);
        }
        for (var i = 0; i < fighters.Length; i++)
        {
            var fighter = fighters[i];
            var owner = fighter.Owner;
            var at = owner.Position;
            if (at.Y < -10 || at.Y > 12)
                owner.Position = new Vector3(at.X, 9, 0);
            // Each fighter runs between the left and right platforms, turning at their far edges.
            var target = (steps / 120 + i) % 2 == 0 ? 6f : -6f;
            var direction = MathF.Sign(target - at.X);
            fighter.Velocity = new Vector2(direction * 5f, fighter.Velocity.Y);
            if ((steps + i * 17) % 90 == 0)
            {
                fighter.Velocity = new Vector2(fighter.Velocity.X, 0);
                fighter.AddImpulse(new Vector2(0, 8));
            }
        }
        World.Step(Step);
    }

    /// <summary>The four fighters' ground tests of one frame.</summary>
    public int GroundTests()
    {
        var found = 0;
        for (var i = 0; i < fighters.Length; i++)
        {
            var p = fighters[i].Owner.Position;
            if (World.FindInCircle(new Vector2(p.X, p.Y - 0.8f), 0.1f, (uint)platformMask) is not null)
                found++;
        }
        return found;
    }

    public void Dispose() => host.Dispose();

    private static void AddFixed(Scene scene, string name, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name) { LocalPosition = new Vector3(at, 0), Tag = name };
        var area = obj.AddComponent<BoxArea>();
        area.Size = size;
        area.IsTrigger = true;
        scene.Add(obj);
    }
}
