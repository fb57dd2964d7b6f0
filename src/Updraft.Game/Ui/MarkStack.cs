using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Ui;

/// <summary>
/// The three marks over a fighter (triangle, energy number, player label) seen as one stack. It knows where the
/// template put them and moves them up or down together when <see cref="MarkLayout"/> asks, so the stack stays in view
/// and clear of the other fighters' stacks; alone and in open space it leaves them exactly where the template put them.
/// </summary>
public sealed class MarkStack : Component
{
    /// <summary>
    /// How wide a character of the marks' text runs, as a share of the line height. The desktop font draws "P1" and
    /// digits at about half their height per character; the estimate errs a little wide, so two stacks that are kept
    /// apart also look apart.
    /// </summary>
    public const float AdvancePerHeight = 0.56f;

    /// <summary>The marks, set by the template.</summary>
    public SceneObject? triangle;
    public SceneObject? energy;
    public SceneObject? label;

    /// <summary>The bolt beside the energy number, a child of <see cref="energy"/>; set by the template, absent on older marks.</summary>
    public SceneObject? energyIcon;

    /// <summary>The colour a warned label blinks toward.</summary>
    public static readonly Rgba DangerColour = new(1f, 0.25f, 0.2f);

    private Character? fighter;
    private TextView? labelText;
    private Rgba labelColour = Rgba.White;
    private Vector3 triangleRest;
    private Vector3 energyRest;
    private Vector3 labelRest;

    /// <summary>World units the stack currently stands above where the template put it (negative: below).</summary>
    public float Lift { get; private set; }

    /// <summary>How far above the fighter's pivot the lowest mark rests: the top of its head, near enough.</summary>
    public float RestBaseHeight => triangleRest.Y * Owner.WorldScale.Y;

    /// <summary>How strongly the label is warning now, 0 (not at all) to 1.</summary>
    public float Danger { get; private set; }

    /// <summary>
    /// Warns of a danger of strength <paramref name="level"/> (0 … 1): the label turns toward <see cref="DangerColour"/>
    /// by that much times <paramref name="blink"/> (0 … 1, the caller's beat); 0 gives the label its own colour back.
    /// </summary>
    public void ShowDanger(float level, float blink)
    {
        Danger = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 0f;
        if (labelText is null)
            return;
        var t = Danger * (float.IsFinite(blink) ? Math.Clamp(blink, 0f, 1f) : 1f);
        labelText.Color = t > 0f ? Rgba.Lerp(labelColour, DangerColour, t) : labelColour;
    }

    /// <summary>The slot the stack belongs to; stacks of lower slots keep their place and later ones make way.</summary>
    public PlayerIndex Slot => fighter?.currentPlayerIndex ?? PlayerIndex.P4;

    /// <summary>Runs once, inside the add, before activation: takes the fighter and the marks' template offsets.</summary>
    protected override void OnCreate()
    {
        fighter = GetComponent<Character>();
        triangleRest = triangle?.LocalPosition ?? Vector3.Zero;
        energyRest = energy?.LocalPosition ?? Vector3.Zero;
        labelRest = label?.LocalPosition ?? Vector3.Zero;
        labelText = label?.GetComponent<TextView>();
        labelColour = labelText?.Color ?? Rgba.White;
        if (triangle is null && energy is null && label is null)
            Log.Error($"MarkStack on '{Owner.Name}' has no marks to keep in view");
    }

    /// <summary>Runs each time the stack becomes active, after its creation: joins the runtime's layout.</summary>
    protected override void OnActivate() => MarkLayout.Of(Runtime).Add(this);

    /// <summary>Runs each time the stack stops being active: leaves the layout and puts its marks back at the template offsets.</summary>
    protected override void OnDeactivate()
    {
        MarkLayout.Of(Runtime).Remove(this);
        Raise(0f);
    }

