using Raylib_cs;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests.Rendering;

public sealed class SpriteTexturesTests
{
    [Theory]
    [InlineData(new byte[] { 10, 20, 30, 255, 0, 0, 0, 255 }, true)]
    [InlineData(new byte[] { 10, 20, 30, 255, 0, 0, 0, 254 }, false)]
    [InlineData(new byte[] { 255, 255, 255, 0 }, false)]
    [InlineData(new byte[] { }, false)]
    public void Only_a_sprite_with_every_pixel_fully_opaque_may_skip_blending(byte[] pixels, bool opaque) =>
        Assert.Equal(opaque, SpriteTextures.IsOpaque(pixels));
}

public sealed class SpriteTexturesGridTests
{
    /// <summary>
    /// What is kept for a sprite (the size of its copy or of the last wish, the frame of that wish, whether the copy is
    /// loaded), the size asked for in frame 10, and what that does.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false, 480, 960, "Wait")]            // nothing kept: the first wish only remembers the size
    [InlineData(480, 960, 9, false, 480, 960, "Make")]        // wished for at this size a frame before: the size held
    [InlineData(480, 960, 10, false, 480, 960, "Refuse")]     // wished for this very frame (another tile): not made twice
    [InlineData(481, 962, 9, false, 480, 960, "Wait")]        // a zoom changing the size every frame makes nothing
    [InlineData(480, 960, 3, true, 480, 960, "Use")]          // the copy of that size is there
    [InlineData(480, 960, 3, true, 720, 1440, "Wait")]        // the window changed size: the old copy no longer fits
    [InlineData(0, 0, 0, false, SpriteTextures.GridSideLimit + 1, 960, "Refuse")]  // zoomed far past any window
    [InlineData(0, 0, 9, false, 0, 0, "Refuse")]              // nothing to draw
    public void A_copy_on_the_pixel_grid_is_made_only_for_a_size_that_holds(int keptWidth, int keptHeight, long askedFrame, bool loaded, int width, int height, string step)
    {
        var kept = new SpriteTextures.GridEntry(keptWidth, keptHeight, askedFrame, askedFrame, default, loaded);

        Assert.Equal(step, SpriteTextures.Decide(kept, width, height, frame: 10).ToString());
    }
}

public sealed class SpriteTexturesBorderTests
{
    /// <summary>
    /// A 2 × 2 sprite put on an atlas page with its border: the ring around it repeats the nearest edge texel, so smooth
    /// sampling at the sprite's edge reads what a clamped texture of its own read, not a neighbour on the page.
    /// </summary>
    [Fact]
    public void The_border_repeats_the_nearest_edge_texel()
    {
        // Texels a b / c d, each told apart by its red byte.
        byte[] pixels = [10, 0, 0, 255, 20, 0, 0, 255, 30, 0, 0, 128, 40, 0, 0, 0];
        var bordered = new byte[4 * 4 * 4];

        SpriteTextures.Border(pixels, 2, 2, bordered);

        var reds = new byte[16];
        for (var i = 0; i < 16; i++)
            reds[i] = bordered[i * 4];
        Assert.Equal(new byte[] { 10, 10, 20, 20, 10, 10, 20, 20, 30, 30, 40, 40, 30, 30, 40, 40 }, reds);
        // Alpha travels with the colour: the transparent corner texel stays transparent in its ring.
        Assert.Equal(0, bordered[(15 * 4) + 3]);
        Assert.Equal(128, bordered[(8 * 4) + 3]);
    }

    [Fact]
    public void A_border_into_too_small_a_buffer_is_refused() =>
        Assert.Throws<ArgumentException>(() => SpriteTextures.Border(new byte[16], 2, 2, new byte[63]));
}

public sealed class SpriteTexturesTrimTests
{
    /// <summary>
    /// A 6 × 5 sprite with a few texels that are not fully transparent (x, y, alpha): what it keeps on a page is their
    /// bounds grown by one texel each way, cut to the sprite.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 255 }, 1, 1, 4, 4)]                      // one texel in the middle
    [InlineData(new[] { 2, 1, 9, 3, 3, 1 }, 1, 0, 5, 5)]               // barely visible texels count as much as opaque ones
    [InlineData(new[] { 0, 0, 255 }, 0, 0, 2, 2)]                      // in a corner: cut to the sprite
    [InlineData(new[] { 5, 4, 200, 0, 0, 200 }, 0, 0, 6, 5)]           // touching both far corners: all of it
    [InlineData(new int[0], 0, 0, 1, 1)]                               // nothing in it: its first texel
    public void A_sprite_keeps_what_lies_inside_its_transparent_margin_and_one_texel_more(int[] texels, int left, int top, int right, int bottom)
    {
        var pixels = new byte[6 * 5 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2]) = (200, 100, 50);
        for (var i = 0; i < texels.Length; i += 3)
            pixels[(((texels[i + 1] * 6) + texels[i]) * 4) + 3] = (byte)texels[i + 2];

