/*
 * Drives the menus and a running match by key taps and checks which panel is open, which button
 * has the focus and whether time runs. Both classes hold a StartedGame of their own for each test
 * and dispose it afterwards; the first begins on the title, the second waits in its constructor
 * until a fight is under way. Taps are followed by frames so that the game can act on them, and a
 * panel is awaited with WaitForPanel before the next key is aimed at it.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Panels;

/// <summary>The menu played with the keys alone, on the game's own panels: Enter goes forward, Escape goes back.</summary>
public sealed class KeyboardWayTests : IDisposable
{
    private readonly StartedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Runs two frames after the tap, so the caller sees what the key did and not the state before
    /// it.
    /// </summary>
    private void Tap(InputKey key)
    {
        game.Input.Tap(key);
        game.Host.RunFrames(2);
    }

    /// <summary>
    /// Gives null when no such panel is found, which the tests use to show that one has closed.
    /// Asking for BasePanel lets one helper serve the different panel types.
    /// </summary>
    private BasePanel? Panel(string name) => UIManager.Instance.GetPanel<BasePanel>(name);

    /// <summary>
    /// Throws where FindButton gives null. Otherwise a missing button compared with an empty focus
    /// would be null against null, and Assert.Same would pass.
    /// </summary>
    private UiButton Button(string name) => game.FindButton(name) ?? throw new InvalidOperationException($"no active button \"{name}\"");

    [Fact]
    public void Enter_on_the_title_starts_and_a_second_Enter_opens_the_solo_selection()
    {
        Tap(InputKey.Enter);
        Assert.NotNull(game.FindButton("Single"));
        // The second Enter depends on this: the mode screen must put the focus on Single by
        // itself, as no arrow key is pressed between the two.
        Assert.Same(Button("Single"), game.Widgets.Focused);

        Tap(InputKey.Enter);

        game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        Assert.Null(Panel(SettingPanel.PanelName));
    }

    [Fact]
    public void Escape_on_the_selection_goes_back_to_the_title()
    {
        game.Click("StartGame");
        game.Click("Single");
        game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);

        Tap(InputKey.Escape);

        game.WaitForPanel<MainMenuPanel>(MainMenuPanel.PanelName);
        Assert.Null(Panel(ChooseMenuPanel.PanelName));
        // The runtime counts errors from callbacks, so the test has to read the count to notice
        // one.
        Assert.Equal(0, game.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void Escape_closes_the_guide_first_then_the_settings_and_each_close_gives_the_focus_back()
    {
        game.Click("Setting");
        game.WaitForPanel<SettingPanel>(SettingPanel.PanelName);
        game.Host.RunFrames(1);
        game.Click("Guide");
        game.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        game.Host.RunFrames(1);

        // Two panels now lie over the title. Each Escape may close only the front one and must
        // hand the focus to the button that opened it: first Guide on the settings, then Setting
        // on the title.
        Tap(InputKey.Escape);
        Assert.Null(Panel(GuidePanel.PanelName));
        Assert.NotNull(Panel(SettingPanel.PanelName));
        Assert.Same(Button("Guide"), game.Widgets.Focused);

        Tap(InputKey.Escape);
        Assert.Null(Panel(SettingPanel.PanelName));
        Assert.Same(Button("Setting"), game.Widgets.Focused);
    }

    [Fact]
    public void Down_from_Start_reaches_the_guide_Enter_opens_it_and_Escape_gives_the_focus_back_to_its_button()
    {
        Tap(InputKey.DownArrow);
        Assert.Same(Button(MainMenuPanel.GuideButton), game.Widgets.Focused);

        Tap(InputKey.Enter);
        game.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        game.Host.RunFrames(1);
        // The keys work the guide in front, not the title under it.
        Assert.Same(Button("Back"), game.Widgets.Focused);

        Tap(InputKey.Escape);
        Assert.Null(Panel(GuidePanel.PanelName));
        Assert.Same(Button(MainMenuPanel.GuideButton), game.Widgets.Focused);

        // Up goes back to Start, and Enter starts as before.
        Tap(InputKey.UpArrow);
        Tap(InputKey.Enter);
        Assert.Same(Button("Single"), game.Widgets.Focused);
        // The guide button belongs to the first title screen, so its absence shows that Enter
        // moved on to the modes.
        Assert.Null(game.FindButton(MainMenuPanel.GuideButton));
    }

    // Escape gives the focus back to the settings button; from that corner Down carries on at the top of the title's
    // column, the button one Enter from a match (in line below the corner lies only the mode screen's Back).
    [Theory]
    [InlineData(false, "StartGame")]
    [InlineData(true, "Single")]
    public void After_the_settings_close_Down_from_their_button_reaches_the_top_of_the_title(bool modes, string expected)
    {
        // One Enter swaps the title's first buttons for the modes, so the top of the column is
        // then Single and no longer StartGame.
        if (modes)
            Tap(InputKey.Enter);
        game.Click("Setting");
        game.WaitForPanel<SettingPanel>(SettingPanel.PanelName);
        game.Host.RunFrames(1);
        Tap(InputKey.Escape);
        // Fixes the starting point, since the Down below only means something when it leaves from
        // the settings button.
        Assert.Same(Button("Setting"), game.Widgets.Focused);

        Tap(InputKey.DownArrow);

        Assert.Same(Button(expected), game.Widgets.Focused);
    }

    [Fact]
    public void Down_from_the_settings_button_on_the_selection_reaches_the_last_slot()
    {
        game.Click("StartGame");
        game.Click("Single");
        game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);
        // The focus is set directly, so the test rests on the one Down step and not on the way to
        // the button.
        game.Widgets.Focus(Button("Setting"));

        Tap(InputKey.DownArrow);

        Assert.Same(Button("P4_point"), game.Widgets.Focused);
    }

    [Fact]
    public void Escape_on_the_title_leaves_it_as_it_is()
    {
        Tap(InputKey.Escape);
        // With the two frames in Tap this makes four, giving a panel opened by mistake time to
        // appear.
        game.Host.RunFrames(2);

        Assert.NotNull(game.FindButton("StartGame"));
        Assert.Null(Panel(SettingPanel.PanelName));
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
        Assert.Equal(0, game.Runtime.CallbackErrorCount);
    }
}

/// <summary>Escape in a running match of the game's own battle scene.</summary>
public sealed class EscapeInBattleTests : IDisposable
{
    /// <summary>
    /// With no humans both fighters are the computer's, so Escape has to work without anyone seated
    /// at the keyboard.
    /// </summary>
    private readonly StartedGame game = new(new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.zelto], Humans = 0 });

    /// <summary>
    /// Waits for the fight and then for the controls panel, so each test sends its first Escape
    /// into a battle whose screen is already up.
    /// </summary>
    public EscapeInBattleTests()
    {
        game.WaitForFight();
        game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        game.Host.RunFrames(2);
    }

    public void Dispose() => game.Dispose();

    private void Escape()
    {
        game.Input.Tap(InputKey.Escape);
        game.Host.RunFrames(2);
    }

    private static BasePanel? Panel(string name) => UIManager.Instance.GetPanel<BasePanel>(name);

    [Fact]
    public void Escape_pauses_the_match_with_the_pause_screen_and_a_second_Escape_resumes_it()
    {
        Escape();
        Assert.True(GameManager.Instance.isPaused);
        // Only game time stops. Frames still run at scale 0, which is how the second Escape can be
        // noticed and the scale brought back to 1.
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
        Assert.NotNull(Panel(SettingPanelInBattle.PanelName));

        Escape();

        Assert.False(GameManager.Instance.isPaused);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Null(Panel(SettingPanelInBattle.PanelName));
    }

    [Fact]
    public void Escape_over_the_guide_of_the_pause_screen_closes_only_the_guide()
    {
        Escape();
        game.Click("Guide");
        game.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        game.Host.RunFrames(1);

        // The guide lies in front and takes the key. The match stays paused because the pause
        // screen beneath it is still open.
        Escape();

        Assert.Null(Panel(GuidePanel.PanelName));
        Assert.NotNull(Panel(SettingPanelInBattle.PanelName));
        Assert.True(GameManager.Instance.isPaused);
    }

    [Fact]
    public void Escape_once_the_match_is_over_does_not_pause_the_fade_into_the_ranking()
    {
        GameManager.Instance.GameOver();
        // Waiting for the fade places the Escape between the end of the match and the ranking,
        // where the battle scene's own keys might still answer.
        game.WaitForPanel<FadePanel>(GameManager.FadePanelName);

        Escape();

        Assert.False(GameManager.Instance.isPaused);
        Assert.Null(Panel(SettingPanelInBattle.PanelName));
        // The ranking must still arrive, which shows that the key did not hold up the fade either.
        game.WaitForPanel<GameOverPanel>(GameOverPanel.PanelName, maxSeconds: 6);
    }
}
