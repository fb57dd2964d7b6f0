using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;
using static Updraft.Runtime.Tests.Physics.PhysicsFixtures;

namespace Updraft.Runtime.Tests.Physics;

public class FindInBoxTests
{
    private const int BoxLayer = 4;

    // A 2 × 2 box centred at the origin, so its top-right corner is (1, 1); the query strip is 1 wide and 0.2 tall.
    [Theory]
    [InlineData(1.45f, 1.05f, true)] // a sliver of the strip over the corner
    [InlineData(1.55f, 1.05f, false)] // just past the corner sideways
    [InlineData(0.0f, 1.15f, false)] // just above the top edge
    [InlineData(0.0f, 1.1f, true)] // its lower edge touching the top
    [InlineData(1.5f, 0.0f, true)] // its left edge touching the right side
    [InlineData(0.0f, 0.0f, true)] // wholly inside
    public void The_box_test_is_exact_at_the_edges_and_corners_of_a_box(float x, float y, bool expected)
    {
        using var host = new HeadlessHost();
        var box = Zone(host.Scenes.ActiveScene, Vector2.Zero, new Vector2(2, 2), trigger: false, layer: BoxLayer);

        var found = PhysicsWorld.Of(host.Runtime).FindInBox(new Vector2(x, y), new Vector2(0.5f, 0.1f), LayerRegistry.MaskOf(BoxLayer));

        Assert.Equal(expected ? Area(box) : null, found);
    }

    [Theory]
    [InlineData(5.5f, 0.8f, true)] // the strip's nearest corner 0.7 from the centre, within the radius of 0.75
    [InlineData(5.5f, 0.9f, false)] // its nearest corner 0.8 from the centre, though the boxes around both overlap
    public void The_box_test_is_exact_against_circle_areas(float x, float y, bool expected)
    {
        using var host = new HeadlessHost();
        var obj = host.Scenes.ActiveScene.CreateObject("Ball");
        obj.LocalPosition = new Vector3(5, 0, 0);
        var ball = obj.AddComponent<CircleArea>();
        ball.Radius = 0.75f;

        var found = PhysicsWorld.Of(host.Runtime).FindInBox(new Vector2(x, y), new Vector2(0.5f, 0.1f), uint.MaxValue);

        Assert.Equal(expected ? ball : null, found);
    }

    [Fact]
    public void Layers_triggers_and_code_moves_are_honoured_as_by_the_circle_test()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var world = PhysicsWorld.Of(host.Runtime);
        var zone = Zone(scene, Vector2.Zero, new Vector2(2, 2), trigger: true, layer: 3);
        var ledge = Ledge(scene, new Vector2(10, 0), layer: 5);
        host.Step();

        Assert.Null(world.FindInBox(Vector2.Zero, new Vector2(0.5f, 0.5f), LayerRegistry.MaskOf(5)));
        Assert.Equal(Area(zone), world.FindInBox(Vector2.Zero, new Vector2(0.5f, 0.5f), LayerRegistry.MaskOf(3)));
        Assert.Null(world.FindInBox(Vector2.Zero, new Vector2(0.5f, 0.5f), uint.MaxValue, includeTriggers: false));

        ledge.Position = new Vector3(20, 0, 0);
        Assert.Null(world.FindInBox(new Vector2(10, 0), new Vector2(0.5f, 0.5f), uint.MaxValue));
        Assert.Equal(Area(ledge), world.FindInBox(new Vector2(20, 0), new Vector2(0.5f, 0.5f), uint.MaxValue));
    }

    [Theory]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(0.5f, -0.1f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    public void A_bad_box_is_refused_with_a_logged_error(float halfWidth, float halfHeight)
    {
        using var host = new HeadlessHost();
        Zone(host.Scenes.ActiveScene, Vector2.Zero, new Vector2(2, 2), trigger: false);

        Assert.Null(PhysicsWorld.Of(host.Runtime).FindInBox(Vector2.Zero, new Vector2(halfWidth, halfHeight), uint.MaxValue));
        Assert.Single(host.Capture.TextsAt(Updraft.Runtime.Logging.LogLevel.Error));
    }

    public enum Move
    {
        Itself,
        Parent,
        ParentScaled,
        PutUnderAnother,
        BodyOnTheParent,
    }

    // The test after a step finds a shape where code put it since, whatever it was that moved: the shape's object, an
    // ancestor, or its place in the tree. Something unrelated moves first and is looked at, so the later look only
    // takes over what moved after it.
    [Theory]
    [InlineData(Move.Itself, 1f, 5f)]
    [InlineData(Move.Parent, 1f, 5f)]
    [InlineData(Move.ParentScaled, 3f, 0f)]
    [InlineData(Move.PutUnderAnother, 11f, 5f)]
    [InlineData(Move.BodyOnTheParent, 1f, 5f)]
    public void A_shape_is_tested_where_code_put_it_whatever_moved(Move move, float x, float y)
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.ActiveScene;
        var holder = scene.CreateObject("Holder");
        if (move == Move.BodyOnTheParent)
            holder.AddComponent<PhysicsBody>().IsKinematic = true;
        var shape = holder.CreateChild("Shape");
        shape.LocalPosition = new Vector3(1, 0, 0);
        shape.Layer = BoxLayer;
        shape.AddComponent<BoxArea>().Size = Vector2.One;
        var far = scene.CreateObject("Far");
        far.LocalPosition = new Vector3(10, 5, 0);
        var unrelated = scene.CreateObject("Unrelated");
        var world = PhysicsWorld.Of(host.Runtime);
        var mask = LayerRegistry.MaskOf(BoxLayer);
        var probe = new Vector2(0.1f, 0.1f);
        host.Step();
        Assert.Equal(Area(shape), world.FindInBox(new Vector2(1, 0), probe, mask));

        unrelated.LocalPosition = new Vector3(-20, 0, 0);
        Assert.Null(world.FindInBox(new Vector2(x, y), probe, mask));
        switch (move)
        {
            case Move.Itself:
                shape.LocalPosition = new Vector3(1, 5, 0);
                break;
            case Move.Parent:
            case Move.BodyOnTheParent:
                holder.LocalPosition = new Vector3(0, 5, 0);
                break;
            case Move.ParentScaled:
                holder.LocalScale = new Vector3(3, 3, 1);
                break;
            case Move.PutUnderAnother:
                shape.SetParent(far);
                break;
        }

        Assert.Equal(Area(shape), world.FindInBox(new Vector2(x, y), probe, mask));
        Assert.Null(world.FindInBox(new Vector2(1, 0), probe, mask));
    }
}
