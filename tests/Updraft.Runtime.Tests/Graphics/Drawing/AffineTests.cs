/*
 * Checks the composing order, turning direction and inverse of Affine maps by applying them to
 * points.
 */
using System.Numerics;
using Updraft.Runtime.Graphics.Drawing;

namespace Updraft.Runtime.Tests.Graphics.Drawing;

public class AffineTests
{
    [Fact]
    public void Composing_applies_the_first_map_then_the_second()
    {
        // Scaling first takes (1, 3) to (2, 6), and moving gives (7, 7). The other order would
        // give (12, 8).
        var map = Affine.Compose(Affine.Scaling(2, 2), Affine.Translation(5, 1));

        Assert.Equal(new Vector2(7, 7), map.Apply(new Vector2(1, 3)));
        Assert.Equal(2f, map.Scale, precision: 5);
    }

    [Fact]
    public void A_quarter_turn_sends_right_to_down_on_screen()
    {
        var p = Affine.Rotation(MathF.PI / 2).Apply(new Vector2(1, 0));

        // Y grows downward on screen, so positive angles turn clockwise.
        Assert.Equal(0f, p.X, precision: 5);
        Assert.Equal(1f, p.Y, precision: 5);
    }

    [Fact]
    public void The_inverse_undoes_the_map_and_a_flat_map_inverts_to_the_identity()
    {
        var map = Affine.Compose(Affine.Compose(Affine.Rotation(0.7f), Affine.Scaling(-3, 3)), Affine.Translation(4, -2));
        var back = map.Inverse().Apply(map.Apply(new Vector2(2.5f, -1.25f)));

        Assert.Equal(2.5f, back.X, precision: 4);
        Assert.Equal(-1.25f, back.Y, precision: 4);
        // A zero scale has no true inverse, so the identity stands in.
        Assert.Equal(Affine.Identity, Affine.Scaling(0, 0).Inverse());
    }
}