    /// <summary>
    /// The world rectangle the marks would cover at the template offsets, from their sprite and text sizes as drawn;
    /// false when no mark is shown.
    /// </summary>
    public bool TryMeasureRest(out MarkBox box)
    {
        box = default;
        var found = false;
        var root = Owner.Position;
        var scale = Owner.WorldScale;
        if (triangle is { ActiveSelf: true } && triangle.GetComponent<SpriteView>() is { Sprite: { } sprite })
        {
            var size = triangle.WorldScale;
            var w = sprite.WorldWidth * MathF.Abs(size.X);
            var h = sprite.WorldHeight * MathF.Abs(size.Y);
            var x = root.X + (triangleRest.X * scale.X);
            var bottom = root.Y + (triangleRest.Y * scale.Y) - (sprite.PivotY * h);
            Include(ref box, ref found, new MarkBox(x - (w / 2f), bottom, x + (w / 2f), bottom + h));
        }
        IncludeText(ref box, ref found, energy, energyRest, root, scale);
        if (energy is { ActiveSelf: true } && energyIcon is { ActiveSelf: true } icon && icon.GetComponent<SpriteView>() is { Sprite: { } bolt })
        {
            // The energy mark undoes the fighter's mirroring, so the bolt is always on the same side of the number.
            // Measured at its rest size: a ready finisher's pulse must not shake the layout.
            var w = bolt.WorldWidth * MathF.Abs(energy.WorldScale.X);
            var h = bolt.WorldHeight * MathF.Abs(energy.WorldScale.Y);
            var x = root.X + (energyRest.X * scale.X) + (icon.LocalPosition.X * MathF.Abs(energy.WorldScale.X));
            var y = root.Y + (energyRest.Y * scale.Y);
            Include(ref box, ref found, new MarkBox(x - (w / 2f), y - (h / 2f), x + (w / 2f), y + (h / 2f)));
        }
        IncludeText(ref box, ref found, label, labelRest, root, scale);
        return found;
    }

    /// <summary>World units the stack currently stands right of where the template put it (negative: left).</summary>
    public float Shift { get; private set; }

    /// <summary>Moves the three marks <paramref name="lift"/> world units above their template offsets.</summary>
    public void Raise(float lift) => Move(0f, lift);

    /// <summary>Moves the three marks <paramref name="shift"/> world units right of and <paramref name="lift"/> above their template offsets.</summary>
    public void Move(float shift, float lift)
    {
        var scale = Owner.WorldScale;
        // A flattened fighter cannot carry its marks anywhere meaningful; they stay at the template offsets.
        var localY = MathF.Abs(scale.Y) > 1e-6f && float.IsFinite(lift) ? lift / scale.Y : 0f;
        // A mirrored fighter has a negative x scale: the marks' local offset is mirrored with it.
        var localX = MathF.Abs(scale.X) > 1e-6f && float.IsFinite(shift) ? shift / scale.X : 0f;
        Lift = localY == 0f ? 0f : lift;
        Shift = localX == 0f ? 0f : shift;
        Place(triangle, triangleRest, localX, localY);
        Place(energy, energyRest, localX, localY);
        Place(label, labelRest, localX, localY);
    }

    /// <summary>The width <paramref name="text"/> takes at <paramref name="height"/> world units per line, estimated wide.</summary>
    public static float TextWidth(string text, float height) => text.Length * height * AdvancePerHeight;

    private static void Place(SceneObject? mark, Vector3 rest, float localShift, float localLift)
    {
        if (mark is null)
            return;
        var at = new Vector3(rest.X + localShift, rest.Y + localLift, mark.LocalPosition.Z);
        if (at != mark.LocalPosition)
            mark.LocalPosition = at;
    }

    private static void IncludeText(ref MarkBox box, ref bool found, SceneObject? mark, Vector3 rest, Vector3 root, Vector3 scale)
    {
        if (mark is not { ActiveSelf: true } || mark.GetComponent<TextView>() is not { } text || text.Text.Length == 0)
            return;
        var h = text.Size * MathF.Abs(mark.WorldScale.Y);
        var w = TextWidth(text.Text, h);
        var x = root.X + (rest.X * scale.X);
        var centre = root.Y + (rest.Y * scale.Y);
        // The line is centred on its point vertically, and sits right of, left of or around it by its alignment.
        var left = text.Align switch
        {
            TextAlign.Left => x,
            TextAlign.Right => x - w,
            _ => x - (w / 2f),
        };
        Include(ref box, ref found, new MarkBox(left, centre - (h / 2f), left + w, centre + (h / 2f)));
    }

    private static void Include(ref MarkBox box, ref bool found, in MarkBox part)
    {
        box = found
            ? new MarkBox(MathF.Min(box.Left, part.Left), MathF.Min(box.Bottom, part.Bottom), MathF.Max(box.Right, part.Right), MathF.Max(box.Top, part.Top))
            : part;
        found = true;
    }
}
