namespace Updraft.Desktop.Sound;

/// <summary>
/// A cheap look for any way to play sound on Linux before the audio library is started: a sound card, a PulseAudio
/// server or a PipeWire socket. Without any, starting the library only prints pages of ALSA complaints and fails.
/// Anywhere but Linux the answer is always "maybe", and the library decides.
/// </summary>
internal static class SoundDeviceProbe
{
    public static bool MayHaveDevice(Func<string, string?>? environment = null, Func<string, bool>? exists = null, Func<string, string?>? readText = null)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        environment ??= Environment.GetEnvironmentVariable;
        exists ??= static path => File.Exists(path) || Directory.Exists(path);
        readText ??= ReadOrNull;

        if (!string.IsNullOrWhiteSpace(environment("PULSE_SERVER")))
            return true;
        var runtimeDir = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtimeDir)
            && (exists(Path.Combine(runtimeDir, "pulse", "native")) || exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        var cards = readText("/proc/asound/cards");
        return cards is not null && cards.Trim().Length > 0 && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
