using System.Diagnostics;

namespace Updraft.Desktop.Tests.Window;

/// <summary>An Xvfb of a test's own (or of the window tests'), started on a free display number with a screen of the given size (like 640x480x24) and the given arguments, stopped on dispose.</summary>
internal sealed class PrivateXServer : IDisposable
{
    private readonly Process server;

    public PrivateXServer(string screen, params string[] arguments)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }.Concat(arguments))
            start.ArgumentList.Add(arg);
        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var read = server.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(read.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        Display = $":{number}";
    }

    public string Display { get; } = "";

    /// <summary>Whether the server has stopped by itself within <paramref name="limit"/>.</summary>
    public bool ExitsWithin(TimeSpan limit) => server.WaitForExit(limit);

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        server.Dispose();
    }
}
