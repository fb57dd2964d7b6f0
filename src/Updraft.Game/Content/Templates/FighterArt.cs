using System.Collections.Concurrent;
using Updraft.Game.Content.Art;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Game.Content.Templates;

/// <summary>The pieces of fighter art that only the templates need: the parry ring, the mark's triangle at its size, and measuring a figure.</summary>
internal static class FighterArt
{
    /// <summary>Pixels across the parry ring sprite.</summary>
    public const int RingPixels = 128;

    // Drawn once for the process: sprites are plain pixels and every runtime may share them.
    private static readonly Lazy<Sprite> SharedRing = new(DrawRing);

    // The marks at their sizes, by the sprite they copy (its pixels are shared, not copied).
    private static readonly ConcurrentDictionary<(Sprite Source, string Name, float PixelsPerUnit), Sprite> ResizedSprites = new();

    /// <summary>A red ring with a faint red inside, drawn at the fighters' 64 pixels per unit: 2 units across at scale 1.</summary>
    public static Sprite ParryRing => SharedRing.Value;

    /// <summary>The parry ring's diameter at scale 1, in units.</summary>
    public static float RingDiameter => RingPixels / CharacterArt.PixelsPerUnit;

    /// <summary>
    /// The same pixels as <paramref name="triangle"/>, with the pixels-per-unit that makes it <paramref name="worldWidth"/>
    /// wide under <paramref name="worldScale"/>: the mark sits two scales deep below the fighter, which draws it tiny at
    /// the art's own 64 pixels per unit. Made once per sprite, name and size for the process: a new sprite for every
    /// fighter of every match was a new texture to the renderer each time, and a new place on its atlas.
    /// </summary>
    public static Sprite Resized(Sprite triangle, string name, float worldWidth, float worldScale)
    {
        ArgumentNullException.ThrowIfNull(triangle);
        var pixelsPerUnit = triangle.Width * worldScale / worldWidth;
        return ResizedSprites.GetOrAdd((triangle, name, pixelsPerUnit), static key =>
            new Sprite(key.Name, key.Source.Width, key.Source.Height, key.Source.Pixels, key.PixelsPerUnit, key.Source.PivotX, key.Source.PivotY));
    }

    /// <summary>How far above its pivot the highest visible pixel of <paramref name="sprite"/> is, in the sprite's units; 0 for an empty sprite.</summary>
    public static float TopAbovePivot(Sprite sprite)
    {
        var pixels = sprite.Pixels;
        for (var row = 0; row < sprite.Height; row++)
        {
            for (var x = 0; x < sprite.Width; x++)
            {
                if (pixels[(((row * sprite.Width) + x) * 4) + 3] > 40)
                    return ((sprite.Height * (1f - sprite.PivotY)) - row) / sprite.PixelsPerUnit;
            }
        }
        return 0f;
    }

    private static Sprite DrawRing()
    {
        var c = new PixelCanvas(RingPixels, RingPixels);
        const float centre = RingPixels / 2f;
        var red = Palette.Hex(0xff3b4f);
        c.FillCircle(centre, centre, centre - 4, red.WithAlpha(0.14f));
        c.StrokeCircle(centre, centre, centre - 5, 5f, red.WithAlpha(0.9f));
        c.StrokeCircle(centre, centre, centre - 11, 2f, Palette.Hex(0xffd0d6, 0.7f));
        return c.ToSprite("parry_ring", CharacterArt.PixelsPerUnit);
    }
}
