using System.Runtime.InteropServices;
using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Textures kept in the window's own byte order (blue, green, red, alpha per texel) instead of raylib's red-first one.
/// A software rasteriser then reads a texel into the window's order without swapping channels: its fast paths take an
/// opaque copy into the <see cref="FrameTarget"/> only in that order, and its general path blends such texels at
/// about half the cost. raylib asks the GL for red-first storage and has no way to ask otherwise, so the texels are
/// given straight to the GL library here, with the unsized format that lets the GL keep them in the order they come.
/// Where that library cannot be reached, or frames are drawn straight into the window on request
/// (<see cref="FrameTarget.StraightVariable"/>), every texture is loaded as raylib loads it (<see cref="Available"/> false).
/// </summary>
internal static unsafe partial class WindowOrder
{
    private static int available;
    private static byte[] swapped = [];

    /// <summary>Whether textures are loaded in the window's order; decided once.</summary>
    public static bool Available
    {
        get
        {
            if (available == 0)
                available = !FrameTarget.StraightWanted && NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glTexImage2D", out _)
                    && NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out _) ? 1 : -1;
            return available > 0;
        }
    }

    /// <summary>
    /// A texture of straight RGBA <paramref name="rgba"/> (<paramref name="width"/> × <paramref name="height"/>; empty
    /// leaves its texels undefined) kept in the window's order; id 0 where it cannot be had, for the caller to load it
    /// as raylib does.
    /// </summary>
    public static Texture2D Load(ReadOnlySpan<byte> rgba, int width, int height) => LoadWith(rgba, width, height, scratch: null);

    /// <summary>
    /// As <see cref="Load(ReadOnlySpan{byte}, int, int)"/>, from texels the caller lets go of: once a texture is had, red
    /// and blue are swapped in place, with no copy of the picture made (with none, the texels are left as they were).
    /// </summary>
    public static Texture2D LoadSwappingInPlace(byte[] rgba, int width, int height) => LoadWith(rgba, width, height, scratch: rgba);

    private static Texture2D LoadWith(ReadOnlySpan<byte> rgba, int width, int height, byte[]? scratch)
    {
        if (!Available || width <= 0 || height <= 0)
            return default;
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            return default;
        Rlgl.EnableTexture(id);
        if (rgba.IsEmpty)
        {
            TexImage2D(Texture2DTarget, 0, UnsizedRgba, width, height, 0, Bgra, UnsignedByte, null);
        }
        else if (scratch is not null)
        {
            SwapRedBlue(scratch, scratch);
            fixed (byte* data = scratch)
                TexImage2D(Texture2DTarget, 0, UnsizedRgba, width, height, 0, Bgra, UnsignedByte, data);
        }
        else
        {
            fixed (byte* data = Swapped(rgba, width * height))
                TexImage2D(Texture2DTarget, 0, UnsizedRgba, width, height, 0, Bgra, UnsignedByte, data);
        }
        Rlgl.DisableTexture();
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Writes straight RGBA <paramref name="rgba"/> into a rectangle of a texture made by <see cref="Load"/>.</summary>
    public static void Update(Texture2D texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Rlgl.EnableTexture(texture.Id);
        fixed (byte* data = Swapped(rgba, width * height))
            TexSubImage2D(Texture2DTarget, 0, x, y, width, height, Bgra, UnsignedByte, data);
        Rlgl.DisableTexture();
    }

    /// <summary>The most bytes of swapped texels kept between uploads (a sprite's place on an atlas page fits).</summary>
    public const int KeptBytes = 1 << 20;

    /// <summary>
    /// The first <paramref name="texels"/> texels of <paramref name="rgba"/> in the window's order: in a buffer kept for
    /// the next upload, or for a large picture (the sky, a copy on the pixel grid) in one of its own, let go after it,
    /// so the largest picture ever uploaded is not held for the rest of the run.
    /// </summary>
    private static byte[] Swapped(ReadOnlySpan<byte> rgba, int texels)
    {
        var bytes = texels * 4;
        if (rgba.Length < bytes)
            throw new ArgumentException("The buffer is smaller than its size says.", nameof(rgba));
        var into = swapped;
        if (bytes > KeptBytes)
            into = new byte[bytes];
        else if (swapped.Length < bytes)
            into = swapped = new byte[Math.Min(KeptBytes, Math.Max(bytes, swapped.Length * 2))];
        SwapRedBlue(rgba[..bytes], into);
        return into;
    }

    /// <summary>Copies texels, red and blue changing places (RGBA to BGRA, or back); the two may be the same buffer.</summary>
    internal static void SwapRedBlue(ReadOnlySpan<byte> from, Span<byte> to)
    {
        if (to.Length < from.Length || from.Length % 4 != 0)
            throw new ArgumentException("Whole texels, and room for them.", nameof(to));
        for (var i = 0; i < from.Length; i += 4)
        {
            var red = from[i];
            var blue = from[i + 2];
            to[i] = blue;
            to[i + 1] = from[i + 1];
            to[i + 2] = red;
            to[i + 3] = from[i + 3];
        }
    }

    private const int Texture2DTarget = 0x0DE1;
    private const int UnsizedRgba = 0x1908;
    private const int Bgra = 0x80E1;
    private const int UnsignedByte = 0x1401;

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, byte* data);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, byte* data);
}
