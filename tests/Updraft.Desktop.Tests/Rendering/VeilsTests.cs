using Raylib_cs;
using Updraft.Desktop.Rendering;
using Updraft.Runtime.Graphics;

namespace Updraft.Desktop.Tests.Rendering;

public sealed class VeilsTests
{
    private static readonly PixelRect Tile = new(0, 0, 100, 60);

    /// <summary>What the GPU's blending makes of a veil over a pixel: p · (1 − a) + c · a, per channel, in bytes.</summary>
    private static int Blended(int pixel, int colour, int alpha) =>
        (int)MathF.Round((pixel * (1f - (alpha / 255f))) + (colour * (alpha / 255f)));

    /// <summary>What the backdrop shader makes of a texel in a cell: texel · keep + add.</summary>
    private static int Shown(int texel, Color keepAdd, int channel)
    {
        var add = channel switch { 0 => keepAdd.R, 1 => keepAdd.G, _ => keepAdd.B };
        return (int)MathF.Round((texel * (keepAdd.A / 255f)) + add);
    }

    private static Cell[] CellsOf(PixelRect tile, params Veil[] veils)
    {
        var cells = new Cell[Veils.MaxCells];
        var count = Veils.Cells(tile, veils, cells);
        return cells[..count];
    }

    [Fact]
    public void Without_veils_a_tile_is_one_cell_shown_as_it_is()
    {
        var cells = CellsOf(Tile);

        var cell = Assert.Single(cells);
        Assert.Equal(Tile, cell.Pixels);
        Assert.Equal(new Color(0, 0, 0, 255), cell.KeepAdd);
    }

    /// <summary>
    /// Folded into the tile, a veil must show what drawing it over the tile showed: checked for the arena's side shade,
    /// the HUD strip's backing and a bright half-opaque one, on dark, middling and bright texels, to within one level.
    /// </summary>
    [Theory]
    [InlineData(5, 8, 26, 140)]      // the side shade: the night's blue at 0.55
    [InlineData(8, 10, 33, 224)]     // the HUD strip's backing at 0.88
    [InlineData(250, 200, 10, 128)]  // bright, half see-through
    public void A_folded_veil_shows_what_blending_it_over_the_tile_showed(byte r, byte g, byte b, byte a)
    {
        var veil = new Veil(new PixelRect(0, 0, 30, 60), new Color(r, g, b, a));

        var cells = CellsOf(Tile, veil);

        Assert.Equal(2, cells.Length);
        var veiled = Assert.Single(cells, c => c.Pixels == new PixelRect(0, 0, 30, 60));
        Assert.Single(cells, c => c.Pixels == new PixelRect(30, 0, 100, 60) && c.KeepAdd.Equals(new Color(0, 0, 0, 255)));
        foreach (var texel in new[] { 0, 17, 128, 255 })
        {
            Assert.InRange(Shown(texel, veiled.KeepAdd, 0) - Blended(texel, r, a), -1, 1);
            Assert.InRange(Shown(texel, veiled.KeepAdd, 1) - Blended(texel, g, a), -1, 1);
            Assert.InRange(Shown(texel, veiled.KeepAdd, 2) - Blended(texel, b, a), -1, 1);
        }
    }

    /// <summary>Where the HUD backing and a side shade overlap, the corner shows both blended in drawing order.</summary>
    [Fact]
    public void Overlapping_veils_compose_in_the_order_they_were_drawn()
    {
        var backing = new Veil(new PixelRect(0, 0, 100, 10), new Color(8, 10, 33, 224));
        var shade = new Veil(new PixelRect(0, 0, 20, 60), new Color(200, 30, 26, 140));

        var cells = CellsOf(Tile, backing, shade);

        var corner = Assert.Single(cells, c => c.Pixels == new PixelRect(0, 0, 20, 10));
        foreach (var texel in new[] { 0, 90, 255 })
        {
            var red = Blended(Blended(texel, 8, 224), 200, 140);
            Assert.InRange(Shown(texel, corner.KeepAdd, 0) - red, -1, 1);
        }
        // Backing-only top strip, shade-only left column below it, and the open rest.
        Assert.Contains(cells, c => c.Pixels == new PixelRect(20, 0, 100, 10));
        Assert.Contains(cells, c => c.Pixels == new PixelRect(0, 10, 20, 60));
        Assert.Contains(cells, c => c.Pixels == new PixelRect(20, 10, 100, 60) && c.KeepAdd.Equals(new Color(0, 0, 0, 255)));
        Assert.Equal(4, cells.Length);
    }

    [Fact]
    public void A_veil_across_the_middle_leaves_three_rows_each_one_cell_wide()
    {
        var cells = CellsOf(Tile, new Veil(new PixelRect(-50, 20, 150, 30), new Color(0, 0, 0, 128)));

        Assert.Equal([new(0, 0, 100, 20), new(0, 20, 100, 30), new(0, 30, 100, 60)], cells.Select(c => c.Pixels).ToArray());
    }

