using System.Numerics;
using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Graphics;

/// <summary>
/// Turns the loaded scenes into a frame's <see cref="DrawList"/>: the main camera's view, every active sprite and world
/// text, then whatever the registered contributors (the UI, the debug overlay) add. A backend calls <see cref="Build"/>
/// once a frame after the frame has run; headless tests call it to read what would be drawn. Building allocates nothing.
/// </summary>
public sealed class DrawListBuilder
{
    private readonly GameRuntime runtime;
    private readonly List<SpriteView> sprites = [];
    private readonly List<TextView> texts = [];
    private IDrawContributor[] contributors = [];

    public DrawListBuilder(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
    }

    /// <summary>Registers a builder as the runtime's service.</summary>
    public static DrawListBuilder Install(GameRuntime runtime)
    {
        var builder = new DrawListBuilder(runtime);
        runtime.AddService(builder);
        return builder;
    }

    /// <summary>The contributors in the order they add their commands: ascending layer, ties in the order they were added.</summary>
    public IReadOnlyList<IDrawContributor> Contributors => contributors;

    /// <summary>Adds a contributor once; adding it again does nothing.</summary>
    public void AddContributor(IDrawContributor contributor)
    {
        ArgumentNullException.ThrowIfNull(contributor);
        if (Array.IndexOf(contributors, contributor) >= 0)
            return;
        var at = contributors.Length;
        while (at > 0 && contributors[at - 1].Layer > contributor.Layer)
            at--;
        // A new array each time, so a contributor may remove itself while the list is being built.
        contributors = [.. contributors.AsSpan(0, at), contributor, .. contributors.AsSpan(at)];
    }

    public void RemoveContributor(IDrawContributor contributor)
    {
        var at = Array.IndexOf(contributors, contributor);
        if (at < 0)
            return;
        contributors = [.. contributors.AsSpan(0, at), .. contributors.AsSpan(at + 1)];
    }

    /// <summary>
    /// Clears <paramref name="list"/> and fills it with this frame's drawing, sorted. Without a main camera the list keeps
    /// its default view, so the screen commands still show. A contributor that throws is logged and skipped.
    /// </summary>
    public void Build(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        var scenes = runtime.Scenes;
        var camera = scenes.MainCamera;
        if (camera is not null)
        {
            var at = camera.Owner.Position;
            list.CameraPosition = new Vector2(at.X, at.Y);
            list.CameraSize = camera.Size > 0 && float.IsFinite(camera.Size) ? camera.Size : 5f;
            list.Background = camera.Background;
        }

        sprites.Clear();
        texts.Clear();
        scenes.FindComponents(sprites, texts);
        for (var i = 0; i < sprites.Count; i++)
            AddSprite(list, sprites[i]);
        for (var i = 0; i < texts.Count; i++)
            AddText(list, texts[i]);

        var current = contributors;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i].Contribute(list);
            }
            catch (Exception e)
            {
                runtime.ReportCallbackException(e, $"draw contributor {current[i].GetType().Name}");
            }
        }

        list.Sort();
        // The component lists would otherwise hold on to destroyed objects until the next frame.
        sprites.Clear();
        texts.Clear();
    }

    private static void AddSprite(DrawList list, SpriteView view)
    {
        var sprite = view.Sprite;
        if (sprite is null || view.Color.A <= 0f)
            return;
        var owner = view.Owner;
        var at = owner.Position;
        var scale = owner.WorldScale;
        var size = new Vector2(sprite.WorldWidth * MathF.Abs(scale.X), sprite.WorldHeight * MathF.Abs(scale.Y));
        if (size.X <= 0f || size.Y <= 0f)
            return;
        list.AddWorld(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Sprite = sprite,
            Position = new Vector2(at.X, at.Y),
            Size = size,
            Color = view.Color,
            // A negative X scale mirrors as well, and two mirrors cancel out.
            FlipX = view.FlipX ^ (scale.X < 0f),
            Order = view.SortOrder,
        });
    }

    private static void AddText(DrawList list, TextView view)
    {
        if (string.IsNullOrEmpty(view.Text) || view.Color.A <= 0f)
            return;
        var owner = view.Owner;
        var at = owner.Position;
        var height = view.Size * MathF.Abs(owner.WorldScale.Y);
        if (!(height > 0f))
            return;
        list.AddWorld(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = view.Text,
            Position = new Vector2(at.X, at.Y),
            Size = new Vector2(0f, height),
            Color = view.Color,
            Align = view.Align,
            Order = view.SortOrder,
        });
    }
}
