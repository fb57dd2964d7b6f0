/*
 * Tests what a PhysicsBody does with mass, impulses, gravity, activation and removal, mostly on
 * the crates and ledges that PhysicsFixtures builds. Each test owns a headless host and advances
 * it by whole frames. Values set by code are read back either at once, where no step may be
 * needed, or after steps, where the simulation must have used them.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Physics;
using static Updraft.Runtime.Tests.Physics.PhysicsFixtures;

namespace Updraft.Runtime.Tests.Physics;

public class PhysicsBodyTests
{
    [Theory]
    [InlineData(1f, 0f, 15f)]
    [InlineData(2f, 3f, -6f)]
    [InlineData(0.5f, -4f, 7.5f)]
    public void An_impulse_changes_velocity_at_once_by_impulse_over_mass(float mass, float x, float y)
    {
        using var host = new HeadlessHost();
        var crate = Crate(host.Scenes.ActiveScene, Vector2.Zero);
        var body = Body(crate);
        body.Mass = mass;
        body.Velocity = new Vector2(1, 2);

        body.AddImpulse(new Vector2(x, y));

        // No step runs before this check, so the velocity itself must change at once: mass 2 and
        // impulse (3, -6) turn (1, 2) into (2.5, -1).
        Assert.Equal(new Vector2(1 + x / mass, 2 + y / mass), body.Velocity);
    }

    [Fact]
    public void Trigger_areas_add_no_mass_to_their_body()
    {
        using var host = new HeadlessHost();
        var crate = Crate(host.Scenes.ActiveScene, Vector2.Zero);
        var sensor = crate.CreateChild("HitArea");
        var trigger = sensor.AddComponent<BoxArea>();
        trigger.Size = new Vector2(30, 30);
        trigger.IsTrigger = true;
        crate.AddComponent<CircleArea>().Radius = 3;
        // The step puts the added areas into the simulation before mass matters, but it also lets
        // gravity act, which is why the velocity is cleared afterwards.
        host.Step();
        var body = Body(crate);
        body.Velocity = Vector2.Zero;

        body.AddImpulse(new Vector2(0, 5));

        // Neither the 30 by 30 trigger on the child nor the solid circle on the crate itself
        // changes the mass of 1, so the impulse arrives undivided.
        Assert.Equal(1f, body.Mass);
        Assert.Equal(new Vector2(0, 5), body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_ignores_impulses_and_gravity()
    {
        using var host = new HeadlessHost();
        var ledge = Ledge(host.Scenes.ActiveScene, new Vector2(0, 2));

        // A rise speed of 0 makes the Riser write a zero velocity each frame, so the ledge has no
        // motion of its own to hide an effect.
        Body(ledge).AddImpulse(new Vector2(3, 3));
        host.RunFor(1);

        Assert.Equal(Vector2.Zero, Body(ledge).Velocity);
        Assert.Equal(new Vector3(0, 2, 0), ledge.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_pulls_each_body_by_its_own_scale(float scale)
    {
        using var host = new HeadlessHost();
        var faller = Crate(host.Scenes.ActiveScene, new Vector2(0, 100));
        Body(faller).GravityScale = scale;
        const int steps = 60;
        const float dt = 1f / 60;

        host.RunFrames(steps);

        // The velocity grows by g·scale·dt each step and the position moves by the new velocity each step.
        Assert.Equal(-9.81f * scale * steps * dt, Body(faller).Velocity.Y, 0.001f);
        // Step k moves the body by g·scale·dt²·k, and 1 + 2 + ... + 60 = 60 · 61 / 2 = 1830. At
        // scale 1 that is a drop of about 4.99, leaving the body near 95.01.
        Assert.Equal(100 - 9.81f * scale * dt * dt * steps * (steps + 1) / 2, faller.Position.Y, 0.002f);
    }

    [Fact]
    public void A_velocity_set_on_a_template_is_applied_when_the_body_is_placed()
    {
        using var host = new HeadlessHost();
        var template = new Updraft.Runtime.Scenes.SceneObject("Shot");
        var body = template.AddComponent<PhysicsBody>();
        template.AddComponent<CircleArea>();
        body.GravityScale = 0;
        body.Velocity = new Vector2(-3, 0);

        // Gravity scale and velocity were set while the object was in no scene, so they must be
        // kept until this call places it.
        host.Scenes.ActiveScene.Add(template);
        host.RunFor(1);

        Assert.Equal(-3f, template.Position.X, 0.001f);
    }

    [Fact]
    public void A_deactivated_body_stays_put_and_resumes_from_where_code_left_it()
    {
        using var host = new HeadlessHost();
        var faller = Crate(host.Scenes.ActiveScene, new Vector2(0, 10));
        host.RunFor(0.25);

        faller.SetActive(false);
        var at = faller.Position;
        host.RunFor(0.5);
        Assert.Equal(at, faller.Position);

        faller.Position = new Vector3(4, 20, 0);
        faller.SetActive(true);
        host.Step();
        Assert.Equal(4f, faller.Position.X, 0.001f);
        // One step of falling covers only a few hundredths of a unit, even with the speed gained
        // before the pause, so a height below 19 would mean time had been caught up.
        Assert.InRange(faller.Position.Y, 19f, 20f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_bad_mass_is_refused_with_a_logged_error(float mass)
    {
        using var host = new HeadlessHost();
        var body = Body(Crate(host.Scenes.ActiveScene, Vector2.Zero));

        body.Mass = mass;

        // The refused value leaves the previous mass in place, here the default of 1. NaN needs
        // its own row because it is neither below nor above zero in a comparison.
        Assert.Equal(1f, body.Mass);
        Assert.Single(host.Capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Runtime);
        var crate = Crate(host.Scenes.ActiveScene, Vector2.Zero);
        host.Step();
        Assert.Equal(1, world.BodyCount);

        host.Scenes.Destroy(crate);
        host.Step();

        Assert.Equal(0, world.BodyCount);
        Assert.Empty(world.Areas);
        Assert.Null(world.FindInCircle(Vector2.Zero, 1, uint.MaxValue));
    }
}
