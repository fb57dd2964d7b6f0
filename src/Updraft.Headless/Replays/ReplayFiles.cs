using Updraft.Game.Replays;

namespace Updraft.Headless.Replays;

/// <summary>A replay file opened for watching or verifying: the replay, or the exit code and the one line that say why not.</summary>
public sealed record OpenedReplay(Replay? Replay, int ExitCode, string? Message)
{
    public bool Ok => Replay is not null;
}

/// <summary>Opens replay files the player names on the command line, with one clear line for every way a file can be bad.</summary>
public static class ReplayFiles
{
    /// <summary>A replay that plays back identically.</summary>
    public const int Identical = 0;

    /// <summary>A replay whose match went differently this time.</summary>
    public const int Differs = 1;

    /// <summary>A file that is no readable replay: missing, cut short, damaged, too large, foreign, or from a newer version.</summary>
    public const int BadFile = 2;

    /// <summary>A replay recorded by another build of the game.</summary>
    public const int OtherBuild = 3;

    /// <summary>
    /// Reads <paramref name="path"/> as a replay of <paramref name="build"/>. A replay of another build is refused
    /// unless <paramref name="acceptOtherBuild"/>, in which case the message warns that it may play differently.
    /// Nothing on disk is changed.
    /// </summary>
    public static OpenedReplay Open(string path, string build, bool acceptOtherBuild = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(build);
        var name = Path.GetFileName(path);
        byte[] data;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
                return Bad(Directory.Exists(path) ? $"'{name}' is a folder, not a replay" : $"there is no replay at '{path}'");
            if (file.Length > ReplayFormat.MaxFileBytes)
                return Bad($"'{name}' is {file.Length} bytes, more than a replay can be ({ReplayFormat.MaxFileBytes} bytes)");
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Bad($"'{name}' cannot be read: {e.Message}");
        }
        var read = ReplayFormat.Read(data);
        if (read.Replay is not { } replay)
            return Bad($"'{name}' {read.Message}");
        if (!string.Equals(replay.Build, build, StringComparison.Ordinal))
        {
            var other = $"'{name}' was recorded by another build of Updraft ({Shown(replay.Build)}; this is {build})";
            return acceptOtherBuild
                ? new OpenedReplay(replay, Identical, other + "; playing it anyway, it may go differently")
                : new OpenedReplay(null, OtherBuild, other);
        }
        return new OpenedReplay(replay, Identical, null);
    }

    /// <summary>The replay files in <paramref name="folder"/>, oldest name first.</summary>
    public static string[] InFolder(string folder)
    {
        var files = Directory.GetFiles(folder, "*" + ReplayFormat.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static OpenedReplay Bad(string message) => new(null, BadFile, message);

    /// <summary>A build identity from a file, shown as plain printable text.</summary>
    private static string Shown(string build)
    {
        var chars = build.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = '?';
        }
        return chars.Length == 0 ? "no build named" : new string(chars);
    }
}
