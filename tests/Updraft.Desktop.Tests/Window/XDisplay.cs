using Xunit.Abstractions;
using Xunit.Sdk;

namespace Updraft.Desktop.Tests.Window;

/// <summary>
/// The X display the window tests open their windows on: the one in DISPLAY when there is one, else a private Xvfb
/// started on a free display number (Xvfb picks it and tells us) when a test first asks for it, stopped again when the
/// tests are done. Nothing starts while every window test is skipped.
/// </summary>
public sealed class XDisplay : IDisposable
{
    /// <summary>Says once, in the test output, why the window tests are skipped on this machine.</summary>
    public XDisplay(IMessageSink diagnostics)
    {
        if (WindowTestMachine.SkipReason is { } reason)
            diagnostics.OnMessage(new DiagnosticMessage($"Window tests skipped. {reason}"));
    }

    private PrivateXServer? server;
    private string? name;

    /// <summary>The DISPLAY value to hand to the game and to xdotool.</summary>
    public string Name => name ??= Open();

    public void Dispose() => Stop();

    private string Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing))
        {
            return existing;
        }
        try
        {
            server = new PrivateXServer("1600x1000x24", "-noreset");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The window tests need Xvfb when no DISPLAY is set (apt-get install xvfb xdotool)", e);
        }
        return server.Display;
    }

    private void Stop()
    {
        server?.Dispose();
        server = null;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    /// <summary>Window tests share one display and run one at a time, so keys go to the window that expects them.</summary>
    public const string Name = "Window";
}
