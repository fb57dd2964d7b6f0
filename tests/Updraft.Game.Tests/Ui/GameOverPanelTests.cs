/*
 * Exercises the ranking screen by filling the shared gameOverInfo stack by hand and then showing
 * the panel in the battle scene. The constructor loads that scene and looks up its canvas first,
 * since the panel needs both. DroppedOut fills the stack, ShowRanking lets the panel build from
 * it, and Point and LabelOn read back who stands where. Further tests cover the delayed Continue
 * button, the way back to the menu and the winner's caption.
 */
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The ranking screen in the test battle scene, fed with drop-out stacks built here.</summary>
public sealed class GameOverPanelTests : IDisposable
{
    private readonly MenuStage stage = new();

    public GameOverPanelTests()
    {
        stage.Host.Scenes.Load(MenuStage.BattleScene);
        stage.Host.RunFrames(2);
        MenuStage.Ui.FindFatherCanvas();
    }

    public void Dispose() => stage.Dispose();

    /// <summary>Pushes fighters in drop-out order: the first given dropped out first, the last is the winner.</summary>
    private static void DroppedOut(params (PlayerIndex Slot, CharacterName Character)[] order)
    {
        // The stack turns drop-out order into ranking order: pushing P2 and then P1 makes P1 the
        // first to come off, and so the winner on Point1.
        foreach (var (slot, character) in order)
            MenuStage.Characters.gameOverInfo.Push(new Character { currentPlayerIndex = slot, currentCharacterName = character });
    }

    private GameOverPanel ShowRanking()
    {
        MenuStage.Ui.ShowPanel<BasePanel>(GameOverPanel.PanelName);
        var panel = stage.WaitForPanel<GameOverPanel>(GameOverPanel.PanelName);
        stage.Host.RunFrames(1);
        return panel;
    }

    /// <summary>
    /// Points count from 1. This works only while CharacterShow is in the scene, so the test that
    /// destroys the podium does not call it.
    /// </summary>
    private SceneObject Point(int n) => stage.Host.Scenes.Find("CharacterShow")!.FindChild("Point" + n)!;

    /// <summary>
    /// Gives null for an empty point and otherwise reads the first model's label.
    /// </summary>
    private static string? LabelOn(SceneObject point) =>
        point.Children.Count == 0 ? null : point.Children[0].FindChild("Label")!.GetComponent<TextView>()!.Text;

    [Fact]
    public void After_P2_dropped_out_the_winner_P1_stands_on_Point1_and_P2_on_Point2_each_labelled()
    {
        DroppedOut((PlayerIndex.P2, CharacterName.pimsy), (PlayerIndex.P1, CharacterName.vorla));

        var panel = ShowRanking();

        Assert.Equal([PlayerIndex.P1, PlayerIndex.P2], panel.loadedCharacter.Select(c => c.currentPlayerIndex));
        Assert.Equal("vorla_rank", Assert.Single(Point(1).Children).Name);
        Assert.Equal("pimsy_rank", Assert.Single(Point(2).Children).Name);
        Assert.Equal("P1", LabelOn(Point(1)));
        Assert.Equal("P2", LabelOn(Point(2)));
        Assert.Empty(Point(3).Children);
        Assert.Empty(Point(4).Children);
        // PodiumPositions counts from 0 while the points count from 1, so index 0 belongs to
        // Point1.
        Assert.Equal(MenuStage.PodiumPositions[0], Point(1).Children[0].Position);
        // Building the ranking takes the fighters off the stack, so none carry over into a later
        // match.
        Assert.Empty(MenuStage.Characters.gameOverInfo);
    }

