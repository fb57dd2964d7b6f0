/*
 * Checks that DrawList.Sort orders world and screen commands by Order and keeps the order of
 * adding among equals. Tests add commands that carry their place of adding, sort, and compare the
 * places read back with those from a LINQ sort. The cases cover one sort, a sort after more
 * commands were added, and reuse after Clear.
 */
using System.Numerics;
using Updraft.Runtime.Graphics;

namespace Updraft.Runtime.Tests.Graphics;

public sealed class DrawListTests
{
    // Each command carries the place it was added at in Position.X, so the order after sorting can be read back.
    private static DrawCommand At(int place, int order) => new() { Kind = DrawKind.FilledRect, Position = new Vector2(place, 0), Order = order };

    /// <summary>
    /// OrderBy is a stable sort, which makes it a fair reference for ties. For example, orders 5,
    /// -1, 0, -1 give places 1, 3, 2, 0.
    /// </summary>
    private static int[] Expected(int[] orders) => [.. orders.Select((order, place) => (order, place)).OrderBy(c => c.order).Select(c => c.place)];

    private static int[] World(DrawList list) => [.. Enumerable.Range(0, list.WorldCount).Select(i => (int)list.World(i).Position.X)];

    private static int[] Screen(DrawList list) => [.. Enumerable.Range(0, list.ScreenCount).Select(i => (int)list.Screen(i).Position.X)];

    /// <summary>
    /// Covers empty, single, sorted, reversed and all-equal input, and a long run with many ties.
    /// The extreme values would break a comparison that subtracts one order from the other, since
    /// the difference overflows.
    /// </summary>
    public static TheoryData<int[]> Orders => new()
    {
        Array.Empty<int>(),
        new[] { 7 },
        new[] { 5, -1, 0, -1 },
        new[] { 1, 1, 2, 3, 3 },
        new[] { 3, 2, 1, 0, -1 },
        new[] { 4, 4, 4, 4 },
        new[] { int.MaxValue, int.MinValue, 0, -1, 1, int.MinValue, int.MaxValue },
        new[] { -100, -100, -10, 10, 12, 10, 12, 20, 29, 30, 100, 12 },
        Enumerable.Range(0, 300).Select(i => (i * 7919 % 13) - 6).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Sorting_puts_lower_orders_first_and_keeps_the_order_of_adding_among_equals(int[] orders)
    {
        var list = new DrawList();
        for (var i = 0; i < orders.Length; i++)
        {
            list.AddWorld(At(i, orders[i]));
            // Negated orders give the screen part a different sequence from the world part, so
            // mixing the two up would show. In unchecked arithmetic int.MinValue negates to
            // itself, but the expected side negates the same way.
            list.AddScreen(At(i, -orders[i]));
        }

        list.Sort();

        Assert.Equal(Expected(orders), World(list));
        Assert.Equal(Expected([.. orders.Select(o => -o)]), Screen(list));
    }

    [Fact]
    public void Commands_added_after_a_sort_are_sorted_in_with_the_earlier_ones_next_time()
    {
        int[] orders = [3, 1, 2, 1, 0, 3, 1, 2];
        var list = new DrawList();
        for (var i = 0; i < 5; i++)
            list.AddWorld(At(i, orders[i]));
        list.Sort();
        for (var i = 5; i < orders.Length; i++)
            list.AddWorld(At(i, orders[i]));

        // The first sort has already moved places 0 to 4 into 4, 1, 3, 2, 0. With the three late
        // ones the result must be 4, 1, 3, 6, 2, 7, 0, 5.
        list.Sort();

        Assert.Equal(Expected(orders), World(list));
    }

    [Fact]
    public void A_list_sorted_and_built_again_gives_the_same_order_each_time()
    {
        int[] orders = [2, 0, 1, 0, 2, -3];
        var list = new DrawList();
        for (var round = 0; round < 3; round++)
        {
            list.Clear();
            for (var i = 0; i < orders.Length; i++)
                list.AddWorld(At(i, orders[i]));
            list.Sort();
            Assert.Equal(Expected(orders), World(list));
        }
    }
}
