using System.CommandLine;
using Updraft.Game.Content.Art;
using Updraft.Game.Content.Audio;

namespace Updraft.Desktop;

/// <summary>
/// <c>updraft art --out DIR</c> and <c>updraft music --out DIR</c>: the game's sprites as contact sheets and its sounds as
/// WAV files, written without a window or a sound device for whoever makes them.
/// </summary>
public sealed class ExportCommands
{
    /// <summary>What an export writes.</summary>
    public enum Kind
    {
        Art,
        Music,
    }

    private readonly Option<string> artFolder = NewFolderOption();
    private readonly Option<string> musicFolder = NewFolderOption();

    public ExportCommands()
    {
        Art = new Command("art", "Write every sprite and animation as PNG contact sheets into a folder, then exit") { artFolder };
        Art.SetAction(static _ => 0);
        Music = new Command("music", "Render every music track and sound effect to WAV files in a folder, then exit") { musicFolder };
        Music.SetAction(static _ => 0);
    }

    public Command Art { get; }

    public Command Music { get; }

    /// <summary>The export the parse asked for, or the line that says what is wrong; neither when no export was asked for.</summary>
    public (Export? Export, string? Error) Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var command = result.CommandResult.Command;
        var (kind, option) = ReferenceEquals(command, Art) ? (Kind.Art, artFolder)
            : ReferenceEquals(command, Music) ? (Kind.Music, musicFolder)
            : (Kind.Art, (Option<string>?)null);
        if (option is null)
            return (null, null);
        var folder = result.GetValue(option) ?? "";
        if (string.IsNullOrWhiteSpace(folder))
            return (null, "--out needs a folder");
        var full = Path.GetFullPath(folder);
        if (File.Exists(full))
            return (null, $"--out: '{folder}' is a file, not a folder");
        return (new Export(kind, full), null);
    }

    /// <summary>Writes the export and lists each file on <paramref name="output"/>; 0 when all was written, 1 when the folder could not be written.</summary>
    public static int Run(Export export, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(export);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            var files = export.What == Kind.Art ? ArtSheets.WriteAll(export.Folder) : SoundExport.WriteAll(export.Folder);
            foreach (var file in files)
                output.WriteLine(file);
            output.WriteLine($"{files.Count} files in {export.Folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"updraft: cannot write into {export.Folder}: {e.Message}");
            return 1;
        }
    }

    private static Option<string> NewFolderOption() =>
        new("--out") { Description = "The folder to write into (made if missing; files of the same name are replaced)", Required = true, HelpName = "DIR" };
}

/// <summary>An export the command line asked for: what, and the folder (a full path).</summary>
public sealed record Export(ExportCommands.Kind What, string Folder);
