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
        var top = Zone(scene, Vector2.Zero, new Vector2(2, 2), trigger: false, layer: 31);

        Assert.Null(world.FindInCircle(Vector2.Zero, 0.5f, LayerRegistry.MaskOf(2)));
        Assert.Equal(Area(top), world.FindInCircle(Vector2.Zero, 0.5f, LayerRegistry.MaskOf(31)));
        var all = new List<PhysicsArea>();
        Assert.Equal(2, world.FindAllInCircle(Vector2.Zero, 0.5f, uint.MaxValue, all));
    }

    [Fact]
    public void Triggers_can_be_left_out()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Runtime);
        var zone = Zone(host.Scenes.ActiveScene, Vector2.Zero, new Vector2(2, 2), trigger: true);

        Assert.Equal(Area(zone), world.FindInCircle(Vector2.Zero, 0.5f, uint.MaxValue));
        Assert.Null(world.FindInCircle(Vector2.Zero, 0.5f, uint.MaxValue, includeTriggers: false));
    }

    [Fact]
    public void An_object_moved_by_code_is_found_where_it_is_now_before_any_step()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Runtime);
        var platform = Platform(host.Scenes.ActiveScene, Vector2.Zero);
        host.Step();

        platform.Position = new Vector3(10, 10, 0);

        Assert.Null(world.FindInCircle(Vector2.Zero, 0.3f, uint.MaxValue));
        Assert.Equal(Area(platform), world.FindInCircle(new Vector2(10, 10.4f), 0.3f, uint.MaxValue));
    }

    [Fact]
    public void A_ground_test_at_the_feet_finds_the_platform_a_fighter_stands_on()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var world = PhysicsWorld.Of(host.Runtime);
        var platform = Platform(scene, new Vector2(0, 0), riseSpeed: 1, layer: 6);
        var fighter = FighterOn(scene, platform);
        host.RunFor(2);

        var feet = new Vector2(fighter.Position.X, fighter.Position.Y - FighterSize.Y / 2);

        Assert.Equal(Area(platform), world.FindInCircle(feet, 0.05f, LayerRegistry.MaskOf(6)));
        Assert.Null(world.FindInCircle(feet + new Vector2(0, 0.1f), 0.05f, LayerRegistry.MaskOf(6)));
    }

    [Fact]
    public void A_bad_circle_is_refused_with_a_logged_error()
    {
        using var host = new HeadlessHost();
        Zone(host.Scenes.ActiveScene, Vector2.Zero, new Vector2(2, 2), trigger: false);

        Assert.Null(PhysicsWorld.Of(host.Runtime).FindInCircle(Vector2.Zero, float.NaN, uint.MaxValue));
        Assert.Single(host.Capture.TextsAt(Updraft.Runtime.Logging.LogLevel.Error));
    }
}
