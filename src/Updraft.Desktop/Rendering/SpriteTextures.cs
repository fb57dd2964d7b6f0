using Raylib_cs;
using Updraft.Runtime.Graphics;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// GPU textures of the game's sprites, uploaded the first time a sprite is drawn and keyed by <see cref="Sprite.Id"/>.
/// Textures not drawn for a while are unloaded, so sprites made and dropped during play do not pile up on the GPU.
/// An opaque sprite drawn at one size frame after frame (the sky) also gets a copy resampled to that size in window
/// pixels (<see cref="TryGetOnGrid"/>), which the renderer can sample nearest at a fraction of the cost.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is unloaded; it is uploaded again if its sprite comes back.</summary>
    public const int IdleFramesBeforeUnload = 600;

    /// <summary>The largest side of a resampled copy: a sprite zoomed far past the window's size is drawn smoothly instead.</summary>
    public const int GridSideLimit = 4096;

    private readonly Dictionary<int, Entry> entries = [];
    private readonly Dictionary<int, GridEntry> grid = [];
    private readonly List<int> stale = [];
    private long frame;

    /// <summary>Textures currently on the GPU.</summary>
    public int Count => entries.Count;

    /// <summary>Sprites uploaded so far, counting re-uploads.</summary>
    public int Uploads { get; private set; }

    /// <summary>The texture of <paramref name="sprite"/>, uploading it on first use.</summary>
    public Texture2D Get(Sprite sprite) => Get(sprite, out _);

    /// <summary>
    /// The texture of <paramref name="sprite"/>, uploading it on first use, and whether every one of its pixels is fully
    /// opaque (such a sprite may be drawn without blending: it covers whatever lies under it).
    /// </summary>
    public Texture2D Get(Sprite sprite, out bool opaque)
    {
        if (entries.TryGetValue(sprite.Id, out var entry))
        {
            entry.LastUsed = frame;
            entries[sprite.Id] = entry;
            opaque = entry.Opaque;
            return entry.Texture;
        }
        Texture2D texture;
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Clamped edges keep a neighbouring row from bleeding in along the sprite's border when it is scaled.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        opaque = IsOpaque(sprite.Pixels);
        entries[sprite.Id] = new Entry(texture, frame, opaque);
        Uploads++;
        return texture;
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
        Texture2D texture;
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
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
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
        stale.Clear();
        foreach (var (id, entry) in entries)
        {
            if (frame - entry.LastUsed > IdleFramesBeforeUnload)
                stale.Add(id);
        }
        foreach (var id in stale)
        {
            Raylib.UnloadTexture(entries[id].Texture);
            entries.Remove(id);
        }
        stale.Clear();
        foreach (var (id, entry) in grid)
        {
            if (frame - entry.LastUsed > IdleFramesBeforeUnload)
                stale.Add(id);
        }
        foreach (var id in stale)
        {
            Unload(grid[id]);
            grid.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
        foreach (var entry in grid.Values)
            Unload(entry);
        grid.Clear();
    }

    private record struct Entry(Texture2D Texture, long LastUsed, bool Opaque);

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
