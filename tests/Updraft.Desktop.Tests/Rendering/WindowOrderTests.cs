/*
 * Checks the copy that exchanges bytes 0 and 2 of each four-byte texel, between two buffers,
 * within one, and with lengths it must refuse.
 */
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests.Rendering;

public sealed class WindowOrderTests
{
    [Fact]
    public void Red_and_blue_change_places_in_every_texel_and_green_and_alpha_stay()
    {
        byte[] rgba = [10, 20, 30, 40, 255, 0, 128, 255, 1, 2, 3, 0];
        var bgra = new byte[rgba.Length];

        WindowOrder.SwapRedBlue(rgba, bgra);

        Assert.Equal([30, 20, 10, 40, 128, 0, 255, 255, 3, 2, 1, 0], bgra);
        // The exchange is its own inverse, so a second pass must give the input back.
        var back = new byte[rgba.Length];
        WindowOrder.SwapRedBlue(bgra, back);
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void Swapped_in_place_every_texel_is_swapped_once()
    {
        // With one buffer as source and target, writing byte 0 before reading byte 2 would lose
        // the 10 and leave 30, 20, 30.
        byte[] texels = [10, 20, 30, 40, 255, 0, 128, 255];

        WindowOrder.SwapRedBlue(texels, texels);

        Assert.Equal([30, 20, 10, 40, 128, 0, 255, 255], texels);
    }

    [Theory]
    [InlineData(8, 4)]  // no room for the second texel
    [InlineData(6, 8)]  // half a texel
    public void Part_texels_or_too_little_room_are_refused(int from, int to) =>
        Assert.Throws<ArgumentException>(() => WindowOrder.SwapRedBlue(new byte[from], new byte[to]));
}
