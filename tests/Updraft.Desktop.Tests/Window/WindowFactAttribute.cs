namespace Updraft.Desktop.Tests.Window;

/// <summary>
/// What the window tests need from the machine: an X display (DISPLAY, or Xvfb to start one) and xdotool to press
/// keys. Without them the tests are skipped with the reason, unless <see cref="RequiredVariable"/> is 1, as it is in
/// CI: there a missing display is a failure, not a skip.
/// </summary>
public static class WindowTestMachine
{
    /// <summary>Set to 1 to make the window tests run (and fail) even where the machine cannot show a window.</summary>
    public const string RequiredVariable = "UPDRAFT_REQUIRE_WINDOW_TESTS";

    /// <summary>Why the window tests cannot run on this machine, or null when they can (or must).</summary>
    public static string? SkipReason { get; } = FindSkipReason(
        Environment.GetEnvironmentVariable(RequiredVariable),
        Environment.GetEnvironmentVariable("DISPLAY"),
        Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The reason for <paramref name="path"/> and <paramref name="display"/>; null when nothing is missing.</summary>
    public static string? FindSkipReason(string? required, string? display, string? path)
    {
        if (required?.Trim() == "1")
            return null;
        var missing = new List<string>();
        if (string.IsNullOrWhiteSpace(display) && !OnPath("Xvfb", path))
            missing.Add("an X display (DISPLAY unset and no Xvfb on PATH)");
        if (!OnPath("xdotool", path))
            missing.Add("xdotool on PATH");
        return missing.Count == 0
            ? null
            : $"The window tests need {string.Join(" and ", missing)}: apt-get install xvfb xdotool, or set {RequiredVariable}=1 to make them required.";
    }

    private static bool OnPath(string program, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                return true;
        }
        return false;
    }
}

/// <summary>A fact that opens a real window: skipped, with the reason, on a machine that cannot show one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTestMachine.SkipReason is { } reason)
            Skip = reason;
    }
}

/// <summary>A theory that opens a real window: skipped, with the reason, on a machine that cannot show one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTestMachine.SkipReason is { } reason)
            Skip = reason;
    }
}
