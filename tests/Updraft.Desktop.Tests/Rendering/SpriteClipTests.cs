using Raylib_cs;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests.Rendering;

public sealed class SpriteClipTests
{
    private static readonly Rectangle View = new(0, 0, 100, 50);

    [Theory]
    [InlineData(-30, 10, 30, 10)]   // wholly left, touching the edge
    [InlineData(100, 10, 30, 10)]   // wholly right, touching the edge
    [InlineData(10, -20, 30, 10)]   // above
    [InlineData(10, 60, 30, 10)]    // below
    public void A_sprite_outside_the_view_is_not_drawn(float x, float y, float w, float h) =>
        Assert.False(SpriteClip.Fit(new Rectangle(x, y, w, h), View, out _));

    [Theory]
    [InlineData(10, 10, 30, 10, 10, 10, 30, 10)]        // inside: unchanged
    [InlineData(-20, 10, 40, 10, 0, 10, 20, 10)]        // across the left edge
    [InlineData(90, 40, 40, 20, 90, 40, 10, 10)]        // across the right and bottom edges
    [InlineData(-50, -50, 300, 300, 0, 0, 100, 50)]     // larger than the view: cut to it
    public void A_sprite_across_an_edge_is_cut_to_the_view(float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        Assert.True(SpriteClip.Fit(new Rectangle(x, y, w, h), View, out var shown));

        Assert.Equal(new Rectangle(sx, sy, sw, sh), shown);
    }

    /// <summary>
    /// The cut texture must put on every shown pixel the texel the whole sprite would have put there: checked at the
    /// shown part's left and right edges, for a sprite 40 units wide holding 80 texels, mirrored and not.
    /// </summary>
    [Theory]
    [InlineData(false, -10f)]
    [InlineData(true, -10f)]
    [InlineData(false, 75f)]
    [InlineData(true, 75f)]
    public void The_cut_texture_shows_what_the_whole_sprite_would_show_there(bool mirrored, float x)
    {
        var placed = new Rectangle(x, -5, 40, 20);
        Assert.True(SpriteClip.Fit(placed, View, out var shown));

        var source = SpriteClip.Source(placed, shown, width: 80, height: 40, mirrored);

        // The whole sprite: texel u at window x is 2 * (x - left), or counted from the right edge when mirrored.
        float Whole(float at) => mirrored ? 80f - (2f * (at - placed.X)) : 2f * (at - placed.X);
        var (first, last) = source.Width < 0
            ? (source.X - source.Width, source.X)
            : (source.X, source.X + source.Width);
        Assert.Equal(Whole(shown.X), first, precision: 3);
        Assert.Equal(Whole(shown.X + shown.Width), last, precision: 3);
        Assert.Equal(mirrored, source.Width < 0);
        // Five units cut off the top of 20 are a quarter of the 40 rows.
        Assert.Equal(10f, source.Y, precision: 3);
        Assert.Equal(30f, source.Height, precision: 3);
    }
}
