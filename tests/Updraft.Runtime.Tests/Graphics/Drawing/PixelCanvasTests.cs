/*
 * Checks what PixelCanvas draws by reading pixels back, without comparing against stored images. A
 * test draws on a small canvas, then uses Alpha for single pixels or Coverage for the summed
 * alpha, which for opaque paint is the covered area in pixels. The cases go from plain shapes
 * through gradients, blending, outlines and transforms to export as bytes or a sprite. Blend mode
 * and transform are state kept on the canvas, so they affect the draw calls that come after them.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Runtime.Tests.Graphics.Drawing;

public class PixelCanvasTests
{
    private static readonly Rgba Red = new(1, 0, 0);
    private static readonly Rgba Blue = new(0, 0, 1);

    [Theory]
    [InlineData(3f)]
    [InlineData(7.5f)]
    [InlineData(20.3f)]
    public void A_filled_circle_covers_its_area(float radius)
    {
        var canvas = new PixelCanvas(64, 64);
        canvas.FillCircle(31.7f, 32.2f, radius, Red);

        // Allows two percent of the area plus half a pixel. For radius 3 the area is about 28.3
        // and the margin about 1.07.
        Assert.Equal(MathF.PI * radius * radius, Coverage(canvas), tolerance: MathF.PI * radius * radius * 0.02f + 0.5f);
    }

    [Fact]
    public void A_circle_edge_is_anti_aliased_only_along_its_rim()
    {
        var canvas = new PixelCanvas(40, 40);
        canvas.FillCircle(20, 20, 10.3f, Red);
        var partial = 0;
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                var alpha = Alpha(canvas, x, y);
                // Distance is taken from the pixel's centre, hence the added 0.5. Partly covered
                // pixels must lie within one pixel of the radius, those nearer than 9 must be
                // solid and those beyond 11.5 empty.
                var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(20, 20));
                if (alpha is > 0 and < 255)
                {
                    partial++;
                    Assert.InRange(distance, 10.3f - 1f, 10.3f + 1f);
                }
                else if (distance < 9f)
                {
                    Assert.Equal(255, alpha);
                }
                else if (distance > 11.5f)
                {
                    Assert.Equal(0, alpha);
                }
            }
        }

        // The circumference is about 65 pixels, so a soft rim gives well over 40 partial pixels,
        // while a hard edge would give none.
        Assert.True(partial > 40, $"expected a soft rim, found {partial} partly covered pixels");
    }

    [Fact]
    public void A_rectangle_on_pixel_edges_is_crisp_and_a_half_pixel_edge_is_half_covered()
    {
        var canvas = new PixelCanvas(16, 16);
        // Covers columns 2 to 6 and rows 3 to 6, so (6, 6) is the last pixel inside, and columns 1
        // and 7 and row 7 are the first outside.
        canvas.FillRect(2, 3, 5, 4, Red);
        // Spans x from 10.5 to 13.5: columns 10 and 13 are half covered, about 127 of 255, and
        // columns 11 and 12 are full.
        canvas.FillRect(10.5f, 3, 3, 4, Red);

        Assert.Equal(255, Alpha(canvas, 2, 3));
        Assert.Equal(255, Alpha(canvas, 6, 6));
        Assert.Equal(0, Alpha(canvas, 1, 3));
        Assert.Equal(0, Alpha(canvas, 7, 3));
        Assert.Equal(0, Alpha(canvas, 2, 7));
        Assert.InRange(Alpha(canvas, 10, 4), 120, 136);
        Assert.InRange(Alpha(canvas, 13, 4), 120, 136);
        Assert.Equal(255, Alpha(canvas, 11, 4));
    }

    /// <summary>
    /// The areas come from geometry. Rounding four corners of radius 4 removes (4 - pi) * 16. The
    /// line is 24 by 4 plus two round half caps of radius 2, together pi * 4. Strokes are centred
    /// on their path, so a 20 by 10 outline of width 2 is a 22 by 12 block less an 18 by 8 hole.
    /// </summary>
    [Theory]
    [InlineData("rect", 20 * 10)]
    [InlineData("rounded", 20 * 10 - (4 - MathF.PI) * 16)]
    [InlineData("ellipse", MathF.PI * 14 * 6)]
    [InlineData("triangle", 0.5f * 30 * 20)]
    [InlineData("l-shape", 20 * 8 + 8 * 12)]
    [InlineData("line", 24 * 4 + MathF.PI * 4)]
    [InlineData("ring", 2 * MathF.PI * 12 * 3)]
    [InlineData("rect-outline", (22 * 12) - (18 * 8))]
    public void Shapes_cover_their_areas(string shape, float area)
    {
        var canvas = new PixelCanvas(64, 64);
        switch (shape)
        {
            case "rect": canvas.FillRect(10.3f, 10.6f, 20, 10, Red); break;
            case "rounded": canvas.FillRoundedRect(10, 10, 20, 10, 4, Red); break;
            case "ellipse": canvas.FillEllipse(32, 32, 14, 6, Red); break;
            case "triangle": canvas.FillPolygon([new(10, 40), new(40, 40), new(25, 20)], Red); break;
            case "l-shape": canvas.FillPolygon([new(10, 10), new(18, 10), new(18, 22), new(30, 22), new(30, 30), new(10, 30)], Red); break;
            case "line": canvas.DrawLine(10, 20.5f, 34, 20.5f, 4, Red); break;
            case "ring": canvas.StrokeCircle(32, 32, 12, 3, Red); break;
            case "rect-outline": canvas.StrokeRect(10, 10, 20, 10, 2, Red); break;
        }

        Assert.Equal(area, Coverage(canvas), tolerance: area * 0.03f + 1f);
    }

    [Fact]
    public void A_polyline_is_blended_once_so_its_joints_are_no_darker_than_its_runs()
    {
        var canvas = new PixelCanvas(40, 40);
        canvas.DrawPolyline([new(5, 20), new(20, 20), new(20, 5)], 4, Red.WithAlpha(0.5f));

        // Half alpha is about 127. Were the two runs blended separately, the joint would reach
        // 0.75, about 191.
        Assert.InRange(Alpha(canvas, 20, 20), 126, 129);
        Assert.InRange(Alpha(canvas, 12, 20), 126, 129);
    }

    [Fact]
    public void A_vertical_gradient_runs_from_its_top_colour_to_its_bottom_colour()
    {
        var canvas = new PixelCanvas(4, 32);
        canvas.FillRect(0, 0, 4, 32, Paint.Vertical(0, Red, 32, Blue));

        var top = canvas.GetPixel(1, 0);
        var bottom = canvas.GetPixel(1, 31);
        // The middle of the first row is 0.5 / 32, or 1.6 percent, down the gradient, so the end
        // colours are nearly but not exactly reached.
        Assert.True(top.R > 0.95f && top.B < 0.05f, $"top was {top}");
        Assert.True(bottom.B > 0.95f && bottom.R < 0.05f, $"bottom was {bottom}");
        for (var y = 1; y < 32; y++)
            Assert.True(canvas.GetPixel(1, y).R < canvas.GetPixel(1, y - 1).R, $"red must fall at row {y}");
    }

    [Fact]
    public void A_linear_gradient_follows_its_axis_and_a_radial_one_its_distance()
    {
        var canvas = new PixelCanvas(32, 32);
        canvas.FillRect(0, 0, 32, 16, Paint.Linear(new(0, 0), Red, new(32, 0), Blue));
        canvas.FillRect(0, 16, 32, 16, Paint.RadialGradient(new(16, 24), 8, Red, Blue));

        Assert.True(canvas.GetPixel(1, 8).R > 0.9f);
        Assert.True(canvas.GetPixel(30, 8).B > 0.9f);
        // The middle of column 15 is at 15.5 / 32 = 0.48 of the axis, so red is about 0.52.
        Assert.Equal(0.5f, canvas.GetPixel(15, 8).R, tolerance: 0.05f);
        Assert.True(canvas.GetPixel(16, 24).R > 0.9f);
        Assert.True(canvas.GetPixel(28, 24).B > 0.99f, "beyond the radius the outer colour holds");
    }

    [Fact]
    public void Half_transparent_paint_blends_over_what_is_there_and_keeps_straight_colour_on_empty_pixels()
    {
        var canvas = new PixelCanvas(8, 4);
        canvas.FillRect(0, 0, 4, 4, Blue);
        canvas.FillRect(0, 0, 8, 4, Red.WithAlpha(0.5f));

        var mixed = canvas.GetPixel(1, 1);
        Assert.Equal(0.5f, mixed.R, tolerance: 0.01f);
        Assert.Equal(0.5f, mixed.B, tolerance: 0.01f);
        Assert.Equal(1f, mixed.A, tolerance: 0.001f);

        var bytes = canvas.ToRgbaBytes();
        // Byte offset of column 6 in row 1 of an 8 wide canvas, four bytes per pixel: 14 * 4 = 56.
        // Only the half-transparent red touched this pixel. Its red byte is a full 255, not 128,
        // because the exported colour is not multiplied by alpha.
        var lone = (1 * 8 + 6) * 4;
        Assert.Equal(255, bytes[lone]);
        Assert.Equal(0, bytes[lone + 2]);
        Assert.InRange(bytes[lone + 3], 127, 128);
    }

    [Fact]
    public void The_outline_pass_puts_a_dark_rim_around_opaque_shapes_and_leaves_them_untouched()
    {
        var canvas = new PixelCanvas(40, 40);
        canvas.FillCircle(20, 20, 10, Red);
        canvas.Outline(Rgba.Black, 2f);

        var inside = canvas.GetPixel(20, 20);
        Assert.Equal(Red, inside);
        // This pixel's centre is about 11.5 from the circle's centre, between the circle's edge at
        // 10 and the rim's outer edge at 12. Column 34 is about 14.5 away and must stay empty.
        var rim = canvas.GetPixel(20 + 11, 20);
        Assert.True(rim.A > 0.95f && rim.R < 0.05f, $"one pixel out should be solid ink, was {rim}");
        Assert.True(canvas.GetPixel(20, 20 - 12).A > 0.4f, "two pixels out is still rim");
        Assert.Equal(0f, canvas.GetPixel(20 + 14, 20).A);
        Assert.Equal(0f, canvas.GetPixel(2, 2).A);
    }

    [Fact]
    public void The_outline_pass_casts_no_rim_from_faint_glows()
    {
        var canvas = new PixelCanvas(30, 30);
        canvas.FillCircle(15, 15, 8, Red.WithAlpha(0.2f));
        canvas.Outline(Rgba.Black, 2f);

        // About 9.5 from the centre, where a two pixel rim around the radius of 8 would lie if
        // alpha 0.2 were enough to cast one.
        Assert.Equal(0f, canvas.GetPixel(15 + 9, 15).A);
        Assert.Equal(0.2f, canvas.GetPixel(15, 15).A, tolerance: 0.01f);
    }

    [Fact]
    public void Transforms_move_scale_and_turn_what_is_drawn()
    {
        var canvas = new PixelCanvas(64, 64);
        canvas.Translate(20, 30);
        canvas.Scale(2);
        // The later call applies to points first, so the circle is scaled about its own centre and
        // then moved to (20, 30). Its radius becomes 10 pixels and its area pi * 100.
        canvas.FillCircle(0, 0, 5, Red);
        Assert.Equal(MathF.PI * 100, Coverage(canvas), tolerance: 8f);
        Assert.Equal(255, Alpha(canvas, 20, 30));
        Assert.Equal(255, Alpha(canvas, 28, 30));
        Assert.Equal(0, Alpha(canvas, 32, 30));

        var turned = new PixelCanvas(64, 64);
        turned.Translate(32, 32);
        turned.Rotate(MathF.PI / 2);
        turned.FillRect(-10, -2, 20, 4, Red);
        // The quarter turn makes the bar upright, spanning x 30 to 34 and y 22 to 42. Pixel (41,
        // 32) would be covered only if the bar had stayed level.
        Assert.Equal(255, Alpha(turned, 32, 23));
        Assert.Equal(0, Alpha(turned, 41, 32));
    }

    [Fact]
    public void Save_and_restore_bring_back_the_earlier_transform()
    {
        var canvas = new PixelCanvas(8, 8);
        canvas.Translate(3, 4);
        var before = canvas.Transform;
        canvas.Save();
        canvas.Rotate(1);
        canvas.FlipX();
        canvas.Restore();
        Assert.Equal(before, canvas.Transform);

        // Nothing is saved any more, so this restore falls back to the identity instead of failing
        // or keeping the translation.
        canvas.Restore();
        Assert.Equal(Affine.Identity, canvas.Transform);
    }

    [Fact]
    public void Atop_paint_stays_inside_what_is_drawn_erase_cuts_and_behind_fills_only_the_gaps()
    {
        var canvas = new PixelCanvas(20, 10);
        canvas.FillRect(0, 0, 10, 10, Blue);
        canvas.Blend = BlendMode.Atop;
        // The rectangle spans columns 5 to 14, but blue ends at column 9, so only 5 to 9 turn red.
        canvas.FillRect(5, 0, 10, 10, Red);
        Assert.Equal(Red, canvas.GetPixel(7, 5));
        Assert.Equal(0f, canvas.GetPixel(12, 5).A);

        canvas.Blend = BlendMode.Erase;
        // Erasing removes alpha whatever the paint's colour, so the red given here never shows.
        canvas.FillRect(0, 0, 2, 10, Red);
        Assert.Equal(0f, canvas.GetPixel(1, 5).A);

        canvas.Blend = BlendMode.Behind;
        canvas.FillRect(0, 0, 20, 10, Rgba.White);
        Assert.Equal(Red, canvas.GetPixel(7, 5));
        Assert.Equal(Rgba.White, canvas.GetPixel(15, 5));
    }

    [Fact]
    public void Degenerate_shapes_draw_nothing_instead_of_failing()
    {
        // In turn: a polygon with two points, an outline with one, a polyline with none, a
        // rectangle wholly off the canvas, and a circle scaled to nothing.
        var canvas = new PixelCanvas(10, 10);
        canvas.FillPolygon([new(1, 1), new(5, 5)], Red);
        canvas.StrokePolygon([new(1, 1)], 2, Red);
        canvas.DrawPolyline([], 2, Red);
        canvas.FillRect(-50, -50, 5, 5, Red);
        canvas.Save();
        canvas.Scale(0);
        canvas.FillCircle(5, 5, 3, Red);
        canvas.Restore();

        Assert.Equal(0f, Coverage(canvas));
    }

    [Fact]
    public void A_finished_canvas_becomes_a_sprite_with_its_size_pivot_and_scale()
    {
        var canvas = new PixelCanvas(12, 6);
        canvas.FillRect(0, 0, 12, 6, Red);
        var sprite = canvas.ToSprite("slab", 64, 0.5f, 0.25f);

        Assert.Equal("slab", sprite.Name);
        Assert.Equal((12, 6), (sprite.Width, sprite.Height));
        Assert.Equal(12 * 6 * 4, sprite.Pixels.Length);
        Assert.Equal(64f, sprite.PixelsPerUnit);
        Assert.Equal((0.5f, 0.25f), (sprite.PivotX, sprite.PivotY));
        Assert.Equal([255, 0, 0, 255], sprite.Pixels[..4]);
    }

    [Fact]
    public void Tinting_moves_colour_but_keeps_coverage()
    {
        var canvas = new PixelCanvas(4, 4);
        canvas.FillRect(0, 0, 2, 4, Red.WithAlpha(0.5f));
        canvas.TintToward(Rgba.White, 0.5f);

        var tinted = canvas.GetPixel(0, 0);
        Assert.Equal(0.5f, tinted.A, tolerance: 0.01f);
        // Halfway from (1, 0, 0) to white is (1, 0.5, 0.5). Alpha stays at 0.5, and empty pixels
        // stay empty.
        Assert.Equal(1f, tinted.R, tolerance: 0.01f);
        Assert.Equal(0.5f, tinted.G, tolerance: 0.01f);
        Assert.Equal(0f, canvas.GetPixel(3, 0).A);
    }

    private static int Alpha(PixelCanvas canvas, int x, int y) => (int)MathF.Round(canvas.GetPixel(x, y).A * 255f);

    /// <summary>
    /// Adds up alpha as fractions, so a half covered pixel counts as 0.5. The sum equals a shape's
    /// area only for opaque paint that stays within the canvas.
    /// </summary>
    private static float Coverage(PixelCanvas canvas)
    {
        var sum = 0f;
        for (var y = 0; y < canvas.Height; y++)
        {
            for (var x = 0; x < canvas.Width; x++)
                sum += canvas.GetPixel(x, y).A;
        }

        return sum;
    }
}
