using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The whole road of a match, pressed through the widgets alone, with the test scenes and templates of <see cref="MenuStage"/>.</summary>
public sealed class MatchRoadTests : IDisposable
{
    private readonly MenuStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Title_to_selection_to_battle_to_ranking_and_back_to_the_menu_through_the_widgets_alone()
    {
        var fightStarts = 0;
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, () => fightStarts++);

        // Title and selection.
        Assert.Null(stage.FindButton("Single"));
        var selection = stage.OpenSelection();
        stage.Pick(PlayerIndex.P1, CharacterName.vorla);
        stage.Pick(PlayerIndex.P3, CharacterName.drokk);
        for (var i = 0; i < 4; i++)
            stage.Click("MinusStock");
        Assert.Equal("1", selection.StockNumberText!.Text);
        stage.Click("Begin");

        // The battle: fighters created, the fight begins with the HUD and the touch layer.
        stage.Host.RunUntil(() => fightStarts == 1, 30, "the fight to start");
        Assert.Equal(MenuStage.BattleScene, stage.ActiveScene);
        var fighters = MenuStage.Characters.exitedCharacters;
        // The arrival order is drawn; the roster is the two seats either way.
        Assert.Equal([PlayerIndex.P1, PlayerIndex.P3], fighters.Select(f => f.currentPlayerIndex).Order());
        var lives = stage.WaitForPanel<CharacterLifeIcon>(CharacterLifeIcon.PanelName);
        stage.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        stage.Host.RunFrames(2);
        Assert.True(lives.P1_lifeText!.Owner.ActiveSelf);
        Assert.False(lives.P2_lifeText!.Owner.ActiveSelf);
        Assert.True(lives.P3_lifeText!.Owner.ActiveSelf);
        Assert.Equal("1", lives.P1_lifeText.Text);
        var p1 = fighters.Single(f => f.currentPlayerIndex == PlayerIndex.P1);
        Assert.Equal("P1", p1.Owner.FindChild("Label")!.GetComponent<TextView>()!.Text);

        // Player 1 walks off the stage with the keyboard; with one life each, the first fall ends the match.
        var startX = p1.Owner.Position.X;
        stage.Input.Press(InputKey.A);
        stage.Host.RunFor(0.3);
        Assert.True(p1.Owner.Position.X < startX - 0.5f, "the keyboard still moves player 1 beside the touch layer");
        stage.Host.RunUntil(() => stage.Host.Capture.Contains(LogLevel.Info, GameManager.GameOverLine), 120, "the match to end");
        stage.Input.Release(InputKey.A);

        // The fade, then the ranking with "Continue" after its wait.
        var ranking = stage.WaitForPanel<GameOverPanel>(GameOverPanel.PanelName, maxSeconds: 6);
        stage.Host.RunFrames(1);
        Assert.Null(stage.FindButton("Continue"));
        Assert.Equal(2, ranking.loadedCharacter.Count);
        Assert.Empty(MenuStage.Characters.gameOverInfo);
        stage.Host.RunUntil(() => stage.FindButton("Continue") is not null, 3, "Continue to appear");
        stage.Click("Continue");

        // Back on the title screen with only "StartGame" to press.
        stage.Host.RunUntil(() => stage.ActiveScene == MenuStage.MenuScene && stage.FindButton("StartGame") is not null, 3, "the menu to return");
        stage.Host.RunFrames(1);
        Assert.Null(stage.FindButton("Single"));
        Assert.Empty(MenuStage.Characters.gameOverInfo);
        Assert.Equal(1f, stage.Runtime.Time.TimeScale);
        Assert.Equal(0, stage.Runtime.CallbackErrorCount);
    }
}
