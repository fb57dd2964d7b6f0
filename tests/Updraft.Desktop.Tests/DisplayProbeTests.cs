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
}
