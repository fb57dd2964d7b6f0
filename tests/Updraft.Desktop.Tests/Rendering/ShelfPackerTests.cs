using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests.Rendering;

public sealed class ShelfPackerTests
{
    /// <summary>
    /// A fighter's frames, a few marks and a long band on one page, in the order a battle first draws them: frames share
    /// a shelf, a much shorter mark opens its own shelf rather than waste a tall one, a mark of nearly the same height
    /// shares it, a band across the page gets a shelf of its own, and a frame two texels shorter still fits the frames'.
    /// </summary>
    [Fact]
    public void Rectangles_land_on_the_first_shelf_that_suits_them()
    {
        var packer = new ShelfPacker(2048, 256);
        (int W, int H)[] sizes = [(130, 90), (130, 90), (19, 15), (11, 14), (1026, 28), (130, 88)];

        var places = new List<(int, int)>();
        foreach (var (w, h) in sizes)
        {
            Assert.True(packer.TryPlace(w, h, out var x, out var y));
            places.Add((x, y));
        }

        Assert.Equal([(0, 0), (130, 0), (0, 90), (19, 90), (0, 105), (260, 0)], places);
    }

    [Fact]
    public void Placed_rectangles_never_overlap_and_stay_on_the_page()
    {
        var packer = new ShelfPacker(300, 200);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (var i = 0; i < 200; i++)
        {
            var w = 5 + ((i * 37) % 60);
            var h = 5 + ((i * 53) % 40);
            if (packer.TryPlace(w, h, out var x, out var y))
                placed.Add((x, y, w, h));
        }

        Assert.True(placed.Count > 20, "the page takes a fair share of them");
        foreach (var a in placed)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 300 && a.Y + a.H <= 200, $"{a} off the page");
            foreach (var b in placed)
            {
                if (a != b)
                    Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void A_full_page_refuses_until_it_is_cleared()
    {
        var packer = new ShelfPacker(100, 100);
        Assert.True(packer.TryPlace(100, 60, out _, out _));
        Assert.True(packer.TryPlace(100, 40, out _, out var y));
        Assert.Equal(60, y);

        Assert.False(packer.TryPlace(1, 1, out _, out _));

        packer.Clear();
        Assert.True(packer.TryPlace(100, 100, out var x, out y));
        Assert.Equal((0, 0), (x, y));
    }

    [Theory]
    [InlineData(101, 10)]
    [InlineData(10, 101)]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void A_rectangle_larger_than_the_page_or_empty_is_refused(int width, int height) =>
        Assert.False(new ShelfPacker(100, 100).TryPlace(width, height, out _, out _));

    [Fact]
    public void A_page_of_no_size_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ShelfPacker(0, 10));
}