    [Fact]
    public void In_a_four_fighter_match_the_first_to_drop_out_stands_on_Point4_and_every_model_is_labelled_once()
    {
        DroppedOut((PlayerIndex.P3, CharacterName.drokk), (PlayerIndex.P1, CharacterName.vorla),
            (PlayerIndex.P4, CharacterName.zelto), (PlayerIndex.P2, CharacterName.pimsy));

        ShowRanking();

        // Pushed as P3, P1, P4, P2, the stack comes off in reverse, which is the order expected
        // from Point1 to Point4.
        Assert.Equal(["P2", "P4", "P1", "P3"], Enumerable.Range(1, 4).Select(n => LabelOn(Point(n))));
        Assert.Equal("drokk_rank", Point(4).Children[0].Name);
        // The label's tag follows the fighter's slot and not its rank: the model on Point1 is
        // tagged player2.
        Assert.Equal(["player2", "player4", "player1", "player3"], Enumerable.Range(1, 4).Select(n => Point(n).Children[0].FindChild("Label")!.Tag));
        Assert.Contains("Results for 4 fighter(s)", stage.Host.Capture.TextsAt(LogLevel.Info));
    }

    [Fact]
    public void Continue_stays_hidden_for_one_and_a_half_seconds_of_game_time()
    {
        DroppedOut((PlayerIndex.P2, CharacterName.pimsy), (PlayerIndex.P1, CharacterName.vorla));
        // At half speed 2.8 s of running is 1.4 s of game time, still short of the delay; 0.3 s
        // more makes 1.55 s. A delay that ignored the time scale would show the button too early
        // and fail here.
        stage.Runtime.Time.TimeScale = 0.5f;
        var panel = ShowRanking();

        stage.Host.RunFor(2.8);
        Assert.False(panel.continueBtn!.Owner.ActiveSelf);
        // A click where the hidden button would be must not leave the battle scene.
        stage.ClickAt(panel.continueBtn.Frame.Center);
        Assert.Equal(MenuStage.BattleScene, stage.ActiveScene);

        stage.Host.RunFor(0.3);
        Assert.True(panel.continueBtn.Owner.ActiveSelf);
    }

    [Fact]
    public void Continue_takes_the_key_focus_as_it_appears_so_one_Enter_returns_to_the_menu()
    {
        DroppedOut((PlayerIndex.P2, CharacterName.pimsy), (PlayerIndex.P1, CharacterName.vorla));
        var panel = ShowRanking();
        // Just past the delay of one and a half seconds, so the button is up and may hold the
        // focus.
        stage.Host.RunFor(1.6);

        Assert.Same(panel.continueBtn, stage.Widgets.Focused);
        stage.Input.Tap(InputKey.Enter);
        stage.Host.RunUntil(() => stage.ActiveScene == MenuStage.MenuScene, 2, "the menu scene after one Enter");
    }

    [Fact]
    public void One_press_of_Continue_returns_to_the_menu_with_the_ranking_stack_empty()
    {
        DroppedOut((PlayerIndex.P2, CharacterName.pimsy), (PlayerIndex.P1, CharacterName.vorla));
        var panel = ShowRanking();
        stage.Host.RunFor(1.6);
        var switches = 0;
        // Counting starts after the battle scene was loaded, so the return to the menu is the only
        // switch expected.
        stage.Host.Scenes.SceneSwitched += _ => switches++;
        // Something pushed after the ranking was built is cleared by "Continue" too.
        DroppedOut((PlayerIndex.P3, CharacterName.drokk));

        stage.Click("Continue");
        // A second press sent straight to the handler, before the scene has had frames to change.
        // It must not cause a second switch, and the three frames after the menu appears give one
        // time to show up.
        panel.OnClick("Continue");
        stage.Host.RunUntil(() => stage.ActiveScene == MenuStage.MenuScene, 2, "the menu scene");
        stage.Host.RunFrames(3);

        Assert.Equal(1, switches);
        Assert.Empty(MenuStage.Characters.gameOverInfo);
    }

