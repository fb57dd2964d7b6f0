/*
 * Checks the ranges, repeatability and edge cases of the random source. Seeds are fixed, so a test
 * sees the same draws on every run and the sampling checks cannot fail by chance from one run to
 * the next. Whole-number ranges exclude their upper bound, while float ranges may include it.
 */
using Updraft.Runtime.Randomness;

namespace Updraft.Runtime.Tests.Randomness;

public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(4, 15)]
    [InlineData(-3, 3)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    public void A_whole_number_draw_covers_the_range_with_the_upper_bound_excluded(int min, int max)
    {
        var random = new RandomSource(7);
        var seen = new HashSet<int>();

        for (var i = 0; i < 5000; i++)
        {
            var value = random.Range(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        // With every draw already within bounds, a count of max - min means that no value was
        // missed: 4 to 15 must give 11 different numbers.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_whole_number_range_yields_its_minimum(int min, int max)
    {
        var random = new RandomSource(7);

        // An empty or reversed range gives its minimum instead of throwing, so (5, 2) yields 5.
        Assert.Equal(min, random.Range(min, max));
    }

    [Fact]
    public void The_widest_whole_number_range_stays_in_bounds()
    {
        var random = new RandomSource(11);

        // The width of this range is 2^32 - 1, which does not fit in an int. Any int is at least
        // int.MinValue, so the excluded upper bound is the only value left to check for.
        for (var i = 0; i < 1000; i++)
            Assert.NotEqual(int.MaxValue, random.Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Next_is_a_draw_from_zero_up_to_but_not_including_its_bound()
    {
        var random = new RandomSource(3);
        var seen = new HashSet<int>();

        for (var i = 0; i < 1000; i++)
            seen.Add(random.Next(4));

        Assert.Equal([0, 1, 2, 3], seen.Order());
    }

    [Theory]
    [InlineData(0.5f, 1.5f)]
    [InlineData(-10f, -9f)]
    [InlineData(-1f, 1f)]
    public void A_float_draw_stays_in_the_closed_range_and_spreads_over_it(float min, float max)
    {
        var random = new RandomSource(5);
        var lowest = float.MaxValue;
        var highest = float.MinValue;

        for (var i = 0; i < 5000; i++)
        {
            var value = random.Range(min, max);
            Assert.InRange(value, min, max);
            lowest = Math.Min(lowest, value);
            highest = Math.Max(highest, value);
        }

        var width = max - min;
        // The extremes must come within 1% of the width of each bound; for 0.5 to 1.5 that means a
        // draw below 0.51 and one above 1.49.
        Assert.True(lowest < min + width * 0.01f, $"lowest draw {lowest} stays far from {min}");
        Assert.True(highest > max - width * 0.01f, $"highest draw {highest} stays far from {max}");
    }

    [Fact]
    public void A_float_range_of_one_point_yields_that_point()
    {
        var random = new RandomSource(5);

        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    [Theory]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(0f, float.NaN, 0f)]
    [InlineData(2f, float.PositiveInfinity, 2f)]
    public void A_float_range_with_a_bound_that_is_not_finite_yields_a_finite_default(float min, float max, float expected)
    {
        var random = new RandomSource(5);

        // The rows fix two fallbacks: a NaN bound gives 0, and an infinite maximum gives the
        // finite minimum, here 2.
        Assert.Equal(expected, random.Range(min, max));
    }

    [Fact]
    public void The_widest_float_range_does_not_overflow()
    {
        var random = new RandomSource(5);

        // Subtracting these bounds as floats gives infinity, so a plain min + width * t would not
        // stay finite.
        for (var i = 0; i < 100; i++)
            Assert.True(float.IsFinite(random.Range(float.MinValue, float.MaxValue)));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_starts_it_again()
    {
        var first = new RandomSource(1234);
        var second = new RandomSource(1234);
        var sequence = new List<uint>();
        for (var i = 0; i < 50; i++)
        {
            var value = first.NextUInt();
            sequence.Add(value);
            Assert.Equal(value, second.NextUInt());
        }

        // By now 50 values have been drawn, so matching the sequence from its start shows that
        // reseeding discards that progress.
        first.Reseed(1234);

        for (var i = 0; i < 50; i++)
            Assert.Equal(sequence[i], first.NextUInt());
    }

    [Fact]
    public void Different_seeds_give_different_sequences()
    {
        var a = new RandomSource(1);
        var b = new RandomSource(2);
        var differences = 0;

        for (var i = 0; i < 20; i++)
            differences += a.NextUInt() != b.NextUInt() ? 1 : 0;

        // A few equal values at the same position are tolerated, since separate sequences may
        // coincide now and then.
        Assert.True(differences > 15);
    }

    [Fact]
    public void Unit_draws_stay_below_one()
    {
        var random = new RandomSource(9);

        for (var i = 0; i < 5000; i++)
        {
            // The upper limits are the largest float and the largest double below 1, so a draw
            // rounded up to 1 fails.
            Assert.InRange(random.NextFloat(), 0f, 0.99999994f);
            Assert.InRange(random.NextDouble(), 0.0, 0.9999999999999999);
        }
    }

    [Fact]
    public void A_seed_of_zero_still_gives_chance()
    {
        // Some generators stay stuck when their state is all zeros; ten different values show that
        // this seed does not end up there.
        var random = new RandomSource(0);
        var seen = new HashSet<uint>();

        for (var i = 0; i < 10; i++)
            seen.Add(random.NextUInt());

        Assert.Equal(10, seen.Count);
    }
}
