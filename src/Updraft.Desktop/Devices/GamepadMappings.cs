using System.Text;
using Raylib_cs;
using Updraft.Runtime.Files;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Devices;

/// <summary>
/// The optional "gamecontrollerdb.txt" beside the settings file: lines in the SDL game-controller format
/// (<c>GUID,name,a:b0,b:b1,…</c>) that teach the window library pads its own list does not know (such a pad shows as
/// connected but reads only zeros). The file is checked whole before it is handed over: a bad one costs one warning and
/// the built-in mappings stay. It is only ever data for the window library, never a path or a command.
/// </summary>
internal static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>Far more than the whole public list of pads takes.</summary>
    public const int MaxBytes = 2 << 20;

    /// <summary>Reads and hands over the file beside <paramref name="settingsPath"/>, if there is one; what happened is logged once.</summary>
    public static void Apply(string? settingsPath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Read(settingsPath, log) is not { } text)
            return;
        if (Raylib.SetGamepadMappings(text) <= 0)
            log.Warning($"Gamepads: the window library took none of the mappings in {FileName}; the built-in ones stay");
    }

    /// <summary>The file's text when there is a usable one; null (and at most one warning) otherwise.</summary>
    public static string? Read(string? settingsPath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var folder = settingsPath is null ? null : Path.GetDirectoryName(settingsPath);
        if (string.IsNullOrEmpty(folder))
            return null;
        var path = Path.Combine(folder, FileName);
        var bytes = BoundedRead.TryReadAll(path, MaxBytes, out var kind, out var problem);
        if (kind == FileKind.Missing)
            return null;
        if (bytes is null)
        {
            log.Warning($"Gamepads: {path} is not used: {problem}; the built-in mappings stay");
            return null;
        }
        if (!TryCheck(bytes, out var text, out var lines, out problem))
        {
            log.Warning($"Gamepads: {path} is not used: {problem}; the built-in mappings stay");
            return null;
        }
        log.Info($"Gamepads: {lines} mapping line(s) from {path}");
        return text;
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> are mapping lines: UTF-8 text, no NUL, every line that is neither blank nor a
    /// "#" comment a 32-digit hexadecimal GUID, a name and at least one "key:value" pair; at least one such line.
    /// </summary>
    public static bool TryCheck(byte[] bytes, out string text, out int lines, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        text = "";
        lines = 0;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not text";
            return false;
        }
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            problem = "it is not text";
            return false;
        }
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            if (!IsMappingLine(line))
            {
                problem = $"line {number} is not a mapping (GUID,name,key:value,…)";
                return false;
            }
            lines++;
        }
        if (lines == 0)
        {
            problem = "it holds no mapping line";
            return false;
        }
        problem = "";
        return true;
    }

    private static bool IsMappingLine(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3 || fields[0].Length != 32 || fields[1].Trim().Length == 0)
            return false;
        foreach (var c in fields[0])
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        var pairs = 0;
        for (var i = 2; i < fields.Length; i++)
        {
            var field = fields[i].Trim();
            if (field.Length == 0)
                continue;
            var colon = field.IndexOf(':');
            if (colon <= 0 || colon == field.Length - 1)
                return false;
            pairs++;
        }
        return pairs > 0;
    }
}
