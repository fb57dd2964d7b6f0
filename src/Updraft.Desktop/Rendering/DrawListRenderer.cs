using System.Numerics;
using Raylib_cs;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Replays a frame's <see cref="DrawList"/> into the raylib window: black bars, the world through the camera inside the
/// 16:9 letterbox (y flipped, since the world's y points up and raylib's down), then the screen commands scaled from
/// the 1920 × 1080 reference. A scissor keeps both inside the letterbox; no off-screen render target is used, because
/// a full-size one cost about three times the CPU on software GL. Call between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly SpriteTextures textures = new();

    public DrawListRenderer(Log log) => Font = TextFont.Load(log);

    public TextFont Font { get; }

    /// <summary>The letterbox of the last frame drawn, for mapping the pointer into reference space.</summary>
    public Letterbox LastLetterbox { get; private set; }

    public SpriteTextures Textures => textures;

    public void Draw(DrawList list, int windowWidth, int windowHeight)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);
        LastLetterbox = box;
        Raylib.ClearBackground(Color.Black);
        if (box.Width <= 0 || box.Height <= 0)
            return;

        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, ToColor(list.Background));

        var zoom = box.WorldZoom(list.CameraSize);
        var world = new Camera2D
        {
            Offset = new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f)),
            Target = new Vector2(list.CameraPosition.X, -list.CameraPosition.Y),
            Rotation = 0f,
            Zoom = zoom,
        };
        Raylib.BeginMode2D(world);
        for (var i = 0; i < list.WorldCount; i++)
            DrawCommand(list.World(i), flipY: true, pixel: 1f / zoom);
        Raylib.EndMode2D();

        var screen = new Camera2D { Offset = new Vector2(box.X, box.Y), Target = Vector2.Zero, Rotation = 0f, Zoom = box.Scale };
        Raylib.BeginMode2D(screen);
        for (var i = 0; i < list.ScreenCount; i++)
            DrawCommand(list.Screen(i), flipY: false, pixel: 1f / box.Scale);
        Raylib.EndMode2D();

        Raylib.EndScissorMode();
        textures.EndFrame();
    }

    private void DrawCommand(in DrawCommand command, bool flipY, float pixel)
    {
        var color = ToColor(command.Color);
        if (color.A == 0)
            return;
        var at = flipY ? new Vector2(command.Position.X, -command.Position.Y) : command.Position;
        // A thickness of 0 means "as thin as shows": one window pixel.
        var thickness = command.Thickness > 0 ? command.Thickness : pixel;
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
        var texture = textures.Get(sprite);
        var size = command.Size;
        var source = new Rectangle(0, 0, command.FlipX ? -sprite.Width : sprite.Width, sprite.Height);
        var pivotX = command.FlipX ? 1f - sprite.PivotX : sprite.PivotX;
        // The pivot is measured from the bottom edge; raylib's origin from the top.
        var origin = flipY
            ? new Vector2(pivotX * size.X, (1f - sprite.PivotY) * size.Y)
            : new Vector2(pivotX * size.X, sprite.PivotY * size.Y);
        Raylib.DrawTexturePro(texture, source, new Rectangle(at.X, at.Y, size.X, size.Y), origin, 0f, color);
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
