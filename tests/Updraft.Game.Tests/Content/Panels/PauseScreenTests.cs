/*
 * Runs a computer-only quick match and drives its pause screen with mouse clicks on named buttons
 * or at points. Each test first waits for the fight and the touch layer, then pauses through the
 * touch layer's "Setting" button, and checks the time scale, the open panels, the button's caption
 * or what lies under a point. xUnit builds a new instance for every test, so each one has its own
 * game and nothing carries over.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Content.Panels;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Panels;

/// <summary>The pause screen of a match with the game's own touch layer and pause panel, pressed with the mouse.</summary>
public sealed class PauseScreenTests : IDisposable
{
    private readonly StartedGame game = new(new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.zelto], Humans = 0 });

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_touch_layers_pause_button_opens_the_pause_screen_and_Resume_closes_it_and_resumes()
    {
        // Returns with the pause panel already open, so the zero time scale below is the effect of
        // the button press alone.
        OpenPauseScreen();
        Assert.Equal(0f, game.Runtime.Time.TimeScale);

        game.Click("Cancel");
        game.Host.RunFrames(2);

        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Null(UIManager.Instance.GetPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName));
    }

    [Fact]
    public void Pressing_the_pause_button_twice_at_the_same_spot_pauses_and_then_resumes_the_match()
    {
        WaitForTouchLayer();
        // The point is taken once, before the pause, and used for both clicks. The second click
        // can only resume if the button is still the topmost widget there while the dialog is up.
        var spot = game.FindButton("Setting")!.Frame.Center;
        Assert.Equal(PauseCaption.PauseText, SettingCaption());

        game.ClickAt(spot);
        game.WaitForPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName);
        game.Host.RunFrames(2);
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
        Assert.Equal(PauseCaption.ResumeText, SettingCaption());

        game.ClickAt(spot);
        game.Host.RunFrames(2);

        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.False(GameManager.Instance.isPaused);
        Assert.Null(UIManager.Instance.GetPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName));
        Assert.Equal(PauseCaption.PauseText, SettingCaption());
        Assert.Null(game.Widgets.Focused);
    }

    [Fact]
    public void While_paused_the_pause_button_is_hit_before_the_dim_and_the_fade_still_lies_above_it()
    {
        OpenPauseScreen();
        var setting = game.FindButton("Setting")!;

        Assert.Same(setting.Owner, game.Widgets.HitAt(setting.Frame.Center));
        var own = setting.Owner.GetComponentInParent<UiCanvas>()!;
        var settingCanvas = game.Host.Scenes.FindWithTag("SettingCanvas")!.GetComponent<UiCanvas>()!;
        var fadeCanvas = game.Host.Scenes.FindWithTag("FadeCanvas")!.GetComponent<UiCanvas>()!;
        // InRange includes both ends, so the +1 and -1 make the order strictly between the two
        // canvases: with 10 and 20, only 11 to 19 would pass.
        Assert.InRange(own.SortOrder, settingCanvas.SortOrder + 1, fadeCanvas.SortOrder - 1);
    }

    [Fact]
    public void The_pause_screens_own_Resume_also_turns_the_button_back_to_Pause()
    {
        OpenPauseScreen();
        Assert.Equal(PauseCaption.ResumeText, SettingCaption());

        game.Click("Cancel");
        game.Host.RunFrames(2);

        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Equal(PauseCaption.PauseText, SettingCaption());
    }

    [Fact]
    public void Resuming_from_under_the_guide_closes_the_guide_with_the_pause_screen()
    {
        WaitForTouchLayer();
        game.Click("Setting");
        game.WaitForPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName);
        game.Host.RunFrames(1);
        game.Click("Guide");
        game.WaitForPanel<GuidePanel>(GuidePanel.PanelName);
        game.Host.RunFrames(1);

        // The same button is pressed while two panels are open, so one press has to take both
        // away.
        game.Click("Setting");
        game.Host.RunFrames(2);

        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Null(UIManager.Instance.GetPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName));
        Assert.Null(UIManager.Instance.GetPanel<GuidePanel>(GuidePanel.PanelName));
        // The lookup above asks the UI manager only; this asks the scene, and passes if the guide
        // object is gone or merely inactive.
        Assert.False(game.Host.Scenes.Find(GuidePanel.PanelName) is { ActiveInHierarchy: true }, "the guide still covers the running match");
    }

    /// <summary>
    /// The order matters: the fight must have begun and the touch panel be open before "Setting"
    /// can be found and clicked.
    /// </summary>
    private void WaitForTouchLayer()
    {
        game.WaitForFight();
        game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        game.Host.RunFrames(2);
    }

    private void PauseWithTheButton()
    {
        game.Click("Setting");
        game.WaitForPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName);
        game.Host.RunFrames(2);
    }

    private void OpenPauseScreen()
    {
        WaitForTouchLayer();
        PauseWithTheButton();
    }

    /// <summary>
    /// Finds the button afresh on each call, so it reads the current text; it throws if the button
    /// is not there.
    /// </summary>
    private string? SettingCaption() => game.FindButton("Setting")!.Owner.FindChild("Caption")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void While_paused_the_dialog_catches_presses_so_the_touch_layer_below_is_out_of_reach()
    {
        WaitForTouchLayer();
        var jump = game.Host.Scenes.Find("Jump")!;
        PauseWithTheButton();

        // Asks what a press on the middle of the jump button would reach while the dialog is open.
        var hit = game.Widgets.HitAt(UiRect.FrameOf(jump).Center);

        Assert.NotNull(hit);
        Assert.NotSame(jump, hit);
        Assert.Equal("Dim", hit!.Name);
    }
}
