/*
 * Tests the circle queries of PhysicsWorld: exact distance to boxes and circles, layer masks, the
 * trigger option and refusal of a bad radius. Several tests query without a step after placing or
 * changing an object, because a query must take over pending changes itself. Expected areas are
 * compared by identity, and null means nothing was found.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using static Updraft.Runtime.Tests.Physics.PhysicsFixtures;

namespace Updraft.Runtime.Tests.Physics;

public class FindInCircleTests
{
    private const int BoxLayer = 4;

    // A 2 × 2 box centred at the origin, so its top-right corner is (1, 1).
    [Theory]
    [InlineData(1.3f, 1.3f, 0.5f, true)] // 0.42 from the corner
    [InlineData(1.4f, 1.4f, 0.5f, false)] // 0.57 from the corner, though inside the box's bounds widened by the radius
    [InlineData(1.0f, 1.6f, 0.5f, false)] // 0.6 above the corner
    [InlineData(0.0f, 1.45f, 0.5f, true)] // over the top edge
    [InlineData(1.5f, 0.0f, 0.5f, true)] // just touching the right edge
    [InlineData(0.2f, -0.3f, 0.1f, true)] // wholly inside
    public void The_circle_test_is_exact_near_a_box_corner(float x, float y, float radius, bool expected)
    {
        using var host = new HeadlessHost();
        var box = Zone(host.Scenes.ActiveScene, Vector2.Zero, new Vector2(2, 2), trigger: false, layer: BoxLayer);

        // No step has run since the box was added, so the query itself has to bring the new shape
        // into the world.
        var found = PhysicsWorld.Of(host.Runtime).FindInCircle(new Vector2(x, y), radius, LayerRegistry.MaskOf(BoxLayer));

        Assert.Equal(expected ? Area(box) : null, found);
    }

    [Theory]
    [InlineData(5.8f, 0.8f, true)] // 0.13 inside the circle's reach
    [InlineData(5.9f, 0.9f, false)] // 0.07 beyond it
    public void The_circle_test_is_exact_against_circle_areas(float x, float y, bool expected)
    {
        using var host = new HeadlessHost();
        var obj = host.Scenes.ActiveScene.CreateObject("Ball");
        obj.LocalPosition = new Vector3(5, 0, 0);
        var ball = obj.AddComponent<CircleArea>();
        ball.Radius = 1;

        // The two circles meet while their centres are at most 1 + 0.2 = 1.2 apart. The rows put
        // them about 1.13 and 1.27 apart.
        var found = PhysicsWorld.Of(host.Runtime).FindInCircle(new Vector2(x, y), 0.2f, uint.MaxValue);

        Assert.Equal(expected ? ball : null, found);
    }

    [Fact]
    public void Only_layers_in_the_mask_are_found()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var world = PhysicsWorld.Of(host.Runtime);
        Zone(scene, Vector2.Zero, new Vector2(2, 2), trigger: false, layer: 3);
        // Layer 31 uses the highest bit of the 32-bit mask, where a signed shift or comparison
        // would show up.
        var top = Zone(scene, Vector2.Zero, new Vector2(2, 2), trigger: false, layer: 31);

        Assert.Null(world.FindInCircle(Vector2.Zero, 0.5f, LayerRegistry.MaskOf(2)));
        Assert.Equal(Area(top), world.FindInCircle(Vector2.Zero, 0.5f, LayerRegistry.MaskOf(31)));
        var all = new List<PhysicsArea>();
        // Both zones cover the same spot, so the full mask must give two results, while the
        // single-layer masks above tell them apart.
        Assert.Equal(2, world.FindAllInCircle(Vector2.Zero, 0.5f, uint.MaxValue, all));
    }

    [Fact]
    public void Triggers_can_be_left_out()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Runtime);
        var zone = Zone(host.Scenes.ActiveScene, Vector2.Zero, new Vector2(2, 2), trigger: true);

        Assert.Equal(Area(zone), world.FindInCircle(Vector2.Zero, 0.5f, uint.MaxValue));
        // The same zone was found one line earlier, so only the option can make this null.
        Assert.Null(world.FindInCircle(Vector2.Zero, 0.5f, uint.MaxValue, includeTriggers: false));
    }

    [Fact]
    public void An_object_moved_by_code_is_found_where_it_is_now_before_any_step()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Runtime);
        var ledge = Ledge(host.Scenes.ActiveScene, Vector2.Zero);
        host.Step();

        ledge.Position = new Vector3(10, 10, 0);

        Assert.Null(world.FindInCircle(Vector2.Zero, 0.3f, uint.MaxValue));
        // The moved ledge has its top at 10.25. The probe's centre at 10.4 lies 0.15 above it,
        // within the radius of 0.3, so the hit depends on the new height as well as the new x.
        Assert.Equal(Area(ledge), world.FindInCircle(new Vector2(10, 10.4f), 0.3f, uint.MaxValue));
    }

    public static TheoryData<string> ChangesBetweenTests => new()
    {
        "moved", "parent moved", "parent scaled", "re-parented", "resized", "offset", "layer", "made a trigger", "switched off",
    };

    // One query, a change by code, another query in the same frame: the second must see the change, though no step ran
    // between them and the first left the world up to date.
    [Theory]
    [MemberData(nameof(ChangesBetweenTests))]
    public void A_test_right_after_another_sees_what_code_changed_in_between(string change)
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var world = PhysicsWorld.Of(host.Runtime);
        var holder = scene.CreateObject("Holder");
        var box = holder.CreateChild("Box");
        box.Layer = 3;
        var area = box.AddComponent<BoxArea>();
        area.Size = new Vector2(2, 2);
        var elsewhere = scene.CreateObject("Elsewhere");
        elsewhere.LocalPosition = new Vector3(20, 0, 0);
        // The step and the two queries below leave nothing pending, so a change missed later
        // cannot be picked up by work left over from the setup.
        host.Step();
        var mask = LayerRegistry.MaskOf(3);
        Assert.Equal(area, world.FindInCircle(Vector2.Zero, 0.1f, mask));
        Assert.Null(world.FindInCircle(new Vector2(5, 0), 0.1f, mask));

        // Each change takes the box away from the origin and puts a part of it at (5, 0).
        switch (change)
        {
            case "moved": box.LocalPosition = new Vector3(5, 0, 0); break;
            case "parent moved": holder.LocalPosition = new Vector3(5, 0, 0); break;
            // The centre lands at 1.25 · 4 = 5 and the width grows from 2 to 8, so the box spans x
            // 1 to 9 and clears the probe at the origin.
            case "parent scaled": box.LocalPosition = new Vector3(1.25f, 0, 0); holder.LocalScale = new Vector3(4, 1, 1); break;
            // Under the new parent at x = 20 the local -15 gives 5. The new parent itself does not
            // move, so the change of parent has to be noticed.
            case "re-parented": box.LocalPosition = new Vector3(-15, 0, 0); box.SetParent(elsewhere); break;
            // At its new size the box spans x 4.75 to 5.25.
            case "resized": area.Size = new Vector2(0.5f, 0.5f); box.LocalPosition = new Vector3(5, 0, 0); break;
            // Only the area shifts here; the object's own position stays at the origin.
            case "offset": area.Offset = new Vector2(5, 0); break;
            // The mask follows the box to layer 4, so both later queries look for it under its new
            // layer.
            case "layer": box.Layer = 4; mask = LayerRegistry.MaskOf(4); box.LocalPosition = new Vector3(5, 0, 0); break;
            // The box stays at the origin in this case, so the query there must leave triggers out
            // to come back empty.
            case "made a trigger": area.IsTrigger = true; break;
            case "switched off": box.SetActive(false); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        var triggersToo = change != "made a trigger";
        Assert.Null(world.FindInCircle(Vector2.Zero, 0.1f, mask, triggersToo));
        // Two changes put nothing at (5, 0): the new trigger is still at the origin and the
        // switched-off box is in no query at all.
        var expectedThere = change is "made a trigger" or "switched off" ? null : area;
        Assert.Equal(expectedThere, world.FindInCircle(new Vector2(5, 0), 0.1f, mask));
    }

    [Fact]
    public void A_ground_test_at_the_feet_finds_the_ledge_a_crate_stands_on()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var world = PhysicsWorld.Of(host.Runtime);
        var ledge = Ledge(scene, new Vector2(0, 0), riseSpeed: 1, layer: 6);
        var crate = CrateOn(scene, ledge);
        host.RunFor(2);

        var feet = new Vector2(crate.Position.X, crate.Position.Y - CrateSize.Y / 2);

        // The feet point also lies on the crate's own box, which is on layer 0, so the mask for
        // layer 6 is what makes the ledge the answer.
        Assert.Equal(Area(ledge), world.FindInCircle(feet, 0.05f, LayerRegistry.MaskOf(6)));
        // Raised by 0.1 with a radius of 0.05, the probe ends about 0.05 above the ledge, so a
        // crate that merely hovers near it would not count as standing.
        Assert.Null(world.FindInCircle(feet + new Vector2(0, 0.1f), 0.05f, LayerRegistry.MaskOf(6)));
    }

    [Fact]
    public void A_bad_circle_is_refused_with_a_logged_error()
    {
        using var host = new HeadlessHost();
        Zone(host.Scenes.ActiveScene, Vector2.Zero, new Vector2(2, 2), trigger: false);

        // The zone covers the queried point, so the null comes from the refused radius and not
        // from an empty spot.
        Assert.Null(PhysicsWorld.Of(host.Runtime).FindInCircle(Vector2.Zero, float.NaN, uint.MaxValue));
        Assert.Single(host.Capture.TextsAt(Updraft.Runtime.Logging.LogLevel.Error));
    }
}
