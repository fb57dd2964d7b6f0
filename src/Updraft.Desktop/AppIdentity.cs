using Updraft.Runtime.Settings;

namespace Updraft.Desktop;

/// <summary>Who the game is to the machine it runs on: the name of its folders, and the variable that moves its settings.</summary>
internal static class AppIdentity
{
    /// <summary>The folder name under the config and state folders.</summary>
    public const string FolderName = "updraft";

    /// <summary>Names a settings file to use instead of the one in the config folder.</summary>
    public const string SettingsVariable = "UPDRAFT_SETTINGS";

    /// <summary>Where the settings file lives.</summary>
    public static readonly SettingsLocation Settings = new(FolderName, SettingsVariable);
}
