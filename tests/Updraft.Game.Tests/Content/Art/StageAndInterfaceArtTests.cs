/*
 * Checks the drawn art of the stage, sky, interface and projectiles by measuring pixels, so the
 * pictures may be redrawn as long as play and layout still work. Most tests fetch a sprite by name
 * from one shared catalogue and pass it to the SpritePixels helpers or index its bytes directly.
 * The limits are deliberately loose where only an impression matters, such as contrast, and exact
 * where other measurements depend on them, such as the platform surface. A sprite missing from the
 * catalogue makes its test fail on the first use of the null result.
 */
using Updraft.Game.Content.Art;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using static Updraft.Game.Tests.Content.Art.SpritePixels;

namespace Updraft.Game.Tests.Content.Art;

public class StageAndInterfaceArtTests
{
    private static readonly ArtCatalogue Art = ArtCatalogue.Shared;

    [Theory]
    [InlineData("white_2", 2)]
    [InlineData("white_3", 3)]
    [InlineData("blue_2", 2)]
    [InlineData("blue_3", 3)]
    public void Platforms_are_their_width_with_a_solid_standing_surface_on_top(string name, int units)
    {
        var platform = Art.Find(name)!;
        // Row of the standing surface, counted down from the top of the image.
        var surfaceRow = StageArt.PlatformTopMargin;

        Assert.Equal(units, platform.WorldWidth, tolerance: 0.1f);
        Assert.Equal(0.5f, platform.PivotY);
        // Across the full width, the row three above the surface must be less than half covered,
        // which leaves room for soft edges nearer to it.
        for (var x = 0; x < platform.Width; x++)
            Assert.True(Alpha(platform, x, surfaceRow - 3) < 128, $"{name}: something sticks out above the surface at column {x}");
        // Eight columns at each end are left out, so the ends may be rounded; between them the row
        // just below the surface must be fully opaque.
        for (var x = 8; x < platform.Width - 8; x++)
            Assert.Equal(255, Alpha(platform, x, surfaceRow + 1));
        // Rows count downwards, so the height above the central pivot is half the image less the
        // surface row. An image 40 high with its surface at row 10 has it 10 pixels above the
        // pivot; dividing by PixelsPerUnit turns that into world units.
        var surfaceY = platform.Height * (0.5f) - surfaceRow;
        Assert.Equal(StageArt.SurfaceAbovePivot, surfaceY / platform.PixelsPerUnit, tolerance: 0.001f);
    }

    [Fact]
    public void White_and_blue_platforms_look_different()
    {
        var white = Art.Find("white_2")!;
        var blue = Art.Find("blue_2")!;

        Assert.True(MeanBrightness(white) > MeanBrightness(blue) + 30);
    }

    [Fact]
    public void The_battle_sky_joins_seamlessly_when_stacked()
    {
        var sky = Art.Find("battle_sky")!;
        // Mean absolute difference between two rows over the three colour bytes, on the 0–255
        // scale. Alpha is left out, and the rows need not be adjacent, which lets the same
        // function measure the seam.
        double RowStep(int a, int b)
        {
            double sum = 0;
            for (var x = 0; x < sky.Width; x++)
            {
                for (var k = 0; k < 3; k++)
                    sum += Math.Abs(sky.Pixels[(a * sky.Width + x) * 4 + k] - sky.Pixels[(b * sky.Width + x) * 4 + k]);
            }

            return sum / (sky.Width * 3);
        }

        // Stacked copies put the last row directly above row 0, so this pair is the visible joint.
        var seam = RowStep(sky.Height - 1, 0);
        // The largest step between neighbouring rows is the yardstick: a seam no rougher than the
        // picture itself doesn't show.
        var inside = 0.0;
        for (var y = 1; y < sky.Height; y++)
            inside = Math.Max(inside, RowStep(y - 1, y));

        Assert.Equal(255, Alpha(sky, 0, 0));
        Assert.True(seam <= inside + 0.01, $"seam step {seam:0.###} is larger than any step inside the sky ({inside:0.###})");
        Assert.True(sky.Height >= 2 * sky.Width, "tall enough to scroll");

        // Side by side too, since a wide window shows more than one copy across.
        double sideSeam = 0;
        // Compares the last column with the first in each row. The total covers Height × 3 values,
        // so it is divided by that before being held against the same vertical yardstick.
        for (var y = 0; y < sky.Height; y++)
        {
            for (var k = 0; k < 3; k++)
                sideSeam += Math.Abs(sky.Pixels[(y * sky.Width + sky.Width - 1) * 4 + k] - sky.Pixels[y * sky.Width * 4 + k]);
        }

        Assert.True(sideSeam / (sky.Height * 3) <= inside + 0.01, $"side seam step {sideSeam / (sky.Height * 3):0.###}");
    }

    [Fact]
    public void The_sky_is_dark_blue_so_bright_fighters_stand_out()
    {
        var sky = Art.Find("battle_sky")!;
        // Offset of the first byte of the centre pixel. For a sky 100 wide and 200 high it is (100
        // × 100 + 50) × 4 = 40200; the blue byte lies two further on.
        var centre = (sky.Height / 2 * sky.Width + sky.Width / 2) * 4;

        Assert.True(sky.Pixels[centre + 2] > sky.Pixels[centre] + 20, "blue dominates");
        Assert.True(MeanBrightness(sky) < 90);
        // Only the first idle frame stands for each character. Its mean leaves out pixels under
        // half coverage, so the empty area around the figure doesn't darken it.
        foreach (var character in Roster.Characters)
            Assert.True(MeanBrightness(Art.Clip($"{character}_idle")!.Frames[0]) > MeanBrightness(sky) + 40, $"{character} does not stand out");
    }