        Assert.Equal(new PixelRect(left, top, right, bottom), SpriteTextures.Kept(pixels, 6, 5));
    }

    /// <summary>
    /// The kept part of a sprite, put on a page among other texels and drawn to the part of its place the kept texels
    /// land on, must show on every pixel what the whole sprite showed there, smoothly sampled and blended over a
    /// background: at several sizes, places off the pixel grid, mirrored and not. The transparent texels keep colours of
    /// their own, so a margin trimmed one texel too close shows as a seam of their colour.
    /// </summary>
    [Theory]
    [InlineData(1f, 3.0f, 2.0f, false)]
    [InlineData(1f, 3.3f, 2.6f, true)]
    [InlineData(0.55f, 1.25f, 0.4f, false)]
    [InlineData(1.7f, 0.2f, 1.9f, true)]
    [InlineData(3f, 2.5f, 3.5f, false)]
    [InlineData(3f, 2.5f, 3.5f, true)]
    public void The_kept_part_drawn_to_its_place_shows_what_the_whole_sprite_showed(float scale, float x, float y, bool mirrored)
    {
        const int Width = 14;
        const int Height = 10;
        var random = new Random(7);
        var sprite = new byte[Width * Height * 4];
        random.NextBytes(sprite);
        // A blob off centre; around it every texel is fully transparent (but not black).
        for (var ty = 0; ty < Height; ty++)
        {
            for (var tx = 0; tx < Width; tx++)
            {
                var inside = tx >= 4 && tx < 11 && ty >= 3 && ty < 7;
                sprite[(((ty * Width) + tx) * 4) + 3] = inside ? (byte)(60 + (tx * 13)) : (byte)0;
            }
        }
        var kept = SpriteTextures.Kept(sprite, Width, Height);
        Assert.Equal(new PixelRect(3, 2, 12, 8), kept);
        // The page: noise everywhere, the kept part with its border at (5, 3).
        const int PageWidth = 24;
        const int PageHeight = 16;
        var page = new byte[PageWidth * PageHeight * 4];
        random.NextBytes(page);
        var across = kept.Right - kept.Left + 2;
        var down = kept.Bottom - kept.Top + 2;
        var bordered = new byte[across * down * 4];
        SpriteTextures.Border(sprite, Width, kept, bordered);
        for (var row = 0; row < down; row++)
            bordered.AsSpan(row * across * 4, across * 4).CopyTo(page.AsSpan((((3 + row) * PageWidth) + 5) * 4));
        var placed = new Rectangle(x, y, Width * scale, Height * scale);
        var view = new Rectangle(-100, -100, 400, 400);

        var whole = Background();
        Assert.True(SpriteClip.Fit(placed, view, out var shownWhole));
        Draw(whole, sprite, Width, Height, shownWhole, SpriteClip.Source(placed, shownWhole, Width, Height, mirrored));
        var trimmed = Background();
        Assert.True(SpriteClip.Fit(SpriteClip.Kept(placed, kept, Width, Height, mirrored), view, out var shown));
        var source = SpriteClip.Source(placed, shown, Width, Height, mirrored);
        source.X += 5 + 1 - kept.Left;
        source.Y += 3 + 1 - kept.Top;
        Draw(trimmed, page, PageWidth, PageHeight, shown, source);

        var worst = 0;
        for (var i = 0; i < whole.Length; i++)
            worst = Math.Max(worst, Math.Abs(whole[i] - trimmed[i]));
        Assert.InRange(worst, 0, 1);
        // Something was drawn at all: the blob shows over the background.
        Assert.Contains(whole, channel => channel > 120);
    }

    private const int Canvas = 48;

    private static int[] Background()
    {
        var canvas = new int[Canvas * Canvas * 3];
        for (var i = 0; i < canvas.Length; i += 3)
            (canvas[i], canvas[i + 1], canvas[i + 2]) = (20, 40, 90);
        return canvas;
    }

    /// <summary>
    /// Draws <paramref name="source"/> of a straight RGBA texture onto <paramref name="shown"/> of the canvas the way
    /// the GPU does: pixels whose centres lie inside, texture coordinates across the quad (a negative source width
    /// mirrored), smooth sampling with clamped edges, blended by alpha.
    /// </summary>
    private static void Draw(int[] canvas, byte[] texture, int width, int height, Rectangle shown, Rectangle source)
    {
        var mirrored = source.Width < 0;
        var across = MathF.Abs(source.Width);
        Span<float> texel = stackalloc float[4];
        for (var py = 0; py < Canvas; py++)
        {
            for (var px = 0; px < Canvas; px++)
            {
                var cx = px + 0.5f;
                var cy = py + 0.5f;
                if (cx < shown.X || cx >= shown.X + shown.Width || cy < shown.Y || cy >= shown.Y + shown.Height)
                    continue;
                var fx = (cx - shown.X) / shown.Width;
                var u = mirrored ? source.X + across - (fx * across) : source.X + (fx * across);
                var v = source.Y + ((cy - shown.Y) / shown.Height * source.Height);
                Sample(texture, width, height, u, v, texel);
                var alpha = texel[3] / 255f;
                var at = ((py * Canvas) + px) * 3;
                for (var c = 0; c < 3; c++)
                    canvas[at + c] = (int)MathF.Round((texel[c] * alpha) + (canvas[at + c] * (1f - alpha)));
            }
        }
    }

    private static void Sample(byte[] texture, int width, int height, float u, float v, Span<float> texel)
    {
        var x = u - 0.5f;
        var y = v - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var wx = x - x0;
        var wy = y - y0;
        for (var c = 0; c < 4; c++)
        {
            float At(int tx, int ty) => texture[(((Math.Clamp(ty, 0, height - 1) * width) + Math.Clamp(tx, 0, width - 1)) * 4) + c];
            var top = (At(x0, y0) * (1f - wx)) + (At(x0 + 1, y0) * wx);
            var bottom = (At(x0, y0 + 1) * (1f - wx)) + (At(x0 + 1, y0 + 1) * wx);
            texel[c] = (top * (1f - wy)) + (bottom * wy);
        }
    }
}
