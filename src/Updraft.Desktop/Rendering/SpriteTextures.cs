using Raylib_cs;
using Updraft.Runtime.Graphics;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// GPU textures of the game's sprites, uploaded the first time a sprite is drawn and keyed by <see cref="Sprite.Id"/>.
/// Textures not drawn for a while are unloaded, so sprites made and dropped during play do not pile up on the GPU.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is unloaded; it is uploaded again if its sprite comes back.</summary>
    public const int IdleFramesBeforeUnload = 600;

    private readonly Dictionary<int, Entry> entries = [];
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
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }

    private record struct Entry(Texture2D Texture, long LastUsed, bool Opaque);
}
