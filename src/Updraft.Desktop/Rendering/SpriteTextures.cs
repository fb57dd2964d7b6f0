using Raylib_cs;
using Updraft.Runtime.Graphics;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// GPU textures of the game's sprites, uploaded the first time a sprite is drawn and keyed by <see cref="Sprite.Id"/>.
/// Textures of their own not drawn for a while are unloaded, so sprites made and dropped during play do not pile up on
/// the GPU. A sprite on an atlas page keeps its place while it goes undrawn (letting it go frees nothing, and placed
/// anew when it came back it took fresh texels of the page, so the pages filled with dead places and more of them
/// opened as the matches went by); a full atlas starts again a page none of whose sprites has been drawn for a while.
/// An opaque sprite drawn at one size frame after frame (the sky) also gets a copy resampled to that size in window
/// pixels (<see cref="TryGetOnGrid"/>), which the renderer can sample nearest at a fraction of the cost.
/// Sprites up to <see cref="AtlasMaxHeight"/> texels high share atlas pages, each with a border repeating its edge
/// texels (so smooth sampling at its edge shows what a clamped texture of its own showed): sprites drawn one after the
/// other from one page go to the GPU in one batch, where a texture each cost a batch each. On a page a sprite keeps
/// only the texels inside its fully transparent margins and one transparent texel around them (<see cref="Kept"/>; a
/// fighter's frame is mostly margin): drawn to the matching part of its place, it shows what the whole sprite showed.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is unloaded; it is uploaded again if its sprite comes back.</summary>
    public const int IdleFramesBeforeUnload = 600;

    /// <summary>The largest side of a resampled copy: a sprite zoomed far past the window's size is drawn smoothly instead.</summary>
    public const int GridSideLimit = 4096;

    /// <summary>An atlas page's size in texels.</summary>
    public const int AtlasPageWidth = 1280;

    public const int AtlasPageHeight = 1024;

    /// <summary>The tallest sprite an atlas page takes (the widest is the page less its border).</summary>
    public const int AtlasMaxHeight = 256;

    /// <summary>The most atlas pages; sprites past them get a texture of their own, as larger ones do.</summary>
    public const int AtlasMaxPages = 5;

    private readonly Dictionary<int, Entry> entries = [];
    private readonly List<AtlasPage> pages = [];
    private byte[] bordered = [];
    private readonly Dictionary<int, GridEntry> grid = [];
    private long frame;

    /// <summary>Textures currently on the GPU.</summary>
    public int Count => entries.Count;

    /// <summary>Sprites uploaded so far, counting re-uploads.</summary>
    public int Uploads { get; private set; }

    /// <summary>Atlas pages on the GPU.</summary>
    public int PageCount => pages.Count;

    /// <summary>The texture of <paramref name="sprite"/>, uploading it on first use.</summary>
    public Texture2D Get(Sprite sprite) => Get(sprite, out _, out _, out _);

    /// <summary>The texture holding <paramref name="sprite"/>, whether it is fully opaque and where its first texel lies (see the overload).</summary>
    public Texture2D Get(Sprite sprite, out bool opaque, out System.Numerics.Vector2 offset) => Get(sprite, out opaque, out offset, out _);

    /// <summary>
    /// The texture holding <paramref name="sprite"/> (its own, or an atlas page), uploading it on first use; where in
    /// that texture the sprite's first texel lies (outside the kept texels that place holds nothing of it); the texels
    /// of the sprite the texture holds (<paramref name="kept"/>: all of them, or those inside its transparent margins);
    /// and whether every one of its pixels is fully opaque (such a sprite may be drawn without blending: it covers
    /// whatever lies under it).
    /// </summary>
    public Texture2D Get(Sprite sprite, out bool opaque, out System.Numerics.Vector2 offset, out PixelRect kept)
    {
        if (entries.TryGetValue(sprite.Id, out var entry))
        {
            entry.LastUsed = frame;
            entries[sprite.Id] = entry;
            opaque = entry.Opaque;
            offset = new System.Numerics.Vector2(entry.X, entry.Y);
            kept = entry.Kept;
            return entry.Texture;
        }
        opaque = IsOpaque(sprite.Pixels);
        Uploads++;
        kept = Kept(sprite.Pixels, sprite.Width, sprite.Height);
        if (TryPlaceInAtlas(sprite, kept, out var page, out var x, out var y))
        {
            // Where the sprite's texel (0, 0) would lie on the page: the kept part starts at (x, y).
            var originX = x - kept.Left;
            var originY = y - kept.Top;
            entries[sprite.Id] = new Entry(pages[page].Texture, frame, opaque, page, originX, originY, kept);
            offset = new System.Numerics.Vector2(originX, originY);
            return pages[page].Texture;
        }
        kept = new PixelRect(0, 0, sprite.Width, sprite.Height);
        offset = System.Numerics.Vector2.Zero;
        var texture = Load(sprite.Pixels, sprite.Width, sprite.Height);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Clamped edges keep a neighbouring row from bleeding in along the sprite's border when it is scaled.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        entries[sprite.Id] = new Entry(texture, frame, opaque, Page: -1, 0, 0, kept);
        return texture;
    }

    /// <summary>
    /// The texels of a straight RGBA sprite worth keeping: the smallest rectangle holding every texel that is not fully
    /// transparent, grown by one texel each way (cut to the sprite). Smooth sampling anywhere outside it reads only
    /// fully transparent texels, so it draws nothing there; a sprite with nothing in it keeps its first texel.
    /// </summary>
    internal static PixelRect Kept(ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (pixels.Length < width * height * 4)
            throw new ArgumentException("The buffer is smaller than its size says.", nameof(pixels));
        int left = width, top = height, right = 0, bottom = 0;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                if (row[(x * 4) + 3] == 0)
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x + 1);
                top = Math.Min(top, y);
                bottom = y + 1;
            }
        }
        if (right <= left)
            return new PixelRect(0, 0, Math.Min(1, width), Math.Min(1, height));
        return new PixelRect(Math.Max(0, left - 1), Math.Max(0, top - 1), Math.Min(width, right + 1), Math.Min(height, bottom + 1));
    }

    /// <summary>
    /// Puts a small enough sprite, with its border, on the first atlas page with room (opening a page, or starting an
    /// emptied one again, when none has); false when it must have a texture of its own.
    /// </summary>
    private bool TryPlaceInAtlas(Sprite sprite, PixelRect kept, out int page, out int x, out int y)
    {
        page = x = y = 0;
        var width = kept.Right - kept.Left + 2;
        var height = kept.Bottom - kept.Top + 2;
        if (sprite.Height > AtlasMaxHeight || width > AtlasPageWidth)
            return false;
        var found = false;
        for (var i = 0; i < pages.Count && !found; i++)
        {
            found = pages[i].Packer.TryPlace(width, height, out x, out y);
            page = i;
        }
        if (!found && pages.Count == AtlasMaxPages && TryReclaimIdlePage(out page))
            found = pages[page].Packer.TryPlace(width, height, out x, out y);
        if (!found && pages.Count < AtlasMaxPages)
        {
            var texture = BlankPage();
            if (texture.Id == 0)
                return false;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            pages.Add(new AtlasPage(texture, new ShelfPacker(AtlasPageWidth, AtlasPageHeight)));
            page = pages.Count - 1;
            found = pages[page].Packer.TryPlace(width, height, out x, out y);
        }
        if (!found)
            return false;
        if (bordered.Length < width * height * 4)
            bordered = new byte[Math.Max(width * height * 4, bordered.Length * 2)];
        Border(sprite.Pixels, sprite.Width, kept, bordered);
        if (WindowOrder.Available)
        {
            WindowOrder.Update(pages[page].Texture, x, y, width, height, bordered);
        }
        else
        {
            fixed (byte* data = bordered)
                Raylib.UpdateTextureRec(pages[page].Texture, new Rectangle(x, y, width, height), data);
        }
        x++;
        y++;
        return true;
    }

    /// <summary>
    /// Starts again the first page none of whose sprites has been drawn for <see cref="IdleFramesBeforeUnload"/> frames:
    /// its sprites lose their places (they are placed anew if they come back); false when every page has one in use.
    /// </summary>
    private bool TryReclaimIdlePage(out int page)
    {
        for (page = 0; page < pages.Count; page++)
        {
            var idle = true;
            foreach (var entry in entries.Values)
            {
                if (entry.Page == page && frame - entry.LastUsed <= IdleFramesBeforeUnload)
                {
                    idle = false;
                    break;
                }
            }
            if (!idle)
                continue;
            foreach (var (id, entry) in entries)
            {
                if (entry.Page == page)
                    entries.Remove(id);
            }
            pages[page].Packer.Clear();
            PagesReclaimed++;
            return true;
        }
        return false;
    }

    /// <summary>Atlas pages started again to make room, since the first frame.</summary>
    public int PagesReclaimed { get; private set; }

    /// <summary>
    /// A new atlas page, its texels left undefined: only the places handed out are ever drawn from, and each is written,
    /// border and all, before it is. Filling a blank picture on the CPU and uploading it cost the first frame about 13 ms
    /// on a software GL.
    /// </summary>
    private static Texture2D BlankPage()
    {
        var page = WindowOrder.Load([], AtlasPageWidth, AtlasPageHeight);
        if (page.Id != 0)
            return page;
        var id = Rlgl.LoadTexture(null, AtlasPageWidth, AtlasPageHeight, PixelFormat.UncompressedR8G8B8A8, 1);
        return new Texture2D { Id = id, Width = AtlasPageWidth, Height = AtlasPageHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Copies straight RGBA <paramref name="pixels"/> (<paramref name="width"/> × <paramref name="height"/>) into
    /// <paramref name="target"/> one texel in from every side, the ring around it repeating the nearest edge texel.
    /// </summary>
    internal static void Border(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> target) =>
        Border(pixels, width, new PixelRect(0, 0, width, height), target);

    /// <summary>
    /// Copies the part <paramref name="part"/> of straight RGBA <paramref name="pixels"/> (rows <paramref name="width"/>
    /// texels long) into <paramref name="target"/> one texel in from every side, the ring around it repeating the
    /// nearest edge texel of the part.
    /// </summary>
    internal static void Border(ReadOnlySpan<byte> pixels, int width, PixelRect part, Span<byte> target)
    {
        var across = part.Right - part.Left;
        var down = part.Bottom - part.Top;
        var wide = across + 2;
        if (part.IsEmpty || part.Left < 0 || part.Top < 0 || part.Right > width)
            throw new ArgumentOutOfRangeException(nameof(part), "The part must lie inside the sprite.");
        if (target.Length < wide * (down + 2) * 4 || pixels.Length < width * part.Bottom * 4)
            throw new ArgumentException("A buffer is smaller than its size says.");
        for (var y = 0; y < down + 2; y++)
        {
            var from = pixels.Slice((((part.Top + Math.Clamp(y - 1, 0, down - 1)) * width) + part.Left) * 4, across * 4);
            var row = target.Slice(y * wide * 4, wide * 4);
            from.CopyTo(row[4..]);
            from[..4].CopyTo(row);
            from[^4..].CopyTo(row[^4..]);
        }
    }

    /// <summary>Resampled copies currently on the GPU.</summary>
    public int GridCount { get; private set; }

    /// <summary>
    /// The texture of <paramref name="sprite"/> resampled to <paramref name="width"/> × <paramref name="height"/>
    /// window pixels, sampled nearest. It is made only once the sprite has been asked for at that size in an earlier
    /// frame too, so a zoom that changes the size every frame resamples nothing; until then (and for sizes past
    /// <see cref="GridSideLimit"/>) this is false and the caller draws the sprite smoothly.
    /// </summary>
    public bool TryGetOnGrid(Sprite sprite, int width, int height, out Texture2D texture)
    {
        grid.TryGetValue(sprite.Id, out var entry);
        texture = default;
        switch (Decide(entry, width, height, frame))
        {
            case GridStep.Use:
                entry.LastUsed = frame;
                grid[sprite.Id] = entry;
                texture = entry.Texture;
                return true;
            case GridStep.Make:
                Unload(entry);
                texture = Upload(sprite, width, height);
                grid[sprite.Id] = new GridEntry(width, height, frame, frame, texture, Loaded: true);
                GridCount++;
                Uploads++;
                return true;
            case GridStep.Wait:
                Unload(entry);
                grid[sprite.Id] = new GridEntry(width, height, frame, frame, default, Loaded: false);
                return false;
            default:
                return false;
        }
    }

    /// <summary>Whether a resampled copy of <paramref name="sprite"/> at exactly this size is loaded; changes nothing.</summary>
    public bool HasOnGrid(Sprite sprite, int width, int height) =>
        grid.TryGetValue(sprite.Id, out var entry) && entry.Loaded && entry.Width == width && entry.Height == height;

    /// <summary>What asking for a resampled copy of this size does, given the copy (or the wish) kept so far.</summary>
    internal static GridStep Decide(GridEntry kept, int width, int height, long frame)
    {
        if (width <= 0 || height <= 0 || width > GridSideLimit || height > GridSideLimit)
            return GridStep.Refuse;
        var sameSize = kept.Width == width && kept.Height == height;
        if (sameSize && kept.Loaded)
            return GridStep.Use;
        // Wished for at this size in an earlier frame: the size holds still, so the copy pays.
        return sameSize && kept.AskedFrame < frame ? GridStep.Make : sameSize ? GridStep.Refuse : GridStep.Wait;
    }

    private static Texture2D Upload(Sprite sprite, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        PixelGrid.Resample(sprite.Pixels, sprite.Width, sprite.Height, pixels, width, height);
        var texture = WindowOrder.LoadSwappingInPlace(pixels, width, height);
        if (texture.Id == 0)
            texture = Load(pixels, width, height);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>A texture of straight RGBA <paramref name="pixels"/>, in the window's byte order where the GL allows (<see cref="WindowOrder"/>).</summary>
    private static Texture2D Load(ReadOnlySpan<byte> pixels, int width, int height)
    {
        var texture = WindowOrder.Load(pixels, width, height);
        if (texture.Id != 0)
            return texture;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private void Unload(GridEntry entry)
    {
        if (!entry.Loaded)
            return;
        Raylib.UnloadTexture(entry.Texture);
        GridCount--;
    }

    /// <summary>Whether every alpha byte of straight RGBA <paramref name="pixels"/> is 255.</summary>
    internal static bool IsOpaque(ReadOnlySpan<byte> pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
                return false;
        }
        return pixels.Length >= 4;
    }

    /// <summary>Marks the end of a drawn frame; now and then unloads textures that have gone unused.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
            return;
        // A dictionary may lose entries while it is walked, so the idle ones go on the spot.
        foreach (var (id, entry) in entries)
        {
            if (entry.Page < 0 && frame - entry.LastUsed > IdleFramesBeforeUnload)
            {
                Raylib.UnloadTexture(entry.Texture);
                entries.Remove(id);
            }
        }
        foreach (var (id, entry) in grid)
        {
            if (frame - entry.LastUsed > IdleFramesBeforeUnload)
            {
                Unload(entry);
                grid.Remove(id);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Page < 0)
                Raylib.UnloadTexture(entry.Texture);
        }
        entries.Clear();
        foreach (var page in pages)
            Raylib.UnloadTexture(page.Texture);
        pages.Clear();
        foreach (var entry in grid.Values)
            Unload(entry);
        grid.Clear();
    }

    /// <summary>
    /// A sprite's texture (its own, or page <see cref="Page"/> with its first texel at X, Y; -1 for its own) and the
    /// texels of the sprite it holds.
    /// </summary>
    private record struct Entry(Texture2D Texture, long LastUsed, bool Opaque, int Page, int X, int Y, PixelRect Kept);

    private sealed class AtlasPage(Texture2D texture, ShelfPacker packer)
    {
        public Texture2D Texture { get; } = texture;

        public ShelfPacker Packer { get; } = packer;
    }

    /// <summary>A sprite's resampled copy, or only the size it was last wished for (and when) while none is loaded.</summary>
    internal record struct GridEntry(int Width, int Height, long AskedFrame, long LastUsed, Texture2D Texture, bool Loaded);

    internal enum GridStep
    {
        /// <summary>The copy of that size is loaded: draw it.</summary>
        Use,

        /// <summary>The size was wished for before: resample now and draw it.</summary>
        Make,

        /// <summary>A new size: remember the wish (letting any other copy go) and draw smoothly this frame.</summary>
        Wait,

        /// <summary>Draw smoothly: too large, or wished for already this frame.</summary>
        Refuse,
    }
}
