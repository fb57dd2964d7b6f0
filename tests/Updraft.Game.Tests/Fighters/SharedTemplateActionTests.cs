/*
 * Checks that two fighters of the same character, spawned on one stage, do not share the state of
 * a running attack. The second attack starts while the first may still be running, and each
 * fighter must return to idle and then be able to attack again.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Tests.Content.Templates;

namespace Updraft.Game.Tests.Fighters;

public class SharedTemplateActionTests
{
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.2)]
    public void Two_fighters_of_one_character_each_finish_their_own_attack(double secondStartsAfter)
    {
        // Both fighters come from one template; each one's attack must end by its own clock, whoever swung last.
        using var stage = new TemplateStage();
        stage.AddFloor(0f);
        var first = stage.Spawn(CharacterName.zelto, PlayerIndex.P1, new Vector2(-4f, 1.5f), isPlayer: true);
        var second = stage.Spawn(CharacterName.zelto, PlayerIndex.P2, new Vector2(4f, 1.5f), isPlayer: true);
        stage.Settle(first, second);

        first.Attack();
        // The delay staggers the two attacks; a clock shared through the template would be
        // restarted or ended by the other fighter's swing.
        stage.Host.RunFor(secondStartsAfter);
        second.Attack();
        stage.Host.RunUntil(() => first.currentPlayerState == PlayerState.idle, 1, "the first fighter's attack to end");
        stage.Host.RunUntil(() => second.currentPlayerState == PlayerState.idle, 1, "the second fighter's attack to end");

        // Both can act again: a fresh attack starts for each.
        stage.Host.RunFrames(1);
        first.Attack();
        second.Attack();
        Assert.Equal(PlayerState.meleeAtk, first.currentPlayerState);
        Assert.Equal(PlayerState.meleeAtk, second.currentPlayerState);
        // Waiting for both to be idle proves the repeated attacks end too, not only that they
        // start.
        stage.Host.RunUntil(() => first.currentPlayerState == PlayerState.idle && second.currentPlayerState == PlayerState.idle, 1, "both second attacks to end");
    }
}
