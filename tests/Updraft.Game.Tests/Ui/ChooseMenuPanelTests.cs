/*
 * Walks the selection screen from its opening to the battle or back to the title, mostly by
 * pressing its buttons on a MenuStage. A character button writes the choice into the manager's
 * playerConfigs at once, while the preview arrives frames later and is then recorded by the
 * CharacterShowController; many tests turn on that gap, because "Begin" looks at previews and not
 * at choices. Tests that need several presses in one frame call the panel's OnClick directly, and
 * the others let frames run in between. A second, small class repeats a choice in a scene without
 * preview stands.
 */
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Ui;

/// <summary>The selection screen and its preview stands.</summary>
public sealed class ChooseMenuPanelTests : IDisposable
{
    private readonly MenuStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Searches the stage anew at each read, so a test that needs the same controller across a
    /// scene change has to keep it in a local.
    /// </summary>
    private CharacterShowController Stands => stage.Find<CharacterShowController>()!;

    /// <summary>
    /// Reads the manager's table, which holds a choice whether or not its preview has arrived or
    /// still stands.
    /// </summary>
    private static CharacterName ChosenFor(PlayerIndex slot) => MenuStage.Characters.playerConfigs[slot].configCharacterName;

    [Fact]
    public void The_screen_opens_on_P1_with_its_highlight_alone_and_the_managers_stock()
    {
        var panel = stage.OpenSelection();
        stage.Host.RunFrames(1);

        Assert.Equal(PlayerIndex.P1, panel.playerIndex);
        Assert.Equal([true, false, false, false], new[] { panel.P1BG, panel.P2BG, panel.P3BG, panel.P4BG }.Select(i => i!.Owner.ActiveSelf));
        // A stock of 5 is the starting point that later expectations build on, such as 6 after one
        // "AddStock" and 4 after one "MinusStock".
        Assert.Equal("5", panel.StockNumberText!.Text);
        Assert.Same(Stands, panel.characterShowController);
    }

    [Fact]
    public void A_slot_button_selects_that_slot_and_moves_the_highlight()
    {
        var panel = stage.OpenSelection();

        stage.Click("P3_point");

        Assert.Equal(PlayerIndex.P3, panel.playerIndex);
        Assert.Equal([false, false, true, false], new[] { panel.P1BG, panel.P2BG, panel.P3BG, panel.P4BG }.Select(i => i!.Owner.ActiveSelf));
    }