    [Fact]
    public void The_triangle_is_white_inside_so_the_player_colour_can_tint_it()
    {
        var triangle = Art.Find("triangle")!;
        // Samples the middle column of row 6, so the triangle must be solid white at that row. In
        // an image 20 wide the offset is (6 × 20 + 10) × 4 = 520.
        var middle = (6 * triangle.Width + triangle.Width / 2) * 4;

        Assert.Equal([255, 255, 255, 255], triangle.Pixels[middle..(middle + 4)]);
        // A filled rectangle would also be white at the sampled point; this demands that some of
        // the image be less than half covered.
        Assert.True(OpaqueCount(triangle) < triangle.Width * triangle.Height);
    }

    [Fact]
    public void Life_icons_carry_each_character_in_its_own_colour()
    {
        var icons = Roster.Characters.Select(c => Art.Find(ArtCatalogue.LifeIconName(c))!).ToArray();

        for (var i = 0; i < icons.Length; i++)
        {
            // MaskOverlap pairs pixels by index, so icons of different widths would be compared
            // out of step.
            Assert.Equal(icons[0].Width, icons[i].Width);
            // Starting at i + 1 compares each pair once and never an icon with itself. The masks
            // must nearly agree while the bytes differ somewhere.
            for (var j = i + 1; j < icons.Length; j++)
                Assert.True(MaskOverlap(icons[i], icons[j]) > 0.8 && !icons[i].Pixels.AsSpan().SequenceEqual(icons[j].Pixels), "same badge shape, different face");
        }
    }

    [Fact]
    public void Button_plates_differ_by_state_and_the_pressed_plate_sinks()
    {
        var normal = Art.Find("button_normal")!;
        var focused = Art.Find("button_focused")!;
        var pressed = Art.Find("button_pressed")!;

        Assert.False(normal.Pixels.AsSpan().SequenceEqual(focused.Pixels));
        Assert.True(MeanBrightness(pressed) < MeanBrightness(normal));
        // Rows count downwards, so a larger Top means the plate sits lower.
        Assert.True(OpaqueBounds(pressed).Top > OpaqueBounds(normal).Top);
        // The border is taken from both sides and a middle must remain: a border of 10 needs a
        // plate more than 20 pixels wide and high.
        Assert.True(normal.Width > 2 * InterfaceArt.SliceBorder && normal.Height > 2 * InterfaceArt.SliceBorder);
    }

    [Theory]
    [InlineData("joystick_base")]
    [InlineData("joystick_knob")]
    [InlineData("action_attack")]
    [InlineData("action_jump")]
    [InlineData("action_pause")]
    public void Touch_controls_are_see_through_so_the_stage_shows(string name)
    {
        var sprite = Art.Find(name)!;
        // Samples 20 rows below and 30 columns left of the middle. In a 128 × 128 sprite that is
        // row 84, column 34. A smaller sprite could put this point outside the image or in another
        // row.
        var centre = ((sprite.Height / 2 + 20) * sprite.Width + sprite.Width / 2 - 30) * 4;

        // Neither nearly invisible nor solid: the alpha must leave the control visible and let the
        // stage through.
        Assert.InRange(sprite.Pixels[centre + 3], 20, 240);
    }

    [Fact]
    public void Each_action_button_has_its_own_glyph()
    {
        var buttons = InterfaceArt.ActionNames.Select(a => Art.Find($"action_{a.ToLowerInvariant()}")!).ToArray();

        for (var i = 0; i < buttons.Length; i++)
        {
            for (var j = i + 1; j < buttons.Length; j++)
                Assert.False(buttons[i].Pixels.AsSpan().SequenceEqual(buttons[j].Pixels), $"{buttons[i].Name} looks like {buttons[j].Name}");
        }
    }

    [Theory]
    [InlineData("vorlaBullet")]
    [InlineData("bullet")]
    [InlineData("basketBall")]
    [InlineData("basketBall2")]
    [InlineData("cat")]
    [InlineData("shell")]
    [InlineData("light")]
    public void Projectiles_are_centred_on_their_pivot_at_fighter_scale(string name)
    {
        var sprite = Art.Find(name)!;
        var (left, top, right, bottom) = OpaqueBounds(sprite);

        Assert.Equal(CharacterArt.PixelsPerUnit, sprite.PixelsPerUnit);
        Assert.Equal((0.5f, 0.5f), (sprite.PivotX, sprite.PivotY));
        // Judges the middle of the drawn bounds, not the centre of mass. With a width of 64 it may
        // lie from 19.2 to 44.8, so a trail or an uneven outline is allowed. An empty sprite
        // yields -1 and fails.
        Assert.InRange((left + right) / 2f, sprite.Width * 0.3f, sprite.Width * 0.7f);
        Assert.InRange((top + bottom) / 2f, sprite.Height * 0.3f, sprite.Height * 0.7f);
    }

    [Fact]
    public void The_menu_backdrop_fills_a_wide_screen()
    {
        var backdrop = Art.Find("menu_backdrop")!;

        Assert.Equal(16 / 9f, backdrop.Width / (float)backdrop.Height, tolerance: 0.01f);
        // Every pixel must be at least half covered, so no corner or edge is left open.
        Assert.Equal(backdrop.Width * backdrop.Height, OpaqueCount(backdrop));
    }

    [Fact]
    public void A_platform_of_an_unknown_colour_still_draws()
    {
        // C# doesn't check a cast to an enum, so a value with no name reaches the drawing code,
        // which must still produce a picture instead of throwing or leaving it blank.
        var odd = StageArt.Platform((PlatformColor)7, 2);

        Assert.True(OpaqueCount(odd) > 100);
    }
}
