using Updraft.Game.Battle;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The whole road of a match with the game's own scenes and panels, pressed through the widgets as a user would.</summary>
public sealed class MatchRoadTests : IDisposable
{
    private readonly StartedGame game = new(seed: 9);

    public void Dispose() => game.Dispose();

    [Fact]
    public void Title_selection_a_computer_match_the_ranking_and_back_to_the_title()
    {
        // Title: only "StartGame" at first, then the mode buttons.
        Assert.Equal(MenuScene.Name, game.ActiveScene);
        Assert.Null(game.FindButton("Single"));
        game.Click("StartGame");
        game.Click("Single");
        var selection = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);

        // Selection: a character for P1 and for P2, one life each so the match is short.
        Pick(PlayerIndex.P1, CharacterName.zelto);
        Pick(PlayerIndex.P2, CharacterName.drokk);
        for (var i = 0; i < 4; i++)
            game.Click("MinusStock");
        Assert.Equal("1", selection.StockNumberText!.Text);
        // Both fighters computer-driven, so the match plays itself: P1's seat goes from keys left to keys right to the computer.
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P1));
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P1));
        Assert.Equal("Computer", selection.SeatCaption(PlayerIndex.P1));
        game.Click("Begin");

        game.WaitForFight();
        Assert.Equal(BattleScene.Name, game.ActiveScene);
        // The arrival order is drawn; seen in seat order the roster is the same either way.
        var fighters = StartedGame.Characters.exitedCharacters.OrderBy(f => f.currentPlayerIndex).ToArray();
        Assert.Equal([PlayerIndex.P1, PlayerIndex.P2], fighters.Select(f => f.currentPlayerIndex));
        Assert.Equal([CharacterName.zelto, CharacterName.drokk], fighters.Select(f => f.currentCharacterName));
        Assert.All(fighters, f => Assert.IsType<ComputerControl>(f._controlStrategy));
        var hud = game.WaitForPanel<CharacterLifeIcon>(CharacterLifeIcon.PanelName);
        game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        game.Host.RunFrames(2);
        Assert.True(hud.P1_lifeIcon!.Owner.ActiveSelf && hud.P2_lifeIcon!.Owner.ActiveSelf);
        Assert.False(hud.P3_lifeIcon!.Owner.ActiveSelf);
        Assert.Equal("zelto_lifeIcon", hud.P1_lifeIcon.Sprite?.Name);

        // The computers fight it out; the ranking follows the fade.
        game.Host.RunUntil(() => game.Host.Capture.Contains(LogLevel.Info, GameManager.GameOverLine), 240, "the match to end");
        var ranking = game.WaitForPanel<GameOverPanel>(GameOverPanel.PanelName, maxSeconds: 6);
        game.Host.RunFrames(2);
        Assert.Equal(2, ranking.loadedCharacter.Count);
        var first = ranking.rankFirst!.Children.Single();
        var second = ranking.rankSecond!.Children.Single();
        Assert.Equal(ranking.loadedCharacter[0].currentCharacterName + "_rank", first.Name);
        Assert.Equal(ranking.loadedCharacter[1].currentCharacterName + "_rank", second.Name);
        Assert.True(game.Host.Scenes.Find("CharacterShow")!.FindChild("Podium")!.ActiveSelf, "the podium shows with the ranking");
        Assert.Null(game.Host.Scenes.FindComponent<Runtime.Ui.OnScreenJoystick>());
        Assert.Null(UIManager.Instance.GetPanel<MobileOperatePanel>(GameManager.MobileControlsPanel));
        Assert.Null(UIManager.Instance.GetPanel<CharacterLifeIcon>(CharacterLifeIcon.PanelName));
        var labels = new[] { first, second }.Select(m => m.GetComponentInChildren<TextView>()!.Text).ToArray();
        Assert.Equal(ranking.loadedCharacter.Select(c => c.currentPlayerIndex.ToString()), labels);

        game.Host.RunUntil(() => game.FindButton("Continue") is not null, 3, "\"Continue\" to appear");
        game.Click("Continue");
        game.Host.RunUntil(() => game.ActiveScene == MenuScene.Name, 3, "the menu scene");
        game.Host.RunFrames(2);

        Assert.Empty(StartedGame.Characters.gameOverInfo);
        Assert.NotNull(game.FindButton("StartGame"));
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
        Assert.Equal(0, game.Runtime.CallbackErrorCount);
    }

    private void Pick(PlayerIndex slot, CharacterName character)
    {
        game.Click(slot + "_point");
        game.Click(character + "_pos");
        var stands = game.Host.Scenes.FindComponent<CharacterShowController>()!;
        game.Host.RunUntil(() => stands.exitedCharacterDict.TryGetValue(slot, out var shown) && shown == character, 2, $"the {character} preview on {slot}'s stand");
    }
}
