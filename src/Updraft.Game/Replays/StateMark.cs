using System.Globalization;
using Updraft.Game.Core;
using Updraft.Game.Input;

namespace Updraft.Game.Replays;

/// <summary>
/// What a state mark keeps of one fighter: short hashes of its position, velocity and energy (their exact bits), and its
/// lives and state as they are. A fighter not in play (not arrived yet, or out) is marked absent.
/// </summary>
public readonly record struct FighterMark(bool Present, ushort Position, ushort Velocity, ushort Energy, byte Lives, byte State)
{
    public static readonly FighterMark Absent = default;
}

/// <summary>
/// The fight's state at one frame, kept every <see cref="Interval"/> frames of a recorded match: each slot's fighter and
/// the projectiles in flight (how many, and a hash over all of them that does not depend on their order). A value,
/// so taking one while a match is recorded leaves nothing for the collector.
/// </summary>
public readonly record struct StateMark(long Frame, FighterMark P1, FighterMark P2, FighterMark P3, FighterMark P4, ushort Projectiles, ushort ProjectileHash)
{
    /// <summary>Frames between two marks.</summary>
    public const int Interval = 60;

    public FighterMark this[int slot] => slot switch
    {
        0 => P1,
        1 => P2,
        2 => P3,
        3 => P4,
        _ => FighterMark.Absent,
    };

    /// <summary>What differs between this mark (the recorded one) and <paramref name="replayed"/>, in words; absent when they agree.</summary>
    public string? Difference(StateMark replayed)
    {
        var found = new List<string>();
        for (var slot = 0; slot < FightFrame.Seats; slot++)
        {
            var player = (PlayerIndex)slot;
            var was = this[slot];
            var now = replayed[slot];
            if (was.Present != now.Present)
            {
                found.Add($"{player} {(was.Present ? "was in play and is not" : "was not in play and is")}");
                continue;
            }
            if (!was.Present)
                continue;
            if (was.Position != now.Position)
                found.Add($"{player} position");
            if (was.Velocity != now.Velocity)
                found.Add($"{player} velocity");
            if (was.Energy != now.Energy)
                found.Add($"{player} energy");
            if (was.Lives != now.Lives)
                found.Add(Invariant($"{player} lives (recorded {was.Lives}, replayed {now.Lives})"));
            if (was.State != now.State)
                found.Add($"{player} state (recorded {StateName(was.State)}, replayed {StateName(now.State)})");
        }
        if (Projectiles != replayed.Projectiles)
            found.Add(Invariant($"projectiles in flight (recorded {Projectiles}, replayed {replayed.Projectiles})"));
        else if (ProjectileHash != replayed.ProjectileHash)
            found.Add("projectile positions or velocities");
        return found.Count == 0 ? null : string.Join(", ", found);
    }

    private static string StateName(byte state) =>
        Enum.IsDefined((PlayerState)state) ? ((PlayerState)state).ToString() : state.ToString(CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
