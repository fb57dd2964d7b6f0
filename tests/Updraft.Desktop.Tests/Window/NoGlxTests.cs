using System.Diagnostics;

namespace Updraft.Desktop.Tests.Window;

/// <summary>An X server without OpenGL: the game must say so and stop, not crash inside the window library.</summary>
public sealed class NoGlxTests
{
    [WindowFact]
    public void A_display_without_glx_is_refused_with_one_line_and_exit_1()
    {
        using var server = new ServerWithoutGlx();

        Assert.Contains("GLX", DisplayProbe.WhyNoWindow(name => name == "DISPLAY" ? server.Display : null));
        using var game = GameProcess.Start(server.Display);
        Assert.Equal(DesktopHost.StartFailure, game.WaitForExit());
        Assert.StartsWith("updraft: cannot open a window: ", Assert.Single(game.Errors), StringComparison.Ordinal);
    }

    /// <summary>A private Xvfb started with its GLX extension switched off, stopped on dispose.</summary>
    private sealed class ServerWithoutGlx : IDisposable
    {
        private readonly Process server;

        public ServerWithoutGlx()
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-extension", "GLX" })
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

        public void Dispose()
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
            server.Dispose();
        }
    }
}
