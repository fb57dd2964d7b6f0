/*
 * Checks that GamepadMappings.Read looks for a mapping file in the folder of the settings file and
 * returns either its whole text or null. Each test sets up that folder, calls Read, and compares
 * the result with the lines that the capture sink received from the log.
 */
using Updraft.Desktop.Devices;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Tests.Devices;

public sealed class GamepadMappingsTests : IDisposable
{
    // Made-up pads in the mapping format: a GUID of 32 hex digits, a name, then control:input pairs.
    private const string TwoPads = """
        # our own test pads
        0300000012340000abcd000000000000,Test Pad One,a:b0,b:b1,x:b2,y:b3,leftx:a0,lefty:a1,platform:Linux,
        03000000feed0000beef000000000000,Test Pad Two,a:b1,b:b0,start:b7,platform:Linux,

        """;

    private readonly string folder = Directory.CreateTempSubdirectory("updraft-pads-").FullName;
    private readonly Log log = new();
    private readonly CaptureLogSink capture = new();

    /// <summary>
    /// The sink has to be attached before Read is called, or the lines the tests count would be
    /// lost.
    /// </summary>
    public GamepadMappingsTests() => log.AddSink(capture);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// No test creates this file: Read needs only its path, to know which folder to look in.
    /// </summary>
    private string SettingsPath => Path.Combine(folder, "settings.json");

    private string MappingsPath => Path.Combine(folder, GamepadMappings.FileName);

    [Fact]
    public void No_file_is_no_news()
    {
        // Having no mapping file is normal, so it gives null and logs nothing.
        Assert.Null(GamepadMappings.Read(SettingsPath, log));
        Assert.Empty(capture.Lines);
        Assert.Null(GamepadMappings.Read(null, log));
    }

    [Fact]
    public void A_file_of_mapping_lines_is_handed_over_whole_and_counted_once()
    {
        File.WriteAllText(MappingsPath, TwoPads);
        // The text comes back unchanged, with its comment and blank line, but only the two pad
        // lines are counted.
        Assert.Equal(TwoPads, GamepadMappings.Read(SettingsPath, log));
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("2 mapping line(s)", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// One bad line rejects the whole file, even after a good one, as the third case shows. Lines
    /// are numbered from 1. The others break one part each: a g among the hex digits, an empty
    /// name, a pair without a colon, and a null character.
    /// </summary>
    [Theory]
    [InlineData("just some words\n", "line 1 is not a mapping")]
    [InlineData("# only a comment\n\n", "no mapping line")]
    [InlineData("0300000012340000abcd000000000000,Pad,a:b0\nnot-a-guid,Pad,a:b0\n", "line 2 is not a mapping")]
    [InlineData("0300000012340000abcd00000000000g,Pad,a:b0\n", "line 1 is not a mapping")]
    [InlineData("0300000012340000abcd000000000000,,a:b0\n", "line 1 is not a mapping")]
    [InlineData("0300000012340000abcd000000000000,Pad,a\n", "line 1 is not a mapping")]
    [InlineData("0300000012340000abcd000000000000,Pad,a:b0\0\n", "not text")]
    public void A_bad_file_costs_one_warning_and_is_not_used(string content, string reason)
    {
        File.WriteAllText(MappingsPath, content);
        Assert.Null(GamepadMappings.Read(SettingsPath, log));
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        Assert.Contains("built-in mappings stay", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_that_are_no_text_and_a_folder_in_its_place_are_refused_with_one_warning_each()
    {
        File.WriteAllBytes(MappingsPath, [0xff, 0xfe, 0x00, 0xc3]);
        Assert.Null(GamepadMappings.Read(SettingsPath, log));
        // The file has to go first, since a folder can't be created where a file has the same
        // name.
        File.Delete(MappingsPath);
        Directory.CreateDirectory(MappingsPath);
        Assert.Null(GamepadMappings.Read(SettingsPath, log));
        // The sink still holds the line from the first read, so two warnings in all, with the two
        // reasons below, means one for each read.
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(capture.Lines, l => l.Text.Contains("not text", StringComparison.Ordinal));
        Assert.Contains(capture.Lines, l => l.Text.Contains("folder", StringComparison.Ordinal));
    }
}
