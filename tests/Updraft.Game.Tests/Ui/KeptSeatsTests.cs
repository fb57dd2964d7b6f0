/*
 * Plays through the menus, a match and its results to show that the seats set on the selection
 * screen are still there on the next visit. SetTheSeats clicks them into a known state, SeatsOf
 * flattens the four seats into one string, and the tests compare that string before and after
 * leaving. One test leaves through a whole match, with or without a rematch, and the other through
 * Back.
 */
using Updraft.Game.Content;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The seats the players set on the selection screen outlast the match: the next visit starts from them, not from the start-up's people.</summary>
public sealed class KeptSeatsTests : IDisposable
{
    // Two people at start-up, as `--humans 2` gives.
    private readonly StartedGame game = new(new GameStartOptions { Humans = 2 }, seed: 11);

    public void Dispose() => game.Dispose();

    private ChooseMenuPanel OpenSelection()
    {
        // Waiting for the menu scene first lets this serve both at start-up and on the way back
        // from the results.
        game.Host.RunUntil(() => game.ActiveScene == MenuScene.Name, 3, "the menu");
        game.Host.RunFrames(2);
        game.Click("StartGame");
        game.Click("Single");
        var selection = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);
        return selection;
    }

    private void WaitForResults()
    {
        // The match is played out by the computer, hence the long limit. The extra time after the
        // results is the delay before Continue can be clicked.
        game.Host.RunUntil(() => UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName) is not null, 300, "the results");
        game.Host.RunFor(GameOverPanel.ContinueDelay + 0.1);
    }

    /// <summary>Each seat's caption, a computer's with its level.</summary>
    private static string SeatsOf(ChooseMenuPanel selection) => string.Join(" | ", Enumerable.Range(0, 4).Select(i =>
    {
        // The level is added only for a computer, so a level kept behind an empty seat does not
        // appear in this text.
        var slot = (PlayerIndex)i;
        return selection.SeatCaption(slot) + (selection.Seats.KindOf(slot) == SeatKind.Computer ? $" {selection.Seats.LevelOf(slot)}" : "");
    }));

    /// <summary>P2: keys right → computer → nobody; P3: its level lowered to 4, then computer → nobody; P4's computer up to 8.</summary>
    private const string SetSeats = "Person · Keys left | Nobody | Nobody | Computer 8";

    private void SetTheSeats(ChooseMenuPanel selection)
    {
        // The clicks below are counted from these seats; another starting state would end
        // somewhere else. P4, for one, goes from level 5 to 8 in three clicks.
        Assert.Equal("Person · Keys left | Person · Keys right | Computer 5 | Computer 5", SeatsOf(selection));
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2));
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2));
        game.Click(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P3, -1));
        game.Click(ChooseMenuPanel.SeatButtonOf(PlayerIndex.P3));
        for (var i = 0; i < 3; i++)
            game.Click(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P4, +1));
        Assert.Equal(SetSeats, SeatsOf(selection));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Seats_set_on_the_selection_stay_for_the_next_visit_after_the_match_and_after_a_rematch(bool rematchFirst)
    {
        var selection = OpenSelection();
        SetTheSeats(selection);
        // Four steps down from the menu's stock of 5 leave one life each, which keeps the match
        // short.
        for (var i = 0; i < 4; i++)
            game.Click("MinusStock");
        // P2 and P3 are empty by now, so only P1 and P4 need a fighter before Begin.
        game.Click("P1_point");
        game.Click(ChooseMenuPanel.ButtonOf(CharacterName.pimsy));
        game.Click("P4_point");
        game.Click(ChooseMenuPanel.ButtonOf(CharacterName.zelto));
        game.Host.RunFrames(2);
        game.Click("Begin");
        game.WaitForFight();

        // Player 1 does nothing: the computer wins in the end.
        WaitForResults();
        if (rematchFirst)
        {
            game.Click("Rematch");
            game.WaitForFight(maxSeconds: 30);
            // The rematch must bring back the same two seats. Sorting makes the check independent
            // of the order in which the fighters arrived.
            Assert.Equal([PlayerIndex.P1, PlayerIndex.P4], StartedGame.Characters.exitedCharacters.Select(f => f.currentPlayerIndex).Order());
            WaitForResults();
        }
        game.Click("Continue");
        var again = OpenSelection();

        Assert.Equal(SetSeats, SeatsOf(again));
        // P3 is empty and its caption hides the level, so the lowered 4 is checked directly.
        Assert.Equal(4, again.Seats.LevelOf(PlayerIndex.P3));
    }

    [Fact]
    public void Seats_set_and_left_through_back_are_there_when_the_selection_opens_again()
    {
        SetTheSeats(OpenSelection());
        game.Click("Back");
        game.Host.RunFrames(2);
        game.Click("StartGame");
        game.Click("Single");
        var again = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);

        Assert.Equal(SetSeats, SeatsOf(again));
    }
}
