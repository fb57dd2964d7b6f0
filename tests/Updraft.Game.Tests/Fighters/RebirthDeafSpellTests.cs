/*
 * Checks what a second exit costs a fighter that has only just been reborn. Each test starts from
 * Reborn, which ends two frames after P1's first lost life, so the list of lost lives already
 * holds one entry. The tests then place P1 by writing its owner's position, run the host's clock,
 * and read the list and LifeTime.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;

namespace Updraft.Game.Tests.Fighters;

/// <summary>
/// The half second after a rebirth in which death reports are ignored: a fighter that leaves the arena again in it
/// (the match simulator found reborn fighters dropping straight out with their old falling speed) must not be lost.
/// </summary>
public sealed class RebirthDeafSpellTests
{
    /// <summary>
    /// One life is already spent on return: lives: 3 leaves LifeTime at 2. The caller owns the
    /// arena and must dispose it.
    /// </summary>
    private static (FighterArena Arena, Character P1, List<PlayerIndex> Lost) Reborn(int lives)
    {
        var arena = new FighterArena();
        arena.AddArena(Vector2.Zero, new Vector2(20, 20));
        arena.AddPlatform(0, 0, width: 30);
        var p1 = arena.Spawn(PlayerIndex.P1, new Vector2(-2, 0.7f), lives: lives);
        var p2 = arena.Spawn(PlayerIndex.P2, new Vector2(2, 0.7f), lives: lives);
        arena.Settle(p1, p2);
        var lost = arena.Record<PlayerIndex>(EventNames.LifeMinusOne);
        p1.Owner.Position = new Vector3(40, 0.7f, 0);
        arena.Host.RunUntil(() => lost.Count == 1, 1, "the first lost life");
        arena.Host.RunFrames(2);
        return (arena, p1, lost);
    }

    [Fact]
    public void A_fighter_that_leaves_the_arena_again_while_deaf_loses_its_next_life_when_the_spell_ends()
    {
        var (arena, p1, lost) = Reborn(lives: 3);
        using var _ = arena;
        Assert.True(p1.dontRepeat);

        p1.Owner.Position = new Vector3(0, -40, 0);
        // Two frames plus 0.2 s is still inside the half second, so the exit below the arena is
        // not yet counted.
        arena.Host.RunFor(0.2);
        Assert.Single(lost);

        arena.Host.RunUntil(() => lost.Count == 2, 0.5, "the second lost life once the spell is over");
        Assert.Equal(1, p1.LifeTime);
        Assert.True(PlatformArenaContains(p1), "reborn inside the arena again");
    }

    [Fact]
    public void A_fighter_out_of_lives_while_deaf_leaves_the_match_when_the_spell_ends()
    {
        var (arena, p1, lost) = Reborn(lives: 2);
        using var _ = arena;

        p1.Owner.Position = new Vector3(-40, 0.7f, 0);
        // 0.6 s outlasts the spell, so the exit is counted and LifeTime goes from 1 to 0.
        arena.Host.RunFor(0.6);

        Assert.Equal(2, lost.Count);
        Assert.Equal(0, p1.LifeTime);
        // Despite the list's name, a fighter out of lives must be absent from it.
        Assert.DoesNotContain(p1, CharacterManager.Instance.exitedCharacters);
    }

    [Fact]
    public void A_fighter_that_stays_in_the_arena_through_the_spell_loses_nothing_more()
    {
        var (arena, p1, lost) = Reborn(lives: 3);
        using var _ = arena;

        arena.Host.RunFor(1);

        Assert.Single(lost);
        Assert.Equal(2, p1.LifeTime);
        Assert.False(p1.dontRepeat);
    }

    private static bool PlatformArenaContains(Character fighter) =>
        PlatformManager.Instance.arenaBound.Contains(new Vector2(fighter.Owner.Position.X, fighter.Owner.Position.Y));
}
