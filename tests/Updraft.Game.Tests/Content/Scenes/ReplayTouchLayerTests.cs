/*
 * Plays one match with touch controls forced on, then watches its replay and checks that the touch
 * layer is gone. The same three things are looked at both times: the action buttons, the pause
 * button and the drawn stick. Seeing them in the live match first shows that their absence later
 * is due to the replay.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Replays;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The touch layer while a replay plays: a stick, buttons and a pause button there would work nothing.</summary>
public sealed class ReplayTouchLayerTests
{
    [Fact]
    public void A_replay_shows_none_of_the_touch_layer_that_the_match_it_replays_showed()
    {
        using var game = new StartedGame();
        // Must come before the match begins: without a recording the results offer no button to
        // watch a replay.
        ReplayRecorder.Install(game.Runtime, "test build");
        // Forced on, since on auto the layer would stay hidden until a press on the stage and the
        // comparison would mean nothing.
        TouchControls.Of(game.Runtime).Mode = TouchControlsMode.On;
        Assert.True(Match.Begin(game.Runtime, MatchSetup.Of([CharacterName.vorla, CharacterName.pimsy], 1, lives: 1)));
        game.WaitForFight();
        game.Host.RunFrames(2);
        Assert.True(Layer(game).ActionsShown);
        Assert.NotNull(game.FindButton("Setting"));
        Assert.True(StickDrawn(game));

        game.Host.RunFor(0.5);
        game.EndAndRank();
        game.Host.RunFor(GameOverPanel.ContinueDelay + 0.1);
        game.Click(GameOverPanel.WatchReplayButton);
        game.WaitForFight();
        game.Host.RunFrames(2);

        Assert.True(TouchControls.ReplayPlaying);
        Assert.False(Layer(game).ActionsShown);
        Assert.Null(game.FindButton("Setting"));
        Assert.False(StickDrawn(game));
    }

    /// <summary>
    /// Throws when the panel is missing, so a hidden layer is not confused with one that was never
    /// opened.
    /// </summary>
    private static MobileOperatePanel Layer(StartedGame game) =>
        UIManager.Instance.GetPanel<MobileOperatePanel>(GameManager.MobileControlsPanel) ?? throw new InvalidOperationException("no touch layer up");

    /// <summary>
    /// Draws the widgets into a fresh list and looks for the stick's base image, so it reports what
    /// is drawn now, not whether the stick exists.
    /// </summary>
    private static bool StickDrawn(StartedGame game)
    {
        var list = new DrawList();
        game.Widgets.Contribute(list);
        for (var i = 0; i < list.ScreenCount; i++)
        {
            if (list.Screen(i).Sprite?.Name == "joystick_base")
                return true;
        }
        return false;
    }
}
