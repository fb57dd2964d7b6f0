/*
 * Checks how sound paths and names lead to rendered clips, and what callers get when nothing
 * matches. Valid paths are compared sample by sample with the clips cached in Rendered. Bad paths
 * must return null and log, while the lookups by name return false or null.
 */
using Updraft.Game.Content.Audio;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Content.Audio;

public class AudioCatalogueTests
{
    /// <summary>
    /// Keeps each log line in memory so a test can count and read them after the call.
    /// </summary>
    private sealed class LineCollector : ILogSink
    {
        public List<LogLine> Lines { get; } = [];

        public void Write(in LogLine line) => Lines.Add(line);
    }

    [Fact]
    public void A_music_path_renders_its_track()
    {
        var clip = AudioCatalogue.RenderPath("Audio/BGM/SeaOfTranquility");

        Assert.NotNull(clip);
        Assert.Equal("SeaOfTranquility", clip.Name);
        // The cached clip comes from a separate render, so equality also needs rendering to be
        // repeatable.
        Assert.True(clip.Samples.AsSpan().SequenceEqual(Rendered.Track("SeaOfTranquility").Samples));
    }

    [Fact]
    public void An_effect_path_renders_its_effect()
    {
        var clip = AudioCatalogue.RenderPath("Audio/FX/drokk_die");

        Assert.NotNull(clip);
        Assert.Equal("drokk_die", clip.Name);
        Assert.True(clip.Samples.AsSpan().SequenceEqual(Rendered.Effect("drokk_die").Samples));
    }

    /// <summary>
    /// Besides unknown names, the cases put a track under the effects folder, an effect under the
    /// music folder, and leave out the folder or the whole path.
    /// </summary>
    [Theory]
    [InlineData("Audio/BGM/NoSuchTrack")]
    [InlineData("Audio/FX/no_such_effect")]
    [InlineData("Audio/FX/ArabianAdventure")]
    [InlineData("Audio/BGM/click")]
    [InlineData("ArabianAdventure")]
    [InlineData("")]
    public void An_unknown_path_logs_an_error_and_yields_no_clip(string path)
    {
        var log = new Log();
        var lines = new LineCollector();
        log.AddSink(lines);

        var clip = AudioCatalogue.RenderPath(path, log);

        Assert.Null(clip);
        // Fails on no line and also on two, so one bad path must be reported exactly once.
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"\"{path}\"", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_name_has_no_renderer_but_a_harmless_empty_one()
    {
        // Even when the lookup returns false, the out value must be a callable delegate that
        // yields an empty clip, so a caller that ignores the result doesn't hit null.
        Assert.False(AudioCatalogue.TryGetTrack("NoSuchTrack", out var track));
        Assert.False(AudioCatalogue.TryGetEffect("no_such_effect", out var effect));

        Assert.Empty(track().Samples);
        Assert.Empty(effect().Samples);
        // Each lookup is given a name of the other kind: neither may fall back to the other list.
        Assert.Null(AudioCatalogue.FindTrack("click"));
        Assert.Null(AudioCatalogue.FindEffect("猫中谍"));
    }

    [Fact]
    public void Track_and_effect_names_are_unique_and_never_shared()
    {
        Assert.Equal(AudioCatalogue.TrackNames.Count, AudioCatalogue.TrackNames.Distinct().Count());
        Assert.Equal(AudioCatalogue.EffectNames.Count, AudioCatalogue.EffectNames.Distinct().Count());
        Assert.Empty(AudioCatalogue.TrackNames.Intersect(AudioCatalogue.EffectNames));
    }
}
