using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Headless.Simulation;

/// <summary>
/// Watches one match for what the stage does to fighters that have done nothing: lives lost before the fight begins,
/// how far a fighter is carried up before it can act, reborn fighters lost before they land without being hit, and
/// spells in which a platform holds a fighter up while its ground test says it is not standing. Call
/// <see cref="Observe"/> after every frame; <see cref="Dispose"/> lets go of the event listeners.
/// </summary>
public sealed class FairPlayWatch : IDisposable
{
    /// <summary>How close the feet must be to a surface, and the fighter's rise to the platform's, to count as held up.</summary>
    private const float HoldTolerance = 0.05f;

    private readonly Dictionary<Character, FighterWatch> fighters = [];
    private readonly Action beginFight;
    private readonly Action<PlayerIndex> lifeLost;
    private readonly Action<AttackInfo> hurt;
    private readonly List<Character> gone = [];
    private readonly float heldLimit;

    /// <summary>Starts listening; matches are watched from the next <see cref="Observe"/> on.</summary>
    /// <param name="heldLimit">Held-up spells longer than this many seconds are counted in <see cref="LongHeldSpells"/>.</param>
    public FairPlayWatch(float heldLimit = 0.1f)
    {
        this.heldLimit = heldLimit;
        beginFight = () => FightBegun = true;
        lifeLost = OnLifeLost;
        hurt = OnHurt;
        var events = EventCenter.Instance;
        events.AddEventListener(EventNames.BeginFight, beginFight);
        events.AddEventListener(EventNames.LifeMinusOne, lifeLost);
        events.AddEventListener(EventNames.CharacterHurt, hurt);
    }

    /// <summary>True once "the fight begins" has been raised.</summary>
    public bool FightBegun { get; private set; }

    /// <summary>Lives lost before the fight began.</summary>
    public int LivesLostBeforeFight { get; private set; }

    /// <summary>The furthest any fighter rose above its first landing before the fight began.</summary>
    public float MostRiseBeforeFight { get; private set; }

    /// <summary>Rebirths seen.</summary>
    public int Rebirths { get; private set; }

    /// <summary>Lives lost by reborn fighters that had not landed since the rebirth and had not been hit.</summary>
    public int LostBeforeLandingUnhit { get; private set; }

    /// <summary>Spells in which a fighter was held up by a platform without being grounded for longer than the limit.</summary>
    public int LongHeldSpells { get; private set; }

    /// <summary>The longest held-up, not grounded spell, in seconds.</summary>
    public float LongestHeldSpell { get; private set; }

    /// <summary>Lives lost while held up without being grounded.</summary>
    public int LivesLostWhileHeld { get; private set; }

    /// <summary>Looks at every fighter in play after a frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Observe(float deltaTime)
    {
        var inPlay = CharacterManager.Instance.exitedCharacters;
        for (var i = 0; i < inPlay.Count; i++)
        {
            var fighter = inPlay[i];
            if (!fighter.IsAlive())
                continue;
            if (!fighters.TryGetValue(fighter, out var watch))
                fighters[fighter] = watch = new FighterWatch();
            ObserveFighter(fighter, watch, deltaTime);
        }
        gone.Clear();
        foreach (var fighter in fighters.Keys)
        {
            if (!fighter.IsAlive())
                gone.Add(fighter);
        }
        foreach (var fighter in gone)
            fighters.Remove(fighter);
    }

    /// <summary>One line with every figure.</summary>
    public override string ToString() =>
        $"lives lost before the fight {LivesLostBeforeFight}, most rise before the fight {MostRiseBeforeFight:0.00}, " +
        $"rebirths {Rebirths}, lost before landing unhit {LostBeforeLandingUnhit}, held spells over {heldLimit:0.##} s {LongHeldSpells} " +
        $"(longest {LongestHeldSpell:0.00} s, lives lost while held {LivesLostWhileHeld})";

    public void Dispose()
    {
        var events = EventCenter.Instance;
        events.RemoveEventListener(EventNames.BeginFight, beginFight);
        events.RemoveEventListener(EventNames.LifeMinusOne, lifeLost);
        events.RemoveEventListener(EventNames.CharacterHurt, hurt);
    }

    private void ObserveFighter(Character fighter, FighterWatch watch, float deltaTime)
    {
        var y = fighter.Owner.Position.Y;
        if (fighter.IsGround)
        {
            watch.AwaitingLanding = false;
            if (!watch.HasLanded)
            {
                watch.HasLanded = true;
                watch.FirstLandingY = y;
            }
        }
        if (!FightBegun && watch.HasLanded)
            MostRiseBeforeFight = Math.Max(MostRiseBeforeFight, y - watch.FirstLandingY);

        if (!fighter.IsGround && IsHeldUp(fighter))
        {
            watch.HeldSeconds += deltaTime;
            LongestHeldSpell = Math.Max(LongestHeldSpell, watch.HeldSeconds);
        }
        else
        {
            EndHeldSpell(watch);
        }
    }

    private void EndHeldSpell(FighterWatch watch)
    {
        if (watch.HeldSeconds > heldLimit)
            LongHeldSpells++;
        watch.HeldSeconds = 0f;
    }

    /// <summary>Feet on a platform's surface, body over it, rising with it: the platform carries the fighter.</summary>
    private static bool IsHeldUp(Character fighter)
    {
        var body = fighter.Body;
        var box = fighter.Owner.GetComponent<BoxArea>();
        if (body is null || box is null)
            return false;
        var own = box.WorldBox;
        var feet = own.Min.Y;
        var platforms = PlatformManager.Instance.currentPlatforms;
        for (var i = 0; i < platforms.Count; i++)
        {
            var platform = platforms[i].IsAlive() ? platforms[i].GetComponent<Platform>() : null;
            if (platform?.coll is not { } coll)
                continue;
            var top = coll.WorldBox;
            var rise = platform.Rise;
            if (MathF.Abs(feet - top.Max.Y) < HoldTolerance
                && own.Max.X > top.Min.X && own.Min.X < top.Max.X
                && MathF.Abs(body.Velocity.Y - rise) < HoldTolerance)
                return true;
        }
        return false;
    }

    private void OnLifeLost(PlayerIndex player)
    {
        // Counted whether or not the fighter was seen yet: one can be lost in the very frame it arrives.
        if (!FightBegun)
            LivesLostBeforeFight++;
        foreach (var (fighter, watch) in fighters)
        {
            if (fighter.currentPlayerIndex != player)
                continue;
            if (watch.AwaitingLanding && !watch.HitSinceRebirth)
                LostBeforeLandingUnhit++;
            if (watch.HeldSeconds > 0f)
                LivesLostWhileHeld++;
            EndHeldSpell(watch);
            // The life is already taken off when the event is raised: lives left means a rebirth follows.
            if (fighter.LifeTime > 0)
            {
                Rebirths++;
                watch.AwaitingLanding = true;
                watch.HitSinceRebirth = false;
            }
        }
    }

    private void OnHurt(AttackInfo attack)
    {
        foreach (var (fighter, watch) in fighters)
        {
            // A hit the fighter's invulnerability turns away changes nothing.
            if (fighter.currentPlayerIndex == attack.hitedPlayerIndex && !fighter.IsInvulnerable)
                watch.HitSinceRebirth = true;
        }
    }

    private sealed class FighterWatch
    {
        public bool HasLanded;
        public float FirstLandingY;
        public bool AwaitingLanding;
        public bool HitSinceRebirth;
        public float HeldSeconds;
    }
}