    [Fact]
    public void A_scene_without_the_podium_logs_it_and_still_offers_Continue()
    {
        // The podium has to go before the panel is shown, because the panel looks for it while
        // building the ranking.
        stage.Host.Scenes.DestroyNow(stage.Host.Scenes.Find("CharacterShow"));
        DroppedOut((PlayerIndex.P2, CharacterName.pimsy), (PlayerIndex.P1, CharacterName.vorla));

        var panel = ShowRanking();
        stage.Host.RunFor(1.6);

        Assert.Contains(stage.Host.Capture.TextsAt(LogLevel.Error), t => t.Contains("CharacterShow"));
        Assert.Equal(2, panel.loadedCharacter.Count);
        Assert.True(panel.continueBtn!.Owner.ActiveSelf);
        // The missing podium is logged as an error and must not surface as an exception from a
        // callback.
        Assert.Equal(0, stage.Runtime.CallbackErrorCount);
    }
    /// <summary>
    /// A null online seat means a local match, named by slot. An online person's name replaces the
    /// slot and is trimmed, so " Ann " reads as "Ann", with "(you)" added for one's own seat. A
    /// name of blanks, or a seat now held by nobody, falls back to the slot, as in "P2 · Zelto
    /// wins".
    /// </summary>
    public static TheoryData<PlayerIndex, CharacterName, SeatKind, OnlineSeat?, string> Winners => new()
    {
        { PlayerIndex.P2, CharacterName.zelto, SeatKind.Person, null, "P2 · Zelto wins" },
        { PlayerIndex.P1, CharacterName.vorla, SeatKind.Computer, null, "P1 (computer) · Vorla wins" },
        { PlayerIndex.P3, CharacterName.drokk, SeatKind.Person, new OnlineSeat(OnlineSeatKind.Person, "Bo", 2, 0, Mine: false), "Bo · Drokk wins" },
        { PlayerIndex.P1, CharacterName.vorla, SeatKind.Person, new OnlineSeat(OnlineSeatKind.Person, " Ann ", 0, 0, Mine: true), "Ann (you) · Vorla wins" },
        { PlayerIndex.P4, CharacterName.pimsy, SeatKind.Computer, new OnlineSeat(OnlineSeatKind.Computer, "", 1, 5, Mine: false), "P4 (computer) · Pimsy wins" },
        // The winner left the room before the results: the room's seat is empty now, the match's seat still says who it was.
        { PlayerIndex.P2, CharacterName.zelto, SeatKind.Person, new OnlineSeat(OnlineSeatKind.Nobody, "", 0, 0, Mine: false), "P2 · Zelto wins" },
        { PlayerIndex.P2, CharacterName.zelto, SeatKind.Person, new OnlineSeat(OnlineSeatKind.Person, "   ", 3, 0, Mine: false), "P2 · Zelto wins" },
    };

    [Theory]
    [MemberData(nameof(Winners))]
    public void The_winner_is_named_by_seat_and_fighter_a_computer_as_one_and_an_online_person_by_name(PlayerIndex slot, CharacterName character, SeatKind kind, OnlineSeat? online, string caption) =>
        Assert.Equal(caption, GameOverPanel.WinnerCaption(slot, character, kind, online));

    private UiText WinnerLineOf(GameOverPanel panel) => panel.Owner.FindChild(GameOverPanel.WinnerLine)!.GetComponent<UiText>()!;

    [Fact]
    public void The_ranking_names_its_winner_under_the_heading_from_the_winners_own_seat()
    {
        // P1 goes on the stack first and so ranks second. Only P3 is given a computer's seat here,
        // so "(computer)" in the line shows that the winner's own configuration was read.
        MenuStage.Characters.gameOverInfo.Push(new Character { currentPlayerIndex = PlayerIndex.P1, currentCharacterName = CharacterName.vorla });
        MenuStage.Characters.gameOverInfo.Push(new Character
        {
            currentPlayerIndex = PlayerIndex.P3,
            currentCharacterName = CharacterName.drokk,
            currentPlayerConfig = new PlayerConfig { seat = Seat.Computer(CharacterName.drokk, 4) },
        });

        var panel = ShowRanking();

        Assert.Equal("P3 (computer) · Drokk wins", WinnerLineOf(panel).Text);
    }
}
