/*
 * Checks the world-space boxes of collision areas, and how areas follow the body and scale of a
 * parent. Box arithmetic is tested on bare scene objects without a host; movement, queries and
 * logged errors need a HeadlessHost, which supplies the scene, the clock and the captured log.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tests.Physics;

public class BoxAreaTests
{
    [Fact]
    public void The_world_box_follows_position_offset_and_scale_even_on_a_template()
    {
        var template = new SceneObject("Ledge")
        {
            LocalPosition = new Vector3(3, 4, 1),
            LocalScale = new Vector3(2, -1, 1),
        };
        var box = template.AddComponent<BoxArea>();
        box.Size = new Vector2(2, 1);
        box.Offset = new Vector2(0.5f, 0.25f);

        var world = box.WorldBox;

        // The offset is scaled before it is added: x is 3 + 0.5 * 2 = 4 and y is 4 + 0.25 * -1 =
        // 3.75. Extents are half the size times the absolute scale, so the negative y scale still
        // gives 0.5 and Min stays below the center.
        Assert.Equal(new Vector3(4, 3.75f, 1), world.Center);
        Assert.Equal(new Vector3(2, 0.5f, 0), world.Extents);
        Assert.Equal(new Vector3(2, 3.25f, 1), world.Min);
    }

    [Fact]
    public void A_circles_world_box_is_the_square_around_it()
    {
        var obj = new SceneObject("Ball") { LocalScale = new Vector3(1, 3, 1) };
        var circle = obj.AddComponent<CircleArea>();
        circle.Radius = 0.5f;

        // The larger scale axis counts for both directions: 0.5 * 3 = 1.5.
        Assert.Equal(new Vector3(1.5f, 1.5f, 0), circle.WorldBox.Extents);
    }

    [Fact]
    public void A_child_area_moves_with_its_parents_body_and_mirrors_with_its_scale()
    {
        using var host = new HeadlessHost();
        var crate = host.Scenes.ActiveScene.CreateObject("Crate");
        var body = crate.AddComponent<PhysicsBody>();
        // Without gravity the velocity stays at 3, so one second puts the crate at (0, 3) and its
        // child at (1, 3).
        body.GravityScale = 0;
        crate.AddComponent<BoxArea>();
        var hit = crate.CreateChild("HitArea");
        hit.LocalPosition = new Vector3(1, 0, 0);
        var hitArea = hit.AddComponent<BoxArea>();
        hitArea.IsTrigger = true;
        hitArea.Size = new Vector2(0.5f, 0.5f);
        var world = PhysicsWorld.Of(host.Runtime);
        body.Velocity = new Vector2(0, 3);
        host.RunFor(1);

        Assert.Equal(hitArea, world.FindInCircle(new Vector2(1, 3), 0.1f, uint.MaxValue));
        Assert.Same(body, hitArea.Body);

        // Mirrors the child's offset from 1 to -1. No frame runs before the queries, so they must
        // pick up the new transform themselves.
        crate.LocalScale = new Vector3(-1, 1, 1);

        Assert.Equal(hitArea, world.FindInCircle(new Vector2(-1, 3), 0.1f, uint.MaxValue));
        Assert.Null(world.FindInCircle(new Vector2(1, 3), 0.1f, uint.MaxValue));
    }

    [Fact]
    public void A_bad_size_is_refused_with_a_logged_error()
    {
        using var host = new HeadlessHost();
        var box = host.Scenes.ActiveScene.CreateObject("Box").AddComponent<BoxArea>();

        box.Size = new Vector2(0, 1);

        // The refused value leaves the default size of one by one in place.
        Assert.Equal(Vector2.One, box.Size);
        Assert.Single(host.Capture.TextsAt(LogLevel.Error));
    }
}
