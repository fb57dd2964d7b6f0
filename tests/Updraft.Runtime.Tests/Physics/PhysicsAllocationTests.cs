using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.TestSupport;
using static Updraft.Runtime.Tests.Physics.PhysicsFixtures;

namespace Updraft.Runtime.Tests.Physics;

/// <summary>
/// The world's own share of a step and of its overlap tests allocates nothing once warm: the engine allocates for
/// touching bodies, so this world keeps its solid shapes apart and lets the trigger pass and the ground tests work.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class PhysicsAllocationTests
{
    [Fact]
    public void Steps_with_triggers_overlapping_and_ground_tests_between_them_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var world = PhysicsWorld.Of(host.Runtime);
        var arena = Zone(scene, Vector2.Zero, new Vector2(20, 20), trigger: true, name: "Arena");
        var crates = new[] { Crate(scene, new Vector2(-3, 0), name: "A"), Crate(scene, new Vector2(3, 0), name: "B") };
        foreach (var crate in crates)
            Body(crate).GravityScale = 0;
        Ledge(scene, new Vector2(0, -6), riseSpeed: 1);
        var swing = crates[0].CreateChild("Swing");
        var hitArea = swing.AddComponent<BoxArea>();
        hitArea.IsTrigger = true;
        var frames = 0;
        for (var i = 0; i < 120; i++)
            Frame(host, world, swing, frames++);

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 120; i++)
                Frame(host, world, swing, frames++);
        });

        Assert.Equal(0, allocated);
        // The measured frames did the work: both crates are in the arena, the swing came and went each time.
        Assert.Equal(1, Log(arena).Begins(Area(crates[0])));
        Assert.Equal(1, Log(arena).Begins(Area(crates[1])));
        Assert.Equal(frames / 20, Log(arena).Begins(hitArea));
    }

    // One frame as the game makes them: an attack's hit area switched on and off now and then, a step, ground tests.
    private static void Frame(HeadlessHost host, PhysicsWorld world, SceneObject swing, int i)
    {
        swing.SetActive(i % 20 < 5);
        world.Step((float)HeadlessHost.FrameSeconds);
        world.FindInCircle(new Vector2(-3, -0.9f), 0.1f, uint.MaxValue);
        world.FindInCircle(new Vector2(3, -0.9f), 0.1f, uint.MaxValue);
        world.FindInBox(new Vector2(-3, -0.9f), new Vector2(0.4f, 0.1f), uint.MaxValue);
    }
}
