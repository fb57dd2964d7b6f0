/*
 * Exercises what a running three-human match does when gamepads disconnect and reconnect. The
 * constructor brings a fresh game into the fight for each test, and PullPadOne then puts the match
 * into its waiting state. From there the tests try the different ways out: the same pad returning,
 * another pad claiming the seat, or the computer taking over. Results are read through static
 * singletons such as GameManager.Instance, so the game has to be started before any helper is
 * used.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Input;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;

namespace Updraft.Game.Tests.Battle;

/// <summary>Pads that come and go in a match: player 3 sits on pad 1 in a three-person quick match.</summary>
public sealed class SeatWatchTests : IDisposable
{
    private readonly StartedGame game;

    public SeatWatchTests()
    {
        // Pad numbers in code start at 0, so the pad connected here is the one the panel calls
        // "Pad 1". It is plugged in before the fight begins.
        game = new StartedGame(new GameStartOptions { QuickMatch = [CharacterName.pimsy, CharacterName.drokk, CharacterName.vorla], Humans = 3 });
        game.Input.ConnectGamepad(0);
        game.WaitForFight();
        game.Host.RunFrames(2);
    }

    public void Dispose() => game.Dispose();

    private static GameManager Match => GameManager.Instance;

    private static Character Fighter(PlayerIndex player) => CharacterManager.Instance.exitedCharacters.First(f => f.currentPlayerIndex == player);

    /// <summary>
    /// Asserts the whole held state before returning, so each caller starts from a match known to
    /// be waiting. The panel is returned so that a test can check that it closes again.
    /// </summary>
    private SeatLostPanel PullPadOne()
    {
        game.Input.ConnectGamepad(0, false);
        game.Host.RunFrames(1);
        Assert.True(Match.IsWaitingForPad);
        Assert.True(Match.isPaused);
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
        var panel = game.WaitForPanel<SeatLostPanel>(SeatLostPanel.PanelName);
        game.Host.RunFrames(1);
        Assert.StartsWith("Player 3 lost Pad 1.", panel.Message, StringComparison.Ordinal);
        return panel;
    }

    [Fact]
    public void A_seated_pad_pulled_out_holds_the_match_and_plugged_back_in_resumes_the_same_seat()
    {
        var panel = PullPadOne();
        // Pause keys cannot resume a match that waits for a pad.
        game.TapKey(InputKey.P);
        Assert.True(Match.IsWaitingForPad);

        game.Input.ConnectGamepad(0);
        game.Host.RunFrames(2);
        Assert.False(Match.IsWaitingForPad);
        Assert.False(Match.isPaused);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.False(panel.IsActive);
        // Flags alone would not prove that the seat works again, so a full push of the stick must
        // reach player 3's fighter.
        game.Input.SetLeftStick(0, new System.Numerics.Vector2(1f, 0f));
        game.Host.RunFrames(2);
        Assert.Equal(1f, Fighter(PlayerIndex.P3).inputDirection.X);
    }

    [Fact]
    public void A_free_pads_south_takes_the_lost_seat()
    {
        PullPadOne();
        game.Input.ConnectGamepad(2);
        game.Host.RunFrames(1);
        // Plugging in a free pad is not enough; the seat changes hands only once its south button
        // is pressed.
        Assert.True(Match.IsWaitingForPad);
        game.TapPad(2, GamepadButton.ButtonSouth);
        Assert.False(Match.IsWaitingForPad);
        Assert.Equal(SeatDevice.Gamepad(2), InputManager.Instance.DeviceOf(PlayerIndex.P3));
        game.Input.SetLeftStick(2, new System.Numerics.Vector2(-1f, 0f));
        game.Host.RunFrames(2);
        Assert.Equal(-1f, Fighter(PlayerIndex.P3).inputDirection.X);
    }

    [Fact]
    public void The_lost_pad_screen_can_give_the_seat_to_the_computer()
    {
        PullPadOne();
        game.Click("Computer");
        Assert.False(Match.IsWaitingForPad);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        // At the default level, which is no longer the original rules.
        Assert.Equal(ComputerLevel.Of(SeatWatch.TakeoverLevel), Assert.IsType<ComputerControl>(Fighter(PlayerIndex.P3)._controlStrategy).Level);
        Assert.False(Fighter(PlayerIndex.P3).isPlayer);
        // The pad coming back later changes nothing now.
        game.Input.ConnectGamepad(0);
        // This pull would hold the match again if player 3 still sat on the pad.
        game.Input.ConnectGamepad(0, false);
        game.Host.RunFrames(2);
        Assert.False(Match.IsWaitingForPad);
    }

    [Fact]
    public void A_match_the_players_had_paused_stays_paused_when_the_pad_comes_back()
    {
        // Paused before the pad is lost, so its return must end only the waiting and leave the
        // time scale at 0.
        Match.TogglePause();
        game.Host.RunFrames(1);
        PullPadOne();
        game.Input.ConnectGamepad(0);
        game.Host.RunFrames(2);
        Assert.False(Match.IsWaitingForPad);
        Assert.True(Match.isPaused);
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Pads_nobody_sits_on_come_and_go_without_holding_anything()
    {
        // Starts at 1 because pad 0 belongs to player 3.
        for (var pad = 1; pad < InputFrame.MaxGamepads; pad++)
        {
            game.Input.ConnectGamepad(pad);
            game.Host.RunFrames(1);
            game.Input.ConnectGamepad(pad, false);
            game.Host.RunFrames(1);
        }
        Assert.False(Match.IsWaitingForPad);
        Assert.False(Match.isPaused);
    }
}
