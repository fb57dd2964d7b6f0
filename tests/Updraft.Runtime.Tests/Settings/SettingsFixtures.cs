using Updraft.Runtime.Logging;
using Updraft.Runtime.Settings;

namespace Updraft.Runtime.Tests.Settings;

/// <summary>A private folder for one test's settings files, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "runtime-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Where an application keeps its settings inside this folder: one folder down, as in a config folder.</summary>
    public string SettingsFile => System.IO.Path.Combine(Path, "someapp", SettingsLocation.FileName);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }
}

/// <summary>A log that keeps what it was told.</summary>
internal sealed class RecordingLog
{
    public RecordingLog() => Log.AddSink(Capture);

    public Log Log { get; } = new();

    public CaptureLogSink Capture { get; } = new();

    public List<string> Warnings => [.. Capture.TextsAt(LogLevel.Warning)];

    public SettingsStore Open(string path) => SettingsStore.Open(path, Log);
}
