/*
 * Checks the arithmetic that fits a 16:9 view into a window of any shape. Letterbox.Fit gives the
 * box, and the later tests use that box to map window pixels to the 1920 × 1080 reference space
 * and to scale the world.
 */
using System.Numerics;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests.Rendering;

public sealed class LetterboxTests
{
    /// <summary>
    /// At 1280 × 1024 the width limits: 1280 × 9 / 16 = 720, leaving bars of (1024 − 720) / 2 =
    /// 152. At 321 × 181 the height is about 180.6, hence the comparison to whole pixels.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1280, 1024, 0, 152, 1280, 720)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]
    [InlineData(321, 181, 0, 0, 321, 181)]
    public void The_view_is_the_largest_centred_16_by_9_box(int w, int h, float x, float y, float width, float height)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(x, box.X, precision: 0);
        Assert.Equal(y, box.Y, precision: 0);
        Assert.Equal(width, box.Width, precision: 0);
        Assert.Equal(height, box.Height, precision: 0);
        Assert.True(box.X + box.Width <= w && box.Y + box.Height <= h, "the box stays inside the window");
    }

    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    [InlineData(-5, -5)]
    public void A_window_with_no_area_gets_an_empty_box(int w, int h) =>
        Assert.Equal(0f, Letterbox.Fit(w, h).Width);

    [Fact]
    public void Window_pixels_map_back_to_reference_space_through_the_bars()
    {
        var box = Letterbox.Fit(1280, 1024);

        Assert.Equal(new Vector2(0, 0), box.WindowToReference(new Vector2(0, 152)));
        // The view's bottom edge is 152 + 720 = 872.
        Assert.Equal(new Vector2(1920, 1080), box.WindowToReference(new Vector2(1280, 872)));
        Assert.True(box.WindowToReference(new Vector2(640, 10)).Y < 0, "a point in the top bar lies above the reference area");
    }

    [Fact]
    public void The_world_zoom_shows_twice_the_camera_size_top_to_bottom()
    {
        var box = Letterbox.Fit(1280, 720);

        // A camera size is half the visible height: 720 / (2 × 5) = 72 pixels per world unit.
        Assert.Equal(72f, box.WorldZoom(5f));
        Assert.Equal(720f, box.WorldZoom(5f) * 2 * 5f);
    }
}
