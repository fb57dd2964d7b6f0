using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;

namespace Updraft.Headless.Simulation;

/// <summary>
/// Counts what each seat does during one match by listening to the game's own events: arrivals, hits, parried hits,
/// skills and lost lives. It listens from <see cref="Attach"/> to <see cref="Detach"/>, which the match loop calls
/// around a match, so nothing is left listening between matches.
/// </summary>
public sealed class MatchStatistics
{
    private readonly Func<double> clock;
    private readonly PlayerStatistics?[] rows = new PlayerStatistics?[4];
    private readonly double[] lifeStart = new double[4];
    private readonly double[] lastHitTaken = new double[4];
    private readonly bool[] inPlay = new bool[4];
    private readonly IReadOnlyList<SeatLevel> levels;
    private readonly Action<PlayerConfig> arrived;
    private readonly Action<AttackInfo> hurt;
    private readonly Action<AttackInfo> parried;
    private readonly Action<Character> skill;
    private readonly Action<PlayerIndex> lifeLost;
    private readonly Action fightBegan;
    private bool fighting;

    /// <param name="clock">The match's game time in seconds.</param>
    /// <param name="levels">Who plays each seat, in slot order; seats past its end are counted at the default level.</param>
    public MatchStatistics(Func<double> clock, IReadOnlyList<SeatLevel> levels)
    {
        this.clock = clock;
        this.levels = levels;
        arrived = Arrived;
        hurt = Hurt;
        parried = Parried;
        skill = SkillUsed;
        lifeLost = LifeLost;
        fightBegan = () => fighting = true;
    }

    public void Attach()
    {
        var events = EventCenter.Instance;
        events.AddEventListener(EventNames.DesignatePlayerIndex, arrived);
        events.AddEventListener(EventNames.CharacterHurt, hurt);
        events.AddEventListener(EventNames.HitParried, parried);
        events.AddEventListener(EventNames.SkillUsed, skill);
        events.AddEventListener(EventNames.LifeMinusOne, lifeLost);
        events.AddEventListener(EventNames.BeginFight, fightBegan);
    }

    public void Detach()
    {
        var events = EventCenter.Instance;
        events.RemoveEventListener(EventNames.DesignatePlayerIndex, arrived);
        events.RemoveEventListener(EventNames.CharacterHurt, hurt);
        events.RemoveEventListener(EventNames.HitParried, parried);
        events.RemoveEventListener(EventNames.SkillUsed, skill);
        events.RemoveEventListener(EventNames.LifeMinusOne, lifeLost);
        events.RemoveEventListener(EventNames.BeginFight, fightBegan);
    }

    /// <summary>
    /// The rows of the seats that took part, in slot order, with the lives still in play closed at the current time;
    /// <paramref name="winner"/> (absent for an unfinished match) is credited with the win.
    /// </summary>
    public IReadOnlyList<PlayerStatistics> Finish(PlayerIndex? winner)
    {
        var now = clock();
        var list = new List<PlayerStatistics>(rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row)
                continue;
            if (inPlay[i])
            {
                row.SecondsAlive += now - lifeStart[i];
                inPlay[i] = false;
            }
            row.Matches = 1;
            row.Wins = winner == row.Player ? 1 : 0;
            list.Add(row);
        }
        return list;
    }

    private void Arrived(PlayerConfig config)
    {
        var i = (int)config.configPlayerIndex;
        if (i < 0 || i >= rows.Length)
            return;
        rows[i] ??= new PlayerStatistics
        {
            Player = config.configPlayerIndex,
            Character = config.configCharacterName,
            Level = i < levels.Count ? levels[i] : SeatLevel.Default,
        };
        rows[i]!.Lives++;
        lifeStart[i] = clock();
        lastHitTaken[i] = double.NegativeInfinity;
        inPlay[i] = true;
    }

    private void Hurt(AttackInfo hit)
    {
        if (Row(hit.hitedPlayerIndex) is { } victim)
        {
            victim.HitsTaken++;
            lastHitTaken[(int)hit.hitedPlayerIndex] = clock();
        }
        if (Row(hit.attackerPlayerIndex) is { } attacker)
            attacker.HitsLanded++;
    }

    private void Parried(AttackInfo hit)
    {
        if (Row(hit.hitedPlayerIndex) is { } guard)
            guard.Parries++;
    }

    private void SkillUsed(Character fighter)
    {
        if (Row(fighter.currentPlayerIndex) is not { } row)
            return;
        if (fighter.currentPlayerState == PlayerState.finisher)
            row.Finishers++;
        else
            row.Projectiles++;
    }

    private void LifeLost(PlayerIndex player)
    {
        if (Row(player) is not { } row)
            return;
        var i = (int)player;
        var now = clock();
        row.LivesLost++;
        if (now - lastHitTaken[i] > PlayerStatistics.UnforcedSeconds)
            row.UnforcedLosses++;
        if (!fighting)
            row.LostBeforeFight++;
        row.SecondsAlive += now - lifeStart[i];
        inPlay[i] = false;
        // With lives left the fighter is reborn at once, so the next life starts now.
        if (CharacterManager.Instance.GetPlayerLifeTime(player) > 0)
        {
            row.Lives++;
            lifeStart[i] = now;
            inPlay[i] = true;
        }
    }

    private PlayerStatistics? Row(PlayerIndex player)
    {
        var i = (int)player;
        return i >= 0 && i < rows.Length ? rows[i] : null;
    }
}
