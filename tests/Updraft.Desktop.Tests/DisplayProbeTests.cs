using Updraft.Desktop.Tests.Window;

namespace Updraft.Desktop.Tests;

/// <summary>Finding out, before any window is made, that none can be: one line and exit 1 instead of a crash.</summary>
public sealed class DisplayProbeTests
{
    /// <summary>A display number with no X server behind it on this machine.</summary>
    private static string FreeDisplay()
    {
        for (var n = 987; n < 1100; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
                return $":{n}";
        }
        throw new InvalidOperationException("no free display number between 987 and 1099");
    }

    public static TheoryData<string?, string> NoDisplays => new()
    {
        { null, "no display is set" },
        { "", "no display is set" },
        { "   ", "no display is set" },
        { "free", "cannot be reached" },
        { "not a display at all!!", "cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void A_missing_dead_or_garbage_display_is_named_before_any_window_is_tried(string? display, string expected)
    {
        if (display == "free")
            display = FreeDisplay();

        var reason = DisplayProbe.WhyNoWindow(name => name == "DISPLAY" ? display : null);

        Assert.NotNull(reason);
        Assert.Contains(expected, reason, StringComparison.Ordinal);
        if (!string.IsNullOrWhiteSpace(display))
            Assert.Contains($"'{display}'", reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("free")]
    public void Play_and_screenshot_without_a_usable_display_print_one_line_and_exit_1(string? display)
    {
        if (display == "free")
            display = FreeDisplay();
        foreach (string[] args in new[] { Array.Empty<string>(), ["screenshot", "--out", Path.Combine(Path.GetTempPath(), $"updraft-probe-{Guid.NewGuid():N}.png")] })
        {
            using var game = GameProcess.Start(display, args);

            Assert.Equal(DesktopHost.StartFailure, game.WaitForExit());
            var line = Assert.Single(game.Errors);
            Assert.StartsWith("updraft: cannot open a window: ", line, StringComparison.Ordinal);
        }
    }

    [WindowFact]
    public void The_probe_keeps_its_connection_until_the_window_has_its_own()
    {
        // A server told to stop when its last client leaves shows at once a connection let go too early: between the
        // probe and the window an ordinary one would reset itself, and the window would wait for it.
        using var server = new PrivateXServer("640x480x24", "-terminate");
        string? Display(string name) => name == "DISPLAY" ? server.Display : null;

        var answer = DisplayProbe.Ask(Display);
        Assert.Null(answer.Reason);
        // A second probe comes and goes while the first answer is held.
        Assert.Null(DisplayProbe.WhyNoWindow(Display));
        Assert.False(server.ExitsWithin(TimeSpan.FromSeconds(1)), "the server stopped while the probe's answer was held");

        answer.Dispose();
        Assert.True(server.ExitsWithin(TimeSpan.FromSeconds(10)), "the server kept a client after the probe's answer was let go");
    }

    public static TheoryData<string> LettingGo => ["the window opens", "opening the window throws", "the display answers too late"];

    [WindowTheory]
    [MemberData(nameof(LettingGo))]
    public void The_probe_lets_its_connection_go_whatever_becomes_of_the_window(string what)
    {
        using var server = new PrivateXServer("640x480x24", "-terminate");
        string? Display(string name) => name == "DISPLAY" ? server.Display : null;

        if (what == "the display answers too late")
        {
            // Given up on before the display answers: the connection the probe's thread gets afterwards is closed by that thread.
            using var answering = new ManualResetEventSlim();
            var late = DisplayProbe.AskWithin(Display, TimeSpan.FromMilliseconds(100), () => answering.Wait());
            Assert.Contains("did not answer within 0.1 s", late.Reason, StringComparison.Ordinal);
            answering.Set();
        }
        else
        {
            var answer = DisplayProbe.Ask(Display);
            Assert.Null(answer.Reason);
            if (what == "the window opens")
                Assert.True(answer.HoldWhile(() => !server.ExitsWithin(TimeSpan.FromMilliseconds(300))), "the server stopped while the window opened");
            else
                Assert.Throws<InvalidOperationException>(() => answer.HoldWhile<bool>(() => throw new InvalidOperationException("no window")));
        }

        Assert.True(server.ExitsWithin(TimeSpan.FromSeconds(10)), $"the server kept a client after {what}");
    }
}
