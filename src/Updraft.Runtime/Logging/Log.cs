namespace Updraft.Runtime.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One written log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Receives every line written to a <see cref="Log"/>.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>The runtime's log: info, warning and error lines handed to every sink in the order they were added.</summary>
public sealed class Log
{
    private ILogSink[] sinks = [];

    public void AddSink(ILogSink sink) => sinks = [.. sinks, sink];

    public void RemoveSink(ILogSink sink) => sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        foreach (var sink in sinks)
            sink.Write(line);
    }
}

/// <summary>Writes log lines to standard error, tagged with their level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel)
            return;
        var tag = line.Level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        Console.Error.WriteLine($"[{tag}] {line.Text}");
    }
}

/// <summary>Keeps every line in memory so tests can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogLine> lines = [];

    public IReadOnlyList<LogLine> Lines => lines;

    public void Write(in LogLine line) => lines.Add(line);

    public IEnumerable<string> TextsAt(LogLevel level)
    {
        foreach (var line in lines)
        {
            if (line.Level == level)
                yield return line.Text;
        }
    }

    public bool Contains(LogLevel level, string text)
    {
        foreach (var line in lines)
        {
            if (line.Level == level && line.Text == text)
                return true;
        }
        return false;
    }

    public void Clear() => lines.Clear();
}
