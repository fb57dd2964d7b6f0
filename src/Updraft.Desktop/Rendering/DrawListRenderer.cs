using System.Numerics;
using Raylib_cs;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Replays a frame's <see cref="DrawList"/> into the raylib window: black bars, the world through the camera inside the
/// 16:9 letterbox (y flipped, since the world's y points up and raylib's down), then the screen commands scaled from
/// the 1920 × 1080 reference. Only what shows is drawn: sprites outside the view are skipped, those across its edge are
/// cut to it, and opaque sprites are not blended. An opaque untinted sprite is drawn with a shader that only copies its
/// texels, and once it has held one size for a frame (the sky) from a copy resampled to the window's pixel grid, placed
/// on whole pixels and sampled nearest: on a software rasteriser the sky is most of the frame's cost, and this way it
/// costs about half. When the sky's tiles hide the whole view the clear is left out. From the second frame on the frame
/// is drawn into a <see cref="FrameTarget"/> (colour alone, in the window's byte order, as the textures are) and copied
/// into the window: there the software rasteriser copies the sky's texels straight and fills flat layers on its fast
/// path, where the window's unused depth buffer keeps every draw on the general one. Straight into the window, flat
/// see-through layers over the sky (<see cref="Veils"/>) are folded into it instead. A scissor keeps both inside the
/// letterbox. (A render target of raylib's own, with a depth buffer and red-first texels, cost about three times the
/// CPU of the window itself.) Call between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly SpriteTextures textures = new();
    private readonly FrameTarget target;

    // What the pass being drawn can show, in its own coordinates (y down): sprites outside it are skipped, those
    // across its edge cut to it.
    private Rectangle view;
    private bool blending = true;

    // Window pixels of the pass being drawn: a point p of the pass lands on p * pixelScale + pixelOrigin.
    private float pixelScale = 1f;
    private Vector2 pixelOrigin;
    // The letterbox in window pixels.
    private PixelRect clip;

    // The backdrop shader (texel · keep + add, from the vertex colour) and the tint shader (texel × vertex colour, the
    // colour flat across each quad), loaded with the first frame; whether each compiled, and which is in use.
    private Shader backdropShader;
    private Shader tintShader;
    private Shader copyShader;
    private Shader fillShader;
    private Shader uniformTintShader;
    private int uniformTintAt = -1;
    private Color uniformTint;
    private bool backdropLoaded;
    private bool backdropWorks;
    private bool tintLoaded;
    private bool tintWorks;
    private bool copyWorks;
    private bool fillWorks;
    private bool uniformTintWorks;
    // The shader that draws large text from the font's distance face (see DrawText), loaded with that face.
    private Shader distanceShader;
    private readonly Log log;
    private bool distanceLoaded;
    private bool distanceWorks;
    private Shading shading;
    // Whether a frame was drawn already (see DrawSprite).
    private bool drawnBefore;

    // The world's first commands that are the backdrop's tiles this frame, the flat layers folded into them, whether
    // the command being drawn is one of those tiles, and room for a tile's cells.
    private readonly Veils veils = new();
    private int backdropCount;
    private bool backdropOnGrid;
    private bool inBackdrop;
    private readonly Cell[] cells = new Cell[Veils.MaxCells];

    public DrawListRenderer(Log log)
    {
        this.log = log;
        Font = TextFont.Load(log);
        target = new FrameTarget(log, FrameTarget.StraightWanted);
    }

    /// <summary>A renderer whose font was started by <see cref="TextFont.Prepare"/> before the window opened.</summary>
    public DrawListRenderer(Log log, Task<TextFont.PreparedFont?> font)
    {
        this.log = log;
        Font = TextFont.Load(log, font);
        target = new FrameTarget(log, FrameTarget.StraightWanted);
    }

    public TextFont Font { get; }

    /// <summary>The letterbox of the last frame drawn, for mapping the pointer into reference space.</summary>
    public Letterbox LastLetterbox { get; private set; }

    public SpriteTextures Textures => textures;

    /// <summary>Sprites skipped in the last frame drawn because none of them lay inside the view.</summary>
    public int LastCulled { get; private set; }

    /// <summary>Sprites drawn in the last frame from a copy on the window's pixel grid.</summary>
    public int LastOnGrid { get; private set; }

    /// <summary>Whether the last frame left out the clear because opaque backdrop tiles hid the whole letterbox.</summary>
    public bool LastClearSkipped { get; private set; }

    /// <summary>Whether the last frame was drawn into the <see cref="FrameTarget"/> and copied into the window.</summary>
    public bool LastIntoTarget { get; private set; }

    /// <summary>Flat see-through layers folded into the backdrop in the last frame instead of being drawn over it.</summary>
    public int LastFolded => veils.Count;

    public void Draw(DrawList list, int windowWidth, int windowHeight)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);
        LastLetterbox = box;
        LastCulled = 0;
        LastOnGrid = 0;
        if (box.Width <= 0 || box.Height <= 0)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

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
        pixelScale = zoom;
        pixelOrigin = world.Offset - (world.Target * zoom);
        clip = new PixelRect((int)box.X, (int)box.Y, (int)(box.X + box.Width), (int)(box.Y + box.Height));
        LoadBackdropShader();
        LoadTintShader();
        // Off the first frame's path, like the tint shader: until the distances are there, large text is drawn from
        // the baked glyphs.
        if (drawnBefore)
        {
            Font.PrepareDistance();
            // The face goes onto the GPU and its shader is compiled in the first frame after its glyphs are made, not in
            // the frame that first shows large text: "Fight!" popping in would stall on both.
            DistanceTextWorks();
        }

        // The clear paints the camera's background and only the bars beside the letterbox are painted black after it:
        // on a software rasteriser a full-window layer costs about as much as the clear itself. When the backdrop's
        // opaque tiles hide the whole letterbox, nothing would show the clear, so it is left out altogether.
        LastClearSkipped = BackdropCoversView(list);
        // From the second frame on (the first is drawn as plainly as can be, see DrawSprite) into the frame target.
        LastIntoTarget = drawnBefore && copyWorks && fillWorks && uniformTintAt >= 0 && target.Begin(windowWidth, windowHeight);
        veils.Reset();
        // Folded shades are drawn in the tiles' cells, which only the copies on the pixel grid have. In the frame
        // target the tiles are plain copies, which cost far less there than shaded cells, and the shades are drawn
        // over them as flat fills, which cost little there too.
        if (LastClearSkipped && backdropWorks && backdropOnGrid && !LastIntoTarget)
            PlanVeils(list, pixel: 1f / zoom);
        else
            backdropCount = 0;
        if (!LastClearSkipped)
            Raylib.ClearBackground(Opaque(list.Background));
        DrawBars(box, windowWidth, windowHeight);
        if (LastIntoTarget)
            FrameTarget.Scissor((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        else
            Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);

        Raylib.BeginMode2D(world);
        for (var i = 0; i < list.WorldCount; i++)
        {
            if (veils.IsFolded(i))
                continue;
            inBackdrop = i < backdropCount;
            DrawCommand(list.World(i), flipY: true, pixel: 1f / zoom);
        }
        inBackdrop = false;
        EndPass();
        Raylib.EndMode2D();

        var screen = new Camera2D { Offset = new Vector2(box.X, box.Y), Target = Vector2.Zero, Rotation = 0f, Zoom = box.Scale };
        view = new Rectangle(0f, 0f, Letterbox.Reference.X, Letterbox.Reference.Y);
        pixelScale = box.Scale;
        pixelOrigin = screen.Offset;
        Raylib.BeginMode2D(screen);
        for (var i = 0; i < list.ScreenCount; i++)
            DrawCommand(list.Screen(i), flipY: false, pixel: 1f / box.Scale);
        EndPass();
        Raylib.EndMode2D();

        Raylib.EndScissorMode();
        target.End();
        textures.EndFrame();
        drawnBefore = true;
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

    /// <summary>Leaves blending on and the default shader in use, as raylib expects between passes.</summary>
    private void EndPass()
    {
        Blend(on: true);
        Use(Shading.Default);
    }

    /// <summary>
    /// Loads the backdrop shader once, with the first frame. Should the driver refuse it or the tint shader (raylib then
    /// hands back its default shader, which would show the keep-and-add colour as a tint), opaque sprites are drawn
    /// plainly instead, or the rest with raylib's default shader, which shows the same.
    /// </summary>
    private void LoadBackdropShader()
    {
        if (backdropLoaded)
            return;
        backdropLoaded = true;
        backdropShader = Raylib.LoadShaderFromMemory(BackdropVertexShader, BackdropFragmentShader);
        backdropWorks = backdropShader.Id != 0 && backdropShader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>
    /// Loads the tint, copy and fill shaders once, with the second frame: the first draws everything with raylib's own
    /// (see DrawSprite). Without the copy, the fill and the set tint the frame is not drawn into the frame target.
    /// </summary>
    private void LoadTintShader()
    {
        if (tintLoaded || !drawnBefore)
            return;
        tintLoaded = true;
        tintShader = Raylib.LoadShaderFromMemory(BackdropVertexShader, TintFragmentShader);
        tintWorks = tintShader.Id != 0 && tintShader.Id != Rlgl.GetShaderIdDefault();
        copyShader = Raylib.LoadShaderFromMemory(BackdropVertexShader, CopyFragmentShader);
        copyWorks = copyShader.Id != 0 && copyShader.Id != Rlgl.GetShaderIdDefault();
        fillShader = Raylib.LoadShaderFromMemory(SmoothVertexShader, FillFragmentShader);
        fillWorks = fillShader.Id != 0 && fillShader.Id != Rlgl.GetShaderIdDefault();
        uniformTintShader = Raylib.LoadShaderFromMemory(BackdropVertexShader, UniformTintFragmentShader);
        uniformTintWorks = uniformTintShader.Id != 0 && uniformTintShader.Id != Rlgl.GetShaderIdDefault();
        if (uniformTintWorks)
            uniformTintAt = Raylib.GetShaderLocation(uniformTintShader, "tint");
    }

    /// <summary>
    /// Switches the backdrop shader in or out. It shows a texel as texel · keep + add, with keep in the vertex colour's
    /// alpha and add in its red, green and blue: opaque black shows the texel as it is, with less work per pixel than
    /// raylib's default (texel × tint × vertex colour). Out of it, everything is drawn with the tint shader: texel ×
    /// vertex colour, the colour flat across the quad (every corner of every quad the renderer draws has the same),
    /// which shows what raylib's default shows with less work per pixel. Switching sends off the batch.
    /// </summary>
    private void Shade(bool on) => Use(on ? (LastIntoTarget ? Shading.Copy : Shading.Backdrop) : tintWorks ? Shading.Tint : Shading.Default);

    /// <summary>
    /// Switches to the shader for a flat colour (shapes, and the flat layers over the backdrop): the vertex colour
    /// alone, no texel read. It shows what the tint shader shows of raylib's white texel, and in the frame target it
    /// takes the rasteriser's fast path.
    /// </summary>
    private void ShadeFlat() => Use(LastIntoTarget ? Shading.Fill : tintWorks ? Shading.Tint : Shading.Default);

    private void Use(Shading wanted)
    {
        if (wanted == shading)
            return;
        switch (wanted)
        {
            case Shading.Default:
                Raylib.EndShaderMode();
                break;
            case Shading.Backdrop:
                Raylib.BeginShaderMode(backdropShader);
                break;
            case Shading.Tint:
                Raylib.BeginShaderMode(tintShader);
                break;
            case Shading.Copy:
                Raylib.BeginShaderMode(copyShader);
                break;
            case Shading.Fill:
                Raylib.BeginShaderMode(fillShader);
                break;
            case Shading.UniformTint:
                Raylib.BeginShaderMode(uniformTintShader);
                break;
            case Shading.Distance:
                Raylib.BeginShaderMode(distanceShader);
                break;
        }
        shading = wanted;
    }

    private enum Shading
    {
        Default,
        Backdrop,
        Tint,
        Copy,
        Fill,
        UniformTint,
        Distance,
    }

    /// <summary>
    /// Draws what follows with the tint shader whose colour is set once for all its quads: in the frame target the
    /// rasteriser's fast path takes a texel times such a colour, where it leaves a texel times the vertex colour to the
    /// general path (and draws a texel times a smoothly carried colour as nothing at all). A new colour sends off the
    /// batch first.
    /// </summary>
    private void TintBy(Color color)
    {
        Use(Shading.UniformTint);
        if (uniformTint.Equals(color))
            return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(uniformTintShader, uniformTintAt, new Vector4(color.R, color.G, color.B, color.A) / 255f, ShaderUniformDataType.Vec4);
        uniformTint = color;
    }

    /// <summary>
    /// Whether large text can be drawn from the font's distance face: the face is ready and its shader compiled (loaded
    /// once, when the face first is). Should either fail, large text keeps the baked glyphs.
    /// </summary>
    private bool DistanceTextWorks()
    {
        if (!Font.HasDistance())
            return false;
        if (!distanceLoaded)
        {
            distanceLoaded = true;
            distanceShader = Raylib.LoadShaderFromMemory(BackdropVertexShader, DistanceFragmentShader);
            distanceWorks = distanceShader.Id != 0 && distanceShader.Id != Rlgl.GetShaderIdDefault();
            if (distanceWorks)
                log.Info("Large text is drawn from the glyphs' distances");
            else
                log.Warning("The shader for large text did not compile; large text keeps the baked glyphs");
        }
        return distanceWorks;
    }

    /// <summary>The vertex colour that shows a texel unchanged through the backdrop shader: keep all, add nothing.</summary>
    private static readonly Color KeepAll = new(0, 0, 0, 255);

    // raylib's own vertex shader, but with the colour flat: every corner of a quad has the same, so nothing need be
    // interpolated across it.
    private const string BackdropVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BackdropFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4((texture(texture0, fragTexCoord).rgb * fragColor.a) + fragColor.rgb, 1.0); }
        """;

    // An opaque texel as it is: in the frame target the rasteriser copies such texels straight (see FrameTarget).
    private const string CopyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    // raylib's own vertex shader: in the frame target the rasteriser's fast path fills with a colour carried smoothly
    // across the quad, not with a flat one (the same colour at every corner, so the same value everywhere).
    private const string SmoothVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UniformTintFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * tint; }
        """;

    private const string FillFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const string TintFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    // The glyph's edge is where its distance reads one half; the edge is smoothed over about one window pixel, whatever
    // the size the text is drawn at.
    private const string DistanceFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a - 0.5;
            float w = length(vec2(dFdx(d), dFdy(d)));
            finalColor = vec4(fragColor.rgb, fragColor.a * smoothstep(-w, w, d));
        }
        """;

    private void DrawCommand(in DrawCommand command, bool flipY, float pixel)
    {
        var color = ToColor(command.Color);
        if (color.A == 0)
            return;
        var at = flipY ? new Vector2(command.Position.X, -command.Position.Y) : command.Position;
        // A thickness of 0 means "as thin as shows": one window pixel.
        var thickness = command.Thickness > 0 ? command.Thickness : pixel;
        if (command.Kind != DrawKind.Sprite)
        {
            Blend(on: true);
            if (command.Kind == DrawKind.Text)
                Shade(on: false);
            else
                ShadeFlat();
        }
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

    /// <summary>Where a sprite command puts the whole sprite, in the pass's own units (y down).</summary>
    private static Rectangle Place(in DrawCommand command, Vector2 at, bool flipY)
    {
        var sprite = command.Sprite!;
        var size = command.Size;
        var pivotX = command.FlipX ? 1f - sprite.PivotX : sprite.PivotX;
        // The pivot is measured from the bottom edge; raylib's y from the top.
        var top = flipY ? at.Y - ((1f - sprite.PivotY) * size.Y) : at.Y - (sprite.PivotY * size.Y);
        return new Rectangle(at.X - (pivotX * size.X), top, size.X, size.Y);
    }

    /// <summary>A rectangle of the pass on whole window pixels (<see cref="PixelGrid.Snap"/>).</summary>
    private void SnapToWindow(Rectangle placed, out int x, out int y, out int width, out int height) =>
        PixelGrid.Snap(ToWindow(placed), out x, out y, out width, out height);

    /// <summary>
    /// Whether the world's first commands, opaque untinted sprites (the sky's tiles), together hide every pixel of the
    /// letterbox. Each tile counts only the pixels it paints whether it is drawn from its copy on the pixel grid or
    /// smoothly (while a zoom runs), so the clear is left out in both. Sets <see cref="backdropCount"/> and
    /// <see cref="backdropOnGrid"/>; call with the world pass's placement set.
    /// </summary>
    private bool BackdropCoversView(DrawList list)
    {
        Span<PixelRect> tiles = stackalloc PixelRect[PixelGrid.MaxCoverRects];
        var count = 0;
        backdropOnGrid = true;
        for (var i = 0; i < list.WorldCount && count < tiles.Length; i++)
        {
            var command = list.World(i);
            if (command.Kind != DrawKind.Sprite || command.Sprite is null || !IsPlain(ToColor(command.Color)))
                break;
            textures.Get(command.Sprite, out var opaque, out _);
            if (!opaque)
                break;
            var at = new Vector2(command.Position.X, -command.Position.Y);
            var placed = Place(command, at, flipY: true);
            SnapToWindow(placed, out _, out _, out var width, out var height);
            backdropOnGrid &= textures.HasOnGrid(command.Sprite, width, height);
            tiles[count++] = PixelGrid.SurelyPainted(ToWindow(placed));
        }
        backdropCount = count;
        return count > 0 && PixelGrid.Covers(tiles[..count], clip);
    }

    /// <summary>
    /// Decides which flat see-through layers fold into the backdrop this frame: going through the world's commands
    /// after the backdrop in order, a flat layer folds when nothing drawn since the backdrop touches its pixels; every
    /// other command marks the pixels it may touch. Call once the backdrop is known to hide the whole view.
    /// </summary>
    private void PlanVeils(DrawList list, float pixel)
    {
        for (var i = backdropCount; i < list.WorldCount; i++)
        {
            var command = list.World(i);
            if (command.Color.A <= 0f)
                continue;
            var at = new Vector2(command.Position.X, -command.Position.Y);
            if (Veils.IsFlat(command, out var colour))
            {
                // A layer that cannot fold is drawn as usual, and counts as drawn over the backdrop.
                var area = command.Kind == DrawKind.Sprite ? Place(command, at, flipY: true) : Centred(at, command.Size);
                if (colour.A > 0)
                    veils.TryFold(i, Veils.Covered(ToWindow(area)).Intersect(clip), colour);
                continue;
            }
            veils.Occupy(Touched(command, at, pixel));
        }
    }

    /// <summary>Every window pixel a command may touch (the whole view for text, whose width is not worked out here).</summary>
    private PixelRect Touched(in DrawCommand command, Vector2 at, float pixel)
    {
        var thickness = command.Thickness > 0 ? command.Thickness : pixel;
        Rectangle area;
        switch (command.Kind)
        {
            case DrawKind.Sprite when command.Sprite is not null:
                area = Place(command, at, flipY: true);
                break;
            case DrawKind.FilledRect:
            case DrawKind.RectOutline:
                area = Grown(Centred(at, command.Size), thickness);
                break;
            case DrawKind.CircleOutline:
            {
                var reach = MathF.Abs(command.Size.X) + thickness;
                area = new Rectangle(at.X - reach, at.Y - reach, 2f * reach, 2f * reach);
                break;
            }
            case DrawKind.Line:
            {
                var end = new Vector2(command.End.X, -command.End.Y);
                var min = Vector2.Min(at, end);
                var max = Vector2.Max(at, end);
                area = Grown(new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y), thickness);
                break;
            }
            case DrawKind.Text:
                return clip;
            default:
                return default;
        }
        return Veils.Touched(ToWindow(area)).Intersect(clip);
    }

    private static Rectangle Grown(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    /// <summary>A rectangle of the pass in window pixels.</summary>
    private Rectangle ToWindow(Rectangle placed) => new(
        (placed.X * pixelScale) + pixelOrigin.X,
        (placed.Y * pixelScale) + pixelOrigin.Y,
        placed.Width * pixelScale,
        placed.Height * pixelScale);

    /// <summary>Fully opaque white: a tint that changes nothing.</summary>
    private static bool IsPlain(Color c) => c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;

    private void DrawSprite(in DrawCommand command, Vector2 at, Color color, bool flipY)
    {
        var sprite = command.Sprite!;
        var placed = Place(command, at, flipY);
        if (!SpriteClip.Fit(placed, view, out var shown))
        {
            LastCulled++;
            return;
        }
        if (LastIntoTarget && Veils.IsFlat(command, out var flat))
        {
            // A single texel stretched (a shade) shows its colour all over, as a flat fill does.
            Blend(on: flat.A < 255);
            ShadeFlat();
            Raylib.DrawRectangleRec(shown, flat);
            return;
        }
        var texture = textures.Get(sprite, out var opaque, out var offset, out var kept);
        // Only the part the kept texels land on is drawn: past it the sprite is fully transparent and shows nothing.
        var trimmed = kept.Right - kept.Left < sprite.Width || kept.Bottom - kept.Top < sprite.Height;
        if (trimmed && !SpriteClip.Fit(SpriteClip.Kept(placed, kept, sprite.Width, sprite.Height, command.FlipX), view, out shown))
        {
            LastCulled++;
            return;
        }
        // Nothing under an opaque sprite shows, so it is drawn without blending.
        var covers = opaque && color.A == 255;
        var untinted = opaque && IsPlain(color) && backdropWorks;
        if (!drawnBefore)
        {
            // The first frame draws opaque sprites as every other, blended through raylib's own shader, which shows
            // them the same: the software GL compiles code for each new pairing of shader and blending it meets (about
            // 9 ms for the backdrop's), and the first frame is the one a player waits for. It only asks for the copies
            // on the pixel grid, which come with the second frame as they always have.
            if (untinted)
                AskForGrid(sprite, placed);
            covers = untinted = false;
        }
        Blend(on: !covers);
        // In the frame target an untinted sprite, see-through or not, shows its texels as they are (copied, or blended
        // by their own alpha), and a tinted one its texels times a colour set for the draw: the rasteriser's fast path
        // takes both, where it leaves a texel times the vertex colour to the general one.
        if (LastIntoTarget && IsPlain(color))
            Use(Shading.Copy);
        else if (LastIntoTarget)
            TintBy(color);
        else
            Shade(on: untinted);
        if (untinted && DrawOnGrid(sprite, placed, command.FlipX))
            return;
        var source = SpriteClip.Source(placed, shown, sprite.Width, sprite.Height, command.FlipX);
        // On an atlas page the sprite's texels start where it was put.
        source.X += offset.X;
        source.Y += offset.Y;
        Raylib.DrawTexturePro(texture, source, shown, Vector2.Zero, 0f, untinted ? KeepAll : color);
    }

    /// <summary>
    /// Draws an opaque untinted sprite from its copy resampled to the window's pixel grid, on whole pixels and cut to
    /// the letterbox in whole pixels; false (nothing drawn) while there is no such copy for its size yet.
    /// </summary>
    private bool DrawOnGrid(Sprite sprite, Rectangle placed, bool flipX)
    {
        SnapToWindow(placed, out var x, out var y, out var width, out var height);
        if (!textures.TryGetOnGrid(sprite, width, height, out var texture))
            return false;
        var shown = new PixelRect(x, y, x + width, y + height).Intersect(clip);
        if (shown.IsEmpty)
        {
            LastCulled++;
            return true;
        }
        LastOnGrid++;
        if (!inBackdrop || veils.Count == 0)
        {
            DrawGridPart(texture, x, y, width, shown, flipX, KeepAll);
            return true;
        }
        // The layers folded into the backdrop: each cell of the tile shows its texels kept and added as they say.
        var count = Veils.Cells(shown, veils.Folded, cells);
        for (var i = 0; i < count; i++)
            DrawGridPart(texture, x, y, width, cells[i].Pixels, flipX, cells[i].KeepAdd);
        return true;
    }

    /// <summary>Makes the sprite's size on the pixel grid known, so its copy there is made when it is drawn at that size again.</summary>
    private void AskForGrid(Sprite sprite, Rectangle placed)
    {
        SnapToWindow(placed, out _, out _, out var width, out var height);
        _ = textures.TryGetOnGrid(sprite, width, height, out _);
    }

    /// <summary>Draws the part <paramref name="part"/> (window pixels) of a grid copy placed at (x, y).</summary>
    private void DrawGridPart(Texture2D texture, int x, int y, int width, PixelRect part, bool flipX, Color keepAdd)
    {
        var source = PixelGrid.Source(x, y, width, part, flipX);
        // Back from window pixels into the pass's own units, where the camera puts them on the same whole pixels.
        var destination = new Rectangle(
            (part.Left - pixelOrigin.X) / pixelScale,
            (part.Top - pixelOrigin.Y) / pixelScale,
            (part.Right - part.Left) / pixelScale,
            (part.Bottom - part.Top) / pixelScale);
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, keepAdd);
    }

    private void DrawText(in DrawCommand command, Vector2 at, Color color)
    {
        var height = command.Size.Y;
        if (!(height > 0f))
            return;
        var text = command.Text!;
        // Drawn larger than they were baked, the glyphs would show their pixels (the "Fight!" banner as it pops in,
        // the title): such text comes from the distances.
        var fromDistances = height * pixelScale >= TextFont.DistanceFrom && DistanceTextWorks();
        if (fromDistances)
            Use(Shading.Distance);
        var left = at.X;
        if (command.Align != TextAlign.Left)
        {
            var width = Font.Measure(text, height, fromDistances);
            left -= command.Align == TextAlign.Center ? width / 2f : width;
        }
        Font.Draw(text, new Vector2(left, at.Y - (height / 2f)), height, color, fromDistances);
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
        if (backdropWorks)
            Raylib.UnloadShader(backdropShader);
        if (tintWorks)
            Raylib.UnloadShader(tintShader);
        if (distanceWorks)
            Raylib.UnloadShader(distanceShader);
        if (copyWorks)
            Raylib.UnloadShader(copyShader);
        if (fillWorks)
            Raylib.UnloadShader(fillShader);
        if (uniformTintWorks)
            Raylib.UnloadShader(uniformTintShader);
        target.Dispose();
        textures.Dispose();
        Font.Dispose();
    }
}
