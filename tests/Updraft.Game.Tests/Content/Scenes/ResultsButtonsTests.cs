using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Replays;
using Updraft.Game.Ui;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The row of buttons under the podium, laid out for the buttons the results show.</summary>
public sealed class ResultsButtonsTests
{
    [Theory]
    // Recorded: Rematch, Main menu and Watch replay. Not recorded (no replay to watch): Rematch and Main menu.
    [InlineData(true, new[] { "Rematch", "Continue", GameOverPanel.WatchReplayButton })]
    [InlineData(false, new[] { "Rematch", "Continue" })]
    public void The_buttons_shown_stand_in_a_row_centred_under_the_podium_evenly_spaced_and_apart(bool recorded, string[] shown)
    {
        using var game = new StartedGame();
        if (recorded)
            ReplayRecorder.Install(game.Runtime, "test build");
        Assert.True(Match.Begin(game.Runtime, MatchSetup.Of([CharacterName.vorla, CharacterName.pimsy], 1, lives: 1)));
        game.WaitForFight();
        game.Host.RunFor(0.5);
        game.EndAndRank();
        game.Host.RunFor(GameOverPanel.ContinueDelay + 0.1);

        var row = new List<UiButton>();
        game.Host.Scenes.FindComponent<GameOverPanel>()!.Owner.GetComponentsInChildren(row);
        Assert.Equal(shown, row.Select(b => b.Owner.Name));
        var frames = row.ConvertAll(b => UiRect.FrameOf(b.Owner));
        // The canvas has its origin in the middle of the view, under the podium's centred row of stands.
        Assert.Equal(0f, frames.Average(f => f.Center.X), 1f);
        for (var i = 1; i < frames.Count; i++)
        {
            Assert.Equal(frames[0].Center.Y, frames[i].Center.Y, 1f);
            Assert.Equal(GameOverPanel.ButtonGap, frames[i].Center.X - frames[i - 1].Center.X, 1f);
            Assert.True(frames[i].Min.X > frames[i - 1].Max.X, $"'{shown[i]}' touches '{shown[i - 1]}'");
        }
        Assert.All(frames, f => Assert.True(f.Min.X >= UiFrame.Canvas.Min.X && f.Max.X <= UiFrame.Canvas.Max.X, "a button runs off the view"));
    }
}
