namespace Updraft.Runtime.Settings;

/// <summary>Where the settings file lives: a path given by the caller, else the environment's choice, else the user's config folder.</summary>
public static class SettingsLocation
{
    /// <summary>Names a settings file to use instead of the one in the config folder.</summary>
    public const string PathVariable = "UPDRAFT_SETTINGS";

    public const string FolderName = "updraft";

    public const string FileName = "settings.json";

    /// <summary>
    /// The settings file to use, first found of: <paramref name="pathFromCode"/> (the command line's choice),
    /// <c>$UPDRAFT_SETTINGS</c>, <c>$XDG_CONFIG_HOME/updraft/settings.json</c>, <c>~/.config/updraft/settings.json</c>.
    /// Empty values count as unset, and a relative <c>XDG_CONFIG_HOME</c> is ignored as the XDG rules require.
    /// Absent only when no home folder is known either. <paramref name="environment"/> reads a variable (the process
    /// environment by default; tests hand in their own).
    /// </summary>
    public static string? Resolve(string? pathFromCode = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(pathFromCode))
            return Path.GetFullPath(pathFromCode);

        var fromVariable = environment(PathVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable))
            return Path.GetFullPath(fromVariable);

        var configHome = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(configHome) && Path.IsPathRooted(configHome))
            return Path.Combine(configHome, FolderName, FileName);

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            return null;
        return Path.Combine(home, ".config", FolderName, FileName);
    }
}
