namespace Updraft.Runtime.Settings;

/// <summary>
/// Where an application's settings file lives: a path given by the caller, else the one its environment variable
/// names, else a folder of the application's own in the user's config folder. The application says its folder and its
/// variable; the runtime knows neither.
/// </summary>
/// <param name="FolderName">The application's folder under the config folder, such as "myapp".</param>
/// <param name="PathVariable">The environment variable that names a settings file to use instead, such as "MYAPP_SETTINGS".</param>
public sealed record SettingsLocation(string FolderName, string PathVariable)
{
    public const string FileName = "settings.json";

    /// <summary>
    /// The settings file to use, first found of: <paramref name="pathFromCode"/> (the command line's choice),
    /// <c>$PathVariable</c>, <c>$XDG_CONFIG_HOME/FolderName/settings.json</c>, <c>~/.config/FolderName/settings.json</c>.
    /// Empty values count as unset, and a relative <c>XDG_CONFIG_HOME</c> is ignored as the XDG rules require.
    /// Absent only when no home folder is known either. <paramref name="environment"/> reads a variable (the process
    /// environment by default; tests hand in their own).
    /// </summary>
    public string? Resolve(string? pathFromCode = null, Func<string, string?>? environment = null)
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
