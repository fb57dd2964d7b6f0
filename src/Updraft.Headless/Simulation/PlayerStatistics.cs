using Updraft.Game.Core;

namespace Updraft.Headless.Simulation;

/// <summary>
/// How one seat fared in a match, or, summed, over many: lives lost and how, hits, parries, skills and time alive. The
/// summary adds the rows of every seat that shares a character or a level.
/// </summary>
public sealed class PlayerStatistics
{
    /// <summary>Seconds without a hit taken before a lost life for the loss to count as unforced: the fighter lost it on its own.</summary>
    public const double UnforcedSeconds = 3;

    public PlayerIndex Player { get; init; }

    public CharacterName Character { get; init; }

    public SeatLevel Level { get; init; }

    public int LivesLost { get; set; }

    /// <summary>Lives lost with no hit taken in the <see cref="UnforcedSeconds"/> before.</summary>
    public int UnforcedLosses { get; set; }

    /// <summary>Lives lost while the fighters were still arriving, before the fight began.</summary>
    public int LostBeforeFight { get; set; }

    public int HitsLanded { get; set; }

    public int HitsTaken { get; set; }

    /// <summary>Hits that met this fighter's parry and were stopped by it.</summary>
    public int Parries { get; set; }

    /// <summary>Ranged skills used: one volley counts once, however many projectiles it holds.</summary>
    public int Projectiles { get; set; }

    public int Finishers { get; set; }

    /// <summary>Lives that began: the arrival and every rebirth.</summary>
    public int Lives { get; set; }

    /// <summary>Game seconds alive over all those lives, each from its start to its loss or to the end of the match.</summary>
    public double SecondsAlive { get; set; }

    /// <summary>Matches this row covers.</summary>
    public int Matches { get; set; }

    /// <summary>Matches won (first place of a finished match).</summary>
    public int Wins { get; set; }

    public double MeanLifeSeconds => Lives > 0 ? SecondsAlive / Lives : 0;

    /// <summary>Adds <paramref name="other"/>'s counts to this row's.</summary>
    public void Add(PlayerStatistics other)
    {
        ArgumentNullException.ThrowIfNull(other);
        LivesLost += other.LivesLost;
        UnforcedLosses += other.UnforcedLosses;
        LostBeforeFight += other.LostBeforeFight;
        HitsLanded += other.HitsLanded;
        HitsTaken += other.HitsTaken;
        Parries += other.Parries;
        Projectiles += other.Projectiles;
        Finishers += other.Finishers;
        Lives += other.Lives;
        SecondsAlive += other.SecondsAlive;
        Matches += other.Matches;
        Wins += other.Wins;
    }
}
