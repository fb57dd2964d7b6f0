/*
 * Exports effects into a temporary folder and compares the files byte for byte with the encoder's
 * own output, then checks how a sound's name becomes a file name.
 */
using Updraft.Game.Content.Audio;

namespace Updraft.Game.Tests.Content.Audio;

/// <summary>Sounds rendered to WAV files for whoever writes them.</summary>
public sealed class SoundExportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, which Dispose
    /// deletes with its contents.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sound-export-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_effect_becomes_the_wav_our_writer_makes_of_its_render()
    {
        EffectDescription[] effects = [SoundEffects.Click, SoundEffects.VorlaDie];

        var files = SoundExport.WriteAll(folder, tracks: [], effects: effects);

        // The order counts too, as the loop below pairs files[i] with effects[i].
        Assert.Equal(["effect-click.wav", "effect-vorla_die.wav"], files.Select(Path.GetFileName));
        for (var i = 0; i < effects.Length; i++)
            Assert.Equal(WavWriter.Encode(SoundEffects.Render(effects[i])), File.ReadAllBytes(files[i]));
    }

    /// <summary>
    /// Each dot, slash, backslash or space becomes one underscore, so the leading "../" gives
    /// three.
    /// </summary>
    [Theory]
    [InlineData("猫中谍", "猫中谍")]
    [InlineData("vorla_die", "vorla_die")]
    [InlineData("../up/and out", "___up_and_out")]
    [InlineData("a.b\\c", "a_b_c")]
    [InlineData("", "_")]
    public void A_sounds_name_becomes_one_file_name_inside_the_folder(string name, string word) =>
        Assert.Equal(word, SoundExport.FileWord(name));
}
