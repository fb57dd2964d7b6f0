/*
 * Reads a sprite's raw pixel bytes so that art tests can check shape and colour by number instead
 * of by eye. Pixels are taken as four bytes each, row by row from the top, with coverage in the
 * fourth. The counting, bounds, brightness and overlap helpers share a threshold of 128, while the
 * blob search uses 40 so that faint pixels can still link parts together. The methods keep no
 * state and leave the sprite unchanged.
 */
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Tests.Content.Art;

/// <summary>Reading helpers for checking sprites: coverage, bounds and colour of the opaque part.</summary>
internal static class SpritePixels
{
    /// <summary>
    /// In a sprite 10 wide, (3, 2) is pixel 23 and its alpha is byte 95. Coordinates aren't
    /// checked: an x past the right edge reads from the next row.
    /// </summary>
    public static byte Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];

    /// <summary>Pixels at least half covered.</summary>
    public static int OpaqueCount(Sprite s, int fromX = 0)
    {
        var n = 0;
        for (var y = 0; y < s.Height; y++)
        {
            for (var x = fromX; x < s.Width; x++)
            {
                if (Alpha(s, x, y) >= 128)
                    n++;
            }
        }

        return n;
    }

    /// <summary>Bounds of the half-covered pixels: left, top, right, bottom (inclusive); (-1, …) when empty.</summary>
    public static (int Left, int Top, int Right, int Bottom) OpaqueBounds(Sprite s)
    {
        // The bounds start inside out, so the first covered pixel replaces all four; right stays
        // at -1 only when no pixel qualifies.
        int left = s.Width, top = s.Height, right = -1, bottom = -1;
        for (var y = 0; y < s.Height; y++)
        {
            for (var x = 0; x < s.Width; x++)
            {
                if (Alpha(s, x, y) < 128)
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }

        return right < 0 ? (-1, -1, -1, -1) : (left, top, right, bottom);
    }

    /// <summary>Mean brightness (0–255) of the half-covered pixels.</summary>
    public static double MeanBrightness(Sprite s)
    {
        double sum = 0;
        var n = 0;
        for (var i = 0; i < s.Pixels.Length; i += 4)
        {
            if (s.Pixels[i + 3] < 128)
                continue;
            sum += (s.Pixels[i] + s.Pixels[i + 1] + s.Pixels[i + 2]) / 3.0;
            n++;
        }

        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Overlap of the half-covered areas of two same-sized sprites, 0 (disjoint) to 1 (identical).</summary>
    public static double MaskOverlap(Sprite a, Sprite b)
    {
        int both = 0, either = 0;
        // Index 3 is the first alpha byte. Both arrays are read at the same index up to a's
        // length, so b must not be shorter.
        for (var i = 3; i < a.Pixels.Length; i += 4)
        {
            var inA = a.Pixels[i] >= 128;
            var inB = b.Pixels[i] >= 128;
            if (inA && inB)
                both++;
            if (inA || inB)
                either++;
        }

        // Shared area over combined area: 80 pixels in both and 100 in either give 0.8. Two empty
        // masks count as identical, which also avoids 0 / 0.
        return either == 0 ? 1 : both / (double)either;
    }

    /// <summary>Sizes of the separate blobs of visibly covered pixels (touching corners join), largest first.</summary>
    public static List<int> Blobs(Sprite s)
    {
        var seen = new bool[s.Width * s.Height];
        var sizes = new List<int>();
        var stack = new Stack<int>();
        for (var start = 0; start < seen.Length; start++)
        {
            if (seen[start] || s.Pixels[start * 4 + 3] < 40)
                continue;
            var size = 0;
            // Pixels are marked when pushed, not when popped; otherwise several neighbours could
            // push the same one and size would count it twice.
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                size++;
                // Undoes the row-by-row index: with a width of 10, pixel 23 is column 3, row 2.
                int px = p % s.Width, py = p / s.Width;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = px + dx, ny = py + dy;
                        // This must come before the index is formed, since a column past the right
                        // edge would wrap into the next row and join unrelated blobs.
                        if (nx < 0 || ny < 0 || nx >= s.Width || ny >= s.Height)
                            continue;
                        var n = ny * s.Width + nx;
                        if (seen[n] || s.Pixels[n * 4 + 3] < 40)
                            continue;
                        seen[n] = true;
                        stack.Push(n);
                    }
                }
            }

            sizes.Add(size);
        }

        sizes.Sort((a, b) => b.CompareTo(a));
        return sizes;
    }
}
