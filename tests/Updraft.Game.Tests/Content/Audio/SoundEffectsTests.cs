/*
 * Holds the catalogue's effects to limits on length, level, balance, edges and repeatability,
 * measured on their rendered samples. Theories fed by EffectNames run once per catalogue entry, so
 * a newly listed effect is covered without touching the tests, while the literal lists pin names
 * that must stay available. Rendered.Effect supplies the clips and ClipMeasure the figures taken
 * from them.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class SoundEffectsTests
{
    /// <summary>
    /// MemberData finds this by name and needs it public and static; each catalogue name becomes
    /// one row.
    /// </summary>
    public static TheoryData<string> EffectNames => [.. AudioCatalogue.EffectNames];

    [Theory]
    [InlineData("vorla_die")]
    [InlineData("pimsy_die")]
    [InlineData("drokk_die")]
    [InlineData("zelto_die")]
    [InlineData("hit")]
    [InlineData("jump")]
    [InlineData("click")]
    public void The_catalogue_has_the_effect_the_game_asks_for(string name)
    {
        Assert.Contains(name, AudioCatalogue.EffectNames);
        Assert.True(AudioCatalogue.TryGetEffect(name, out _));
    }

    [Theory]
    [InlineData("vorlaBullet")]
    [InlineData("bullet")]
    [InlineData("basketBall")]
    [InlineData("basketBall2")]
    [InlineData("cat")]
    [InlineData("shell")]
    [InlineData("light")]
    public void Every_projectile_kind_has_a_launch_effect(string projectile)
    {
        var name = SoundEffects.LaunchName(projectile);

        // The literal form and the catalogue entry are checked apart, since a well-formed name
        // with no effect behind it would pass this line alone.
        Assert.Equal(projectile + "_launch", name);
        Assert.Contains(name, AudioCatalogue.EffectNames);
    }

    [Theory]
    [InlineData("vorla")]
    [InlineData("pimsy")]
    [InlineData("drokk")]
    [InlineData("zelto")]
    public void Every_character_has_its_fall_effect(string character) =>
        Assert.Contains(SoundEffects.DieName(character), AudioCatalogue.EffectNames);

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void An_effect_is_short_audible_and_unclipped(string name)
    {
        var clip = Rendered.Effect(name);
        var measure = ClipMeasure.Of(clip, windowSeconds: 0.01f);

        Assert.Equal(name, clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.DurationSeconds, 0.05, 1.5);
        Assert.True(measure.AllFinite, $"{name} holds NaN or infinite samples");
        // A peak of -1 dBFS is about 0.89 of full scale, and the RMS floor of -32 dBFS below is
        // about 0.025.
        Assert.True(measure.PeakDbfs <= -1.0, $"{name} peaks at {measure.PeakDbfs:F2} dBFS");
        Assert.True(measure.RmsDbfs > -32.0, $"{name} is nearly silent: {measure.RmsDbfs:F1} dBFS RMS");
        // Each side is checked alone, because opposite offsets on left and right would cancel in a
        // joint mean.
        Assert.True(Math.Abs(measure.MeanLeft) < 2e-3 && Math.Abs(measure.MeanRight) < 2e-3, $"{name} is off centre: {measure.MeanLeft:E2} / {measure.MeanRight:E2}");
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void An_effect_starts_and_ends_without_a_click(string name)
    {
        var samples = Rendered.Effect(name).Samples;

        // Samples are interleaved, so indices 0 and 1 are the left and right of the first frame,
        // and ^2 and ^1 those of the last. A jump from or to silence is heard as a click; the end
        // is held tighter, to 0.001 against 0.02.
        Assert.True(Math.Abs(samples[0]) < 0.02 && Math.Abs(samples[1]) < 0.02, $"{name} starts at {samples[0]:F3}");
        Assert.True(Math.Abs(samples[^1]) < 1e-3 && Math.Abs(samples[^2]) < 1e-3, $"{name} ends at {samples[^1]:F4}");
    }

    [Fact]
    public void The_click_is_the_shortest_and_quietest_of_the_sounds_but_for_the_focus_tick_which_is_softer_still()
    {
        var click = ClipMeasure.Of(Rendered.Effect("click"));
        var tick = ClipMeasure.Of(Rendered.Effect("tick"));
        Assert.True(tick.Rms < click.Rms, "the focus tick is softer than the click");
        Assert.True(Rendered.Effect("tick").DurationSeconds <= Rendered.Effect("click").DurationSeconds, "and no longer");

        foreach (var name in AudioCatalogue.EffectNames)
        {
            // The tick has been compared above, and the click cannot be longer or louder than
            // itself.
            if (name is "click" or "tick")
                continue;
            Assert.True(Rendered.Effect(name).DurationSeconds > Rendered.Effect("click").DurationSeconds, $"{name} is shorter than the click");
            Assert.True(ClipMeasure.Of(Rendered.Effect(name)).Rms > click.Rms, $"{name} is quieter than the click");
        }
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Rendering_an_effect_twice_gives_the_same_samples(string name)
    {
        // The name comes from the catalogue, so the lookup finds it, which the ! relies on. The
        // comparison is exact, so a render that drew on the clock or on shared random state would
        // fail.
        var again = SoundEffects.Render(AudioCatalogue.FindEffect(name)!);

        Assert.True(Rendered.Effect(name).Samples.AsSpan().SequenceEqual(again.Samples), $"two renders of {name} differ");
    }

    [Fact]
    public void The_four_fall_effects_differ_from_each_other()
    {
        string[] names = ["vorla_die", "pimsy_die", "drokk_die", "zelto_die"];
        for (var a = 0; a < names.Length; a++)
        {
            // Starting b after a compares each of the six pairs once and no effect with itself.
            for (var b = a + 1; b < names.Length; b++)
                Assert.False(Rendered.Effect(names[a]).Samples.AsSpan().SequenceEqual(Rendered.Effect(names[b]).Samples), $"{names[a]} sounds like {names[b]}");
        }
    }
}
