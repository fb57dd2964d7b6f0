namespace Updraft.Desktop.Tests;

/// <summary>A command line parsed as the game parses it, for tests that expect it to be taken or refused.</summary>
internal static class ParsedLine
{
    /// <summary>The options of a command line that must be taken.</summary>
    public static AppOptions Options(params string[] args)
    {
        var parsed = AppCommandLine.Parse(args);
        Assert.True(parsed.Error is null, parsed.Error);
        Assert.NotNull(parsed.Options);
        return parsed.Options;
    }

    /// <summary>The one line that refuses a command line that must be refused.</summary>
    public static string Error(params string[] args)
    {
        var parsed = AppCommandLine.Parse(args);
        Assert.Null(parsed.Options);
        Assert.NotNull(parsed.Error);
        Assert.DoesNotContain('\n', parsed.Error);
        return parsed.Error;
    }
}
