namespace Updraft.Desktop.Tests.Window;

/// <summary>An X server without OpenGL: the game must say so and stop, not crash inside the window library.</summary>
public sealed class NoGlxTests
{
    [WindowFact]
    public void A_display_without_glx_is_refused_with_one_line_and_exit_1()
    {
        using var server = new PrivateXServer("640x480x24", "-extension", "GLX");

        Assert.Contains("GLX", DisplayProbe.WhyNoWindow(name => name == "DISPLAY" ? server.Display : null));
        using var game = GameProcess.Start(server.Display);
        Assert.Equal(DesktopHost.StartFailure, game.WaitForExit());
        Assert.StartsWith("updraft: cannot open a window: ", Assert.Single(game.Errors), StringComparison.Ordinal);
    }
}
