/*
 * Plays one-life matches to their end and checks the ways on from the results: Rematch, Continue
 * and the demo's own restart. BeginDemo starts the match directly from a roster, WaitForResults
 * runs until the results panel is up and its buttons are active, and FightersInPlay gives a
 * snapshot that can be compared before and after a rematch. State is read through the static
 * managers as well as through the game, so a StartedGame must be up before any helper is called.
 * The last test starts no match and stays in the menu.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>After the results: a rematch with the same roster, a demo that goes on by itself, and a selection that remembers.</summary>
public sealed class RematchTests : IDisposable
{
    /// <summary>
    /// The fixed seed is there to keep the computers' fights the same from run to run. No quick
    /// match is asked for, so the game starts in the menu and each test begins its own match.
    /// </summary>
    private readonly StartedGame game = new(seed: 11);

    public void Dispose() => game.Dispose();

    private static readonly CharacterName[] Roster = [CharacterName.zelto, CharacterName.drokk];

    /// <summary>
    /// The first seats go to people: with people at 1, P1 is a person and P2 a computer. One life
    /// each keeps the matches short, and a match that does not begin fails the test here.
    /// </summary>
    private void BeginDemo(int people = 0) =>
        Assert.True(Match.Begin(game.Runtime, MatchSetup.Of(Roster, people, lives: 1)));

    private GameOverPanel WaitForResults()
    {
        // The panel appears only when the match has been fought out, hence the generous limit of
        // 300 seconds. It is fetched again afterwards because RunUntil only waits for the
        // condition.
        game.Host.RunUntil(() => UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName) is not null, 300, "the results");
        var results = UIManager.Instance.GetPanel<GameOverPanel>(GameOverPanel.PanelName)!;
        // The buttons are there from the start, hidden until the short wait is over.
        game.Host.RunFor(GameOverPanel.ContinueDelay + 0.1);
        Assert.True(game.FindButton("Rematch")!.IsActive && game.FindButton("Continue")!.IsActive);
        return results;
    }

    /// <summary>
    /// Sorted by seat, so that two snapshots compare element by element whatever order the fighters
    /// entered in. Tuples compare by value, so a changed seat, character or life count makes them
    /// unequal.
    /// </summary>
    private (PlayerIndex Slot, CharacterName Character, int Lives)[] FightersInPlay() =>
        [.. StartedGame.Characters.exitedCharacters.OrderBy(f => f.currentPlayerIndex).Select(f => (f.currentPlayerIndex, f.currentCharacterName, f.lifeTime))];

    [Fact]
    public void Rematch_twice_goes_straight_into_a_battle_with_the_same_fighters_seats_and_lives()
    {
        BeginDemo(people: 1);
        game.WaitForFight();
        // Taken right at the start of the fight, before a life can be lost; the later snapshots
        // are taken at the same moment.
        var first = FightersInPlay();
        var humanFirst = StartedGame.Characters.playerConfigs[PlayerIndex.P1].isPlayer;

        // The second round starts from a match that was itself a rematch, so a roster or life
        // count that is lost only on the second pass shows up too.
        for (var round = 0; round < 2; round++)
        {
            // Player 1 is a person who does nothing: the computer wins in the end.
            WaitForResults();
            Assert.NotNull(game.FindButton("Continue"));
            game.Click("Rematch");
            game.WaitForFight(maxSeconds: 30);

            Assert.Equal(BattleScene.Name, game.ActiveScene);
            Assert.Equal(first, FightersInPlay());
            Assert.Equal(humanFirst, StartedGame.Characters.playerConfigs[PlayerIndex.P1].isPlayer);
        }
        // One log line for each of the two clicks; a click that started two rematches would give
        // more.
        Assert.Equal(2, game.Host.Capture.TextsAt(LogLevel.Info).Count(t => t == "Rematch"));
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void The_pause_key_does_nothing_once_the_screen_fades_into_the_results_nor_on_them()
    {
        BeginDemo(people: 1);
        game.WaitForFight();
        // Stops within the fade, before the results are up, so that the first key press falls into
        // the gap between fight and results.
        game.Host.RunUntil(() => GameManager.Instance.IsFadingToRanking, 300, "the fade into the results");

        // During the fade, then on the results: P (player 1's pause key) opens no pause screen and stops no time.
        game.TapKey(Runtime.Input.InputKey.P);
        Assert.Null(UIManager.Instance.GetPanel<BasePanel>(GameManager.PauseSettingsPanel));
        WaitForResults();
        game.TapKey(Runtime.Input.InputKey.P);
        // Two frames give a pause screen time to open before its absence is checked.
        game.Host.RunFrames(2);

        Assert.Null(UIManager.Instance.GetPanel<BasePanel>(GameManager.PauseSettingsPanel));
        Assert.False(GameManager.Instance.isPaused);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        game.Click("Rematch");
        game.WaitForFight(maxSeconds: 30);
        // The flag has to be cleared for the new match, or its pause key would stay dead.
        Assert.False(GameManager.Instance.IsFadingToRanking);
    }

    [Fact]
    public void A_computer_only_demo_moves_on_from_the_results_to_a_rematch_by_itself()
    {
        BeginDemo();
        game.WaitForFight();
        WaitForResults();

        // Nobody presses anything.
        game.WaitForFight(maxSeconds: GameOverPanel.DemoRematchDelay + 10);

        Assert.Equal(BattleScene.Name, game.ActiveScene);
        // Both sides are sorted by character, so this checks who fights again but not which seat
        // each one has.
        Assert.Equal(Roster.Order(), FightersInPlay().Select(f => f.Character).Order());
        Assert.Contains("Rematch", game.Host.Capture.TextsAt(LogLevel.Info));
    }

    [Fact]
    public void A_match_with_a_person_waits_on_the_results_and_continue_leads_to_a_selection_that_remembers_the_picks_and_lives()
    {
        BeginDemo(people: 1);
        game.WaitForFight();
        WaitForResults();
        // Runs past the moment at which a computer-only demo would have restarted, so the missing
        // log line shows that a person in the match holds the restart back.
        game.Host.RunFor(GameOverPanel.DemoRematchDelay + 2);
        Assert.DoesNotContain("Rematch", game.Host.Capture.TextsAt(LogLevel.Info));

        game.Click("Continue");
        game.Host.RunUntil(() => game.ActiveScene == MenuScene.Name, 3, "the menu");
        game.Host.RunFrames(2);
        game.Click("StartGame");
        game.Click("Single");
        var selection = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        var stands = game.Host.Scenes.FindComponent<CharacterShowController>()!;
        // The stands are filled some frames after the panel opens, so the picks are waited for
        // rather than read at once.
        game.Host.RunUntil(() => stands.exitedCharacterDict.Count == 2, 2, "the last picks on their stands");

        Assert.Equal(CharacterName.zelto, stands.exitedCharacterDict[PlayerIndex.P1]);
        Assert.Equal(CharacterName.drokk, stands.exitedCharacterDict[PlayerIndex.P2]);
        // The stock shown is the one life BeginDemo gave the match.
        Assert.Equal("1", selection.StockNumberText!.Text);
        Assert.True(StartedGame.Characters.playerConfigs[PlayerIndex.P1].isPlayer);
        Assert.False(StartedGame.Characters.playerConfigs[PlayerIndex.P2].isPlayer);
    }

    [Fact]
    public void Fight_with_fewer_than_two_fighters_says_why_over_the_button_for_a_moment_and_begins_nothing()
    {
        game.Click("StartGame");
        game.Click("Single");
        var selection = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);
        // Just one fighter is picked, one short of the two a battle needs. The hint must still be
        // empty then, as it is the press on Begin that brings it up.
        game.Click(ChooseMenuPanel.ButtonOf(CharacterName.pimsy));
        game.Host.RunFrames(2);
        Assert.Equal("", selection.BeginHintText);

        game.Click("Begin");

        Assert.Equal(ChooseMenuPanel.FewerThanTwoText, selection.BeginHintText);
        Assert.False(selection.IsBattleLoading);
        // The extra 0.2 seconds carry the run past the hint's end, so the text must have cleared
        // by itself.
        game.Host.RunFor(ChooseMenuPanel.BeginHintSeconds + 0.2);
        Assert.Equal("", selection.BeginHintText);
        Assert.Equal(MenuScene.Name, game.ActiveScene);
    }
}