    /// <summary>
    /// At the limits a press changes nothing: 15 plus one stays 15, and 1 minus one stays 1. One
    /// step inside the limits, 14 and 2 still reach them.
    /// </summary>
    [Theory]
    [InlineData(15, "AddStock", 15)]
    [InlineData(14, "AddStock", 15)]
    [InlineData(1, "MinusStock", 1)]
    [InlineData(2, "MinusStock", 1)]
    [InlineData(5, "AddStock", 6)]
    public void The_stock_buttons_step_within_1_to_15_and_set_every_players_stock(int start, string button, int expected)
    {
        var panel = stage.OpenSelection();
        stage.Host.RunFrames(1);
        // The start value goes into the label because the buttons take their number from its text.
        panel.StockNumberText!.Text = start.ToString(System.Globalization.CultureInfo.InvariantCulture);

        stage.Click(button);

        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.StockNumberText.Text);
        Assert.Equal(expected, MenuStage.Characters.configLifeTime);
        // The new stock must reach every slot's config as well as the manager's own field;
        // otherwise a player could enter the battle with an old count.
        Assert.All(MenuStage.Characters.playerConfigs.Values, c => Assert.Equal(expected, c.lifeTime));
    }

    [Fact]
    public void The_stock_label_not_the_manager_is_where_the_stock_buttons_start()
    {
        var panel = stage.OpenSelection();
        stage.Host.RunFrames(1);
        // Manager and label now disagree, 12 against 5. The result "4" is 5 minus 1; counting from
        // the manager would have given "11".
        MenuStage.Characters.configLifeTime = 12;

        stage.Click("MinusStock");

        Assert.Equal("4", panel.StockNumberText!.Text);
    }

    [Fact]
    public void A_stock_label_without_a_number_is_logged_and_the_managers_stock_is_used()
    {
        var panel = stage.OpenSelection();
        stage.Host.RunFrames(1);
        // "many" cannot be read as a number, so the step starts from the manager's 5 and gives
        // "6", with an error that names the label.
        panel.StockNumberText!.Text = "many";

        stage.Click("AddStock");

        Assert.Equal("6", panel.StockNumberText.Text);
        Assert.Contains(stage.Host.Capture.TextsAt(LogLevel.Error), t => t.Contains("StockNum"));
    }

    [Fact]
    public void A_character_button_writes_the_choice_and_puts_its_preview_on_the_slots_stand()
    {
        stage.OpenSelection();

        stage.Pick(PlayerIndex.P2, CharacterName.pimsy);

        Assert.Equal(CharacterName.pimsy, ChosenFor(PlayerIndex.P2));
        var preview = Stands.characterDict[PlayerIndex.P2];
        Assert.Equal("pimsy_show", preview.Name);
        Assert.Same(Stands.Owner, preview.Parent);
        // Stand positions are indexed from zero, so P2's preview belongs at index 1.
        Assert.Equal(MenuStage.StandPositions[1], preview.Position);
    }

    [Fact]
    public void Two_choices_for_one_slot_leave_one_preview_and_the_second_choice()
    {
        stage.OpenSelection();

        stage.Pick(PlayerIndex.P1, CharacterName.vorla);
        stage.Pick(PlayerIndex.P1, CharacterName.zelto);
        // Extra frames give a leftover first preview time to show itself before the children are
        // counted.
        stage.Host.RunFrames(3);

        Assert.Equal(CharacterName.zelto, ChosenFor(PlayerIndex.P1));
        // Dictionary and scene are both checked: the dictionary could hold one entry while an
        // orphaned "_show" object still stood under the controller.
        Assert.Equal(CharacterName.zelto, Assert.Single(Stands.exitedCharacterDict).Value);
        Assert.Single(Stands.Owner.Children, c => c.Name.EndsWith("_show", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_choice_before_the_first_preview_arrives_still_leaves_one_preview()
    {
        stage.OpenSelection();
        stage.Click("vorla_pos");
        // The second choice comes before the first preview's template has arrived.
        Stands.ShowCharacterInPosition(PlayerIndex.P1, CharacterName.drokk);
        // Five frames are enough for both templates to arrive. The first one, vorla, has been
        // overtaken by then and must not be placed beside or instead of drokk.
        stage.Host.RunFrames(5);

        Assert.Equal(CharacterName.drokk, Assert.Single(Stands.exitedCharacterDict).Value);
        Assert.Equal(["drokk_show"], Stands.Owner.Children.Where(c => c.Name.EndsWith("_show", StringComparison.Ordinal)).Select(c => c.Name));
    }

    [Fact]
    public void Begin_with_one_preview_does_nothing()
    {
        stage.OpenSelection();
        stage.Pick(PlayerIndex.P1, CharacterName.vorla);

        // One preview is not enough for a battle, so the press must leave scene, panel and preview
        // exactly as they were.
        stage.Click("Begin");
        stage.Host.RunFrames(5);

        Assert.Equal(MenuStage.MenuScene, stage.ActiveScene);
        Assert.NotNull(MenuStage.Ui.GetPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName));
        Assert.Single(Stands.exitedCharacterDict);
    }

    [Fact]
    public void Begin_needs_the_previews_to_have_arrived_not_just_the_choices()
    {
        stage.OpenSelection();
        stage.Pick(PlayerIndex.P1, CharacterName.vorla);
        stage.Click("P3_point");
        // The choice is in the table, but the press comes in the frame the preview is asked for.
        var panel = MenuStage.Ui.GetPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName)!;
        // Both presses run with no frame between them: the table already names drokk for P3, but
        // only P1's preview stands, so "Begin" finds one preview and refuses.
        panel.OnClick("drokk_pos");
        panel.OnClick("Begin");

        Assert.Equal(CharacterName.drokk, ChosenFor(PlayerIndex.P3));
        Assert.False(panel.IsBattleLoading);
    }

    [Fact]
    public void Begin_with_previews_for_P1_and_P3_removes_the_previews_and_loads_the_battle_once_however_often_it_is_pressed()
    {
        var panel = stage.OpenSelection();
        stage.Pick(PlayerIndex.P1, CharacterName.vorla);
        stage.Pick(PlayerIndex.P3, CharacterName.drokk);
        // Holds on to this controller, because the test still edits its dictionary after "Begin"
        // has started the load.
        var stands = Stands;
        // The platform switch and the time scale are put to the opposite of what a battle needs,
        // so the later checks can only pass if "Begin" sets them.
        PlatformManager.Instance.canCreatePlatform = false;
        stage.Runtime.Time.TimeScale = 0.5f;
        var switches = 0;
        stage.Host.Scenes.SceneSwitched += _ => switches++;

        // The first press empties both preview dictionaries before it returns, which the next two
        // checks read without running a frame.
        panel.OnClick("Begin");
        Assert.Empty(stands.exitedCharacterDict);
        Assert.Empty(stands.characterDict);
        // Two slots show something again while the battle loads, and "Begin" is pressed once more.
        stands.exitedCharacterDict[PlayerIndex.P1] = CharacterName.vorla;
        stands.exitedCharacterDict[PlayerIndex.P2] = CharacterName.pimsy;
        // With two entries back in the dictionary the preview count alone would allow another
        // start, so only the record of a load already under way can stop this press.
        panel.OnClick("Begin");
        Assert.True(PlatformManager.Instance.canCreatePlatform);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
        Assert.Null(MenuStage.Ui.GetPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName));

        stage.Host.RunUntil(() => stage.ActiveScene == MenuStage.BattleScene, 2, "the battle scene");
        // Runs on for a while after the battle has appeared, so that a second load would have time
        // to finish and raise the switch count to 2.
        stage.Host.RunFor(1);

        Assert.Equal(1, switches);
        // One opening stage laid out: every platform in the scene is a listed one.
        var platforms = new List<SceneObject>();
        stage.Host.Scenes.FindAllWithTag(PlatformManager.PlatformTag, platforms);
        Assert.NotEmpty(platforms);
        // Sorting both lists by hash code lines up the same objects whatever order they were found
        // in. A stage laid out twice would leave tagged platforms in the scene that the manager
        // does not list.
        Assert.Equal(PlatformManager.Instance.currentPlatforms.OrderBy(p => p.GetHashCode()), platforms.OrderBy(p => p.GetHashCode()));
    }

    [Fact]
    public void A_press_in_the_frame_the_screen_arrives_is_ignored_and_the_next_ones_work()
    {
        stage.Click("StartGame");
        stage.Click("Single");
        // The wait returns as soon as the panel exists, before its start has run, which is the
        // state that the next two presses need.
        var panel = stage.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        Assert.False(panel.HasStarted);

        panel.OnClick("AddStock");
        panel.OnClick("vorla_pos");
        stage.Host.RunFrames(1);
        panel.OnClick("AddStock");

        Assert.Empty(stage.Host.Capture.TextsAt(LogLevel.Error));
        // Of the two "AddStock" presses only the later one counts: 5 becomes 6, where 7 would mean
        // that the early press had been taken.
        Assert.Equal("6", panel.StockNumberText!.Text);
        Assert.Empty(Stands.exitedCharacterDict);
    }

    [Fact]
    public void Begin_and_Back_in_one_frame_lead_to_the_battle_with_no_title_screen_over_it()
    {
        var panel = stage.OpenSelection();
        stage.Pick(PlayerIndex.P1, CharacterName.vorla);
        stage.Pick(PlayerIndex.P2, CharacterName.pimsy);

        // Both presses are made in a single resume of the routine, so no frame passes between
        // them.
        MonoManager.Instance.StartRoutine(BothInOneFrame());
        stage.Host.RunUntil(() => stage.ActiveScene == MenuStage.BattleScene, 2, "the battle scene");
        // The extra time lets a title screen that "Back" had asked for arrive, if it was going to.
        stage.Host.RunFor(1);

        // Looks in the scene and in the UI's own register, since a panel could be left behind in
        // either.
        Assert.Null(stage.Find<MainMenuPanel>());
        Assert.Null(MenuStage.Ui.GetPanel<MainMenuPanel>(MainMenuPanel.PanelName));
        Assert.Empty(stage.Host.Capture.TextsAt(LogLevel.Error));

        IEnumerator<Wait> BothInOneFrame()
        {
            // Inside one frame, as an Enter on "Begin" and a click on "Back" would be. (The other way round, "Back"
            // clears the previews first and "Begin" does nothing.)
            yield return Wait.NextFrame;
            panel.OnClick("Begin");
            panel.OnClick("Back");
        }
    }

    [Fact]
    public void Back_returns_to_the_title_with_every_preview_gone_and_the_choices_kept()
    {
        stage.OpenSelection();
        stage.Pick(PlayerIndex.P1, CharacterName.vorla);
        stage.Pick(PlayerIndex.P4, CharacterName.zelto);

        stage.Click("Back");
        stage.WaitForPanel<MainMenuPanel>(MainMenuPanel.PanelName);

        // Leaving clears the previews but not the table, so the two choices can still be read
        // below.
        Assert.Empty(Stands.characterDict);
        Assert.DoesNotContain(Stands.Owner.Children, c => c.Name.EndsWith("_show", StringComparison.Ordinal));
        Assert.Null(MenuStage.Ui.GetPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName));
        Assert.Equal(CharacterName.vorla, ChosenFor(PlayerIndex.P1));
        Assert.Equal(CharacterName.zelto, ChosenFor(PlayerIndex.P4));
    }

    [Fact]
    public void A_preview_that_arrives_after_Back_is_thrown_away()
    {
        var panel = stage.OpenSelection();
        // Choice and return follow each other without a frame, so the preview's template is still
        // on its way when the stands are cleared.
        panel.OnClick("pimsy_pos");
        panel.OnClick("Back");
        stage.Host.RunFrames(5);

        Assert.Empty(Stands.characterDict);
        Assert.DoesNotContain(Stands.Owner.Children, c => c.Name.EndsWith("_show", StringComparison.Ordinal));
        // Searching the whole scene also catches a preview that was created but never put under
        // the controller.
        Assert.Null(stage.Host.Scenes.Find("pimsy_show"));
    }

    [Fact]
    public void Choosing_non_shows_nothing_and_hiding_an_empty_slot_does_nothing()
    {
        stage.OpenSelection();
        // The value non stands for no character here: asking for it makes no preview and logs no
        // error, and hiding the slot then finds nothing to remove.
        Stands.ShowCharacterInPosition(PlayerIndex.P2, CharacterName.non);
        Stands.HideCharacterInPosition(PlayerIndex.P2);
        stage.Host.RunFrames(3);

        Assert.Empty(Stands.characterDict);
        Assert.Empty(stage.Host.Capture.TextsAt(LogLevel.Error));
    }
}

/// <summary>The selection screen in a menu scene whose stands were left out.</summary>
public sealed class ChooseMenuPanelWithoutStandsTests : IDisposable
{
    /// <summary>
    /// The controller itself still exists in this scene and is read at the end of the test; only
    /// its stands are missing.
    /// </summary>
    private readonly MenuStage stage = new(withStands: false);

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Choosing_for_a_slot_without_a_stand_logs_the_missing_configuration_but_keeps_the_choice()
    {
        stage.OpenSelection();

        stage.Click("P2_point");
        stage.Click("drokk_pos");
        stage.Host.RunFrames(3);

        // The message is compared whole, so both the character and the slot have to be named in
        // it.
        Assert.Contains("No preview stand or template for drokk in P2; nothing is shown", stage.Host.Capture.TextsAt(LogLevel.Error));
        // The choice is stored independently of the preview, so a failure to show it must not lose
        // it.
        Assert.Equal(CharacterName.drokk, MenuStage.Characters.playerConfigs[PlayerIndex.P2].configCharacterName);
        Assert.Empty(stage.Find<CharacterShowController>()!.characterDict);
    }
}
