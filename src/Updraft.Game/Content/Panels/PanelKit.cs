using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>
/// The building blocks of every panel template: plates, frames, labels, buttons and sliders drawn with the interface
/// art, placed in canvas units of the 1920×1080 layout (origin at the parent's pivot, y up).
/// </summary>
/// <remarks>
/// Sizes are chosen for the smallest window we support well, 1280×720, where a canvas unit is two thirds of a pixel:
/// body text stays at 40 units or more, so it reads at about 27 pixels there.
/// </remarks>
internal sealed class PanelKit(SpriteResources art)
{
    /// <summary>Body text size: readable at 1280×720.</summary>
    public const float BodySize = 40f;

    /// <summary>Text size on buttons.</summary>
    public const float ButtonTextSize = 46f;

    /// <summary>Headline size of a panel.</summary>
    public const float HeadingSize = 72f;

    public static readonly Rgba Ink = new(0.07f, 0.08f, 0.2f);
    public static readonly Rgba Cream = new(1f, 0.97f, 0.88f);
    public static readonly Rgba Gold = new(1f, 0.82f, 0.3f);
    public static readonly Rgba Sky = new(0.62f, 0.85f, 1f);
    public static readonly Rgba Veil = new(0.03f, 0.04f, 0.12f, 0.72f);

    /// <summary>The art the pieces are drawn with.</summary>
    public SpriteResources Art { get; } = art;

    /// <summary>A root that fills its parent, for panels laid out over the whole canvas.</summary>
    public static SceneObject Root(string name)
    {
        var root = new SceneObject(name);
        var rect = root.AddComponent<UiRect>();
        rect.Stretch();
        rect.SizeDelta = Vector2.Zero;
        return root;
    }

    /// <summary>A child with a rectangle of <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<UiRect>().SizeDelta = size;
        child.LocalPosition = new Vector3(centre, 0f);
        return child;
    }

    /// <summary>A child that covers its parent exactly.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var child = parent.CreateChild(name);
        var rect = child.AddComponent<UiRect>();
        rect.Stretch();
        rect.SizeDelta = Vector2.Zero;
        return child;
    }

    /// <summary>A dark see-through layer over the whole parent that catches presses, so nothing behind a dialog is reached.</summary>
    public static UiImage Dim(SceneObject parent, string name = "Dim")
    {
        var image = Fill(parent, name).AddComponent<UiImage>();
        image.Color = Veil;
        return image;
    }

    /// <summary>The night-blue framed plate behind a group of controls.</summary>
    public UiImage Frame(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var image = Node(parent, name, centre, size).AddComponent<UiImage>();
        image.Sprite = Art.Sprite("panel_frame");
        return image;
    }

    /// <summary>A line of text; it never catches presses.</summary>
    public static UiText Label(SceneObject parent, string name, string text, Vector2 centre, float size = BodySize, Rgba? color = null, TextAlign align = TextAlign.Center, float width = 1400f)
    {
        var label = Node(parent, name, centre, new Vector2(width, size * 1.3f)).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Cream;
        label.Align = align;
        return label;
    }

    /// <summary>Where the copies of an outlined line lie around it, as shares of its rim: all round, corners included.</summary>
    public static readonly Vector2[] OutlineDirections =
        [new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f)];

    /// <summary>Part of the name of each dark copy of an outlined line ("TaglineRim0" …), so a reader of the panel's lines can tell them apart.</summary>
    public const string RimName = "Rim";

    /// <summary>How thick the dark rim of an outlined line is, as a share of its text size.</summary>
    public const float OutlineShare = 0.07f;

    /// <summary>
    /// A line of text ringed by a thin dark rim: dark copies of it drawn first all round. Whatever drifts behind it, a
    /// pale platform top or the night sky, each letter keeps its own dark edge and reads.
    /// </summary>
    public static UiText OutlinedLabel(SceneObject parent, string name, string text, Vector2 centre, float size, Rgba color, float width = 1400f)
    {
        var rim = size * OutlineShare;
        for (var i = 0; i < OutlineDirections.Length; i++)
            Label(parent, name + RimName + i, text, centre + (OutlineDirections[i] * rim), size, Ink.WithAlpha(0.85f), width: width);
        return Label(parent, name, text, centre, size, color, width: width);
    }

    /// <summary>A heading with a soft shadow, so it stands out against any backdrop.</summary>
    public static UiText Heading(SceneObject parent, string name, string text, Vector2 centre, float size = HeadingSize, float width = 1400f)
    {
        Label(parent, name + "Shadow", text, centre + new Vector2(4f, -5f), size, Ink.WithAlpha(0.8f), width: width);
        return Label(parent, name, text, centre, size, Gold, width: width);
    }

    /// <summary>
    /// A button named <paramref name="name"/> on a plate, with <paramref name="caption"/> on it. The caption sits on a
    /// child named "Caption", which no panel looks up.
    /// </summary>
    public UiButton Button(SceneObject parent, string name, string caption, Vector2 centre, Vector2? size = null, float textSize = ButtonTextSize)
    {
        var node = Node(parent, name, centre, size ?? new Vector2(400f, 110f));
        node.AddComponent<UiImage>().Sprite = Art.Sprite("button_normal");
        var button = node.AddComponent<UiButton>();
        var text = Fill(node, "Caption").AddComponent<UiText>();
        text.Text = caption;
        text.FontSize = textSize;
        text.Color = Ink;
        return button;
    }

    /// <summary>
    /// A horizontal slider named <paramref name="name"/>: a groove, the filled part and a knob that follow the value,
    /// over a rectangle a little taller than the groove so it is easy to grab.
    /// </summary>
    public UiSlider Slider(SceneObject parent, string name, Vector2 centre, float width = 640f)
    {
        var node = Node(parent, name, centre, new Vector2(width, 72f));
        // A clear face over the whole rectangle: presses anywhere on it reach the slider.
        node.AddComponent<UiImage>().Color = Rgba.Clear;
        var slider = node.AddComponent<UiSlider>();
        var track = Node(node, "Track", Vector2.Zero, new Vector2(width, 32f));
        track.AddComponent<UiImage>().Sprite = Art.Sprite("slider_track");
        var fill = Node(node, "Fill", Vector2.Zero, new Vector2(width, 32f));
        fill.AddComponent<UiImage>().Sprite = Art.Sprite("slider_fill");
        var knob = Node(node, "Knob", Vector2.Zero, new Vector2(64f, 64f));
        knob.AddComponent<UiImage>().Sprite = Art.Sprite("slider_knob");
        var look = node.AddComponent<SliderLook>();
        look.fill = fill;
        look.knob = knob;
        look.width = width;
        return slider;
    }

    /// <summary>An image of a sprite from the art, sized by the layout rather than by the sprite.</summary>
    public UiImage Picture(SceneObject parent, string name, string sprite, Vector2 centre, Vector2 size, bool catchesPointer = false)
    {
        var image = Node(parent, name, centre, size).AddComponent<UiImage>();
        image.Sprite = Art.Sprite(sprite);
        image.CatchesPointer = catchesPointer;
        return image;
    }
}
