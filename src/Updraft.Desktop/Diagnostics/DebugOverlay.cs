using System.Numerics;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Physics;

namespace Updraft.Desktop.Diagnostics;

/// <summary>
/// The F3 overlay: frame time, physics steps of the last frame and the object count, drawn as screen commands on top of
/// everything, and in the world the outline of every active physics area, each platform's standing surface and each
/// fighter's ground-test circle. The host reports each frame's timings; the texts are remade a few times a second rather than every
/// frame, so the overlay costs no garbage per frame and the numbers stay readable.
/// </summary>
public sealed class DebugOverlay : IDrawContributor
{
    /// <summary>Frames averaged into each shown figure.</summary>
    public const int FramesPerRefresh = 15;

    /// <summary>Reference pixels of one text line.</summary>
    public const float LineHeight = 38f;

    /// <summary>The overlay's colours, kept together so every debug drawing reads the same.</summary>
    public static class Colors
    {
        public static readonly Rgba Panel = new(0f, 0f, 0f, 0.6f);
        public static readonly Rgba Text = new(0.85f, 1f, 0.85f);
        public static readonly Rgba Warning = new(1f, 0.75f, 0.3f);

        /// <summary>Areas that collide.</summary>
        public static readonly Rgba Solid = new(0.3f, 1f, 0.4f, 0.9f);

        /// <summary>Trigger areas, which only report overlaps.</summary>
        public static readonly Rgba Trigger = new(1f, 0.85f, 0.2f, 0.9f);

        /// <summary>A platform's standing surface.</summary>
        public static readonly Rgba Surface = new(1f, 0.2f, 0.2f, 1f);

        /// <summary>A fighter's ground-test circle.</summary>
        public static readonly Rgba GroundTest = new(0.4f, 0.8f, 1f, 0.9f);
    }

    /// <summary>Radius of the standing-surface marker, in world units.</summary>
    public const float SurfaceMarkerRadius = 0.1f;

    private readonly List<Platform> platforms = [];
    private readonly List<PhysicsCheck> sensors = [];

    private readonly GameRuntime runtime;
    private readonly string[] lines = ["", "", ""];
    private double frameSum;
    private double updateSum;
    private double drawSum;
    private int frames;
    private int worstSteps;
    private bool slow;

    public DebugOverlay(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
    }

    /// <summary>On top of the UI.</summary>
    public int Layer => 10_000;

    public bool Visible { get; set; }

    /// <summary>The lines shown now: frame time, physics steps, object count.</summary>
    public IReadOnlyList<string> Lines => lines;

    public void Toggle() => Visible = !Visible;

    /// <summary>
    /// Records one frame: <paramref name="frameSeconds"/> from the start of the last frame to the start of this one,
    /// <paramref name="updateSeconds"/> spent running the game and <paramref name="drawSeconds"/> spent building and replaying the draw list (the buffer swap and the wait
    /// for the next frame are not in it). Call
    /// once a frame, after the game's frame has run.
    /// </summary>
    public void Record(double frameSeconds, double updateSeconds, double drawSeconds)
    {
        frameSum += frameSeconds;
        updateSum += updateSeconds;
        drawSum += drawSeconds;
        worstSteps = Math.Max(worstSteps, runtime.PhysicsStepsLastFrame);
        frames++;
        if (frames < FramesPerRefresh && lines[0].Length > 0)
            return;
        var frameMs = frameSum / frames * 1000.0;
        var fps = frameSum > 0 ? frames / frameSum : 0;
        // Under 55 fps the frame rate is what to look at first.
        slow = fps is > 0 and < 55;
        lines[0] = $"frame {frameMs:0.0} ms ({fps:0} fps)   update {updateSum / frames * 1000.0:0.00} ms   draw {drawSum / frames * 1000.0:0.00} ms";
        lines[1] = $"physics steps per frame {runtime.PhysicsStepsLastFrame} (most {worstSteps})";
        lines[2] = $"objects {runtime.Scenes.ObjectCount}";
        frameSum = updateSum = drawSum = 0;
        frames = 0;
        worstSteps = 0;
    }

    /// <summary>Adds the overlay's commands to the frame's list when it is visible.</summary>
    public void Contribute(DrawList list)
    {
        if (!Visible)
            return;
        AddColliders(list);
        AddSurfaces(list);
        const float margin = 12f;
        list.AddScreen(new DrawCommand
        {
            Kind = DrawKind.FilledRect,
            Position = new Vector2(margin + 520f, margin + (LineHeight * lines.Length / 2f) + 6f),
            Size = new Vector2(1040f, (LineHeight * lines.Length) + 12f),
            Color = Colors.Panel,
            Order = int.MaxValue - 1,
        });
        for (var i = 0; i < lines.Length; i++)
        {
            list.AddScreen(new DrawCommand
            {
                Kind = DrawKind.Text,
                Text = lines[i],
                Position = new Vector2(margin + 10f, margin + 6f + (LineHeight * (i + 0.5f))),
                Size = new Vector2(0f, LineHeight * 0.8f),
                Color = i == 0 && slow ? Colors.Warning : Colors.Text,
                Align = TextAlign.Left,
                Order = int.MaxValue,
            });
        }
    }

    /// <summary>Every active physics area's outline, in the world, above the sprites; thickness 0 is one window pixel.</summary>
    private void AddColliders(DrawList list)
    {
        var physics = runtime.TryGetService<PhysicsWorld>();
        if (physics is null)
            return;
        var areas = physics.Areas;
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!area.IsActive)
                continue;
            var color = area.IsTrigger ? Colors.Trigger : Colors.Solid;
            var box = area.WorldBox;
            var centre = new Vector2(box.Center.X, box.Center.Y);
            var command = area is CircleArea circle
                ? new DrawCommand { Kind = DrawKind.CircleOutline, Position = centre, Size = new Vector2(circle.WorldRadius, 0f), Color = color }
                : new DrawCommand { Kind = DrawKind.RectOutline, Position = centre, Size = new Vector2(box.Size.X, box.Size.Y), Color = color };
            command.Order = int.MaxValue;
            list.AddWorld(command);
        }
    }

    /// <summary>Each platform's standing surface as a small red circle, and each fighter's ground-test circle.</summary>
    private void AddSurfaces(DrawList list)
    {
        platforms.Clear();
        runtime.Scenes.FindComponents(platforms);
        foreach (var platform in platforms)
        {
            var at = platform.Owner.Position + platform.offSet;
            list.AddWorld(new DrawCommand
            {
                Kind = DrawKind.CircleOutline,
                Position = new Vector2(at.X, at.Y),
                Size = new Vector2(SurfaceMarkerRadius, 0f),
                Color = Colors.Surface,
                Order = int.MaxValue,
            });
        }
        sensors.Clear();
        runtime.Scenes.FindComponents(sensors);
        foreach (var sensor in sensors)
        {
            // The strip the ground test looks in, as wide as the body; the feet circle for a fighter without a body box.
            var strip = sensor.GroundStrip(out var centre, out var halfSize);
            list.AddWorld(new DrawCommand
            {
                Kind = strip ? DrawKind.RectOutline : DrawKind.CircleOutline,
                Position = centre,
                Size = strip ? halfSize * 2f : new Vector2(sensor.DetectRadius, 0f),
                Color = Colors.GroundTest,
                Order = int.MaxValue,
            });
        }
    }
}
