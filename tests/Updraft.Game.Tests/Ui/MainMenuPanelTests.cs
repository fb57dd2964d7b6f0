/*
 * Walks the title screen with the real menu content and checks what each button shows, hides and
 * resets. Clicks go through the stage, and the results are read from the panels it finds, the UI
 * manager's register and the shared character table. The usual path is StartGame, which reveals
 * the modes and sets the stock, then Single, which replaces the title with the selection. The
 * other tests cover Back, the guide and the settings button.
 */
using Updraft.Game.Core;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The title screen, the guide and the menu's settings button.</summary>
public sealed class MainMenuPanelTests : IDisposable
{
    private readonly MenuStage stage = new(realContent: true);

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Looks the panel up anew at each use, so a test that needs the old title after it is gone
    /// must hold on to it beforehand.
    /// </summary>
    private MainMenuPanel Title => stage.Find<MainMenuPanel>()!;

    [Fact]
    public void The_title_screen_starts_with_only_StartGame_and_StartGame_reveals_the_modes_with_the_stock_at_5()
    {
        // Any value but 5 would do: it makes the later 5 proof that StartGame set the stock.
        MenuStage.Characters.configLifeTime = 9;
        Assert.NotNull(stage.FindButton("StartGame"));
        Assert.Null(stage.FindButton("Single"));
        Assert.Null(stage.FindButton("Double"));

        stage.Click("StartGame");

        Assert.Null(stage.FindButton("StartGame"));
        Assert.NotNull(stage.FindButton("Single"));
        Assert.NotNull(stage.FindButton("Double"));
        Assert.True(Title.duoMask!.Owner.ActiveSelf);
        Assert.Equal(5, MenuStage.Characters.configLifeTime);
        // The modes appear inside the same title panel, not in a new one.
        Assert.Same(Title, MenuStage.Ui.GetPanel<MainMenuPanel>(MainMenuPanel.PanelName));
    }

    [Fact]
    public void Single_hides_the_title_opens_the_selection_and_resets_the_table_with_player_2_a_computer()
    {
        // Kept before the click, because Single destroys this panel and the test has to ask about
        // that very instance.
        var title = Title;
        stage.Click("StartGame");
        // Puts a fighter in the table first, so that finding non in every seat afterwards shows
        // that Single rebuilt it.
        MenuStage.Characters.InitializeCharacterConfig(true);
        MenuStage.Characters.UpdatePlayerConfigName(PlayerIndex.P1, CharacterName.zelto);

        stage.Click("Single");
        stage.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);

        Assert.True(title.Owner.IsDestroyed);
        Assert.Null(MenuStage.Ui.GetPanel<MainMenuPanel>(MainMenuPanel.PanelName));
        var configs = MenuStage.Characters.playerConfigs;
        Assert.Equal(4, configs.Count);
        Assert.All(configs.Values, c => Assert.Equal(CharacterName.non, c.configCharacterName));
        Assert.All(configs.Values, c => Assert.Equal(5, c.lifeTime));
        Assert.True(configs[PlayerIndex.P1].isPlayer);
        Assert.False(configs[PlayerIndex.P2].isPlayer);
    }

    [Fact]
    public void Double_changes_neither_a_panel_nor_the_table()
    {
        stage.Click("StartGame");
        MenuStage.Characters.InitializeCharacterConfig(false);
        // A marker in the table: a reset would turn it back into non.
        MenuStage.Characters.UpdatePlayerConfigName(PlayerIndex.P2, CharacterName.pimsy);

        stage.Click("Double");
        // A few frames so that a panel opened by mistake would have time to appear.
        stage.Host.RunFrames(3);

        Assert.False(Title.Owner.IsDestroyed);
        Assert.Null(MenuStage.Ui.GetPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName));
        Assert.Equal(CharacterName.pimsy, MenuStage.Characters.playerConfigs[PlayerIndex.P2].configCharacterName);
    }

    [Fact]
    public void Back_from_the_selection_brings_a_fresh_title_with_only_StartGame_so_the_way_in_sets_the_stock_again()
    {
        stage.OpenSelection();
        // Moves the stock off 5, so the 5 after the next StartGame cannot be a leftover.
        stage.Click("AddStock");
        Assert.Equal(6, MenuStage.Characters.configLifeTime);

        stage.Click("Back");
        var fresh = stage.WaitForPanel<MainMenuPanel>(MainMenuPanel.PanelName);
        stage.Host.RunFrames(1);
        Assert.NotNull(stage.FindButton("StartGame"));
        Assert.Null(stage.FindButton("Single"));

        stage.Click("StartGame");
        Assert.Equal(5, MenuStage.Characters.configLifeTime);
        Assert.Same(fresh, MenuStage.Ui.GetPanel<MainMenuPanel>(MainMenuPanel.PanelName));
    }

    [Fact]
    public void The_settings_button_opens_the_settings_and_its_Guide_opens_the_guide_which_Back_closes()
    {
        stage.Click("Setting");
        stage.WaitForPanel<SettingPanel>(SettingPanel.PanelName);
        stage.Click("Guide");
        var guide = stage.WaitForPanel<GuidePanel>(GuidePanel.PanelName);

        // The guide lies over the settings, so Back must close the guide alone and leave the
        // settings registered.
        stage.Click("Back");

        Assert.True(guide.Owner.IsDestroyed);
        Assert.Null(MenuStage.Ui.GetPanel<GuidePanel>(GuidePanel.PanelName));
        Assert.NotNull(MenuStage.Ui.GetPanel<SettingPanel>(SettingPanel.PanelName));
    }

    [Fact]
    public void The_guide_button_stands_beside_Start_opens_the_guide_over_the_title_and_steps_aside_for_the_modes()
    {
        stage.Click(MainMenuPanel.GuideButton);
        var guide = stage.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        // Straight from the title: no settings dialog under it.
        Assert.Null(MenuStage.Ui.GetPanel<SettingPanel>(SettingPanel.PanelName));
        stage.Click("Back");
        Assert.True(guide.Owner.IsDestroyed);
        Assert.NotNull(stage.FindButton("StartGame"));

        stage.Click("StartGame");
        Assert.Null(stage.FindButton(MainMenuPanel.GuideButton));
        // Here Back leads from the modes to the title's first state, where the guide button shows
        // again.
        stage.Click("Back");
        Assert.NotNull(stage.FindButton(MainMenuPanel.GuideButton));
    }

    [Fact]
    public void The_settings_button_panel_is_never_registered_and_other_names_do_nothing()
    {
        var persistent = stage.Find<PersistentPanel>()!;
        // Neither panel is given a button name it acts on, and the guide is not even attached to
        // an object. The register must stay empty after a few frames, which also shows that the
        // settings button's own panel is not in it.
        persistent.OnClick("Guide");
        new GuidePanel().OnClick("Cancel");
        stage.Host.RunFrames(3);

        Assert.Empty(MenuStage.Ui.panelDict);
    }
}
