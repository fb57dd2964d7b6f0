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
