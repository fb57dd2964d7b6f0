using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// Keeps the fighters' mark stacks readable. Once a frame, after the fighters and the camera have moved, every stack is
/// held under the view's top edge less the life row, and a stack that would cover one placed before it (in slot order)
/// moves just above it, or below it when there is no room above. A stack never comes down over its own fighter's head:
/// where it would, it stands beside the fighter instead, on the side toward the middle of the view. The stack of a
/// fighter above the view (one met earlier in the intro, say) stays with its fighter, out of sight, rather than wait at
/// the top of the sky. One per runtime, a late frame stage.
/// </summary>
public sealed class MarkLayout : IFrameStage
{
    /// <summary>
    /// Canvas units kept free under the view's top edge: the HUD strip, which in the normal view ends exactly at the
    /// arena's top edge, so marks stay inside the arena as the fighters do.
    /// </summary>
    public const float LifeRowClearance = CameraController.HudShare * UiScreen.ReferenceHeight;

    /// <summary>World units of air between two stacks that had to make way for each other.</summary>
    public const float StackGap = 0.05f;

    /// <summary>Half the widest fighter's body, with air: a stack beside its fighter keeps this far from the fighter's middle.</summary>
    public const float BodyHalfWidth = 0.45f;

    private readonly List<MarkStack> stacks = new(4);
    private MarkBox[] placed = new MarkBox[4];

    /// <summary>The runtime's layout, installed with its stage the first time a stack asks for it.</summary>
    public static MarkLayout Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetService<MarkLayout>() is { } layout)
            return layout;
        layout = new MarkLayout();
        runtime.AddService(layout);
        runtime.AddStage(layout);
        return layout;
    }

    /// <summary>The stacks taking part, in the order they were last laid out.</summary>
    public IReadOnlyList<MarkStack> Stacks => stacks;

    FramePhase IFrameStage.Phase => FramePhase.Late;

    // After the animation and the tweens: nothing later in the frame moves a fighter or the camera.
    int IFrameStage.Order => 100;

    public void Add(MarkStack stack)
    {
        if (!stacks.Contains(stack))
            stacks.Add(stack);
    }

    public void Remove(MarkStack stack) => stacks.Remove(stack);

    /// <summary>The highest a stack's top may reach in <paramref name="camera"/>'s view: its top edge less the life row, converted to world units.</summary>
    public static float CeilingOf(ViewCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var halfHeight = camera.Size > 0f && float.IsFinite(camera.Size) ? camera.Size : 5f;
        var worldPerCanvas = 2f * halfHeight / UiScreen.ReferenceHeight;
        return camera.Owner.Position.Y + halfHeight - (LifeRowClearance * worldPerCanvas);
    }

    /// <summary>
    /// Where a stack whose marks would cover <paramref name="rest"/> settles: lowered under <paramref name="ceiling"/>,
    /// then moved clear of every box in <paramref name="placed"/>, upwards while there is room and downwards after that.
    /// </summary>
    public static MarkBox Place(in MarkBox rest, ReadOnlySpan<MarkBox> placed, float ceiling, float gap = StackGap) =>
        Settle(rest, placed, ceiling, gap);

    /// <summary>
    /// As <see cref="Place(in MarkBox, ReadOnlySpan{MarkBox}, float, float)"/>, but a stack that would settle lower than
    /// <paramref name="rest"/> (over its fighter's head) is moved <paramref name="besideShift"/> world units sideways
    /// first, beside the fighter, and settles from there.
    /// </summary>
    public static MarkBox Place(in MarkBox rest, ReadOnlySpan<MarkBox> placed, float ceiling, float besideShift, float gap)
    {
        var box = Settle(rest, placed, ceiling, gap);
        if (besideShift == 0f || !float.IsFinite(besideShift) || box.Bottom >= rest.Bottom - 1e-4f)
            return box;
        return Settle(rest.Moved(besideShift, 0f), placed, ceiling, gap);
    }

    private static MarkBox Settle(in MarkBox rest, ReadOnlySpan<MarkBox> placed, float ceiling, float gap)
    {
        var box = rest.Top > ceiling ? rest.Shifted(ceiling - rest.Top) : rest;
        var downwards = false;
        // Each move goes one way only, past one placed box, so one pass per box and per direction ends it.
        for (var pass = 0; pass <= 2 * placed.Length; pass++)
        {
            var hit = FirstOverlap(box, placed);
            if (hit < 0)
                break;
            var other = placed[hit];
            if (!downwards)
            {
                var above = box.Shifted(other.Top + gap - box.Bottom);
                if (above.Top <= ceiling)
                {
                    box = above;
                    continue;
                }
                downwards = true;
            }
            box = box.Shifted(other.Bottom - gap - box.Top);
        }
        return box;
    }

    /// <summary>Lays every stack out for this frame's camera; a runtime without a main camera only separates them.</summary>
    public void Arrange(ViewCamera? camera)
    {
        SortBySlot();
        if (placed.Length < stacks.Count)
            placed = new MarkBox[stacks.Count];
        var ceiling = camera is null ? float.PositiveInfinity : CeilingOf(camera);
        var viewTop = camera is null ? float.PositiveInfinity : ViewTopOf(camera);
        var middle = camera?.Owner.Position.X ?? 0f;
        var count = 0;
        for (var i = 0; i < stacks.Count; i++)
        {
            var stack = stacks[i];
            if (stack.IsDestroyed || !stack.TryMeasureRest(out var rest))
                continue;
            if (stack.Owner.Position.Y > viewTop)
            {
                // Its fighter is above the view: the marks stay over it, out of sight, instead of hanging in the sky.
                stack.Move(0f, 0f);
                continue;
            }
            var toward = stack.Owner.Position.X <= middle ? 1f : -1f;
            var shift = toward * (BodyHalfWidth + (rest.Width / 2f) + StackGap);
            var box = Place(rest, placed.AsSpan(0, count), ceiling, shift, StackGap);
            stack.Move(box.Left - rest.Left, box.Bottom - rest.Bottom);
            placed[count++] = box;
        }
    }

    /// <summary>The top edge of <paramref name="camera"/>'s view in world units.</summary>
    public static float ViewTopOf(ViewCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var halfHeight = camera.Size > 0f && float.IsFinite(camera.Size) ? camera.Size : 5f;
        return camera.Owner.Position.Y + halfHeight;
    }

    void IFrameStage.Run(GameRuntime runtime, float deltaTime) => Arrange(runtime.Scenes.MainCamera);

    // At most four stacks, already in order nearly every frame: a stable insertion sort, in place.
    private void SortBySlot()
    {
        for (var i = 1; i < stacks.Count; i++)
        {
            var item = stacks[i];
            var j = i - 1;
            while (j >= 0 && stacks[j].Slot > item.Slot)
            {
                stacks[j + 1] = stacks[j];
                j--;
            }
            stacks[j + 1] = item;
        }
    }

    private static int FirstOverlap(in MarkBox box, ReadOnlySpan<MarkBox> placed)
    {
        for (var i = 0; i < placed.Length; i++)
        {
            if (box.Overlaps(placed[i]))
                return i;
        }
        return -1;
    }
}
