/*
 * Checks how key bindings travel between settings.json and the running game. Start plays the part
 * of a process launch: it opens the settings file in a temporary folder, installs scripted devices
 * and builds the input controls, so calling it twice imitates two runs. The tests write a file by
 * hand or bind through InputManager, then look at the resulting bindings, the log and the saved
 * file. One test calls BindingsSection.Read directly, to see how single entries are repaired.
 */
using System.Text.Json.Nodes;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Settings;

namespace Updraft.Game.Tests.Input;

public sealed class BindingsSectionTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test its own folder, so tests running side by side cannot read or delete
    /// each other's settings.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "updraft-bindings-" + Guid.NewGuid().ToString("N"));

    public BindingsSectionTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string SettingsPath => Path.Combine(folder, "settings.json");

    /// <summary>A fresh process on the settings file, with scripted devices and the seats built and enabled.</summary>
    private (HeadlessHost Host, ScriptedInput Devices) Start()
    {
        // The settings store is registered while the host is being configured, before the input
        // controls are initialised, and enabling comes last. The caller must dispose the host.
        var host = new HeadlessHost(configure: runtime => runtime.AddService(SettingsStore.Open(SettingsPath, runtime.Log)));
        var devices = ScriptedInput.Install(host.Runtime);
        InputManager.Instance.InitInputControl();
        InputManager.Instance.EnableInputControl();
        return (host, devices);
    }

    [Fact]
    public void A_binding_made_in_one_run_is_used_in_the_next_and_the_volume_beside_it_stays()
    {
        // There is no bindings section yet, so the first run begins with the defaults. The extra
        // array stands for a setting the bindings code has no use for.
        File.WriteAllText(SettingsPath, """{ "bgmVolume": 0.25, "somethingElse": [1, 2] }""");
        var (first, _) = Start();
        using (first)
        {
            Assert.True(InputManager.Instance.Bindings.TryBind(SeatDeviceKind.KeysRight, FighterAction.Attack, 1, "M", out _));
            // Both keyboard halves draw on one set of keys, so J, held by keys left, is refused
            // for keys right. The refused bind must leave no trace in the second run.
            Assert.False(InputManager.Instance.Bindings.TryBind(SeatDeviceKind.KeysRight, FighterAction.Skill, 1, "J", out var refused));
            Assert.Equal("J is already used for Attack on keys left", refused);
        }

        // The first host is already disposed here, so M has to reach this run by way of the file.
        var (second, devices) = Start();
        using (second)
        {
            var attacks = 0;
            InputManager.Instance.AddPlayerListener(PlayerIndex.P2, FighterAction.Attack, _ => attacks++);
            devices.Press(InputKey.M);
            second.RunFrames(2);
            Assert.Equal(1, attacks);
            // Slot 1 is the second slot: M took the place of the default comma, while Numpad 1 in
            // slot 0 stayed.
            Assert.Equal("Numpad 1 / M", InputManager.Instance.Bindings.Describe(SeatDeviceKind.KeysRight, FighterAction.Attack));
            Assert.Equal("Numpad 2 / .", InputManager.Instance.Bindings.Describe(SeatDeviceKind.KeysRight, FighterAction.Skill));
            // A section the game wrote itself must load without a complaint.
            Assert.DoesNotContain(second.Capture.Lines, l => l.Level != LogLevel.Info);
        }
        var saved = JsonNode.Parse(File.ReadAllText(SettingsPath))!.AsObject();
        Assert.Equal(0.25, saved["bgmVolume"]!.GetValue<double>());
        // Saving the bindings must carry unrelated settings along, even those of another JSON
        // type.
        Assert.Equal("[1,2]", saved["somethingElse"]!.ToJsonString());
        Assert.Equal(1, saved["bindings"]!["version"]!.GetValue<int>());
    }

    /// <summary>
    /// The shapes are a string, an array, a missing version, an unsupported version 99 and a
    /// version written as text. The last three contain F, a valid key for attack, which must be
    /// ignored along with the rest.
    /// </summary>
    [Theory]
    [InlineData("\"garbage\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"keysLeft\": { \"attack\": [\"F\"] } }")]
    [InlineData("{ \"version\": 99, \"keysLeft\": { \"attack\": [\"F\"] } }")]
    [InlineData("{ \"version\": \"1\", \"keysLeft\": { \"attack\": [\"F\"] } }")]
    public void A_section_of_the_wrong_shape_gives_every_default_with_one_warning_and_keeps_the_volume(string section)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // section, unquoted, as raw JSON.
        File.WriteAllText(SettingsPath, $$"""{ "bgmVolume": 0.25, "bindings": {{section}} }""");
        var (host, _) = Start();
        using (host)
        {
            Assert.True(InputManager.Instance.Bindings.SameAs(new FighterBindings()));
            Assert.Single(host.Capture.Lines, l => l.Level == LogLevel.Warning);
            // The fallback is 1, so reading 0.25 shows that the value came from the file.
            Assert.Equal(0.25f, host.Runtime.GetService<SettingsStore>().GetFloat("bgmVolume", 1f));
        }
        // Reading alone writes nothing: the file is as the player left it.
        Assert.Contains(section, File.ReadAllText(SettingsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Invalid_entries_take_their_defaults_and_the_valid_ones_are_kept()
    {
        var section = JsonNode.Parse("""
            {
              "version": 1,
              "keysLeft": { "attack": ["F"], "skill": "K", "parry": ["L", "L"], "pause": ["Escape"], "jump": ["W", "Space", "Up"] },
              "keysRight": { "attack": ["F"], "skill": [], "left": [7] },
              "gamepad": { "jump": ["buttonnorth"], "skill": ["ButtonSouth"] }
            }
            """)!.AsObject();
        var bindings = new FighterBindings();
        // Read fills the bindings passed in and returns one text per problem, so a bad entry does
        // not stop the rest from being read.
        var problems = BindingsSection.Read(section, bindings);

        Assert.Equal(["F"], bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Attack));
        // A bare string counts as a list of one.
        Assert.Equal(["K"], bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Skill));
        Assert.Equal(["L"], bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Parry));
        // Escape cannot be bound on keys left, so Pause goes back to its default P.
        Assert.Equal(["P"], bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Pause));
        Assert.Equal(["W"], bindings.Bound(SeatDeviceKind.KeysLeft, FighterAction.Jump));
        // F is keys left's already: keys right's attack goes back to its defaults; an empty list is a choice, kept.
        Assert.Equal(["Numpad1", "Comma"], bindings.Bound(SeatDeviceKind.KeysRight, FighterAction.Attack));
        Assert.Empty(bindings.Bound(SeatDeviceKind.KeysRight, FighterAction.Skill));
        Assert.Equal(["LeftArrow"], bindings.Bound(SeatDeviceKind.KeysRight, FighterAction.Left));
        // Names are read without case; the pad's North jumps, so skill (whose default North is taken) takes South.
        Assert.Equal(["ButtonNorth"], bindings.Bound(SeatDeviceKind.Gamepad, FighterAction.Jump));
        Assert.Equal(["ButtonSouth"], bindings.Bound(SeatDeviceKind.Gamepad, FighterAction.Skill));
        // The count is exact: adding or mending a bad entry in the JSON above changes it.
        Assert.Equal(6, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("keysRight.attack names F, already keysLeft.attack", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_bound_twice_by_hand_stays_with_the_first_action_and_the_game_says_so_once()
    {
        File.WriteAllText(SettingsPath, """{ "bindings": { "version": 1, "keysLeft": { "attack": ["J"], "skill": ["J"] } } }""");
        var (host, devices) = Start();
        using (host)
        {
            var heard = new List<string>();
            InputManager.Instance.AddPlayerListener(PlayerIndex.P1, FighterAction.Attack, _ => heard.Add("attack"));
            InputManager.Instance.AddPlayerListener(PlayerIndex.P1, FighterAction.Skill, _ => heard.Add("skill"));
            devices.Press(InputKey.J);
            devices.Press(InputKey.K);
            // J is heard only as attack, the first action to name it. Skill lost its J and fell
            // back to its default K, so pressing K still reaches it.
            host.RunFrames(2);
            Assert.Equal(["attack", "skill"], heard);
            var warning = Assert.Single(host.Capture.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("keysLeft.skill names J, already keysLeft.attack", warning.Text, StringComparison.Ordinal);
        }
    }
}
