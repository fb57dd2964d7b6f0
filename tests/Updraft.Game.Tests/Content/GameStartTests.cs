/*
 * Starts the game with different options and checks which scene opens, who sits in which seat and
 * which device drives each fighter. StartedGame runs the frames: a test either lets a stretch of
 * game time pass with RunFor or waits for a state with WaitForFight or WaitForPanel, and only then
 * reads the singletons. Seats are read from playerConfigs, and fighters from exitedCharacters once
 * sorted by seat.
 */
using Updraft.Game.Content;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Content;

/// <summary>The game's start-up: the title screen by default, a quick match through the real scene load, and the human seats.</summary>
public sealed class GameStartTests
{
    [Fact]
    public void With_no_match_asked_for_the_title_screen_opens()
    {
        using var game = new StartedGame();

        Assert.Equal(MenuScene.Name, game.ActiveScene);
        Assert.NotNull(game.FindButton("StartGame"));
        // Looked at again after three seconds, so that a match or platforms starting late would
        // show up.
        game.Host.RunFor(3);
        Assert.Equal(MenuScene.Name, game.ActiveScene);
        Assert.Empty(PlatformManager.Instance.currentPlatforms);
    }

    /// <summary>
    /// Humans take the seats from P1 upwards: 1 marks only P1, 2 marks P1 and P2, and the third
    /// fighter stays with the computer in each row.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void A_quick_match_fills_the_table_for_its_slots_with_the_asked_humans_and_enters_the_battle(int humans, bool p1Human, bool p2Human)
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = [CharacterName.pimsy, CharacterName.drokk, CharacterName.vorla], Humans = humans });

        game.WaitForFight();

        var configs = StartedGame.Characters.playerConfigs;
        Assert.Equal(BattleScene.Name, game.ActiveScene);
        // Seats follow the order of the QuickMatch list, and the fourth, which three names leave
        // unfilled, reads non.
        Assert.Equal([CharacterName.pimsy, CharacterName.drokk, CharacterName.vorla, CharacterName.non], Enumerable.Range(0, 4).Select(i => configs[(PlayerIndex)i].configCharacterName));
        Assert.Equal([p1Human, p2Human, false, false], Enumerable.Range(0, 4).Select(i => configs[(PlayerIndex)i].isPlayer));
        // Take(3) leaves out the empty fourth seat, which relies on playerConfigs listing its
        // values in seat order.
        Assert.All(configs.Values.Take(3), c => Assert.Equal(MatchSetup.DefaultLives, c.lifeTime));
        // The arrival order is drawn; seen in seat order the roster is the same either way.
        var fighters = StartedGame.Characters.exitedCharacters.OrderBy(f => f.currentPlayerIndex).ToList();
        // Three fighters for four seats: the seat set to non must not produce one.
        Assert.Equal(3, fighters.Count);
        Assert.Equal(p1Human, fighters[0]._controlStrategy is PlayerControl);
        Assert.Equal(p2Human, fighters[1]._controlStrategy is PlayerControl);
        Assert.IsType<ComputerControl>(fighters[2]._controlStrategy);
        // As "Begin" leaves it: platforms spawning, time running.
        Assert.True(PlatformManager.Instance.canCreatePlatform);
        Assert.NotEmpty(PlatformManager.Instance.currentPlatforms);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void Four_people_on_a_quick_match_play_on_keys_left_keys_right_pad_1_and_pad_2_and_each_moves_only_their_own()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = [CharacterName.pimsy, CharacterName.drokk, CharacterName.vorla, CharacterName.zelto], Humans = 4 });
        // Plugged in from the start: a seated pad missing once the fighters are in holds the match.
        game.Input.ConnectGamepad(0);
        game.Input.ConnectGamepad(1);
        game.WaitForFight();

        var input = Updraft.Game.Input.InputManager.Instance;
        // The seats take the two halves of the keyboard first and then the pads, which count from
        // 0, so the third seat has pad 0 and the fourth pad 1.
        Assert.Equal([SeatDevice.KeysLeft, SeatDevice.KeysRight, SeatDevice.Gamepad(0), SeatDevice.Gamepad(1)],
            Enumerable.Range(0, 4).Select(i => input.DeviceOf((PlayerIndex)i)));
        var fighters = StartedGame.Characters.exitedCharacters.OrderBy(f => f.currentPlayerIndex).ToList();
        Assert.All(fighters, f => Assert.IsType<PlayerControl>(f._controlStrategy));

        // Pad 1 belongs to the fourth seat, so the push may reach only the last fighter in seat
        // order.
        game.Input.SetLeftStick(1, new System.Numerics.Vector2(1f, 0f));
        game.Host.RunFrames(3);
        Assert.Equal([0f, 0f, 0f, 1f], fighters.Select(f => f.inputDirection.X));
        // The stick is centred first, or the fourth fighter would still read 1 below. The left
        // arrow then drives the second seat and pad 0 the third, so those two read -1 and the
        // others 0.
        game.Input.SetLeftStick(1, System.Numerics.Vector2.Zero);
        game.Input.Press(Updraft.Runtime.Input.InputKey.LeftArrow);
        game.Input.SetLeftStick(0, new System.Numerics.Vector2(-1f, 0f));
        game.Host.RunFrames(3);
        Assert.Equal([0f, -1f, -1f, 0f], fighters.Select(f => f.inputDirection.X));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, true, true)]
    public void The_seats_hold_on_the_menu_road_too(int humans, bool p1Human, bool p2Human)
    {
        // Without a QuickMatch the title opens, and the clicks go through the mode choice to the
        // selection. The Humans option must reach playerConfigs on this way as well.
        using var game = new StartedGame(new GameStartOptions { Humans = humans });

        game.Click("StartGame");
        game.Click("Single");
        game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);

        var configs = StartedGame.Characters.playerConfigs;
        Assert.Equal(p1Human, configs[PlayerIndex.P1].isPlayer);
        Assert.Equal(p2Human, configs[PlayerIndex.P2].isPlayer);
        Assert.False(configs[PlayerIndex.P3].isPlayer);
    }

    [Fact]
    public void A_quick_match_of_one_fighter_is_refused_with_an_error_line_and_the_title_opens()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = [CharacterName.vorla] });
        // The refusal must not leave the game without a scene, so it runs on for a second before
        // the title is looked for.
        game.Host.RunFor(1);

        Assert.Equal(MenuScene.Name, game.ActiveScene);
        Assert.Contains(game.Host.Capture.TextsAt(LogLevel.Error), line => line.Contains("two to four characters", StringComparison.Ordinal));
    }

    /// <summary>
    /// A number outside the range is moved to the nearer end and not rejected: -3 becomes 0 and 7
    /// becomes 4.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(7, 4)]
    public void Seats_out_of_range_are_kept_to_zero_to_four(int asked, int kept) => Assert.Equal(kept, new PlayerSeats(asked).Humans);
}
