using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Headless.Simulation;
using Updraft.Runtime.Input;
using Xunit.Abstractions;

namespace Updraft.Headless.Tests.Simulation;

/// <summary>
/// Someone new at the keys: a person who has pressed nothing since "Fight!" is left alone by the computers for the
/// first seconds, and the first press ends that for them.
/// </summary>
public sealed class NewcomerGraceTests(ITestOutputHelper output)
{
    /// <summary>The person's fighter in slot 1 and level-5 computers in the others, the roster turned by the seed.</summary>
    private static MatchSetup Setup(int fighters, long seed) => MatchSetup.Of(
        Enumerable.Range(0, fighters).Select(i => Roster.Characters[(int)((i + seed) % Roster.Characters.Count)]).ToArray(),
        people: 1, lives: 3, seed: seed, computerLevel: 5);

    /// <summary>Plays the match's first <paramref name="fightSeconds"/> and gives the fight second of every hit P1 took and of its first lost life.</summary>
    private static (List<double> Hits, double FirstLifeLost) FirstSeconds(SimulatedGame game, MatchSetup setup, double fightSeconds, Action<double>? person = null)
    {
        var hits = new List<double>();
        var lifeLost = double.PositiveInfinity;
        void Hurt(AttackInfo hit)
        {
            if (hit.hitedPlayerIndex == PlayerIndex.P1)
                hits.Add(PlatformManager.Instance.FightSeconds);
        }
        void Dead(Character? fighter)
        {
            if (fighter?.currentPlayerIndex == PlayerIndex.P1 && double.IsPositiveInfinity(lifeLost))
                lifeLost = PlatformManager.Instance.FightSeconds;
        }
        EventCenter.Instance.AddEventListener<AttackInfo>(EventNames.CharacterHurt, Hurt);
        EventCenter.Instance.AddEventListener<Character?>(EventNames.CharacterDead, Dead);
        try
        {
            Assert.True(game.BeginMatch(setup), setup.Problem);
            // The menu and the arrivals come first, then the seconds of the fight itself.
            for (var frame = 0; PlatformManager.Instance.FightSeconds < fightSeconds; frame++)
            {
                Assert.True(frame < 60 * 60, $"the fight is at {PlatformManager.Instance.FightSeconds:0.0} s after a minute");
                person?.Invoke(PlatformManager.Instance.FightSeconds);
                game.Host.Step();
            }
        }
        finally
        {
            EventCenter.Instance.RemoveEventListener<AttackInfo>(EventNames.CharacterHurt, Hurt);
            EventCenter.Instance.RemoveEventListener<Character?>(EventNames.CharacterDead, Dead);
        }
        return (hits, lifeLost);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_person_who_presses_nothing_is_neither_hunted_nor_hit_in_the_first_seconds(int fighters)
    {
        for (var seed = 1; seed <= 8; seed++)
        {
            using var game = new SimulatedGame(seed);
            var (hits, lost) = FirstSeconds(game, Setup(fighters, seed), Character.NewcomerGraceSeconds);
            output.WriteLine($"seed {seed}: hits at {string.Join(", ", hits.Select(h => h.ToString("0.0")))}; first life lost at {lost:0.0}");
            Assert.True(hits.Count == 0, $"seed {seed}: the idle person was hit {hits.Count} times, first {hits.FirstOrDefault():0.0} s after the fight began");
            // Nor does the stage take them: they arrived on the lowest platform, not on one above it in the way down.
            Assert.True(lost >= Character.NewcomerGraceSeconds, $"seed {seed}: the idle person lost a life {lost:0.0} s after the fight began");
        }
    }

    [Fact]
    public void The_first_press_ends_the_grace_and_the_computers_come()
    {
        var hunted = 0;
        for (var seed = 1; seed <= 8; seed++)
        {
            using var game = new SimulatedGame(seed);
            var stepped = false;
            // One short step to the right a second into the fight, then nothing again.
            var (hits, _) = FirstSeconds(game, Setup(4, seed), Character.NewcomerGraceSeconds, person: now =>
            {
                if (!stepped && now >= 1)
                {
                    game.Input.Press(InputKey.D);
                    stepped = true;
                }
                else if (stepped)
                {
                    game.Input.Release(InputKey.D);
                }
            });
            output.WriteLine($"seed {seed}: hits at {string.Join(", ", hits.Select(h => h.ToString("0.0")))}");
            Assert.DoesNotContain(hits, h => h < 1);
            if (hits.Count > 0)
                hunted++;
        }
        Assert.True(hunted >= 6, $"only {hunted} of 8 people who had pressed a key were hit in the first {Character.NewcomerGraceSeconds} s");
    }
}
