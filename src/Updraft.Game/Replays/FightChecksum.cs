using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Game.Fighters;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Replays;

/// <summary>
/// Takes the fight's state mark: every fighter in play (position, velocity, energy, lives, state) and every projectile
/// in flight (position and velocity). Hashes take the exact bits, so the smallest drift between a match and its replay
/// shows. Keeps its lists, so taking a mark allocates nothing but the mark.
/// </summary>
public sealed class FightChecksum
{
    private readonly List<Character> fighters = [];
    private readonly List<RangedAtk> projectiles = [];
    private readonly FighterMark[] marks = new FighterMark[FightFrame.Seats];

    /// <summary>The mark of the fight in <paramref name="runtime"/>'s scenes as they stand, labelled with <paramref name="frame"/>.</summary>
    public StateMark Take(GameRuntime runtime, long frame)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Array.Clear(marks);
        fighters.Clear();
        runtime.Scenes.FindComponents(fighters);
        foreach (var fighter in fighters)
        {
            var slot = (int)fighter.currentPlayerIndex;
            if (slot is < 0 or >= FightFrame.Seats || !fighter.IsAlive() || fighter.LifeTime <= 0)
                continue;
            var position = fighter.Owner.Position;
            var velocity = fighter.Body?.Velocity ?? Vector2.Zero;
            marks[slot] = new FighterMark(
                Present: true,
                Position: Fold(Hash(Hash(Seed, position.X), position.Y)),
                Velocity: Fold(Hash(Hash(Seed, velocity.X), velocity.Y)),
                Energy: Fold(Hash(Seed, fighter.EnergyProcess)),
                Lives: (byte)Math.Clamp(fighter.LifeTime, 0, byte.MaxValue),
                State: (byte)fighter.currentPlayerState);
        }
        fighters.Clear();

        projectiles.Clear();
        runtime.Scenes.FindComponents(projectiles);
        ulong all = 0;
        var count = 0;
        foreach (var projectile in projectiles)
        {
            if (!projectile.IsAlive() || projectile.IsParked)
                continue;
            var position = projectile.Owner.Position;
            var velocity = projectile.rb?.Velocity ?? Vector2.Zero;
            // Added up, so the order the scene lists them in does not count.
            all += Hash(Hash(Hash(Hash(Seed, position.X), position.Y), velocity.X), velocity.Y);
            count++;
        }
        projectiles.Clear();
        return new StateMark(frame, marks[0], marks[1], marks[2], marks[3], (ushort)Math.Min(count, ushort.MaxValue), Fold(all));
    }

    // FNV-1a over the float's bits, 64 bits wide.
    private const ulong Seed = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private static ulong Hash(ulong hash, float value)
    {
        var bits = BitConverter.SingleToUInt32Bits(value);
        for (var i = 0; i < 4; i++)
        {
            hash ^= (bits >> (8 * i)) & 0xFF;
            hash *= Prime;
        }
        return hash;
    }

    private static ushort Fold(ulong hash) => (ushort)(hash ^ (hash >> 16) ^ (hash >> 32) ^ (hash >> 48));
}
