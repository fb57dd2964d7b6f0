/*
 * Checks the easing curves: each Ease value against shared rules for its ends and direction, and
 * the default curve against one known value.
 */
using Updraft.Runtime.Tweening;

namespace Updraft.Runtime.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Built from the enum, so a newly added curve is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Every => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(Every))]
    public void Every_curve_starts_at_0_ends_at_1_and_never_goes_back(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), precision: 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), precision: 6);
        var last = 0f;
        for (var i = 1; i <= 100; i++)
        {
            var value = Easing.Evaluate(ease, i / 100f);
            // The slack of 1e-6 allows for float rounding; a curve that overshoots 1 and returns
            // would fail.
            Assert.True(value >= last - 1e-6f, $"{ease} went back at {i / 100f}");
            last = value;
        }
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_outside_0_to_1_is_clamped(float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(Ease.InOutQuad, t));

    [Fact]
    public void The_default_curve_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, Easing.Default);
        // Out-quad is 1 - (1 - t)², so halfway it gives 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, Easing.Evaluate(Easing.Default, 0.5f), precision: 6);
    }
}
