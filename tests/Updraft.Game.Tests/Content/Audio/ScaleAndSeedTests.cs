/*
 * Pins three mappings by worked values: scale degree to semitones, MIDI note to hertz, and name to
 * seed.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

public class ScaleAndSeedTests
{
    /// <summary>
    /// Seven degrees span 12 semitones, so degree 9 is 12 + 4 = 16. Below zero the octave rounds
    /// down: -8 is two octaves down plus degree 6, -24 + 11 = -13.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 4)]
    [InlineData(6, 11)]
    [InlineData(7, 12)]
    [InlineData(9, 16)]
    [InlineData(-1, -1)]
    [InlineData(-7, -12)]
    [InlineData(-8, -13)]
    public void Major_degrees_wrap_into_neighbouring_octaves(int degree, int semitones) =>
        Assert.Equal(semitones, Scale.Major.Semitones(degree));

    [Theory]
    [InlineData(69f, 440f)]
    [InlineData(81f, 880f)]
    [InlineData(60f, 261.63f)]
    public void Midi_notes_map_to_concert_pitch(float midi, float hz) =>
        Assert.Equal(hz, VoiceRenderer.Frequency(midi), precision: 1);

    [Fact]
    public void A_name_always_gives_the_same_seed_and_different_names_differ()
    {
        Assert.Equal(NameSeed.Of("猫中谍"), NameSeed.Of("猫中谍"));
        Assert.NotEqual(NameSeed.Of("vorla_die"), NameSeed.Of("pimsy_die"));
        // The same letters in another order must differ, which a plain sum of characters would
        // fail.
        Assert.NotEqual(NameSeed.Of("ab"), NameSeed.Of("ba"));
        // FNV-1a of nothing is its offset basis: the seed does not depend on the process's string hashing.
        Assert.Equal(unchecked((long)14695981039346656037UL), NameSeed.Of(""));
    }
}
