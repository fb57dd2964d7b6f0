/*
 * Checks with key taps and clicks that only the front screen reacts, that the mode choice can be
 * left again, and that quitting or leaving a match takes two presses. The first class starts in
 * the menu and opens the settings and the guide as its tests need them. The second brings a
 * computer-only match to its pause screen in the constructor, so every test there begins paused.
 * Each test case gets its own game, because xUnit creates the class anew for each.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;

namespace Updraft.Game.Tests.Content.Panels;

/// <summary>The screen in front keeps the keys, the mode choice has a way back, and leaving asks once more: in the menu.</summary>
public sealed class TopScreenInMenuTests : IDisposable
{
    private readonly StartedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The two frames let the tap take effect before the caller looks at the result or sends the
    /// next key.
    /// </summary>
    private void Tap(InputKey key)
    {
        game.Input.Tap(key);
        game.Host.RunFrames(2);
    }

    /// <summary>
    /// Looks a panel up by name through the base type, so one helper serves them all; null means it
    /// is not open.
    /// </summary>
    private static BasePanel? Panel(string name) => UIManager.Instance.GetPanel<BasePanel>(name);

    /// <summary>
    /// A quit service that is not registered counts as not asked, so the tests can read this at any
    /// time.
    /// </summary>
    private bool QuitAsked => game.Runtime.TryGetService<QuitRequest>()?.QuitRequested ?? false;

    private void OpenGuideOverSettings()
    {
        game.Click("Setting");
        game.WaitForPanel<SettingPanel>(SettingPanel.PanelName);
        game.Host.RunFrames(1);
        game.Click("Guide");
        game.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        game.Host.RunFrames(1);
    }

    /// <summary>
    /// Five keys in three places give 5 x 5 x 5 = 125 cases, each run on a game of its own.
    /// </summary>
    public static TheoryData<InputKey[]> ShortKeyWays
    {
        get
        {
            // Every way of three presses from the arrows and Enter that a stray hand could take.
            InputKey[] keys = [InputKey.UpArrow, InputKey.DownArrow, InputKey.LeftArrow, InputKey.RightArrow, InputKey.Enter];
            var ways = new TheoryData<InputKey[]>();
            foreach (var a in keys)
            {
                foreach (var b in keys)
                {
                    foreach (var c in keys)
                        ways.Add([a, b, c]);
                }
            }
            return ways;
        }
    }

    [Theory]
    [MemberData(nameof(ShortKeyWays))]
    public void From_the_guide_over_the_settings_no_three_key_presses_end_the_game_or_touch_the_settings(InputKey[] keys)
    {
        OpenGuideOverSettings();
        // Both volumes are read after the guide has opened, so only the keys sent below could
        // change them.
        var music = AudioManager.Instance.BGMVolume;
        var effects = AudioManager.Instance.FXVolume;

        foreach (var key in keys)
        {
            Tap(key);
            // While the guide is open nothing under it is reached. Once Enter on its Back has closed it, the settings
            // have the keys again, and a slider moved there on purpose is no fault.
            if (Panel(GuidePanel.PanelName) is not null)
            {
                Assert.NotNull(Panel(SettingPanel.PanelName));
                Assert.Equal(music, AudioManager.Instance.BGMVolume);
                Assert.Equal(effects, AudioManager.Instance.FXVolume);
            }
        }

        // Stands outside the condition above, so it also covers presses made after the guide has
        // closed and the settings have the keys again.
        Assert.False(QuitAsked, "the game was asked to quit");
        Assert.Equal(0, game.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void Quit_game_asks_on_the_first_press_quits_on_a_second_and_forgets_a_first_press_left_alone()
    {
        game.Click("Setting");
        game.WaitForPanel<SettingPanel>(SettingPanel.PanelName);
        game.Host.RunFrames(1);
        // Button and caption are looked up once and kept, so the later checks follow the text of
        // the same widget through question and lapse.
        var quit = game.FindButton("Quit")!;
        var caption = quit.Owner.GetComponentInChildren<Updraft.Runtime.Ui.UiText>()!;

        game.Click("Quit");
        Assert.False(QuitAsked);
        Assert.Equal("Really quit?", caption.Text);

        // Runs half a second past the confirm window, so the question has lapsed and the next
        // press counts as a first one again.
        game.Host.RunFor(ConfirmPress.Window + 0.5);
        Assert.Equal("Quit game", caption.Text);
        game.Click("Quit");
        Assert.False(QuitAsked, "a press after the question lapsed quit at once");

        // No time is run after the press before it, so this one falls inside the window and
        // confirms.
        game.Click("Quit");
        Assert.True(QuitAsked);
    }

    [Fact]
    public void The_mode_choice_goes_back_to_the_title_by_Escape_or_by_its_Back_button()
    {
        Tap(InputKey.Enter);
        Assert.NotNull(game.FindButton("Single"));

        Tap(InputKey.Escape);
        Assert.NotNull(game.FindButton("StartGame"));
        Assert.Null(game.FindButton("Single"));
        // The focus must return to "StartGame", since the next Enter goes to the focused button
        // and has to open the mode choice again.
        Assert.Same(game.FindButton("StartGame"), game.Widgets.Focused);

        Tap(InputKey.Enter);
        game.Click("Back");
        Assert.NotNull(game.FindButton("StartGame"));
        Assert.Null(game.FindButton("Back"));

        // And forward again, as before.
        Tap(InputKey.Enter);
        // The first Enter opened the mode choice; this one presses the button focused there, which
        // must lead on to the character selection.
        Tap(InputKey.Enter);
        game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
    }
}

/// <summary>The same on the pause screen of a running match.</summary>
public sealed class TopScreenInBattleTests : IDisposable
{
    private readonly StartedGame game = new(new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.zelto], Humans = 0 });

    /// <summary>
    /// Escape is only tapped once the fight runs and the touch layer is up; the tests rely on the
    /// pause panel being open when this returns.
    /// </summary>
    public TopScreenInBattleTests()
    {
        game.WaitForFight();
        game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        game.Host.RunFrames(2);
        game.Input.Tap(InputKey.Escape);
        game.Host.RunFrames(2);
        game.WaitForPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName);
        game.Host.RunFrames(1);
    }

    public void Dispose() => game.Dispose();

    private void Tap(InputKey key)
    {
        game.Input.Tap(key);
        game.Host.RunFrames(2);
    }

    [Theory]
    [InlineData(new[] { InputKey.UpArrow, InputKey.RightArrow, InputKey.Enter })]
    [InlineData(new[] { InputKey.RightArrow, InputKey.Enter, InputKey.Enter })]
    [InlineData(new[] { InputKey.DownArrow, InputKey.RightArrow, InputKey.Enter })]
    [InlineData(new[] { InputKey.LeftArrow, InputKey.UpArrow, InputKey.Enter })]
    public void From_the_guide_over_the_pause_screen_the_keys_do_not_abandon_the_match(InputKey[] keys)
    {
        game.Click("Guide");
        game.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        game.Host.RunFrames(1);

        foreach (var key in keys)
            Tap(key);
        // A scene change may take a while to show, so a second is run before checking that the
        // battle is still the active scene.
        game.Host.RunFor(1);

        Assert.Equal(BattleStart.BattleSceneName, game.ActiveScene);
        Assert.True(GameManager.Instance.isPaused);
    }

    [Fact]
    public void Main_menu_asks_on_the_first_press_and_leaves_the_match_on_a_second()
    {
        game.Click("BackToMainMenu");
        // The second press comes a full second later and must still confirm, so a confirm window
        // shorter than that would fail this test.
        game.Host.RunFor(1);
        Assert.Equal(BattleStart.BattleSceneName, game.ActiveScene);

        game.Click("BackToMainMenu");
        game.Host.RunUntil(() => game.ActiveScene == "MenuScene", 3, "the menu");
    }

    private static class BattleStart
    {
        /// <summary>
        /// Compared with the active scene's name as plain text, so it has to change together with
        /// the scene's name.
        /// </summary>
        public const string BattleSceneName = "BattleScene";
    }
}
