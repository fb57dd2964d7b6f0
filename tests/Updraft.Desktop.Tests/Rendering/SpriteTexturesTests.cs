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
