using System.Numerics;
using Raylib_cs;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Replays a frame's <see cref="DrawList"/> into the raylib window: black bars, the world through the camera inside the
/// 16:9 letterbox (y flipped, since the world's y points up and raylib's down), then the screen commands scaled from
/// the 1920 × 1080 reference. Only what shows is drawn: sprites outside the view are skipped, those across its edge are
/// cut to it, and opaque sprites are not blended. A scissor keeps both inside the letterbox; no off-screen render target
/// is used, because a full-size one cost about three times the CPU on software GL. Call between BeginDrawing and
/// EndDrawing.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly SpriteTextures textures = new();

    // What the pass being drawn can show, in its own coordinates (y down): sprites outside it are skipped, those
    // across its edge cut to it.
    private Rectangle view;
    private bool blending = true;

    public DrawListRenderer(Log log) => Font = TextFont.Load(log);

    /// <summary>A renderer whose font was started by <see cref="TextFont.Prepare"/> before the window opened.</summary>
    public DrawListRenderer(Log log, Task<TextFont.PreparedFont?> font) => Font = TextFont.Load(log, font);

    public TextFont Font { get; }

    /// <summary>The letterbox of the last frame drawn, for mapping the pointer into reference space.</summary>
    public Letterbox LastLetterbox { get; private set; }

    public SpriteTextures Textures => textures;

    /// <summary>Sprites skipped in the last frame drawn because none of them lay inside the view.</summary>
    public int LastCulled { get; private set; }

    public void Draw(DrawList list, int windowWidth, int windowHeight)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);
        LastLetterbox = box;
        LastCulled = 0;
        if (box.Width <= 0 || box.Height <= 0)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        // The clear paints the camera's background and only the bars beside the letterbox are painted black after it:
        // on a software rasteriser a full-window layer costs about as much as the clear itself.
        Raylib.ClearBackground(Opaque(list.Background));
        DrawBars(box, windowWidth, windowHeight);
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);

        var zoom = box.WorldZoom(list.CameraSize);
        var world = new Camera2D
        {
            Offset = new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f)),
            Target = new Vector2(list.CameraPosition.X, -list.CameraPosition.Y),
            Rotation = 0f,
            Zoom = zoom,
        };
        var halfWidth = box.Width / 2f / zoom;
        var halfHeight = box.Height / 2f / zoom;
        view = new Rectangle(world.Target.X - halfWidth, world.Target.Y - halfHeight, 2f * halfWidth, 2f * halfHeight);
        Raylib.BeginMode2D(world);
        for (var i = 0; i < list.WorldCount; i++)
            DrawCommand(list.World(i), flipY: true, pixel: 1f / zoom);
        Blend(on: true);
        Raylib.EndMode2D();

        var screen = new Camera2D { Offset = new Vector2(box.X, box.Y), Target = Vector2.Zero, Rotation = 0f, Zoom = box.Scale };
        view = new Rectangle(0f, 0f, Letterbox.Reference.X, Letterbox.Reference.Y);
        Raylib.BeginMode2D(screen);
        for (var i = 0; i < list.ScreenCount; i++)
            DrawCommand(list.Screen(i), flipY: false, pixel: 1f / box.Scale);
        Blend(on: true);
        Raylib.EndMode2D();

        Raylib.EndScissorMode();
        textures.EndFrame();
    }

    private static void DrawBars(Letterbox box, int windowWidth, int windowHeight)
    {
        var right = box.X + box.Width;
        var bottom = box.Y + box.Height;
        if (box.X > 0)
            Raylib.DrawRectangleRec(new Rectangle(0, 0, box.X, windowHeight), Color.Black);
        if (right < windowWidth)
            Raylib.DrawRectangleRec(new Rectangle(right, 0, windowWidth - right, windowHeight), Color.Black);
        if (box.Y > 0)
            Raylib.DrawRectangleRec(new Rectangle(box.X, 0, box.Width, box.Y), Color.Black);
        if (bottom < windowHeight)
            Raylib.DrawRectangleRec(new Rectangle(box.X, bottom, box.Width, windowHeight - bottom), Color.Black);
    }

    /// <summary>The background as it shows over the black window: a clear writes its alpha as well, which nothing should see.</summary>
    private static Color Opaque(Rgba c) => ToColor(new Rgba(c.R * c.A, c.G * c.A, c.B * c.A));

    /// <summary>
    /// Switches blending for what is drawn next. Nothing under an opaque sprite shows, so it need not be blended; a run of
    /// such sprites (the sky's tiles) shares one switch, since each switch sends off what was batched so far.
    /// </summary>
    private void Blend(bool on)
    {
        if (on == blending)
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
        blending = on;
    }

    private void DrawCommand(in DrawCommand command, bool flipY, float pixel)
    {
        var color = ToColor(command.Color);
        if (color.A == 0)
            return;
        var at = flipY ? new Vector2(command.Position.X, -command.Position.Y) : command.Position;
        // A thickness of 0 means "as thin as shows": one window pixel.
        var thickness = command.Thickness > 0 ? command.Thickness : pixel;
        if (command.Kind != DrawKind.Sprite)
            Blend(on: true);
        switch (command.Kind)
        {
            case DrawKind.Sprite when command.Sprite is not null:
                DrawSprite(command, at, color, flipY);
                break;
            case DrawKind.FilledRect:
                Raylib.DrawRectangleRec(Centred(at, command.Size), color);
                break;
            case DrawKind.RectOutline:
                Raylib.DrawRectangleLinesEx(Centred(at, command.Size), thickness, color);
                break;
            case DrawKind.CircleOutline:
            {
                var radius = MathF.Abs(command.Size.X);
                Raylib.DrawRing(at, MathF.Max(0f, radius - (thickness / 2f)), radius + (thickness / 2f), 0f, 360f, 48, color);
                break;
            }
            case DrawKind.Line:
            {
                var end = flipY ? new Vector2(command.End.X, -command.End.Y) : command.End;
                Raylib.DrawLineEx(at, end, thickness, color);
                break;
            }
            case DrawKind.Text when !string.IsNullOrEmpty(command.Text):
                DrawText(command, at, color);
                break;
        }
    }

    private void DrawSprite(in DrawCommand command, Vector2 at, Color color, bool flipY)
    {
        var sprite = command.Sprite!;
        var size = command.Size;
        var pivotX = command.FlipX ? 1f - sprite.PivotX : sprite.PivotX;
        // The pivot is measured from the bottom edge; raylib's y from the top.
        var top = flipY ? at.Y - ((1f - sprite.PivotY) * size.Y) : at.Y - (sprite.PivotY * size.Y);
        var placed = new Rectangle(at.X - (pivotX * size.X), top, size.X, size.Y);
        if (!SpriteClip.Fit(placed, view, out var shown))
        {
            LastCulled++;
            return;
        }
        var texture = textures.Get(sprite, out var opaque);
        // Nothing under an opaque sprite shows, so it is drawn without blending.
        Blend(on: !(opaque && color.A == 255));
        var source = SpriteClip.Source(placed, shown, sprite.Width, sprite.Height, command.FlipX);
        Raylib.DrawTexturePro(texture, source, shown, Vector2.Zero, 0f, color);
    }

    private void DrawText(in DrawCommand command, Vector2 at, Color color)
    {
        var height = command.Size.Y;
        if (!(height > 0f))
            return;
        var text = command.Text!;
        var left = at.X;
        if (command.Align != TextAlign.Left)
        {
            var width = Font.Measure(text, height);
            left -= command.Align == TextAlign.Center ? width / 2f : width;
        }
        Font.Draw(text, new Vector2(left, at.Y - (height / 2f)), height, color);
    }

    private static Rectangle Centred(Vector2 centre, Vector2 size)
    {
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        return new Rectangle(centre.X - (w / 2f), centre.Y - (h / 2f), w, h);
    }

    public static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        textures.Dispose();
        Font.Dispose();
    }
}
