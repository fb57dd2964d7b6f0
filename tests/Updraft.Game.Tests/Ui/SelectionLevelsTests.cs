/*
 * Follows the computers' levels from the selection screen into the match and back. The constructor
 * starts a game and opens the screen, so a test begins with P1 as a person and three computers at
 * level 5. Tests change levels with clicks or keys, read them back as text, and can then start the
 * fight to see which level each fighter's control carries. `game` and `Panel` belong together: a
 * test that replaces the game or returns to the screen must set Panel again before using the
 * helpers that read it.
 */
using Updraft.Game.Content;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The computers' levels on the real selection screen: shown for computer seats only, changed by mouse or keys, played in the match.</summary>
public sealed class SelectionLevelsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a game with other start options. Dispose ends
    /// whichever game is held at the end.
    /// </summary>
    private StartedGame game = new();

    public SelectionLevelsTests() => Panel = OpenSelection();

    public void Dispose() => game.Dispose();

    private ChooseMenuPanel Panel { get; set; }

    private ChooseMenuPanel OpenSelection()
    {
        game.Click("StartGame");
        game.Click("Single");
        var panel = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);
        return panel;
    }

    private string LevelShown(PlayerIndex slot) => Panel.GetControl<UiText>(ChooseMenuPanel.LevelTextOf(slot))!.Text;

    /// <summary>
    /// The level text sits inside a row with its buttons, and it is that parent which is switched
    /// on or off. The text can still be read while its row is hidden.
    /// </summary>
    private bool LevelRowShown(PlayerIndex slot) => Panel.GetControl<UiText>(ChooseMenuPanel.LevelTextOf(slot))!.Owner.Parent!.ActiveSelf;

    private void ClickTimes(string button, int times)
    {
        for (var i = 0; i < times; i++)
            game.Click(button);
    }

    /// <summary>Gives every slot a fighter by mouse, presses "Fight!" and returns the fighters' controls in slot order.</summary>
    private IControlStrategy[] FightAndReadControls()
    {
        for (var i = 0; i < 4; i++)
        {
            // The enum name supplies the button name, so index 0 gives "P1_point".
            game.Click(((PlayerIndex)i) + "_point");
            game.Click(ChooseMenuPanel.ButtonOf(Roster.Characters[i]));
        }
        var stands = game.Host.Scenes.FindComponent<CharacterShowController>()!;
        // Begin is clicked only after all four picks have become previews on their stands.
        game.Host.RunUntil(() => stands.exitedCharacterDict.Count == 4, 2, "four previews on their stands");
        game.Click("Begin");
        game.WaitForFight();
        // Sorted by slot, so index 0 is P1 and index 1 is P2 whatever order the fighters entered
        // in.
        return StartedGame.Characters.exitedCharacters.OrderBy(f => f.currentPlayerIndex).Select(f => f._controlStrategy!).ToArray();
    }

    /// <summary>
    /// AIControl carries no level of its own and is reported as OriginalRules. Anything else must
    /// be exactly a ComputerControl, so a person's control fails the test here; callers leave P1
    /// out.
    /// </summary>
    private static int LevelOf(IControlStrategy control) =>
        control is AIControl ? ComputerLevel.OriginalRules : Assert.IsType<ComputerControl>(control).Level.Level;

    [Fact]
    public void With_the_mouse_each_computer_gets_its_own_level_stopping_at_one_and_nine_and_plays_it_in_the_match()
    {
        Assert.Equal(["Lv 5", "Lv 5", "Lv 5"], new[] { PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4 }.Select(LevelShown));
        // From level 5, two steps up give 7. Six up would be 11 and stop at 9; six down would be
        // -1 and stop at 1.
        ClickTimes(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P2, +1), 2);
        ClickTimes(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P3, +1), 6);
        ClickTimes(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P4, -1), 6);
        Assert.Equal(["Lv 7", "Lv 9", "Lv 1"], new[] { PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4 }.Select(LevelShown));

        var controls = FightAndReadControls();
        // P1 is the person, which is why the levels are compared from the second control on.
        Assert.IsType<PlayerControl>(controls[0]);
        Assert.Equal([7, 9, 1], controls.Skip(1).Select(LevelOf));
    }

    [Fact]
    public void With_the_keys_down_from_a_computer_seat_lands_on_its_level_and_left_and_right_step_it()
    {
        // The arrows belong to keys right, which has no seat here, so they are free to move the
        // menu focus.
        foreach (var key in new[] { InputKey.UpArrow, InputKey.RightArrow, InputKey.DownArrow })
            game.TapKey(key);
        Assert.IsType<LevelPlate>(game.Widgets.Focused);
        Assert.Equal(ChooseMenuPanel.LevelTextOf(PlayerIndex.P2), game.Widgets.Focused!.Owner.Name);
        // Three steps up and one down from 5 give 7. With the plate focused, left and right change
        // its number instead of moving on.
        game.TapKey(InputKey.RightArrow);
        game.TapKey(InputKey.RightArrow);
        game.TapKey(InputKey.RightArrow);
        game.TapKey(InputKey.LeftArrow);
        // The steps changed the level and left the focus where it was.
        Assert.Equal("Lv 7", LevelShown(PlayerIndex.P2));
        Assert.Equal(ChooseMenuPanel.LevelTextOf(PlayerIndex.P2), game.Widgets.Focused!.Owner.Name);
        Assert.Equal("Lv 5", LevelShown(PlayerIndex.P3));

        Assert.Equal(7, LevelOf(FightAndReadControls()[1]));
    }

    [Fact]
    public void Only_computer_seats_show_a_level_and_a_seat_turned_person_or_nobody_and_back_keeps_its_own()
    {
        Assert.Equal([false, true, true, true], Enumerable.Range(0, 4).Select(i => LevelRowShown((PlayerIndex)i)));
        // A button in a hidden row is not found at all, so null here means that it cannot be
        // clicked.
        Assert.Null(game.FindButton(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P1, +1)));
        game.Click(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P2, -1));

        // Computer → nobody → person on keys right → computer.
        var seat = ChooseMenuPanel.SeatButtonOf(PlayerIndex.P2);
        game.Click(seat);
        Assert.False(LevelRowShown(PlayerIndex.P2));
        Assert.Null(game.FindButton(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P2, -1)));
        // No pad is connected and P1 holds keys left, so keys right is the only device on offer
        // and a third click already reaches the computer again.
        game.Click(seat);
        Assert.Equal("Person · Keys right", Panel.SeatCaption(PlayerIndex.P2));
        Assert.False(LevelRowShown(PlayerIndex.P2));
        game.Click(seat);
        Assert.Equal("Computer", Panel.SeatCaption(PlayerIndex.P2));
        Assert.True(LevelRowShown(PlayerIndex.P2));
        Assert.Equal("Lv 4", LevelShown(PlayerIndex.P2));
    }

    [Fact]
    public void The_start_up_level_is_where_every_computer_starts_and_the_last_match_levels_come_back_to_the_screen()
    {
        // The constructor's game is ended before the next one starts, and Panel is set again
        // because the old screen went with it.
        game.Dispose();
        game = new StartedGame(new GameStartOptions { ComputerLevel = 8 });
        Panel = OpenSelection();
        Assert.Equal(["Lv 8", "Lv 8", "Lv 8"], new[] { PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4 }.Select(LevelShown));
        game.Click(ChooseMenuPanel.LevelButtonOf(PlayerIndex.P3, -1));
        // The start-up level of 8 reaches all three computers, and the one step down shows only at
        // P3.
        Assert.Equal([8, 7, 8], FightAndReadControls().Skip(1).Select(LevelOf));

        // Out through the pause screen's "Main menu" (asked twice), then into the selection again.
        game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        game.Host.RunFrames(2);
        game.Input.Tap(InputKey.Escape);
        game.WaitForPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName);
        game.Host.RunFrames(2);
        game.Click("BackToMainMenu");
        game.Host.RunFor(0.5);
        // The first click only asks for confirmation; this second one leaves the match.
        game.Click("BackToMainMenu");
        game.Host.RunUntil(() => game.ActiveScene == "MenuScene", 3, "the menu");
        game.Host.RunFrames(2);
        // The way back builds on a new visit to the screen, so Panel must be replaced or the
        // helpers would read the old one.
        Panel = OpenSelection();
        // P3 shows 7 and not the start-up 8, so the levels of the last match win over the start
        // options.
        Assert.Equal(["Lv 8", "Lv 7", "Lv 8"], new[] { PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4 }.Select(LevelShown));
    }
}
