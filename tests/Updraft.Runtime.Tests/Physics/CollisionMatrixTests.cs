/*
 * Checks the table that decides which pairs of the 32 layers collide. A pair has no direction, so
 * tests ignore it in one order and query or restore it in the other; Version shows whether a call
 * really changed anything.
 */
using Updraft.Runtime.Physics;

namespace Updraft.Runtime.Tests.Physics;

public class CollisionMatrixTests
{
    [Fact]
    public void Every_pair_collides_until_ignored_and_both_directions_change_together()
    {
        var matrix = new CollisionMatrix();
        Assert.True(matrix.Collides(1, 12));

        matrix.Ignore(1, 12);
        Assert.True(matrix.IsIgnored(12, 1));
        Assert.False(matrix.Collides(1, 12));
        Assert.True(matrix.Collides(1, 11));

        matrix.Restore(12, 1);
        Assert.True(matrix.Collides(1, 12));
    }

    [Fact]
    public void Masks_cover_all_thirty_two_layers()
    {
        var matrix = new CollisionMatrix();
        Assert.Equal(uint.MaxValue, matrix.MaskFor(31));

        matrix.Ignore(31, 0);

        // Bit n of a mask stands for layer n, so ignoring the pair clears bit 31 for layer 0 and
        // bit 0 for layer 31.
        Assert.Equal(0x7FFF_FFFFu, matrix.MaskFor(0));
        Assert.Equal(0xFFFF_FFFEu, matrix.MaskFor(31));
    }

    [Fact]
    public void Switching_a_pair_to_what_it_already_is_changes_nothing()
    {
        var matrix = new CollisionMatrix();
        matrix.Ignore(2, 3);
        var version = matrix.Version;

        // The same pair in reverse order is already ignored, and 4 with 5 never was, so neither
        // call may raise the version.
        matrix.Ignore(3, 2);
        matrix.Restore(4, 5);

        Assert.Equal(version, matrix.Version);
    }

    [Fact]
    public void Restore_all_makes_every_pair_meet_again()
    {
        var matrix = new CollisionMatrix();
        matrix.Ignore(1, 20);
        // A layer can also be ignored against itself, and restoring has to cover that case.
        matrix.Ignore(4, 4);

        matrix.RestoreAll();

        Assert.True(matrix.Collides(1, 20));
        Assert.True(matrix.Collides(4, 4));
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(3, 32)]
    public void Out_of_range_layers_are_left_alone(int a, int b)
    {
        var matrix = new CollisionMatrix();

        matrix.Ignore(a, b);

        // Layers outside 0 to 31 are answered with false instead of an exception, and the version
        // keeps its starting value of 0.
        Assert.False(matrix.IsIgnored(a, b));
        Assert.Equal(0, matrix.Version);
    }
}
