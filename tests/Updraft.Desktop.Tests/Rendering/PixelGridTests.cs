using Raylib_cs;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests.Rendering;

public sealed class PixelGridTests
{
    [Theory]
    [InlineData(10.4f, 20.6f, 480f, 960f, 10, 21, 480, 960)]        // corner to the nearest pixel, whole sizes kept
    [InlineData(-3.5f, 0.49f, 480.004f, 959.99f, -4, 0, 480, 960)]  // float noise around a whole size is forgiven
    [InlineData(0f, 0f, 666.3f, 1332.6f, 0, 0, 667, 1333)]          // a part-pixel size is rounded up
    [InlineData(5f, 5f, 0.2f, 0f, 5, 5, 1, 1)]                      // never less than one pixel
    public void A_placed_rectangle_lands_on_whole_pixels(float x, float y, float w, float h, int sx, int sy, int sw, int sh)
    {
        PixelGrid.Snap(new Rectangle(x, y, w, h), out var px, out var py, out var pw, out var ph);

        Assert.Equal((sx, sy, sw, sh), (px, py, pw, ph));
    }

    /// <summary>
    /// The sky's tiles sit edge to edge at every zoom a window can have; snapped, no column of pixels may fall between
    /// two of them (the clear is left out under them, so a gap would show an old frame). Rounding the size to the nearest
    /// pixel instead of up leaves such gaps at zooms like these.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(83.29f)]
    [InlineData(47.77f)]
    [InlineData(90.04f)]
    public void Neighbouring_tiles_leave_no_gap_at_any_zoom_or_scroll(float zoom)
    {
        const float tile = 8f;
        for (var step = 0; step < 200; step++)
        {
            var start = (step * 0.137f) - 13f;
            PixelGrid.Snap(new Rectangle(start * zoom, 0f, tile * zoom, tile * zoom), out var x, out _, out var width, out _);
            PixelGrid.Snap(new Rectangle((start + tile) * zoom, 0f, tile * zoom, tile * zoom), out var next, out _, out _, out _);

            Assert.True(next <= x + width, $"a gap at zoom {zoom}, start {start}: {x}+{width} < {next}");
            Assert.True(next >= x + width - 1, $"tiles overlap by more than a pixel at zoom {zoom}, start {start}");
        }
    }

    /// <summary>
    /// While a zoom runs the sky's tiles are drawn smoothly, later from their copies on the grid; the clear is left out
    /// only if what they surely paint either way hides the view. Tiles edge to edge across a 1280 × 720 view, at zooms
    /// the intro passes through and scroll offsets that fall between pixels, must still hide it.
    /// </summary>
    [Theory]
    [InlineData(52.5f)]
    [InlineData(61.37f)]
    [InlineData(104.9f)]
    public void What_tiles_surely_paint_still_hides_the_view_while_they_zoom(float zoom)
    {
        const float tileWidth = 8f, tileHeight = 16f;
        for (var step = 0; step < 40; step++)
        {
            var scroll = (step * 0.173f) + 0.01f;
            var tiles = new List<PixelRect>();
            for (var column = -3; column <= 3; column++)
            {
                for (var row = -2; row <= 1; row++)
                {
                    var placed = new Rectangle(640f + ((column * tileWidth) + 0.31f) * zoom, 360f + ((row * tileHeight) - scroll) * zoom, tileWidth * zoom, tileHeight * zoom);
                    tiles.Add(PixelGrid.SurelyPainted(placed));
                }
            }

            Assert.True(PixelGrid.Covers(tiles.ToArray(), new PixelRect(0, 0, 1280, 720)), $"a gap at zoom {zoom}, scroll {scroll}");
        }
    }

    [Fact]
    public void Resampled_to_its_own_size_a_sprite_keeps_every_texel()
    {
        var pixels = new byte[3 * 2 * 4];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 11);
        var copy = new byte[pixels.Length];

        PixelGrid.Resample(pixels, 3, 2, copy, 3, 2);

