using Updraft.Game.Core;
using Updraft.Headless.Simulation;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>
/// Seeded one-on-ones between level-5 computers: Zelto, who fights up close, against each of the others. Zelto used to
/// lose nine in ten to Pimsy and seven in ten to Vorla, who keep their distance and shoot.
/// </summary>
public sealed class OneOnOneTests(ITestOutputHelper output)
{
    private const int Matches = 30;

    [Theory]
    [InlineData(CharacterName.vorla)]
    [InlineData(CharacterName.pimsy)]
    [InlineData(CharacterName.drokk)]
    public void Level_5_Zelto_wins_a_fair_share_of_one_on_ones_against_each_character(CharacterName foe)
    {
        var zelto = 0;
        var other = 0;
        for (var i = 0; i < Matches; i++)
        {
            // Each in either seat, half the matches each.
            var seed = 40_000 + i;
            Seat[] seats = i % 2 == 0
                ? [Seat.Computer(CharacterName.zelto, 5), Seat.Computer(foe, 5)]
                : [Seat.Computer(foe, 5), Seat.Computer(CharacterName.zelto, 5)];
            using var game = new SimulatedGame(seed);
            var result = game.PlayMatch(new MatchSetup { Seats = seats, Lives = 3, Seed = seed }, 600);
            Assert.True(result.Failure is null, result.Failure);
            if (result.Winner == CharacterName.zelto)
                zelto++;
            else if (result.Winner == foe)
                other++;
        }

        output.WriteLine($"zelto {zelto}, {foe} {other} of {Matches}");
        // More than a quarter of the matches either way (8 of 30): no walkover. These seeds gave Zelto 5 of 30 against
        // Vorla and 6 against Pimsy before it reached farther and walked in behind its parry.
        Assert.True(zelto * 4 > Matches, $"Zelto won {zelto} of {Matches} against {foe}");
        Assert.True(other * 4 > Matches, $"{foe} won {other} of {Matches} against Zelto");
    }
}
