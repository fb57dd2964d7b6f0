/*
 * Checks how a DrawListBuilder turns the active scene into a DrawList of world commands (sprites
 * and text) and screen commands from contributors. xUnit makes a new instance of the class for
 * each test case, so a test starts with its own headless host and empty list, and Dispose ends the
 * host. A test sets up scene objects or contributors, calls Build to run a frame and fill the
 * shared list, then reads the commands back by index. Contributors put text into the screen part,
 * so its order can be compared as strings.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Tests.TestSupport;
using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.Graphics;

/// <summary>
/// Test classes that share a collection do not run in parallel with each other, which matters to
/// the allocation test at the end.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class DrawListBuilderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DrawList list = new();

    public void Dispose() => host.Dispose();

    private DrawListBuilder Builder => host.Runtime.GetService<DrawListBuilder>();

    private Scene Scene => host.Scenes.ActiveScene;

    /// <summary>
    /// With the defaults a sprite is 32 / 32 = 1 world unit wide, so expected sizes equal the
    /// object's scale. The pixel buffer holds four bytes per pixel.
    /// </summary>
    private static Sprite Square(int pixels = 32, float pixelsPerUnit = 32f) =>
        new("square", pixels, pixels, new byte[pixels * pixels * 4], pixelsPerUnit);

    private SpriteView SpriteAt(string name, float x, float y, int order = 0, Sprite? sprite = null)
    {
        var obj = Scene.CreateObject(name);
        obj.LocalPosition = new Vector3(x, y, 0);
        var view = obj.AddComponent<SpriteView>();
        view.Sprite = sprite ?? Square();
        view.SortOrder = order;
        return view;
    }

    private string[] ScreenTexts()
    {
        var texts = new string[list.ScreenCount];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = list.Screen(i).Text ?? "";
        return texts;
    }

    /// <summary>
    /// Runs one frame before building, so scene changes made by the test have had a frame to take
    /// effect. Repeated calls fill the same list.
    /// </summary>
    private void Build()
    {
        host.RunFrames(1);
        Builder.Build(list);
    }

    /// <summary>
    /// Adds its text first and only then runs the extra action, so a marker whose action throws has
    /// already left one command in the list.
    /// </summary>
    private sealed class Marker(string text, int layer, Action<DrawList>? extra = null) : IDrawContributor
    {
        public int Layer => layer;

        public void Contribute(DrawList list)
        {
            list.AddScreen(new DrawCommand { Kind = DrawKind.Text, Text = text });
            extra?.Invoke(list);
        }
    }

    [Fact]
    public void The_main_camera_sets_the_view_and_the_background()
    {
        var cameraObject = Scene.CreateObject("Main Camera");
        cameraObject.LocalPosition = new Vector3(3, -2, -10);
        var camera = cameraObject.AddComponent<ViewCamera>();
        camera.Size = 7.5f;
        camera.Background = new Rgba(0.2f, 0.3f, 0.4f);

        Build();

        Assert.Equal(new Vector2(3, -2), list.CameraPosition);
        Assert.Equal(7.5f, list.CameraSize);
        Assert.Equal(new Rgba(0.2f, 0.3f, 0.4f), list.Background);
    }

    [Fact]
    public void Sprites_carry_world_position_size_from_pixels_per_unit_and_scale_and_tint()
    {
        var parent = Scene.CreateObject("Parent");
        parent.LocalPosition = new Vector3(1, 1, 0);
        parent.LocalScale = new Vector3(2, 3, 1);
        var child = parent.CreateChild("Child");
        child.LocalPosition = new Vector3(0.5f, 0, 0);
        var view = child.AddComponent<SpriteView>();
        view.Sprite = Square(pixels: 16, pixelsPerUnit: 32f);
        view.Color = new Rgba(1, 0, 0, 0.5f);

        Build();

        Assert.Equal(1, list.WorldCount);
        var command = list.World(0);
        Assert.Equal(DrawKind.Sprite, command.Kind);
        Assert.Same(view.Sprite, command.Sprite);
        Assert.Equal(child.Position.X, command.Position.X, precision: 5);
        Assert.Equal(child.Position.Y, command.Position.Y, precision: 5);
        // 16 pixels at 32 per unit is 0.5 units, and the parent's scale of (2, 3) makes that (1,
        // 1.5). The child has no scale of its own, so this also proves that the parent's scale is
        // inherited.
        Assert.Equal(new Vector2(1f, 1.5f), command.Size);
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), command.Color);
    }

    /// <summary>
    /// The expected result is the exclusive or of the flip flag and a negative x scale: either one
    /// alone mirrors, both together cancel. The size must stay positive in all four cases, since
    /// the mirroring is carried by FlipX alone.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, false)]
    [InlineData(true, 1f, true)]
    [InlineData(false, -1f, true)]
    [InlineData(true, -1f, false)]
    public void A_negative_x_scale_mirrors_like_flip_and_the_two_cancel(bool flip, float scaleX, bool mirrored)
    {
        var view = SpriteAt("Crate", 0, 0);
        view.FlipX = flip;
        view.Owner.LocalScale = new Vector3(scaleX, 1, 1);

        Build();

        Assert.Equal(mirrored, list.World(0).FlipX);
        Assert.Equal(new Vector2(1, 1), list.World(0).Size);
    }

    [Fact]
    public void Sprites_draw_by_sort_order_and_keep_scene_order_among_equals()
    {
        SpriteAt("Front", 0, 0, order: 5);
        SpriteAt("BackA", 1, 0, order: -1);
        SpriteAt("Middle", 2, 0, order: 0);
        SpriteAt("BackB", 3, 0, order: -1);

        Build();

        var xs = new float[list.WorldCount];
        for (var i = 0; i < xs.Length; i++)
            xs[i] = list.World(i).Position.X;
        // Each sprite's x tells which one it is. The two at order -1 come first in the order they
        // were created (1, then 3), then order 0 at x = 2, then order 5 at x = 0.
        Assert.Equal([1f, 3f, 2f, 0f], xs);
    }

    [Fact]
    public void Inactive_disabled_destroyed_invisible_and_empty_sprites_are_left_out()
    {
        SpriteAt("Shown", 0, 0);
        SpriteAt("Hidden", 1, 0).Owner.SetActive(false);
        SpriteAt("Disabled", 2, 0).Enabled = false;
        SpriteAt("Clear", 3, 0).Color = Rgba.Clear;
        SpriteAt("NoSprite", 4, 0).Sprite = null;
        // The child is itself active and has a sprite, so only its parent's inactive state can
        // keep it out.
        var parent = Scene.CreateObject("HiddenParent");
        parent.SetActive(false);
        parent.CreateChild("Child").AddComponent<SpriteView>().Sprite = Square();
        var doomed = SpriteAt("Doomed", 5, 0);
        host.Scenes.Destroy(doomed.Owner);

        Build();

        Assert.Equal(1, list.WorldCount);
        Assert.Equal(0f, list.World(0).Position.X);
    }

    [Fact]
    public void World_text_carries_its_line_height_scaled_alignment_and_order()
    {
        var obj = Scene.CreateObject("Label");
        obj.LocalPosition = new Vector3(2, 4, 0);
        obj.LocalScale = new Vector3(1, 2, 1);
        var text = obj.AddComponent<TextView>();
        text.Text = "P1";
        text.Size = 0.5f;
        text.Align = TextAlign.Left;
        SpriteAt("Under", 0, 0);
        // This text view never gets a text, so it must add no command. The count of two below
        // covers only the sprite and the "P1" label.
        Scene.CreateObject("Empty").AddComponent<TextView>();

        Build();

        Assert.Equal(2, list.WorldCount);
        Assert.Equal(DrawKind.Sprite, list.World(0).Kind);
        var command = list.World(1);
        Assert.Equal(DrawKind.Text, command.Kind);
        Assert.Equal("P1", command.Text);
        Assert.Equal(new Vector2(2, 4), command.Position);
        // The line height is the text size times the y scale: 0.5 * 2 = 1.
        Assert.Equal(1f, command.Size.Y);
        Assert.Equal(TextAlign.Left, command.Align);
        // The test sets no order on the text view, so 100 is its default. That puts the label
        // after the sprite at order 0, although the label was created first.
        Assert.Equal(100, command.Order);
    }

    [Fact]
    public void Objects_kept_across_loads_are_drawn_too()
    {
        var kept = SpriteAt("Kept", 7, 0);
        host.Scenes.KeepAcrossLoads(kept.Owner);
        // The next scene creates nothing, so a command found after the load can come only from the
        // kept object.
        host.Scenes.Register("Next", static _ => { });
        host.Scenes.Load("Next");
        host.RunFrames(1);

        Build();

        Assert.Equal(1, list.WorldCount);
        Assert.Equal(7f, list.World(0).Position.X);
    }

    [Fact]
    public void Contributors_add_by_layer_then_by_arrival_and_can_be_removed()
    {
        var top = new Marker("top", layer: 10);
        var first = new Marker("first", layer: 0);
        var second = new Marker("second", layer: 0);
        Builder.AddContributor(top);
        Builder.AddContributor(first);
        Builder.AddContributor(second);
        // Adding the same contributor again must have no effect: the count stays at three and
        // "first" keeps its place ahead of "second".
        Builder.AddContributor(first);

        Build();
        Assert.Equal(3, list.ScreenCount);
        Assert.Equal(["first", "second", "top"], ScreenTexts());

        Builder.RemoveContributor(second);
        Build();
        Assert.Equal(["first", "top"], ScreenTexts());
    }

    [Fact]
    public void A_contributor_that_throws_is_reported_and_the_others_still_draw()
    {
        // The exception is expected here, so the host is told not to fail on it and the error
        // count is checked instead.
        host.FailOnCallbackErrors = false;
        Builder.AddContributor(new Marker("before", 0, static _ => throw new InvalidOperationException("broken overlay")));
        Builder.AddContributor(new Marker("after", 1));

        Build();

        Assert.Equal(1, host.Runtime.CallbackErrorCount);
        // The throwing marker added its text before it threw, and that command stays. The list
        // therefore holds two, with "after" at index 1.
        Assert.Equal(2, list.ScreenCount);
        Assert.Equal("after", list.Screen(1).Text);
    }

    [Fact]
    public void A_new_build_replaces_the_last_one()
    {
        var view = SpriteAt("Once", 0, 0);
        Build();
        view.Owner.SetActive(false);

        Build();

        Assert.Equal(0, list.WorldCount);
    }

    [Fact]
    public void Building_a_busy_scene_allocates_nothing_once_warm()
    {
        // Orders run 0, 1, 2, 0, 1, 2 and so on, so commands arrive unsorted and each build has
        // real sorting to do.
        for (var i = 0; i < 50; i++)
            SpriteAt($"S{i}", i, 0, order: i % 3);
        Scene.CreateObject("Label").AddComponent<TextView>().Text = "hello";
        Scene.CreateObject("Camera").AddComponent<ViewCamera>();
        Builder.AddContributor(new Marker("ui", 0));
        // Two builds come before the measurement, so buffers that grow on first use have reached
        // their size. The second calls the builder directly, as the measured code does, because a
        // frame run inside the lambda would have its own allocations counted too.
        Build();
        Builder.Build(list);

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 10; i++)
                Builder.Build(list);
        });

        Assert.Equal(0, allocated);
    }
}
