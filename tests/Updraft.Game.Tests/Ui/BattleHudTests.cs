/*
 * Checks what a battle shows about each player: the life panel's icons and counts, and the label,
 * energy number and triangle that hang on each fighter. Fighter builds a configured character in
 * the active scene, and ShowLifePanel hands such characters to the character manager before it
 * opens the panel, so stock tables have to be set before that call. From there the tests change
 * the manager's table or trigger an event on the shared EventCenter, then read the result from the
 * scene objects. The manager, the UI and the event centre are reached through static members, so
 * the tests rely on a fresh MenuStage for each test and on its disposal afterwards.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The life panel and the marks that travel with each fighter, on fighters made from the test template.</summary>
public sealed class BattleHudTests : IDisposable
{
    private readonly MenuStage stage = new(realContent: true);

    public void Dispose() => stage.Dispose();

    /// <summary>A configured fighter of the test template for <paramref name="slot"/>, standing at <paramref name="x"/>.</summary>
    private Character Fighter(PlayerIndex slot, float x = 0f, int lives = 3)
    {
        // Every fighter is a vorla, so the slot, the position and the lives are what tell two of
        // them apart.
        var obj = stage.FighterTemplate(CharacterName.vorla);
        obj.Position = new Vector3(x, 0f, 0f);
        stage.Host.Scenes.ActiveScene.Add(obj);
        var character = obj.GetComponent<Character>()!;
        // Loading the config is the set-up step itself: the label and the log line about the slot
        // are already there when it returns, as the label test reads them without running a frame.
        character.LoadPlayerConfig(new PlayerConfig
        {
            isPlayer = true,
            lifeTime = lives,
            configPlayerIndex = slot,
            configCharacterName = CharacterName.vorla,
        });
        return character;
    }

    /// <summary>
    /// Finds a mark by the name of the fighter's child object; a missing child or text view ends
    /// the test with a null reference rather than an empty string.
    /// </summary>
    private static string TextOf(Character fighter, string mark) => fighter.Owner.FindChild(mark)!.GetComponent<TextView>()!.Text;

    private CharacterLifeIcon ShowLifePanel(params Character[] fighters)
    {
        // The fighters are listed with the manager before the panel opens, because the panel has
        // to know which slots take part when it sets up its icons.
        MenuStage.Characters.exitedCharacters.AddRange(fighters);
        MenuStage.Ui.ShowPanel<BasePanel>(CharacterLifeIcon.PanelName);
        var panel = stage.WaitForPanel<CharacterLifeIcon>(CharacterLifeIcon.PanelName);
        // Lets the new panel run its first frames, so that icons and counts are filled in before a
        // test reads them.
        stage.Host.RunFrames(2);
        return panel;
    }

    [Fact]
    public void In_a_match_of_P1_and_P3_only_their_icons_and_counts_show()
    {
        // The fighters carry the default 3 lives while the manager says 4, so a count of "4"
        // proves that the panel reads the manager and not the fighter.
        MenuStage.Characters.configLifeTime = 4;
        var panel = ShowLifePanel(Fighter(PlayerIndex.P1, -2f), Fighter(PlayerIndex.P3, 2f));

        // Both arrays run from P1 to P4, so the expected pattern true, false, true, false means
        // that P1 and P3 show and that P2 and P4 are switched off.
        var icons = new[] { panel.P1_lifeIcon, panel.P2_lifeIcon, panel.P3_lifeIcon, panel.P4_lifeIcon };
        var texts = new[] { panel.P1_lifeText, panel.P2_lifeText, panel.P3_lifeText, panel.P4_lifeText };
        Assert.Equal([true, false, true, false], icons.Select(i => i!.Owner.ActiveSelf));
        Assert.Equal([true, false, true, false], texts.Select(t => t!.Owner.ActiveSelf));
        Assert.Equal("4", panel.P1_lifeText!.Text);
        Assert.Equal("4", panel.P3_lifeText!.Text);
    }

    [Fact]
    public void A_lost_life_rewrites_only_that_players_count_from_the_managers_table()
    {
        var characters = MenuStage.Characters;
        // The table is filled with 5 lives before the panel opens; the fighters' own 3 lives must
        // not appear in the counts.
        characters.InitPlayerConfigLifeTime(5);
        characters.InitializeCharacterConfig(false);
        var panel = ShowLifePanel(Fighter(PlayerIndex.P1, -2f), Fighter(PlayerIndex.P2, 2f));

        // The event carries only the slot, not the number, so the table has to be changed first.
        // The text is then read with no frame in between, which requires the panel to answer
        // inside the trigger.
        characters.playerConfigs[PlayerIndex.P2].lifeTime = 3;
        EventCenter.Instance.EventTrigger(EventNames.LifeMinusOne, PlayerIndex.P2);

        Assert.Equal("5", panel.P1_lifeText!.Text);
        Assert.Equal("3", panel.P2_lifeText!.Text);
    }

    [Fact]
    public void A_slot_whose_last_life_is_gone_fades_its_face_and_count_and_the_others_stay_whole()
    {
        var characters = MenuStage.Characters;
        characters.InitPlayerConfigLifeTime(2);
        characters.InitializeCharacterConfig(false);
        var panel = ShowLifePanel(Fighter(PlayerIndex.P1, -2f), Fighter(PlayerIndex.P2, 2f));
        (float Face, float Count) Look(UiImage icon, UiText count) => (icon.Color.A, count.Color.A);

        // Going from 2 lives to 1 must leave face and count at full opacity; only the step to 0
        // below may fade them.
        characters.playerConfigs[PlayerIndex.P2].lifeTime = 1;
        EventCenter.Instance.EventTrigger(EventNames.LifeMinusOne, PlayerIndex.P2);
        Assert.Equal((1f, 1f), Look(panel.P2_lifeIcon!, panel.P2_lifeText!));

        // At 0 the count is still written, and icon and text both drop to OutAlpha, while P1 with
        // its 2 lives stays at 1.
        characters.playerConfigs[PlayerIndex.P2].lifeTime = 0;
        EventCenter.Instance.EventTrigger(EventNames.LifeMinusOne, PlayerIndex.P2);

        Assert.Equal("0", panel.P2_lifeText!.Text);
        Assert.Equal((PlayerLifeTime.OutAlpha, PlayerLifeTime.OutAlpha), Look(panel.P2_lifeIcon!, panel.P2_lifeText!));
        Assert.Equal((1f, 1f), Look(panel.P1_lifeIcon!, panel.P1_lifeText!));
    }

    [Fact]
    public void A_hidden_life_panel_no_longer_hears_lost_lives()
    {
        var panel = ShowLifePanel(Fighter(PlayerIndex.P1));
        // Counts the listeners while the panel is open. Comparing before and after, rather than
        // with a fixed number, keeps the check independent of other listeners to the same event.
        var before = EventCenter.Instance.eventDict.TryGetValue(EventNames.LifeMinusOne, out var info) ? ((EventInfo<PlayerIndex>)info).actions.Count : 0;

        MenuStage.Ui.HidePanel(CharacterLifeIcon.PanelName);
        stage.Host.RunFrames(1);

        // The direct index throws if the event's entry is gone, so hiding the panel may remove one
        // listener but not the entry itself.
        var after = ((EventInfo<PlayerIndex>)EventCenter.Instance.eventDict[EventNames.LifeMinusOne]).actions.Count;
        Assert.Equal(before - 1, after);
        Assert.True(panel.Owner.IsDestroyed);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 99.99 gives "99", so "100" appears only once the full
    /// amount is reached. NaN and negative values have no sensible floor to show and come out as
    /// "0".
    /// </summary>
    [Theory]
    [InlineData(100f, "100")]
    [InlineData(37.5f, "37")]
    [InlineData(41.7f, "41")]
    [InlineData(99.99f, "99")]
    [InlineData(12f, "12")]
    [InlineData(0f, "0")]
    [InlineData(float.NaN, "0")]
    [InlineData(-3f, "0")]
    public void An_energy_is_written_as_a_whole_number_rounded_down(float energy, string expected) =>
        Assert.Equal(expected, PlayerEnergyText.Format(energy));

    [Fact]
    public void An_energy_event_for_player2_changes_only_the_number_over_player_2()
    {
        var p1 = Fighter(PlayerIndex.P1, -2f);
        var p2 = Fighter(PlayerIndex.P2, 2f);
        stage.Host.RunFrames(1);
        Assert.Equal("0", TextOf(p1, "Energy"));

        // Energy events are addressed by the tag string "player2", not by a PlayerIndex; each mark
        // has to compare that tag with its own fighter's.
        EventCenter.Instance.EventTrigger(EventNames.UpdatePlayerEnergy, new EnergyInfo("player2", 37.5f, true));
        Assert.Equal("37", TextOf(p2, "Energy"));
        Assert.Equal("0", TextOf(p1, "Energy"));

        EventCenter.Instance.EventTrigger(EventNames.UpdatePlayerEnergy, new EnergyInfo("player2", 100f, true));
        // An event with a null tag matches no fighter, so P2 stays at "100" and P1 at "0" instead
        // of both jumping to "50".
        EventCenter.Instance.EventTrigger(EventNames.UpdatePlayerEnergy, new EnergyInfo(null, 50f, true));
        Assert.Equal("100", TextOf(p2, "Energy"));
        Assert.Equal("0", TextOf(p1, "Energy"));
    }

    [Fact]
    public void A_fighters_set_up_writes_its_player_label_and_logs_the_designation()
    {
        var p1 = Fighter(PlayerIndex.P1, -2f);
        var p4 = Fighter(PlayerIndex.P4, 2f);

        Assert.Equal("P1", TextOf(p1, "Label"));
        Assert.Equal("P4", TextOf(p4, "Label"));
        // Filtering on the ending leaves other info lines out, and the order of the two remaining
        // lines follows the order in which the fighters were set up.
        Assert.Equal(["P1 is vorla", "P4 is vorla"], stage.Host.Capture.TextsAt(LogLevel.Info).Where(t => t.EndsWith(" is vorla", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_designation_for_another_slot_leaves_the_label_alone()
    {
        var p1 = Fighter(PlayerIndex.P1);

        // The label already reads "P1" from the set-up, so a handler that ignored the slot in the
        // config would turn it into "P3" here.
        EventCenter.Instance.EventTrigger(EventNames.DesignatePlayerIndex, new PlayerConfig { configPlayerIndex = PlayerIndex.P3 });

        Assert.Equal("P1", TextOf(p1, "Label"));
    }

    /// <summary>
    /// Channels run from 0 to 1 and are compared exactly, so P4's are given as fractions: 235/255
    /// is about 0.922 and 4/255 about 0.016.
    /// </summary>
    [Theory]
    [InlineData(PlayerIndex.P1, 1f, 0f, 0f)]
    [InlineData(PlayerIndex.P2, 0f, 0f, 1f)]
    [InlineData(PlayerIndex.P3, 0f, 1f, 0f)]
    [InlineData(PlayerIndex.P4, 1f, 235f / 255f, 4f / 255f)]
    public void The_triangle_takes_its_slots_colour_at_80_percent_opacity(PlayerIndex slot, float r, float g, float b)
    {
        var fighter = Fighter(slot);
        stage.Host.RunFrames(1);

        var color = fighter.Owner.FindChild("Triangle")!.GetComponent<SpriteView>()!.Color;

        Assert.Equal(new Rgba(r, g, b, 0.8f), color);
    }

    [Fact]
    public void A_fighter_facing_left_carries_its_marks_unmirrored()
    {
        var fighter = Fighter(PlayerIndex.P2);
        stage.Host.RunFrames(1);
        Assert.Equal(new Vector3(2.5f, 2.5f, 2.5f), fighter.Owner.FindChild("Triangle")!.LocalScale);

        // The fighter's own control would turn it back to its input; here it is turned by hand.
        fighter.Enabled = false;
        // Facing left makes the fighter's own X scale negative, which would mirror every child
        // with it.
        fighter.FlipTo(-1f);
        stage.Host.RunFrames(1);

        Assert.True(fighter.Owner.LocalScale.X < 0f);
        // Each mark answers with a negative X scale of its own. Two negatives multiply to a
        // positive world scale, so the label stays readable; the sizes, 2.5 and 1, do not change.
        Assert.Equal(new Vector3(-2.5f, 2.5f, 2.5f), fighter.Owner.FindChild("Triangle")!.LocalScale);
        Assert.Equal(new Vector3(-1f, 1f, 1f), fighter.Owner.FindChild("Label")!.LocalScale);
        Assert.Equal(new Vector3(-1f, 1f, 1f), fighter.Owner.FindChild("Energy")!.LocalScale);
        Assert.True(fighter.Owner.FindChild("Label")!.WorldScale.X > 0f, "the label reads the right way round");
    }

    [Fact]
    public void A_ranking_event_labels_and_tags_only_the_newest_untagged_label()
    {
        var scene = stage.Host.Scenes.ActiveScene;
        var first = scene.Add(MenuStage.RankModel(CharacterName.vorla)).FindChild("Label")!;
        // The first label is tagged before the second model exists, so the next event has exactly
        // one untagged label to find.
        EventCenter.Instance.EventTrigger(EventNames.DesignateRankPlayerIndex, PlayerIndex.P2);
        var second = scene.Add(MenuStage.RankModel(CharacterName.drokk)).FindChild("Label")!;

        // PlayerIndex counts from zero, so the value 2 is P3 and gives the text "P3" and the tag
        // "player3". The first label must keep its "P2".
        EventCenter.Instance.EventTrigger(EventNames.DesignateRankPlayerIndex, (PlayerIndex)2);

        Assert.Equal("P2", first.GetComponent<TextView>()!.Text);
        Assert.Equal("player2", first.Tag);
        Assert.Equal("P3", second.GetComponent<TextView>()!.Text);
        Assert.Equal("player3", second.Tag);
    }

    [Fact]
    public void A_ranking_event_with_an_unknown_index_clears_the_text_and_keeps_the_label_untagged()
    {
        var label = stage.Host.Scenes.ActiveScene.Add(MenuStage.RankModel(CharacterName.pimsy)).FindChild("Label")!;
        // The text is preset to "?" so that an event which did nothing could not pass for one that
        // cleared it.
        label.GetComponent<TextView>()!.Text = "?";

        EventCenter.Instance.EventTrigger(EventNames.DesignateRankPlayerIndex, (PlayerIndex)7);

        Assert.Equal("", label.GetComponent<TextView>()!.Text);
        Assert.Equal(SceneObject.Untagged, label.Tag);
    }
}
