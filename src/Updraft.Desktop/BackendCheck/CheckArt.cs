using Updraft.Runtime.Graphics;

namespace Updraft.Desktop.BackendCheck;

/// <summary>Sprites for the backend check, drawn by code: a checkerboard, a shaded disc and a striped arrow.</summary>
internal static class CheckArt
{
    public static Sprite Checker(int size, int cell, Rgba a, Rgba b)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                Put(pixels, size, x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        }
        return new Sprite("check-checker", size, size, pixels);
    }

    /// <summary>A disc lit from the top left, with a soft one-pixel rim so scaling shows its filtering.</summary>
    public static Sprite Disc(int size, Rgba light, Rgba dark)
    {
        var pixels = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var alpha = Math.Clamp(r - d, 0f, 1f);
                var shade = Math.Clamp(((dx + dy) / (2f * r)) + 0.5f, 0f, 1f);
                Put(pixels, size, x, y, Rgba.Lerp(light, dark, shade).WithAlpha(alpha));
            }
        }
        return new Sprite("check-disc", size, size, pixels);
    }

    /// <summary>An arrow pointing right with a pivot at its tail, so a mirrored copy shows flipping around the pivot.</summary>
    public static Sprite Arrow(int width, int height, Rgba color)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var fromMiddle = MathF.Abs(y + 0.5f - (height / 2f));
                var head = x >= width * 0.6f;
                var inside = head ? fromMiddle <= (width - x) * height / (0.8f * width) : fromMiddle <= height / 6f;
                if (inside)
                    Put(pixels, width, x, y, (x / 4) % 2 == 0 ? color : Rgba.Lerp(color, Rgba.White, 0.4f));
            }
        }
        return new Sprite("check-arrow", width, height, pixels, pixelsPerUnit: 32f, pivotX: 0f, pivotY: 0.5f);
    }

    /// <summary>A horizontal gradient strip, one pixel high per row band, for the ground.</summary>
    public static Sprite Strip(int width, int height, Rgba left, Rgba right)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = Rgba.Lerp(left, right, x / (float)(width - 1));
                Put(pixels, width, x, y, y == 0 ? Rgba.Lerp(c, Rgba.White, 0.5f) : c);
            }
        }
        return new Sprite("check-strip", width, height, pixels, pixelsPerUnit: 16f);
    }

    private static void Put(byte[] pixels, int width, int x, int y, Rgba c)
    {
        var i = ((y * width) + x) * 4;
        pixels[i] = (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f);
        pixels[i + 1] = (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f);
        pixels[i + 2] = (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f);
        pixels[i + 3] = (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f);
    }
}
