using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Headless.Simulation;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>
/// Matches between good computers that shut each other out: the quickening stage must bring them to an end. The seeds
/// are one-on-ones of level-9 Vorla and Zelto that, on the steady stage, ran for half an hour and more.
/// </summary>
public sealed class LongMatchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(CharacterName.vorla, CharacterName.zelto, 102012)] // 0 and 3 lives lost in 30 minutes on the steady stage
    [InlineData(CharacterName.vorla, CharacterName.zelto, 102004)] // 3 and 3 in 30 minutes
    [InlineData(CharacterName.zelto, CharacterName.vorla, 109020)] // 4 and 3 in 30 minutes
    public void A_level_9_stand_off_ends_within_ten_minutes_once_the_stage_rises_faster(CharacterName first, CharacterName second, long seed)
    {
        using var game = new SimulatedGame(seed);
        var setup = new MatchSetup { Seats = [Seat.Computer(first, 9), Seat.Computer(second, 9)], Lives = 5, Seed = seed };
        var livesAtSpeedUp = -1;

        var result = game.PlayMatch(setup, 600, between: () =>
        {
            if (livesAtSpeedUp < 0 && PlatformManager.Instance.FightSeconds >= PlatformManager.SpeedUpAfter)
                livesAtSpeedUp = LivesLost();
        });

        output.WriteLine($"{result.GameSeconds:0.0} s, finished {result.Finished}, lives lost before the quicker stage {livesAtSpeedUp}");
        Assert.True(result.Failure is null, result.Failure);
        Assert.True(result.Finished, $"still running at {result.GameSeconds} s");
        Assert.True(livesAtSpeedUp >= 0, "the match ended before the stage quickened: these seeds no longer show a stand-off");
    }

    private static int LivesLost()
    {
        var lost = 0;
        foreach (var fighter in Game.Battle.CharacterManager.Instance.playerConfigs.Values)
        {
            if (fighter.configCharacterName != CharacterName.non)
                lost += 5 - fighter.lifeTime;
        }
        return lost;
    }
}
