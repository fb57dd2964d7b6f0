/*
 * Drives the debug overlay on a headless host and reads back the draw commands it emits.
 * RecordFrames steps the game and hands the overlay made-up timings; Build then has the
 * DrawListBuilder fill the shared list from its contributors, the overlay among them. Panel and
 * text arrive as screen commands, outlines of physics areas and ground tests as world commands.
 * The text lines change only once per FramesPerRefresh recorded frames, so tests of their content
 * record at least one full window first.
 */
using System.Numerics;
using Updraft.Desktop.Diagnostics;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;

namespace Updraft.Desktop.Tests.Diagnostics;

[Collection(AllocationSensitiveCollection.Name)]
public sealed class DebugOverlayTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DrawList list = new();
    private readonly DebugOverlay overlay;

    public DebugOverlayTests()
    {
        overlay = new DebugOverlay(host.Runtime);
        // Build reaches the overlay only through this registration; without it the list would hold
        // nothing of the overlay's.
        host.Runtime.GetService<DrawListBuilder>().AddContributor(overlay);
    }

    public void Dispose() => host.Dispose();

    private void Build() => host.Runtime.GetService<DrawListBuilder>().Build(list);

    /// <summary>
    /// One host step goes with each recorded frame, which is why the overlay reports one physics
    /// step per frame. The frame time is only told to the overlay and does not change the step;
    /// 0.002 and 0.003 seconds show up as 2.00 ms of update and 3.00 ms of draw.
    /// </summary>
    private void RecordFrames(int frames, double frameSeconds = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            overlay.Record(frameSeconds, 0.002, 0.003);
        }
    }

    /// <summary>
    /// The draw list is read by count and index, so its world commands are copied out for the LINQ
    /// queries in the tests.
    /// </summary>
    private List<DrawCommand> World()
    {
        var commands = new List<DrawCommand>();
        for (var i = 0; i < list.WorldCount; i++)
            commands.Add(list.World(i));
        return commands;
    }

    [Fact]
    public void Hidden_it_draws_nothing_and_F3_style_toggling_shows_it()
    {
        // The overlay starts hidden: recording goes on, yet nothing may reach the screen list
        // before the first toggle.
        RecordFrames(1);
        Build();
        Assert.Equal(0, list.ScreenCount);

        overlay.Toggle();
        Build();
        Assert.True(list.ScreenCount >= 4, "a panel and three lines of text");

        overlay.Toggle();
        Build();
        Assert.Equal(0, list.ScreenCount);
    }

    [Fact]
    public void The_lines_show_frame_time_physics_steps_and_object_count()
    {
        host.Scenes.ActiveScene.CreateObject("One");
        // "Three" is a child and not a root of the scene, so a total of 3 shows that nested
        // objects are counted.
        host.Scenes.ActiveScene.CreateObject("Two").CreateChild("Three");
        // A full window of equal frames makes the average exact: 0.02 s is 20.0 ms, and 1 / 0.02
        // is 50 fps.
        RecordFrames(DebugOverlay.FramesPerRefresh, frameSeconds: 0.02);

        Assert.StartsWith("frame 20.0 ms (50 fps)", overlay.Lines[0]);
        Assert.Contains("update 2.00 ms", overlay.Lines[0]);
        Assert.Contains("draw 3.00 ms", overlay.Lines[0]);
        Assert.StartsWith("physics steps per frame 1", overlay.Lines[1]);
        Assert.Equal("objects 3", overlay.Lines[2]);

        overlay.Visible = true;
        Build();
        var shown = new List<string?>();
        for (var i = 0; i < list.ScreenCount; i++)
            shown.Add(list.Screen(i).Text);
        Assert.Contains(overlay.Lines[2], shown);
    }

    [Fact]
    public void A_slow_frame_rate_is_shown_in_the_warning_colour()
    {
        overlay.Visible = true;
        // 0.05 s a frame is 20 fps, slow enough for the warning colour.
        RecordFrames(DebugOverlay.FramesPerRefresh, frameSeconds: 0.05);
        Build();

        var first = FirstText();
        Assert.Equal(DebugOverlay.Colors.Warning, first.Color);

        // Two windows of good frames: the first may still average in the slow frames left over.
        RecordFrames(2 * DebugOverlay.FramesPerRefresh, frameSeconds: 1.0 / 60.0);
        Build();
        Assert.Equal(DebugOverlay.Colors.Text, FirstText().Color);
    }

    /// <summary>
    /// Passes over commands of other kinds, such as the panel, and throws when there is no text, so
    /// a missing line fails the test with a clear message.
    /// </summary>
    private DrawCommand FirstText()
    {
        for (var i = 0; i < list.ScreenCount; i++)
        {
            if (list.Screen(i).Kind == DrawKind.Text)
                return list.Screen(i);
        }
        throw new InvalidOperationException("no text drawn");
    }

    [Fact]
    public void Each_platform_shows_a_small_red_circle_on_its_standing_surface()
    {
        var obj = host.Scenes.ActiveScene.CreateObject("white_2");
        obj.LocalPosition = new Vector3(2, -3, 0);
        obj.AddComponent<PhysicsBody>();
        obj.AddComponent<BoxArea>().Size = new Vector2(6, 0.5f);
        // The offset is half the box's height of 0.5, which puts the standing surface on its top
        // edge: -3 + 0.25 = -2.75.
        obj.AddComponent<Updraft.Game.Stage.Platform>().offSet = new Vector3(0, 0.25f, 0);
        overlay.Visible = true;
        RecordFrames(1);

        Build();

        // The box's own outline is in the world list too, so the marker is searched for by kind,
        // colour and place. The small distance allowed covers float rounding.
        Assert.Contains(World(), c => c.Kind == DrawKind.CircleOutline && c.Color == DebugOverlay.Colors.Surface &&
            Vector2.Distance(c.Position, new Vector2(2, -2.75f)) < 1e-4f && c.Size.X == DebugOverlay.SurfaceMarkerRadius);
    }

    /// <summary>
    /// With a BoxArea the ground test is a strip as wide as the box, 0.8 here; without one it is a
    /// circle of DetectRadius. Both are centred on the object's position plus DetectOffset.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ground_test_is_drawn_where_it_looks_a_strip_as_wide_as_the_body_or_the_feet_circle(bool withBody)
    {
        var fighter = host.Scenes.ActiveScene.CreateObject("Fighter");
        fighter.LocalPosition = new Vector3(1, 2, 0);
        if (withBody)
            fighter.AddComponent<BoxArea>().Size = new Vector2(0.8f, 1.2f);
        var sensor = fighter.AddComponent<Updraft.Game.Fighters.PhysicsCheck>();
        overlay.Visible = true;
        RecordFrames(1);

        Build();

        // Single also demands that the test is drawn only once. The body's own outline does not
        // count, having another colour.
        var test = World().Single(c => c.Color == DebugOverlay.Colors.GroundTest);
        Assert.Equal(new Vector2(1, 2) + new Vector2(sensor.DetectOffset.X, sensor.DetectOffset.Y), test.Position);
        Assert.Equal(withBody ? DrawKind.RectOutline : DrawKind.CircleOutline, test.Kind);
        // Size.X means the full width for a rectangle but the radius for a circle.
        Assert.Equal(withBody ? 0.8f : sensor.DetectRadius, test.Size.X, 4);
    }

    [Fact]
    public void Active_physics_areas_are_outlined_in_the_world_triggers_apart()
    {
        var floor = host.Scenes.ActiveScene.CreateObject("Floor");
        floor.LocalPosition = new Vector3(1, -2, 0);
        floor.AddComponent<BoxArea>().Size = new Vector2(6, 1);
        var sensor = host.Scenes.ActiveScene.CreateObject("Sensor");
        sensor.LocalPosition = new Vector3(-3, 0, 0);
        var circle = sensor.AddComponent<CircleArea>();
        circle.Radius = 0.5f;
        circle.IsTrigger = true;
        var hidden = host.Scenes.ActiveScene.CreateObject("Hidden");
        hidden.AddComponent<BoxArea>().Size = Vector2.One;
        // An inactive object's area must not be drawn, so three areas give only two commands
        // below.
        hidden.SetActive(false);
        overlay.Visible = true;
        RecordFrames(1);

        Build();

        var world = World();
        Assert.Equal(2, world.Count);
        var box = world.Single(c => c.Kind == DrawKind.RectOutline);
        Assert.Equal(new Vector2(1, -2), box.Position);
        Assert.Equal(new Vector2(6, 1), box.Size);
        Assert.Equal(DebugOverlay.Colors.Solid, box.Color);
        var ring = world.Single(c => c.Kind == DrawKind.CircleOutline);
        Assert.Equal(new Vector2(-3, 0), ring.Position);
        Assert.Equal(0.5f, ring.Size.X);
        Assert.Equal(DebugOverlay.Colors.Trigger, ring.Color);
    }

    [Fact]
    public void Between_refreshes_recording_and_drawing_allocate_nothing()
    {
        overlay.Visible = true;
        host.Scenes.ActiveScene.CreateObject("Floor").AddComponent<BoxArea>().Size = Vector2.One;
        // Runs the recording and drawing paths once before the count, to keep the one-off costs of
        // a first call out of it.
        RecordFrames(1);
        Build();

        // The least of a few windows: a collection started by another thread can retire this thread's allocation buffer
        // and show as bytes nobody allocated, while garbage made per frame would show in every window.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var shown = overlay.Lines[0];
            // A refresh puts a new string into Lines[0], so a changed reference marks the start of
            // a window. Comparing the text would not do: equal timings can give equal text, and
            // the loop might never end.
            while (ReferenceEquals(shown, overlay.Lines[0]))
                overlay.Record(1.0 / 60.0, 0.001, 0.001);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // One frame short of a full window, so the next refresh, which does allocate its
            // strings, stays outside the count.
            for (var i = 0; i < DebugOverlay.FramesPerRefresh - 1; i++)
            {
                overlay.Record(1.0 / 60.0, 0.001, 0.001);
                list.Clear();
                // Called directly and not through Build, so the count covers the overlay alone and
                // not the builder or other contributors.
                overlay.Contribute(list);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}

/// <summary>Classes that measure allocations run alone, so another test's collection cannot show up in their counts.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationSensitiveCollection
{
    public const string Name = "Allocation-sensitive";
}
