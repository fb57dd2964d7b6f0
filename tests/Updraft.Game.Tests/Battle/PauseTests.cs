/*
 * Tests the pause through real key and pad presses in a running quick match. Each test first
 * brings player 1 to a standing state, pauses with a control, and lets frames pass. It then
 * compares fighters and projectiles with what was recorded, or checks that the pause and the time
 * scale follow the control. Host frames go on during a pause, so the waits below still run while
 * game time stands still.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Tests.Content;
using Updraft.Runtime.Input;

namespace Updraft.Game.Tests.Battle;

/// <summary>The pause as the players meet it: a battle action of every seat, and a fight that stands still under it.</summary>
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// One human and three fighters: P1 is played by the keys pressed here, and the others are left
    /// to the computer.
    /// </summary>
    private readonly StartedGame game = new(new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.zelto, CharacterName.drokk], Humans = 1 });

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Find gives null when no fighter holds the slot, so callers must know it is taken or test the
    /// result, as StandingP1 does.
    /// </summary>
    private static Character Fighter(PlayerIndex slot) => CharacterManager.Instance.exitedCharacters.Find(f => f.currentPlayerIndex == slot)!;

    /// <summary>
    /// Holds the key for two frames and leaves it up for two, so the game sees both the press and
    /// the release, and a second tap counts as a new press.
    /// </summary>
    private void Tap(InputKey key)
    {
        game.Input.Press(key);
        game.Host.RunFrames(2);
        game.Input.Release(key);
        game.Host.RunFrames(2);
    }

    private void StandingP1()
    {
        game.WaitForFight();
        // The condition also acts: once P1 is on the ground, each check tries to put it into its
        // base state, and the wait ends when that is accepted. Without this, a landing or another
        // move could still be running when a test records its state.
        game.Host.RunUntil(() => Fighter(PlayerIndex.P1) is { IsGround: true } p1 && p1.TransitionToBaseState(), 3, "player 1 standing");
    }

    [Theory]
    [InlineData(InputKey.K)] // the ranged skill
    [InlineData(InputKey.W)] // a jump
    [InlineData(InputKey.J)] // an attack
    [InlineData(InputKey.S)] // a drop
    public void A_press_during_the_pause_changes_nothing_then_or_after_the_resume(InputKey key)
    {
        StandingP1();
        var p1 = Fighter(PlayerIndex.P1);
        Tap(InputKey.P);
        Assert.True(GameManager.Instance.isPaused);
        // Recorded after the pause has taken hold, so these values must stay exactly the same
        // while the key is down.
        var state = p1.currentPlayerState;
        var velocity = p1.Body!.Velocity;
        var projectiles = Projectiles();

        // Pressed and held over the resume: a press of the pause is dropped, and holding on is no new press.
        game.Input.Press(key);
        game.Host.RunFrames(10);
        Assert.Equal(state, p1.currentPlayerState);
        Assert.Equal(velocity, p1.Body.Velocity);
        Assert.Equal(projectiles, Projectiles());

        // Resumes with the tested key still held. Three more frames run before its release and two
        // after, so neither the holding nor the release may start the action.
        Tap(InputKey.P);
        Assert.False(GameManager.Instance.isPaused);
        game.Host.RunFrames(3);
        game.Input.Release(key);
        game.Host.RunFrames(2);

        // Only states that an action would bring are ruled out; the fighter may otherwise change
        // state normally once time runs again.
        Assert.DoesNotContain(p1.currentPlayerState, new[] { PlayerState.meleeAtk, PlayerState.rangedAtk, PlayerState.finisher, PlayerState.parry });
        Assert.Equal(projectiles, Projectiles());
        // A jump would show as a fast rise, so this catches one that has begun even before the
        // ground check does.
        Assert.True(p1.Body.Velocity.Y < 5f, $"player 1 rises at {p1.Body.Velocity.Y}");
        Assert.True(p1.IsGround, "player 1 left the platform");
    }

    [Fact]
    public void The_computer_starts_nothing_while_the_match_is_paused()
    {
        StandingP1();
        Tap(InputKey.P);
        var computers = CharacterManager.Instance.exitedCharacters.FindAll(f => !f.IsPlayer);
        // State, velocity and scale of each computer fighter, compared in list order with the same
        // values three seconds later.
        var states = computers.ConvertAll(f => (f.currentPlayerState, f.Body!.Velocity, f.Owner.LocalScale));

        game.Host.RunFor(3);

        Assert.Equal(states, computers.ConvertAll(f => (f.currentPlayerState, f.Body!.Velocity, f.Owner.LocalScale)));
    }

    // Pads 1 and 2 are seats 3 and 4; pad 3 has no seat and pauses all the same.
    public static TheoryData<string> PauseControls => new() { "P", "Backspace", "pad 1 Start", "pad 2 Start", "pad 3 Start" };

    [Theory]
    [MemberData(nameof(PauseControls))]
    public void Every_seats_pause_control_pauses_and_resumes_even_with_player_1_out_of_the_match(string control)
    {
        StandingP1();
        // Player 1 falls out of the arena with its last life, and is gone.
        var p1 = Fighter(PlayerIndex.P1);
        // The last life is set both in the configuration and on the fighter, so that this fall
        // takes it out for good.
        CharacterManager.Instance.playerConfigs[PlayerIndex.P1].lifeTime = 1;
        p1.lifeTime = 1;
        p1.Owner.Position = new System.Numerics.Vector3(40f, 0f, 0f);
        // From here on P1 has no fighter, so a pause that relied on one would fail for each of the
        // controls.
        game.Host.RunUntil(() => CharacterManager.Instance.exitedCharacters.TrueForAll(f => f.currentPlayerIndex != PlayerIndex.P1), 2, "player 1 out");

        Press(control);
        Assert.True(GameManager.Instance.isPaused, $"{control} did not pause");
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
        Press(control);
        Assert.False(GameManager.Instance.isPaused, $"{control} did not resume");
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
    }

    private void Press(string control)
    {
        switch (control)
        {
            case "P":
                Tap(InputKey.P);
                break;
            case "Backspace":
                Tap(InputKey.Backspace);
                break;
            default:
                // The digit sits at index 4 of the name and pads count from zero: "pad 1 Start"
                // gives 0 and "pad 3 Start" gives 2. This only works for one-digit pad numbers in
                // that form.
                var pad = control[4] - '1';
                game.Input.PressButton(pad, GamepadButton.Start);
                game.Host.RunFrames(2);
                game.Input.ReleaseButton(pad, GamepadButton.Start);
                game.Host.RunFrames(2);
                break;
        }
    }

    /// <summary>
    /// Counts active projectiles only, as the scene may also hold inactive ones.
    /// </summary>
    private int Projectiles()
    {
        var found = new List<RangedAtk>();
        game.Host.Scenes.FindComponents(found);
        return found.Count(p => p.IsActive);
    }
}
