/*
 * Tests the skip decision by calling FindSkipReason with made-up values, so neither the machine's
 * real variables nor its installed tools affect the result. A temporary folder filled with stub
 * programs stands in for the whole PATH. Unix file modes decide whether a stub counts, hence the
 * platform attribute.
 */
namespace Updraft.Desktop.Tests.Window;

/// <summary>When the window tests skip themselves, and that CI's variable turns the skip into a run.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WindowTestMachineTests : IDisposable
{
    private readonly string tools = Directory.CreateTempSubdirectory("updraft-tools-").FullName;

    public void Dispose() => Directory.Delete(tools, recursive: true);

    /// <summary>
    /// The execute bit is what makes a stub count as found; its content is never run. With no names
    /// given, the folder stays empty but is still a valid PATH.
    /// </summary>
    private string WithTools(params string[] programs)
    {
        foreach (var program in programs)
        {
            var file = Path.Combine(tools, program);
            File.WriteAllText(file, "#!/bin/sh\n");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return tools;
    }

    /// <summary>
    /// A blank display counts as unset, and "0" does not make the tests required: that row lacks
    /// both tools, so the two reasons are joined by "and".
    /// </summary>
    [Theory]
    [InlineData(null, ":0", new[] { "xdotool" }, null)]
    [InlineData(null, null, new[] { "Xvfb", "xdotool" }, null)]
    [InlineData(null, null, new[] { "xdotool" }, "an X display")]
    [InlineData(null, "  ", new[] { "xdotool" }, "an X display")]
    [InlineData(null, ":0", new string[0], "xdotool on PATH")]
    [InlineData("0", null, new string[0], "an X display (DISPLAY unset and no Xvfb on PATH) and xdotool")]
    [InlineData("1", null, new string[0], null)]
    public void The_tests_skip_only_when_a_display_or_xdotool_is_missing_and_they_are_not_required(
        string? required, string? display, string[] programs, string? reasonPart)
    {
        var reason = WindowTestMachine.FindSkipReason(required, display, WithTools(programs));

        if (reasonPart is null)
            Assert.Null(reason);
        else
        {
            Assert.NotNull(reason);
            Assert.Contains(reasonPart, reason);
            Assert.Contains(WindowTestMachine.RequiredVariable, reason);
        }
    }

    [Fact]
    public void A_program_that_is_not_executable_does_not_count()
    {
        var file = Path.Combine(tools, "xdotool");
        File.WriteAllText(file, "");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Contains("xdotool", WindowTestMachine.FindSkipReason(null, ":0", tools));
        // A null PATH finds no program, so xdotool is reported missing rather than an exception
        // thrown.
        Assert.Contains("xdotool", WindowTestMachine.FindSkipReason(null, ":0", null));
    }
}
