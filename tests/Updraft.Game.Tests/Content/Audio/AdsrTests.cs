/*
 * Pins down the volume curve of a note, where Level takes the time since the note began and how
 * long it was held. One shared shape is sampled at the joints between its stages and beyond both
 * ends. Further tests cover a steady decay, an early release and stages of zero length.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class AdsrTests
{
    private static readonly Adsr Shape = new(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.4f);

    /// <summary>
    /// At 0.05 s the attack is half done, giving 0.5; the decay ends at 0.3 s. Halfway through the
    /// release, at 1.2 s, the level is 0.5 × 0.5² = 0.125, where a straight fall would give 0.25.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(1f, 0.5f)]
    [InlineData(1.2f, 0.125f)]
    [InlineData(1.4f, 0f)]
    [InlineData(5f, 0f)]
    public void A_note_held_one_second_follows_its_shape(float t, float expected) =>
        Assert.Equal(expected, Shape.Level(t, held: 1f), precision: 3);

    [Fact]
    public void The_decay_falls_steadily_from_the_peak_to_the_sustain()
    {
        var previous = Shape.Level(0.1f, 1f);
        for (var t = 0.11f; t <= 0.3f; t += 0.01f)
        {
            var level = Shape.Level(t, 1f);
            // The small allowance absorbs float rounding, so only a real rise fails.
            Assert.True(level <= previous + 1e-6f, $"rises at {t}");
            Assert.InRange(level, 0.5f - 1e-4f, 1f);
            previous = level;
        }
    }

    [Fact]
    public void A_note_released_during_its_attack_falls_from_where_it_was_without_a_jump()
    {
        // Held for half of the 0.1 s attack, the note has reached 0.5. The two samples lie 0.1 ms
        // either side of the release, where a restart from the peak or the sustain level would
        // show.
        const float Held = 0.05f;
        var before = Shape.Level(Held - 1e-4f, Held);
        var after = Shape.Level(Held + 1e-4f, Held);

        Assert.Equal(0.5f, before, precision: 2);
        Assert.True(Math.Abs(after - before) < 0.01f);
        Assert.Equal(0f, Shape.Level(Held + Shape.Release, Held));
        Assert.Equal(Held + Shape.Release, Shape.Length(Held));
    }

    [Fact]
    public void A_zero_attack_still_ramps_up_so_the_note_does_not_click()
    {
        var sharp = new Adsr(0f, 0f, 1f, 0f);

        Assert.Equal(0f, sharp.Level(0f, 1f));
        // One millisecond in, the level must be strictly on its way up, and by 10 ms it must be
        // full.
        Assert.InRange(sharp.Level(0.001f, 1f), 0.1f, 0.9f);
        Assert.Equal(1f, sharp.Level(0.01f, 1f));
    }
}
