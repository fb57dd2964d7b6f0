/*
 * Tests PhysicsWorld as a whole over many frames: resting contact on a moving ledge, layer pairs
 * ignored and restored, friction, time scale, and positions passed between scene objects and their
 * bodies. Scenes come from PhysicsFixtures, whose Riser and Pusher components keep setting
 * velocities while the host runs. Most tests let a contact or motion settle first, then change one
 * thing and run on, so the order of runs and changes matters.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using static Updraft.Runtime.Tests.Physics.PhysicsFixtures;

namespace Updraft.Runtime.Tests.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void A_crate_rides_a_ledge_rising_at_one_unit_per_second_for_ten_seconds()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var ledge = Ledge(scene, new Vector2(0, -3), riseSpeed: 1);
        var crate = CrateOn(scene, ledge);
        var worst = 0f;

        for (var frame = 0; frame < 600; frame++)
        {
            host.Step();
            // The largest gap of all 600 frames is kept, so a crate that bounces or sinks for a
            // single frame fails the test even if it ends in place.
            worst = MathF.Max(worst, MathF.Abs(Feet(crate) - Top(ledge)));
        }

        Assert.InRange(worst, 0f, 0.01f);
        // Ten seconds at 1 unit per second take the ledge from -3 to 7, which shows that the
        // crate's weight does not slow it.
        Assert.Equal(7f, ledge.Position.Y, 0.02f);
        Assert.Equal(0f, crate.Position.X, 0.001f);
    }

    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(31, 30, 29)]
    public void With_a_layer_pair_ignored_one_crate_falls_through_while_the_other_stays(int fallingLayer, int standingLayer, int ledgeLayer)
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var ledge = Ledge(scene, new Vector2(0, 0), layer: ledgeLayer);
        var falling = CrateOn(scene, ledge, x: -1, layer: fallingLayer, name: "Falling");
        var standing = CrateOn(scene, ledge, x: 1, layer: standingLayer, name: "Standing");
        // Both crates settle on the ledge first, so the ignored pair has to end a contact that
        // already exists, not just prevent a new one.
        host.RunFor(0.5);

        PhysicsWorld.Of(host.Runtime).Collisions.Ignore(fallingLayer, ledgeLayer);
        host.RunFor(1);

        // The crate's top must pass the ledge's underside, a drop of 1.6 + 0.5 = 2.1 units. Free
        // fall covers about 4.9 in the second allowed.
        Assert.True(falling.Position.Y + CrateSize.Y / 2 < ledge.GetComponent<BoxArea>()!.WorldBox.Min.Y,
            $"the crate on the ignored layer should be below the ledge, its top is at {falling.Position.Y + CrateSize.Y / 2}");
        Assert.Equal(Top(ledge), Feet(standing), 0.01f);
    }

    [Fact]
    public void Restoring_the_pair_lets_the_crate_land_on_the_next_ledge_down()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var collisions = PhysicsWorld.Of(host.Runtime).Collisions;
        var upper = Ledge(scene, new Vector2(0, 0), layer: 3);
        var lower = Ledge(scene, new Vector2(0, -4), layer: 4);
        var crate = CrateOn(scene, upper, layer: 1);
        // Ignored before the fall, so that the landing below can only come from the later Restore.
        collisions.Ignore(1, 4);
        host.RunFor(0.2);

        collisions.Ignore(1, 3);
        // The pair is restored while the feet are still up to 1 unit above the lower ledge.
        // Restoring it after the crate had entered the ledge would test pushing out of an overlap
        // instead of landing.
        host.RunUntil(() => Feet(crate) < Top(lower) + 1, 2, "the crate to drop close to the lower ledge");
        collisions.Restore(1, 4);
        host.RunFor(1);

        Assert.Equal(Top(lower), Feet(crate), 0.01f);
    }

    [Fact]
    public void Changing_an_objects_layer_takes_the_collision_rules_of_the_new_layer()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var ledge = Ledge(scene, new Vector2(0, 0), layer: 5);
        var crate = CrateOn(scene, ledge, layer: 1);
        PhysicsWorld.Of(host.Runtime).Collisions.Ignore(1, 6);
        host.RunFor(0.5);
        Assert.Equal(Top(ledge), Feet(crate), 0.01f);

        // The crate is already resting on the ledge, so the new layer must also apply to a
        // touching pair whose bodies do not move.
        ledge.Layer = 6;
        host.RunFor(0.5);

        Assert.True(Feet(crate) < Top(ledge) - 1, "the ledge moved to an ignored layer should let the crate fall");
    }

    [Fact]
    public void A_crate_pushing_into_a_ledges_side_slides_down_instead_of_sticking()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var wall = Zone(scene, new Vector2(0, 0), new Vector2(1, 20), trigger: false);
        wall.GetComponent<BoxArea>()!.Friction = 1f;
        // The crate starts at x = -0.9 with its right side flush against the wall's face at -0.5.
        // The Pusher then sets 5 units per second towards the wall before each step, keeping it
        // pressed there.
        var crate = Crate(scene, new Vector2(-0.5f - CrateSize.X / 2, 5));
        crate.AddComponent<Pusher>().Speed = 5;

        host.RunFor(1);

        // Falling freely for a second covers about 4.9 units; a crate held by friction would barely move.
        Assert.True(crate.Position.Y < 5 - 4.5f, $"the crate should slide down the side, it is at {crate.Position.Y}");
        Assert.Equal(-0.5f - CrateSize.X / 2, crate.Position.X, 0.02f);
    }

    [Fact]
    public void Time_scale_zero_freezes_bodies_and_they_carry_on_afterwards()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var ledge = Ledge(scene, new Vector2(0, -2), riseSpeed: 1);
        var faller = Crate(scene, new Vector2(5, 5));
        host.RunFor(0.5);
        var ledgeAt = ledge.Position;
        var fallerAt = faller.Position;
        var fallVelocity = Body(faller).Velocity;

        host.Runtime.Time.TimeScale = 0;
        // Frames still run at scale zero, and the Riser still sets its velocity in them, so the
        // ledge stays put only if no simulated time passes.
        host.RunFor(1);

        Assert.Equal(ledgeAt, ledge.Position);
        Assert.Equal(fallerAt, faller.Position);
        Assert.Equal(fallVelocity, Body(faller).Velocity);

        host.Runtime.Time.TimeScale = 1;
        host.RunFor(0.5);
        Assert.True(ledge.Position.Y > ledgeAt.Y + 0.4f);
        // About 3.7 units of further fall are expected with the speed gained before the freeze,
        // well past the limit of 1.
        Assert.True(faller.Position.Y < fallerAt.Y - 1);
    }

    [Fact]
    public void Moving_an_object_by_code_takes_its_body_along_without_losing_velocity()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var mover = Crate(scene, new Vector2(0, 0));
        Body(mover).GravityScale = 0;
        Body(mover).Velocity = new Vector2(6, 0);
        host.Step();

        mover.Position = new Vector3(20, 10, 0);
        host.Step();

        // The body continues from the place set by code: one step at 6 units per second adds 0.1,
        // giving 20.1.
        Assert.Equal(20 + 6f / 60, mover.Position.X, 0.001f);
        Assert.Equal(10f, mover.Position.Y, 0.001f);
        Assert.Equal(new Vector2(6, 0), Body(mover).Velocity);
    }

    [Fact]
    public void A_body_under_a_scaled_parent_keeps_its_place_when_nothing_moves_it()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var parent = scene.CreateObject("Parent");
        parent.LocalScale = new Vector3(3, 3, 1);
        parent.LocalPosition = new Vector3(0.1f, 0.3f, 0);
        var child = parent.CreateChild("Child");
        child.LocalPosition = new Vector3(0.7f, 1.1f, 0);
        child.AddComponent<BoxArea>();
        var body = child.AddComponent<PhysicsBody>();
        body.GravityScale = 0;
        body.Velocity = new Vector2(0.3f, 0);

        host.RunFor(1);

        // The child starts at 0.1 + 3 · 0.7 = 2.2 and ends at 2.5: velocity counts in world units
        // and is not multiplied by the parent's scale.
        Assert.Equal(0.1f + 3 * 0.7f + 0.3f, child.Position.X, 0.002f);
        // Nothing drives the height, so 3.6 must survive 60 frames of conversion between world and
        // local positions without drifting.
        Assert.Equal(0.3f + 3 * 1.1f, child.Position.Y, 0.002f);
    }
}
