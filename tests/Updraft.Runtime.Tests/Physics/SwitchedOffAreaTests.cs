/*
 * Checks that an area switched off on a living body drops out of collision, overlap tests and
 * trigger callbacks, yet keeps its engine fixture for reuse. Carrier builds a kinematic body with
 * a plank child and steps once. The two theories then use Switch to disable the area or deactivate
 * its object, run the simulation and look at a falling crate, the world's queries and the fixture.
 * The last test covers the contrast, where destroying the object does remove the fixture from the
 * body.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;
using static Updraft.Runtime.Tests.Physics.PhysicsFixtures;

namespace Updraft.Runtime.Tests.Physics;

/// <summary>
/// An area switched off on a body that lives on (an attack's hit area between swings, a parked projectile) keeps its
/// shape on the body for a quick return. While off it must take part in nothing.
/// </summary>
public sealed class SwitchedOffAreaTests
{
    public enum SwitchOff
    {
        AreaDisabled,
        ObjectDeactivated,
    }

    // A fixed carrier body with a plank child: a solid 4 × 0.5 box at the origin, on layer 3.
    private static (HeadlessHost Host, SceneObject Plank, BoxArea Area) Carrier()
    {
        var host = new HeadlessHost();
        var carrier = host.Scenes.ActiveScene.CreateObject("Carrier");
        carrier.AddComponent<PhysicsBody>().IsKinematic = true;
        var plank = carrier.CreateChild("Plank");
        plank.Layer = 3;
        var area = plank.AddComponent<BoxArea>();
        area.Size = new Vector2(4f, 0.5f);
        // The tests read the area's fixture, engine body and overlaps straight after this call, so
        // the step has to come first.
        host.Step();
        return (host, plank, area);
    }

    private static void Switch(SceneObject plank, BoxArea area, SwitchOff how, bool on)
    {
        if (how == SwitchOff.AreaDisabled)
            area.Enabled = on;
        else
            plank.SetActive(on);
    }

    [Theory]
    [InlineData(SwitchOff.AreaDisabled)]
    [InlineData(SwitchOff.ObjectDeactivated)]
    public void A_switched_off_area_is_walked_through_found_by_no_test_and_heard_by_no_trigger(SwitchOff how)
    {
        var (host, plank, area) = Carrier();
        using var _ = host;
        var world = PhysicsWorld.Of(host.Runtime);
        var zone = Zone(host.Scenes.ActiveScene, Vector2.Zero, new Vector2(1f, 1f), trigger: true);
        host.Step();
        // The overlap must have begun before the switch-off, otherwise the end checked further
        // down would prove nothing.
        Assert.Contains(("begin", Area(zone), (PhysicsArea)area), Log(zone).Entries);

        Switch(plank, area, how, on: false);
        var faller = Crate(host.Scenes.ActiveScene, new Vector2(0f, 2f));
        host.RunFor(1.5);

        // The plank's underside is at y = -0.25, so a crate below -2 has passed right through it.
        Assert.True(faller.Position.Y < -2f, $"the crate stopped at {faller.Position.Y}");
        // This circle lies wholly inside the 0.5 high plank, so only the switched-off state can
        // explain a null result.
        Assert.Null(world.FindInCircle(Vector2.Zero, 0.1f, LayerRegistry.MaskOf(3)));
        // The crate falls through the zone too, so entries about anything but the plank are left
        // out.
        var plankEntries = Log(zone).Entries.Where(e => ReferenceEquals(e.Other, area)).Select(e => e.What);
        Assert.Equal(["begin", "end"], plankEntries);
        Assert.DoesNotContain(area, world.Areas);
    }

    [Theory]
    [InlineData(SwitchOff.AreaDisabled)]
    [InlineData(SwitchOff.ObjectDeactivated)]
    public void Switched_on_again_the_area_carries_and_is_found_on_the_shape_it_kept(SwitchOff how)
    {
        var (host, plank, area) = Carrier();
        using var _ = host;
        var world = PhysicsWorld.Of(host.Runtime);
        var built = area.Fixture;
        Assert.NotNull(built);
        Switch(plank, area, how, on: false);
        // A step while the area is off lets the world run without it before it returns.
        host.Step();

        Switch(plank, area, how, on: true);
        var lander = Crate(host.Scenes.ActiveScene, new Vector2(0f, 2f));
        host.RunFor(1.5);

        // The plank's top is at 0.5 / 2 = 0.25, and a resting crate's centre is half its height
        // above that.
        Assert.Equal(0.25f + CrateSize.Y / 2, lander.Position.Y, 0.05f);
        Assert.Equal(area, world.FindInCircle(Vector2.Zero, 0.1f, LayerRegistry.MaskOf(3)));
        // Being the same instance shows that the fixture was kept and not rebuilt.
        Assert.Same(built, area.Fixture);
    }

    [Fact]
    public void A_destroyed_area_takes_its_shape_off_the_body_that_lives_on()
    {
        var (host, plank, area) = Carrier();
        using var _ = host;
        var body = area.EngineBody!;
        var fixtures = body.FixtureList.Count;
        plank.SetActive(false);
        host.Step();
        Assert.Equal(fixtures, body.FixtureList.Count);

        host.Scenes.DestroyNow(plank);

        // No step runs after DestroyNow, so the fixture has to be gone as soon as that call
        // returns.
        Assert.Equal(fixtures - 1, body.FixtureList.Count);
        Assert.Null(area.Fixture);
    }
}