    [Fact]
    public void Every_pixel_of_a_tile_lies_in_exactly_one_cell()
    {
        var cells = CellsOf(
            Tile,
            new Veil(new PixelRect(10, 5, 40, 50), new Color(1, 2, 3, 100)),
            new Veil(new PixelRect(30, -10, 130, 20), new Color(4, 5, 6, 50)),
            new Veil(new PixelRect(200, 0, 300, 60), new Color(7, 8, 9, 70)));

        for (var y = Tile.Top; y < Tile.Bottom; y++)
        {
            for (var x = Tile.Left; x < Tile.Right; x++)
                Assert.Equal(1, cells.Count(c => x >= c.Pixels.Left && x < c.Pixels.Right && y >= c.Pixels.Top && y < c.Pixels.Bottom));
        }
    }

    [Fact]
    public void A_veil_folds_only_where_nothing_was_drawn_over_the_backdrop_before_it()
    {
        var veils = new Veils();
        veils.Occupy(new PixelRect(0, 100, 50, 150));   // a fighter standing in the left shade

        Assert.False(veils.TryFold(5, new PixelRect(0, 0, 80, 720), new Color(5, 8, 26, 140)));
        Assert.True(veils.TryFold(6, new PixelRect(1200, 0, 1280, 720), new Color(5, 8, 26, 140)));
        // The left shade, drawn as usual, now lies over the backdrop: a later veil over it cannot fold either.
        Assert.False(veils.TryFold(7, new PixelRect(0, 0, 1280, 40), new Color(8, 10, 33, 224)));

        Assert.Equal(1, veils.Count);
        Assert.True(veils.IsFolded(6));
        Assert.False(veils.IsFolded(5));
        Assert.False(veils.IsFolded(7));

        veils.Reset();
        Assert.Equal(0, veils.Count);
        Assert.True(veils.TryFold(5, new PixelRect(0, 0, 80, 720), new Color(5, 8, 26, 140)));
    }

    [Fact]
    public void Past_its_capacity_a_veil_is_drawn_as_usual()
    {
        var veils = new Veils();
        for (var i = 0; i < Veils.Capacity; i++)
            Assert.True(veils.TryFold(i, new PixelRect(i * 10, 0, (i * 10) + 5, 5), new Color(0, 0, 0, 100)));

        Assert.False(veils.TryFold(99, new PixelRect(500, 0, 505, 5), new Color(0, 0, 0, 100)));
        Assert.False(veils.IsFolded(99));
    }

    [Fact]
    public void Once_too_much_was_drawn_to_remember_no_veil_folds()
    {
        var veils = new Veils();
        for (var i = 0; i <= Veils.OccupiedCapacity; i++)
            veils.Occupy(new PixelRect(i, 0, i + 1, 1));

        Assert.False(veils.TryFold(1, new PixelRect(900, 900, 910, 910), new Color(0, 0, 0, 100)));
    }

    [Fact]
    public void A_stretched_single_texel_is_flat_in_its_colour_times_the_tint()
    {
        var command = new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Sprite = new Sprite("texel", 1, 1, [255, 128, 0, 255], pixelsPerUnit: 1f),
            Color = new Rgba(0.5f, 1f, 1f, 0.55f),
        };

        Assert.True(Veils.IsFlat(command, out var colour));
        Assert.Equal(new Color(128, 128, 0, 140), colour);
    }

    [Fact]
    public void A_picture_is_not_flat_and_a_filled_rectangle_is()
    {
        var picture = new DrawCommand { Kind = DrawKind.Sprite, Sprite = new Sprite("two", 2, 1, new byte[8], pixelsPerUnit: 1f), Color = Rgba.White };
        var rect = new DrawCommand { Kind = DrawKind.FilledRect, Color = new Rgba(0f, 0f, 1f, 0.5f) };

        Assert.False(Veils.IsFlat(picture, out _));
        Assert.True(Veils.IsFlat(rect, out var colour));
        Assert.Equal(new Color(0, 0, 255, 128), colour);
    }

    /// <summary>A rectangle paints the pixels whose centres it holds; what it may touch reaches a pixel further.</summary>
    [Theory]
    [InlineData(10f, 0f, 20f, 5f, 10, 0, 30, 5)]
    [InlineData(10.4f, 0.6f, 20.2f, 4.8f, 10, 1, 31, 5)]
    [InlineData(10.6f, 0f, 0.3f, 1f, 11, 0, 11, 1)]      // narrower than a pixel, holding no centre: nothing
    public void A_rectangle_covers_the_pixels_whose_centres_it_holds(float x, float y, float w, float h, int left, int top, int right, int bottom)
    {
        Assert.Equal(new PixelRect(left, top, right, bottom), Veils.Covered(new Rectangle(x, y, w, h)));

        var touched = Veils.Touched(new Rectangle(x, y, w, h));
        Assert.True(touched.Left < left && touched.Top < top + 1 && touched.Right > right - 1 && touched.Bottom > bottom, "what may be touched holds what is covered");
    }
}
