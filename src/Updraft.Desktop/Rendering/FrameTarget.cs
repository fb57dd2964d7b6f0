using System.Runtime.InteropServices;
using Raylib_cs;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// A window-size picture of colour alone, in the window's own byte order (blue, green, red, alpha), that a frame is
/// drawn into before one straight copy puts it in the window. The window carries a depth buffer that a 2D game never
/// uses, and on a software rasteriser that alone keeps every draw on its general path; into a target without one, opaque
/// copies of textures in the same byte order (the sky) and simple shaded quads take the rasteriser's fast paths, and
/// the copy to the window is a plain memory copy because the rows are laid out as the window's are (top row first).
/// Where the target cannot be made (the window library or the GL refuses a step), or <see cref="StraightVariable"/> is
/// 1, every frame is drawn straight into the window instead; the log says once which way frames are drawn.
/// </summary>
internal sealed partial class FrameTarget(Log log, bool straight) : IDisposable
{
    /// <summary>
    /// Set to 1, frames are drawn straight into the window and textures kept as raylib keeps them, as before there was
    /// a frame target (to compare, or for a GL that draws off-screen badly).
    /// </summary>
    public const string StraightVariable = "UPDRAFT_DRAW_STRAIGHT";

    /// <summary>Whether this process was asked to draw straight into the window.</summary>
    public static bool StraightWanted => Environment.GetEnvironmentVariable(StraightVariable) == "1";

    private uint framebuffer;
    private uint texture;
    private int width;
    private int height;
    private readonly bool straight = straight;
    private bool refused = straight;
    private bool active;
    private bool told;

    /// <summary>Whether the frame being drawn goes into the target (between <see cref="Begin"/> and <see cref="End"/>).</summary>
    public bool Active => active;

    /// <summary>
    /// Starts drawing into a target of the window's size, making or remaking it when the size changed; false (and the
    /// frame is drawn into the window) when no target can be had. Rows run top first, as the window's do: the projection
    /// is turned upside down for it, which also turns every quad's winding, so back faces are not culled meanwhile.
    /// </summary>
    public bool Begin(int windowWidth, int windowHeight)
    {
        if (!told)
        {
            told = true;
            log.Info(straight
                ? $"Frames are drawn straight into the window ({StraightVariable}=1)"
                : "Frames are drawn off-screen, then copied into the window");
        }
        if (refused || windowWidth <= 0 || windowHeight <= 0)
            return false;
        // A window whose pixels are not its size in screen units (high density) is drawn straight, as raylib lays it out.
        if (Raylib.GetRenderWidth() != windowWidth || Raylib.GetRenderHeight() != windowHeight)
            return false;
        if ((windowWidth != width || windowHeight != height) && !Make(windowWidth, windowHeight))
            return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        active = true;
        return true;
    }

    /// <summary>Cuts drawing to a rectangle given from the picture's top left, as raylib's scissor is in the window.</summary>
    public static void Scissor(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The target's rows run top first, so its own y is the picture's.
        Rlgl.Scissor(x, y, w, h);
    }

    /// <summary>Sends what is batched, copies the target into the window and goes back to drawing into the window.</summary>
    public void End()
    {
        if (!active)
            return;
        active = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableBackfaceCulling();
        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // The window's rows run top first as the target's do, but the GL counts both from the bottom and the window's
        // from its top: asked for upside down, the copy moves every row where it lies.
        BlitFramebuffer(0, 0, width, height, 0, height, width, 0, ColorBufferBit);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    private bool Make(int w, int h)
    {
        Release();
        try
        {
            texture = WindowOrder.Load([], w, h).Id;
            if (texture == 0)
                return Refuse();
            framebuffer = Rlgl.LoadFramebuffer();
            if (framebuffer == 0)
                return Refuse();
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(framebuffer))
                return Refuse();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Refuse();
        }
        width = w;
        height = h;
        return true;
    }

    private bool Refuse()
    {
        Release();
        refused = true;
        log.Info("The GL refused an off-screen picture: frames are drawn straight into the window");
        return false;
    }

    private void Release()
    {
        if (framebuffer != 0)
            Rlgl.UnloadFramebuffer(framebuffer);
        if (texture != 0)
            Rlgl.UnloadTexture(texture);
        framebuffer = texture = 0;
        width = height = 0;
    }

    public void Dispose()
    {
        End();
        Release();
    }

    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // Raylib-cs binds raylib's blit without its arguments; this is the window library's own, with them.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
