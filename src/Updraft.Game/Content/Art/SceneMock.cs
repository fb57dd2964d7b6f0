/*
 * Blends sprites onto an opaque picture held as floating-point colour, which starts out black.
 * Each call to Place paints over what is already there, so callers place the farthest sprite
 * first. ToRgba only reads the picture, so it can be called between placements, and its byte
 * layout is the one PngFile.Encode takes.
 */
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Content.Art;

/// <summary>A rough stand-in for the renderer: sprites placed by pivot in a pixel view, optionally scaled and tinted.</summary>
public sealed class SceneMock(int width, int height)
{
    private readonly float[] rgb = new float[width * height * 3];

    public int Width => width;

    public int Height => height;

    /// <summary>Places a sprite with its pivot at view pixel (x, y), drawn <paramref name="zoom"/> times its size.</summary>
    public void Place(Sprite sprite, float x, float y, float zoom = 1f, Rgba? tint = null, bool flip = false)
    {
        var t = tint ?? Rgba.White;
        var w = (int)MathF.Round(sprite.Width * zoom);
        var h = (int)MathF.Round(sprite.Height * zoom);
        var left = (int)MathF.Round(x - sprite.PivotX * w);
        // PivotY is measured from the sprite's bottom while rows count from the top, hence 1 -
        // PivotY; a pivot of 0 sets the bottom edge at y.
        var top = (int)MathF.Round(y - (1 - sprite.PivotY) * h);
        for (var py = 0; py < h; py++)
        {
            var vy = top + py;
            if (vy < 0 || vy >= height)
                continue;
            for (var px = 0; px < w; px++)
            {
                var vx = left + px;
                if (vx < 0 || vx >= width)
                    continue;
                // Each view pixel looks up one source column, without smoothing: at zoom 2, px = 5
                // reads column 2.
                var sx = Math.Min(sprite.Width - 1, (int)(px / zoom));
                if (flip)
                    sx = sprite.Width - 1 - sx;
                var sy = Math.Min(sprite.Height - 1, (int)(py / zoom));
                var s = (sy * sprite.Width + sx) * 4;
                var a = sprite.Pixels[s + 3] / 255f * t.A;
                if (a <= 0)
                    continue;
                var d = (vy * width + vx) * 3;
                rgb[d] = sprite.Pixels[s] / 255f * t.R * a + rgb[d] * (1 - a);
                rgb[d + 1] = sprite.Pixels[s + 1] / 255f * t.G * a + rgb[d + 1] * (1 - a);
                rgb[d + 2] = sprite.Pixels[s + 2] / 255f * t.B * a + rgb[d + 2] * (1 - a);
            }
        }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // Clamping comes before the cast because a tint above 1 can push a channel past the
            // byte range.
            for (var k = 0; k < 3; k++)
                bytes[i * 4 + k] = (byte)MathF.Round(Math.Clamp(rgb[i * 3 + k], 0f, 1f) * 255f);
            bytes[i * 4 + 3] = 255;
        }

        return bytes;
    }
}
