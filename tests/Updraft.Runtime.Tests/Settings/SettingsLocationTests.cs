/*
 * Checks where the settings file is looked for: a path given in code, then the application's own
 * variable, then XDG_CONFIG_HOME, then .config under HOME. The environment is passed in as a
 * lookup function, so the tests neither read nor change the variables of the real process.
 */
using Updraft.Runtime.Logging;
using Updraft.Runtime.Settings;

namespace Updraft.Runtime.Tests.Settings;

public class SettingsLocationTests
{
    private static readonly SettingsLocation App = new("someapp", "SOMEAPP_SETTINGS");

    /// <summary>
    /// Each row drops or spoils the candidates ahead of the expected one. Null, empty and blank
    /// values count as not given, and a relative XDG_CONFIG_HOME is passed over in favour of HOME.
    /// </summary>
    [Theory]
    [InlineData("/cli/s.json", "/env/s.json", "/xdg", "/home/ann", "/cli/s.json")]
    [InlineData(null, "/env/s.json", "/xdg", "/home/ann", "/env/s.json")]
    [InlineData(null, "", "/xdg", "/home/ann", "/xdg/someapp/settings.json")]
    [InlineData(null, null, "/xdg", "/home/ann", "/xdg/someapp/settings.json")]
    [InlineData(null, null, "", "/home/ann", "/home/ann/.config/someapp/settings.json")]
    [InlineData(null, null, "relative/config", "/home/ann", "/home/ann/.config/someapp/settings.json")]
    [InlineData("  ", null, null, "/home/ann", "/home/ann/.config/someapp/settings.json")]
    public void The_first_given_place_wins(string? fromCode, string? variable, string? configHome, string? home, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [App.PathVariable] = variable,
            ["XDG_CONFIG_HOME"] = configHome,
            ["HOME"] = home,
        };

        var path = App.Resolve(fromCode, name => environment.GetValueOrDefault(name));

        Assert.Equal(expected, path);
    }

    [Fact]
    public void A_relative_path_is_taken_from_the_working_folder()
    {
        var path = App.Resolve("mine.json", _ => null);

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "mine.json"), path);
    }

    [Fact]
    public void The_default_store_opens_the_file_the_environment_names()
    {
        using var folder = new TempFolder();
        var path = folder.File("chosen.json");
        File.WriteAllText(path, "{\"BGMVolume\": 0.42}");
        var log = new Log();

        // The lookup answers for the path variable alone, so the file can only have been found
        // through it.
        var store = SettingsStore.OpenDefault(log, App, environment: name => name == App.PathVariable ? path : null);

        Assert.Equal(path, store.FilePath);
        Assert.Equal(0.42f, store.GetFloat("BGMVolume", 0.1f));
    }
}
