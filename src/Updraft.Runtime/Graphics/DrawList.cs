using System.Numerics;
using System.Runtime.InteropServices;

namespace Updraft.Runtime.Graphics;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A sprite centred on its pivot at <see cref="DrawCommand.Position"/>, <see cref="DrawCommand.Size"/> wide and high.</summary>
    Sprite,

    /// <summary>A filled axis-aligned rectangle: <see cref="DrawCommand.Position"/> is its centre.</summary>
    FilledRect,

    /// <summary>The outline of an axis-aligned rectangle: <see cref="DrawCommand.Position"/> is its centre, <see cref="DrawCommand.Thickness"/> its line width.</summary>
    RectOutline,

    /// <summary>The outline of a circle of radius <see cref="DrawCommand.Size"/>.X around <see cref="DrawCommand.Position"/>.</summary>
    CircleOutline,

    /// <summary>A line from <see cref="DrawCommand.Position"/> to <see cref="DrawCommand.End"/>.</summary>
    Line,

    /// <summary>Text anchored at <see cref="DrawCommand.Position"/> (its vertical centre), aligned by <see cref="DrawCommand.Align"/>, <see cref="DrawCommand.Size"/>.Y high.</summary>
    Text,
}

/// <summary>
/// One thing to draw. World commands use world units with y up; screen commands use the UI's reference resolution
/// (1920 × 1080) with the origin at the top left and y down, and the backend scales them to the window with letterbox.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public Vector2 Position;
    public Vector2 End;
    public Vector2 Size;
    public Rgba Color;
    public bool FlipX;
    public float Thickness;
    public string? Text;
    public TextAlign Align;

    /// <summary>Lower orders draw first; the list keeps insertion order among equals.</summary>
    public int Order;
}

/// <summary>
/// The frame's drawing, built without any window: world commands seen through the camera, then screen commands on top.
/// A backend replays it; tests read it. The lists are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private List<(DrawCommand Command, int Seq)> world = [];
    private List<(DrawCommand Command, int Seq)> screen = [];

    // Room for sorting: one key per command (its order, then its place in the list) and a list the commands are put
    // into in sorted order, which then takes the sorted list's place.
    private ulong[] keys = new ulong[64];
    private List<(DrawCommand Command, int Seq)> spare = [];

    /// <summary>Centre of the view in world units.</summary>
    public Vector2 CameraPosition { get; set; }

    /// <summary>Half the visible world height.</summary>
    public float CameraSize { get; set; } = 5f;

    public Rgba Background { get; set; } = Rgba.Black;

    public int WorldCount => world.Count;

    public int ScreenCount => screen.Count;

    public void Clear()
    {
        world.Clear();
        screen.Clear();
    }

    public void AddWorld(in DrawCommand command) => world.Add((command, world.Count));

    public void AddScreen(in DrawCommand command) => screen.Add((command, screen.Count));

    /// <summary>Sorts both lists by order, keeping insertion order among equals. Call once after building.</summary>
    public void Sort()
    {
        SortByOrder(ref world);
        SortByOrder(ref screen);
    }

    /// <summary>
    /// Puts <paramref name="items"/> in order (ties by their place in the list), leaving a list already in order alone.
    /// Commands are large, so rather than moving them about while sorting, a key per command is sorted (order in the
    /// high half, flipped so that unsigned comparison follows the signed order, the place in the low half: no two alike)
    /// and the commands are then copied once, in the keys' order. Allocates only while the buffers grow.
    /// </summary>
    private void SortByOrder(ref List<(DrawCommand Command, int Seq)> items)
    {
        var commands = CollectionsMarshal.AsSpan(items);
        var inOrder = true;
        for (var i = 1; i < commands.Length && inOrder; i++)
            inOrder = commands[i - 1].Command.Order <= commands[i].Command.Order;
        if (inOrder)
            return;
        if (keys.Length < commands.Length)
            keys = new ulong[Math.Max(commands.Length, keys.Length * 2)];
        var sorted = keys.AsSpan(0, commands.Length);
        for (var i = 0; i < commands.Length; i++)
            sorted[i] = ((ulong)(uint)(commands[i].Command.Order ^ int.MinValue) << 32) | (uint)i;
        sorted.Sort();
        spare.Clear();
        for (var i = 0; i < sorted.Length; i++)
            spare.Add(commands[(int)(uint)sorted[i]]);
        (items, spare) = (spare, items);
    }

    public DrawCommand World(int index) => world[index].Command;

    public DrawCommand Screen(int index) => screen[index].Command;
}

/// <summary>Something that adds commands to the frame's draw list, such as the UI or a debug overlay.</summary>
public interface IDrawContributor
{
    /// <summary>Lower layers contribute first.</summary>
    int Layer => 0;

    void Contribute(DrawList list);
}
