/*
 * Checks how UiRect turns anchors, pivot, size and local position into a frame, and how UiScreen
 * maps window pixels to the 1920 by 1080 reference area. The rectangle tests build widgets through
 * UiScene and read Frame straight after setting properties, with no frame run in between. The
 * screen tests need no scene and work on a bare UiScreen.
 */
using System.Numerics;
using Updraft.Runtime.Ui;

namespace Updraft.Runtime.Tests.Ui;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Local position places the pivot from the parent's middle, whatever the anchors; these add
    /// the parent's span to the size. In the fourth row full anchors give 1920 - 40 = 1880 wide, so
    /// x runs from -940 to 940. In the last row the pivot sits on the top edge at y 540 and the
    /// height of 80 reaches down to 460.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, local position → min, max
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 0f, 0f, -100f, -50f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 10f, 20f, 10f, 20f, 210f, 120f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -960f, -540f, 960f, 540f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -20f, 0f, 0f, -940f, -530f, 940f, 530f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 300f, 100f, -960f, -540f, -960f, -540f, -660f, -440f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 80f, 0f, 540f, -960f, 460f, 960f, 540f)]
    public void A_rectangle_is_laid_out_from_anchors_pivot_size_and_local_position(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY, float sizeX, float sizeY,
        float x, float y, float minX, float minY, float maxX, float maxY)
    {
        using var scene = new UiScene();
        var obj = UiScene.Widget(scene.Canvas, "Box", new Vector2(x, y), new Vector2(sizeX, sizeY));
        var rect = obj.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(aMinX, aMinY);
        rect.AnchorMax = new Vector2(aMaxX, aMaxY);
        rect.Pivot = new Vector2(pivotX, pivotY);

        Assert.Equal(new Vector2(minX, minY), rect.Frame.Min);
        Assert.Equal(new Vector2(maxX, maxY), rect.Frame.Max);
    }

    /// <summary>
    /// The parent spans (-300, -250) to (500, 150). The child starts with an odd position, a
    /// negative width and an off-centre pivot, so leftovers of these would show in the result.
    /// </summary>
    [Fact]
    public void Zero_corner_offsets_under_spanning_anchors_cover_the_parent_exactly_wherever_it_started()
    {
        using var scene = new UiScene();
        var parent = UiScene.Widget(scene.Canvas, "Parent", new Vector2(100f, -50f), new Vector2(800f, 400f));
        var child = UiScene.Widget(parent, "Child", new Vector2(37f, 12f), new Vector2(-90f, 55f));
        var rect = child.GetComponent<UiRect>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.2f, 0.9f);

        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;

        var parentFrame = parent.GetComponent<UiRect>()!.Frame;
        Assert.Equal(parentFrame.Min, rect.Frame.Min);
        Assert.Equal(parentFrame.Max, rect.Frame.Max);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
    }

    [Fact]
    public void Setting_one_corner_offset_moves_that_corner_alone()
    {
        using var scene = new UiScene();
        var rect = UiScene.Widget(scene.Canvas, "Box", new Vector2(0f, 0f), new Vector2(200f, 100f)).GetComponent<UiRect>()!;

        // The box starts at (-100, -50) to (100, 50). Moving the lower corner has to change both
        // size and position, or the upper corner would shift.
        rect.OffsetMin = new Vector2(-150f, -80f);

        Assert.Equal(new Vector2(-150f, -80f), rect.Frame.Min);
        Assert.Equal(new Vector2(100f, 50f), rect.Frame.Max);
        Assert.Equal(new Vector2(100f, 50f), rect.OffsetMax);
    }

    /// <summary>
    /// One scale serves both axes and the spare room is split into two bars. At 1920 by 1440 the
    /// scale is 1 and each bar is (1440 - 1080) / 2 = 180 high; at 2560 wide each is 320, so pixel
    /// 100 maps to -220, outside the area and not clamped.
    /// </summary>
    [Theory]
    // window size, window pixel → reference screen point
    [InlineData(1920f, 1080f, 960f, 540f, 960f, 540f)]
    [InlineData(960f, 540f, 480f, 270f, 960f, 540f)]
    [InlineData(1920f, 1440f, 0f, 180f, 0f, 0f)]
    [InlineData(1920f, 1440f, 1920f, 1260f, 1920f, 1080f)]
    [InlineData(2560f, 1080f, 320f, 0f, 0f, 0f)]
    [InlineData(2560f, 1080f, 100f, 540f, -220f, 540f)]
    public void Window_pixels_map_to_the_reference_area_with_letterbox_bars(float width, float height, float px, float py, float sx, float sy)
    {
        var screen = new UiScreen();
        screen.SetWindowSize(width, height);

        var point = screen.WindowToScreen(new Vector2(px, py));

        Assert.Equal(sx, point.X, 3);
        Assert.Equal(sy, point.Y, 3);
        Assert.Equal(new Vector2(px, py), screen.ScreenToWindow(point));
    }

    /// <summary>
    /// One bad side rejects the pair: in the last row the width of 100 is valid, yet the window
    /// stays 1920 wide.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(-5f, 100f)]
    [InlineData(float.NaN, 100f)]
    [InlineData(100f, float.PositiveInfinity)]
    public void A_bad_window_size_is_ignored(float width, float height)
    {
        var screen = new UiScreen();
        screen.SetWindowSize(width, height);
        Assert.Equal(1920f, screen.WindowWidth);
        Assert.Equal(1f, screen.Scale);
    }
}