        Assert.Equal(pixels, copy);
    }

    /// <summary>
    /// Two texels, black and white, stretched to four pixels the way the GPU samples smoothly: each pixel's centre maps
    /// to 0.25, 0.75, 1.25 and 1.75 texels, so the outer pixels hold the clamped edge texels and the inner ones blend a
    /// quarter and three quarters.
    /// </summary>
    [Fact]
    public void Stretching_blends_the_nearest_texels_with_clamped_edges()
    {
        byte[] pixels = [0, 0, 0, 255, 200, 100, 40, 255];
        var wide = new byte[4 * 4];

        PixelGrid.Resample(pixels, 2, 1, wide, 4, 1);

        byte[] reds = [wide[0], wide[4], wide[8], wide[12]];
        Assert.Equal(new byte[] { 0, 50, 150, 200 }, reds);
        Assert.Equal(new byte[] { 0, 25, 75, 100 }, new[] { wide[1], wide[5], wide[9], wide[13] });
        Assert.All(new[] { wide[3], wide[7], wide[11], wide[15] }, a => Assert.Equal(255, a));
    }

    [Fact]
    public void Shrinking_by_half_averages_each_pair_of_texels()
    {
        // One row of four texels: 0, 100, 200, 40 in red. Half size: pixel centres at texels 0.5 and 2.5.
        byte[] pixels = [0, 0, 0, 255, 100, 0, 0, 255, 200, 0, 0, 255, 40, 0, 0, 255];
        var half = new byte[2 * 4];

        PixelGrid.Resample(pixels, 4, 1, half, 2, 1);

        Assert.Equal(50, half[0]);
        Assert.Equal(120, half[4]);
    }

    [Theory]
    [InlineData(0, 2, 2, 2)]
    [InlineData(2, 0, 2, 2)]
    [InlineData(2, 2, 0, 2)]
    [InlineData(2, 2, 2, -1)]
    public void Resampling_to_or_from_nothing_is_refused(int sw, int sh, int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => PixelGrid.Resample(new byte[64], sw, sh, new byte[64], w, h));

    [Fact]
    public void Resampling_into_too_small_a_buffer_is_refused() =>
        Assert.Throws<ArgumentException>(() => PixelGrid.Resample(new byte[4 * 4], 2, 2, new byte[15], 2, 2));

    /// <summary>A 100-pixel-wide copy at x = 40 shown from 50 to 90: texels 10 … 50, or from the right edge when mirrored.</summary>
    [Theory]
    [InlineData(false, 10f, 40f)]
    [InlineData(true, 50f, -40f)]
    public void The_source_of_a_cut_copy_is_the_part_that_shows(bool flipX, float sourceX, float sourceWidth)
    {
        var source = PixelGrid.Source(40, 20, 100, new PixelRect(50, 25, 90, 45), flipX);

        Assert.Equal(new Rectangle(sourceX, 5f, sourceWidth, 20f), source);
    }

    /// <summary>Each case: the tiles as left, top, right, bottom quadruples over a 100 × 60 view, and whether they cover it.</summary>
    [Theory]
    [InlineData(true, 0, 0, 50, 30, 50, 0, 100, 30, 0, 30, 50, 60, 50, 30, 100, 60)]  // four tiles meeting at (50, 30)
    [InlineData(false, 0, 0, 50, 30, 50, 0, 100, 30, 0, 30, 50, 60)]                  // the bottom-right tile missing
    [InlineData(true, -20, -20, 60, 80, 40, -5, 130, 70)]                             // overlapping, past every side
    [InlineData(false, 0, 0, 50, 60, 51, 0, 100, 60)]                                 // one open column at x = 50
    [InlineData(true, -1, -1, 101, 61)]                                               // one tile larger than the view
    [InlineData(false, 0, 0, 100, 59)]                                                // a pixel short of the bottom
    [InlineData(false, 0, 0, 60, 60, 60, 20, 100, 60)]                                // an L: the top-right corner open
    [InlineData(false)]                                                               // nothing at all
    public void Tiles_cover_the_view_only_when_no_pixel_is_left_open(bool covers, params int[] edges)
    {
        var tiles = new PixelRect[edges.Length / 4];
        for (var i = 0; i < tiles.Length; i++)
            tiles[i] = new PixelRect(edges[4 * i], edges[(4 * i) + 1], edges[(4 * i) + 2], edges[(4 * i) + 3]);

        Assert.Equal(covers, PixelGrid.Covers(tiles, new PixelRect(0, 0, 100, 60)));
    }

    [Fact]
    public void An_empty_view_counts_as_covered() =>
        Assert.True(PixelGrid.Covers([], new PixelRect(10, 10, 10, 40)));

    [Fact]
    public void More_tiles_than_the_cover_check_takes_are_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => PixelGrid.Covers(new PixelRect[PixelGrid.MaxCoverRects + 1], new PixelRect(0, 0, 10, 10)));
}
