/*
 * Follows the art and music commands through their two stages. AppCommandLine.Parse turns the
 * arguments into an Export or an error text, refusing a bad folder before anything is written.
 * ExportCommands.Run then writes the files, prints their paths and returns the exit code.
 */
namespace Updraft.Desktop.Tests;

/// <summary>The art and music commands: what they accept, and what they write.</summary>
public sealed class ExportCommandsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-export-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("art", ExportCommands.Kind.Art)]
    [InlineData("music", ExportCommands.Kind.Music)]
    public void A_folder_is_taken_as_a_full_path(string command, ExportCommands.Kind kind)
    {
        // The folder "new" does not exist, so parsing must accept one that is still to be made.
        var parsed = AppCommandLine.Parse([command, "--out", Path.Combine(folder, "new")]);

        Assert.Null(parsed.Error);
        Assert.Equal(new Export(kind, Path.Combine(folder, "new")), parsed.Options?.Export);
        Assert.Null(parsed.Options?.Simulation);
    }

    [Theory]
    [InlineData("art")]
    [InlineData("music")]
    public void A_missing_folder_or_a_file_in_its_place_is_refused(string command)
    {
        var file = Path.Combine(folder, "taken");
        File.WriteAllText(file, "");

        Assert.Contains("--out", AppCommandLine.Parse([command]).Error);
        Assert.Equal($"--out: '{file}' is a file, not a folder", AppCommandLine.Parse([command, "--out", file]).Error);
    }

    [Fact]
    public void The_art_export_lists_what_it_wrote_and_a_folder_it_cannot_make_fails_with_one_line()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, ExportCommands.Run(new Export(ExportCommands.Kind.Art, folder), output, error));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The last line is the total and not a path, so it is left out here and taken off the
        // count below.
        Assert.All(lines[..^1], line => Assert.True(File.Exists(line), line));
        Assert.Equal($"{lines.Length - 1} files in {folder}", lines[^1]);

        File.WriteAllText(Path.Combine(folder, "blocked"), "");
        // No folder can be made beneath a regular file, so this run has to fail.
        var blocked = Path.Combine(folder, "blocked", "inside");
        Assert.Equal(1, ExportCommands.Run(new Export(ExportCommands.Kind.Art, blocked), output, error));
        // Both runs share the error writer, so this also shows that the successful one wrote
        // nothing to it.
        Assert.StartsWith($"updraft: cannot write into {blocked}: ", error.ToString());
    }
}
