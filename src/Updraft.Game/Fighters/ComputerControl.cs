using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>
/// The computer at levels 2 to 9. Every frame it looks at the screen (<see cref="ComputerSight"/>) and keeps its fighter
/// alive first: it leaves a platform that is carrying it toward the top, steers for a platform when in the air, and does
/// not walk or drop where nothing catches it. Then, once per decision, it picks what suits the moment (a finisher, a
/// hit, a shot, a way up or down to its foe) or, as often as its level allows a mistake, something at random. It parries
/// an attack it has seen coming for its reaction time. It acts only through the fighter's own actions and movement,
/// exactly those a person's keys reach.
/// </summary>
public sealed class ComputerControl : IControlStrategy
{
    /// <summary>Longest the computer holds a parry it chose; the circle would run out at 3 s anyway.</summary>
    private const float LongestParry = 1.2f;

    private readonly ComputerSight sight = new();
    private readonly Action beginFight;
    private Character? me;
    private bool fighting;

    // Decisions.
    private double nextDecision;
    private Character? target;
    private float intentX;
    private bool hasIntent;
    private bool dropAtIntent;
    private bool jumpAtIntent;
    private int jumpLedge = -1;
    private bool careless;
    private Pending pending;

    // Reactions.
    private double threatSince = double.NaN;
    private bool threatDecided;
    private double parryUntil;
    private double calmSince = double.NaN;

    private float meleeReach = 1f;
    private bool reachKnown;

    public ComputerControl(ComputerLevel level)
    {
        Level = level ?? throw new ArgumentNullException(nameof(level));
        beginFight = () => fighting = true;
    }

    /// <summary>How this computer plays.</summary>
    public ComputerLevel Level { get; }

    /// <summary>True once the fight has begun for this computer.</summary>
    public bool Fighting => fighting;

    /// <summary>The foe it is after now, or absent.</summary>
    public Character? Target => target;

    public void StrategyEnter(Character character) => me = character;

    public void JoinFight() => fighting = true;

    /// <summary>Listens to <see cref="EventNames.BeginFight"/>, before which the computer gives no input.</summary>
    public void AddListener() => EventCenter.Instance.AddEventListener(EventNames.BeginFight, beginFight);

    /// <summary>Stops listening; a second call finds nothing to remove.</summary>
    public void RemoveListener() => EventCenter.Instance.RemoveEventListener(EventNames.BeginFight, beginFight);

    public void UpdateInput()
    {
        var self = me;
        if (!fighting || self is null)
            return;
        var now = self.Runtime.Time.Time;
        var deciding = now >= nextDecision;
        sight.Look(self, withProjectiles: true);
        if (!reachKnown)
            LearnReach(self);

        if (self.currentPlayerState == PlayerState.hurt)
        {
            // A hit cancels what was planned; the knockback runs its course.
            pending = Pending.None;
            hasIntent = false;
            return;
        }

        if (!self.isGround)
        {
            Steer(self);
            return;
        }

        WatchThreats(self, now);
        if (self.currentPlayerState == PlayerState.parry)
        {
            HoldParry(self, now);
            return;
        }

        var topLeft = sight.Top - sight.Feet.Y;
        if (topLeft < Level.TopMargin && (Level.EdgeCare >= 1f || !careless))
        {
            LeaveRisingLedge(self);
            return;
        }

        if (deciding)
        {
            nextDecision = now + Level.DecisionSeconds * (0.75 + 0.5 * self.Runtime.Random.Range(0f, 1f));
            Decide(self);
        }
        Carry(self);
    }

    // ---- keeping alive ----

    /// <summary>In the air: aim for the ledge to land on, unless the level's recovery fails it this time.</summary>
    private void Steer(Character self)
    {
        // Held up by a platform's corner beside the ground test: step off it when a lower platform is in reach, else
        // onto it, where the ground test finds it; never back and forth.
        if (MathF.Abs(sight.Velocity.Y - sight.Rise) < 0.2f && sight.LedgeUnder(sight.Feet, 0.6f) is var corner and >= 0)
        {
            ref readonly var held = ref sight.LedgeAt(corner);
            var outward = sight.Feet.X < (held.Left + held.Right) * 0.5f ? held.Left - 0.8f : held.Right + 0.8f;
            var below = sight.LandingFor(self.moveSpeed, Level.TopMargin, -1, out _);
            WalkTo(self, below >= 0 && below != corner ? outward : held.Nearest(sight.Feet.X, 0.6f), 0.05f);
            return;
        }
        if (!careless || Level.RecoveryChance >= 1f)
        {
            var landing = sight.LandingFor(self.moveSpeed, MathF.Min(Level.TopMargin, sight.Top - sight.Feet.Y - 0.5f), jumpLedge, out var aim);
            // Rising toward a ledge above, keep under it until the fall begins.
            if (jumpLedge >= 0 && jumpLedge < sight.LedgeCount && sight.Velocity.Y > 0f && sight.LedgeAt(jumpLedge).Surface > sight.Feet.Y)
                aim = sight.LedgeAt(jumpLedge).Nearest(sight.Feet.X, 0.5f);
            else if (landing < 0)
                aim = sight.Feet.X;
            WalkTo(self, aim, 0.1f);
            return;
        }
        self.inputDirection.X = 0f;
    }

    /// <summary>The platform will soon carry the fighter out over the top: drop or walk to a lower one.</summary>
    private void LeaveRisingLedge(Character self)
    {
        if (self.currentPlayerState is PlayerState.meleeAtk or PlayerState.rangedAtk or PlayerState.finisher)
            return;
        var towardX = target.IsAlive() ? target!.Owner.Position.X : sight.Feet.X;
        var below = sight.WayDown(self.moveSpeed, 0.5f, towardX, out var spot, out var straight);
        if (below < 0)
        {
            // Nothing to go to yet: stay near the middle of the ledge, where the next platform is likeliest to come under.
            if (sight.Standing >= 0)
            {
                ref readonly var own = ref sight.LedgeAt(sight.Standing);
                WalkTo(self, (own.Left + own.Right) * 0.5f, 0.3f);
            }
            else
            {
                self.inputDirection.X = 0f;
            }
            return;
        }
        jumpLedge = below;
        if (straight)
        {
            if (MathF.Abs(spot - sight.Feet.X) < 0.25f)
            {
                self.inputDirection.X = 0f;
                self.Fall();
            }
            else
            {
                WalkTo(self, spot, 0.05f);
            }
            return;
        }
        // Walk off the end, whichever side of the spot the feet are: the steering in the air takes over once off.
        self.inputDirection.X = OffEndDirection(spot);
    }

    // ---- deciding ----

    private void Decide(Character self)
    {
        var random = self.Runtime.Random;
        careless = Level.EdgeCare < 1f && random.Range(0f, 1f) >= Level.EdgeCare;
        target = Nearest(self);
        hasIntent = false;
        dropAtIntent = false;
        jumpAtIntent = false;
        if (random.Range(0f, 1f) >= Level.GoodActionChance)
        {
            Blunder(self);
            return;
        }
        if (!target.IsAlive())
        {
            GoToMiddle();
            return;
        }

        var foe = target!;
        var foeFeet = ComputerSight.FeetOf(foe);
        var dx = foeFeet.X - sight.Feet.X;
        var dy = foeFeet.Y - sight.Feet.Y;
        var level = MathF.Abs(dy) < 0.8f;

        if (self.EnergyProcess >= Character.FinisherEnergy && InFinisherZone(self, dx, dy) && random.Range(0f, 1f) < Level.FinisherChance)
        {
            Act(Pending.Skill, dx);
            return;
        }
        if (level && foe.currentPlayerState == PlayerState.parry && Level.Level >= ComputerLevel.WaitsOutParriesFrom)
        {
            // A swing into a parry is wasted and leaves an opening: wait just out of reach for the parry to drop.
            Intend(foeFeet.X - MathF.Sign(dx) * (meleeReach + 0.4f));
            return;
        }
        if (level && MathF.Abs(dx) <= meleeReach)
        {
            Act(Pending.Attack, dx);
            return;
        }
        var (near, far) = ShotRange(self.currentCharacterName);
        var inShot = MathF.Abs(dx) >= near && MathF.Abs(dx) <= far && ShotHeightFits(self.currentCharacterName, dy);
        if (inShot && (Level.KeepsDistance || random.Range(0f, 1f) < 0.3f))
            Act(Pending.Skill, dx);

        if (Level.EscapesFromUnder && dy > 1.5f && MathF.Abs(dx) < 2.5f)
        {
            MoveAside(foeFeet.X);
            return;
        }
        if (MathF.Abs(dy) < 1.2f)
        {
            // Same height: close in for a hit, or hold at the shot's range.
            var keep = Level.KeepsDistance && FightsFromRange(self.currentCharacterName) && self.EnergyProcess < 50f ? (near + far) * 0.5f : meleeReach * 0.6f;
            Intend(foeFeet.X - MathF.Sign(dx) * keep);
            return;
        }
        if (dy > 0f)
            PlanJumpToward(foe, foeFeet);
        else
            PlanDropToward(foeFeet);
    }

    /// <summary>A decision the level got wrong: any fight action or a walk, as a careless person might press; the edges are still heeded unless careless.</summary>
    private void Blunder(Character self)
    {
        var random = self.Runtime.Random;
        var dx = target.IsAlive() ? target!.Owner.Position.X - sight.Feet.X : 0f;
        switch (random.Range(0, 7))
        {
            case 0:
                Act(Pending.Attack, 0f);
                break;
            case 1:
                Act(Pending.Skill, 0f);
                break;
            case 2:
                Act(Pending.Parry, 0f);
                break;
            case 3:
                if (careless || JumpIsSafe())
                    self.Jump();
                break;
            case 4:
                if (careless || sight.DropIsSafe(Level.TopMargin))
                    self.Fall();
                break;
            case 5:
                Intend(sight.Feet.X + random.Range(-3f, 3f));
                break;
            default:
                Intend(sight.Feet.X + MathF.Sign(dx) * 2f);
                break;
        }
    }

    private void PlanJumpToward(Character foe, Vector2 foeFeet)
    {
        var ledge = sight.LedgeUnder(foeFeet);
        if (ledge < 0 || sight.Standing < 0 || !JumpIsSafe() || !sight.Usable(sight.LedgeAt(ledge), Level.TopMargin))
        {
            // Wait below, off to the side, for the foe to come down or the platform to come up.
            MoveAside(foe.Owner.Position.X);
            return;
        }
        ref readonly var up = ref sight.LedgeAt(ledge);
        if (up.Surface - sight.Feet.Y > ComputerSight.JumpClearance - 0.8f)
        {
            MoveAside(foeFeet.X);
            return;
        }
        ref readonly var own = ref sight.LedgeAt(sight.Standing);
        // Jump from under the higher ledge's end nearest to us, still on our own ledge.
        var x = Math.Clamp(up.Nearest(sight.Feet.X, 0.6f), own.Left + 0.4f, own.Right - 0.4f);
        Intend(x);
        jumpAtIntent = true;
        jumpLedge = ledge;
    }

    private void PlanDropToward(Vector2 foeFeet)
    {
        var below = sight.WayDown(me!.moveSpeed, Level.TopMargin, foeFeet.X, out var spot, out var straight);
        if (below < 0)
        {
            Intend(foeFeet.X);
            return;
        }
        jumpLedge = below;
        if (straight)
        {
            Intend(spot);
            dropAtIntent = true;
        }
        else
        {
            // Past the end: the air steering carries it onto the lower ledge.
            intentX = spot + (2f * OffEndDirection(spot));
            hasIntent = true;
        }
    }

    /// <summary>Which way leads off the standing ledge's end at <paramref name="endX"/>: toward that end from the ledge's middle.</summary>
    private float OffEndDirection(float endX)
    {
        if (sight.Standing < 0)
            return endX > sight.Feet.X ? 1f : -1f;
        ref readonly var own = ref sight.LedgeAt(sight.Standing);
        return endX > (own.Left + own.Right) * 0.5f ? 1f : -1f;
    }

    private void MoveAside(float foeX)
    {
        if (sight.Standing < 0)
            return;
        ref readonly var own = ref sight.LedgeAt(sight.Standing);
        var left = own.Left + 0.5f;
        var right = own.Right - 0.5f;
        // The end of our ledge farther from the foe.
        Intend(MathF.Abs(foeX - left) > MathF.Abs(foeX - right) ? left : right);
    }

    private void GoToMiddle()
    {
        if (sight.Standing >= 0)
        {
            ref readonly var own = ref sight.LedgeAt(sight.Standing);
            Intend((own.Left + own.Right) * 0.5f);
        }
    }

    private void Intend(float x)
    {
        intentX = x;
        hasIntent = true;
    }

    private void Act(Pending action, float dx)
    {
        pending = action;
        if (dx != 0f)
            pendingFacing = dx > 0f ? 1 : -1;
        else
            pendingFacing = 0;
    }

    private int pendingFacing;

    // ---- carrying out ----

    private void Carry(Character self)
    {
        if (pending != Pending.None)
        {
            self.inputDirection.X = 0f;
            if (pendingFacing != 0 && self.FaceDir != pendingFacing)
            {
                // Turning is a tap of the direction key, as a person turns.
                self.inputDirection.X = pendingFacing;
                GuardEdges(self);
                return;
            }
            if (!CanAct(self))
                return;
            var action = pending;
            pending = Pending.None;
            switch (action)
            {
                case Pending.Attack:
                    self.Attack();
                    break;
                case Pending.Skill:
                    self.Skill();
                    break;
                case Pending.Parry:
                    self.Parry();
                    parryUntil = self.Runtime.Time.Time + self.Runtime.Random.Range(0.2f, 0.8f);
                    calmSince = double.NaN;
                    break;
            }
            return;
        }

        if (!hasIntent)
        {
            self.inputDirection.X = 0f;
            return;
        }
        var arrived = WalkTo(self, intentX, 0.2f);
        if (arrived)
        {
            if (jumpAtIntent && JumpIsSafe())
                self.Jump();
            else if (dropAtIntent && (careless || sight.DropIsSafe(Level.TopMargin)))
                self.Fall();
            jumpAtIntent = false;
            dropAtIntent = false;
            hasIntent = false;
        }
        else
        {
            GuardEdges(self);
        }
    }

    /// <summary>Sets the movement toward <paramref name="x"/>; true once within <paramref name="tolerance"/> of it (movement 0 then).</summary>
    private bool WalkTo(Character self, float x, float tolerance)
    {
        var dx = x - sight.Feet.X;
        if (MathF.Abs(dx) <= tolerance)
        {
            self.inputDirection.X = 0f;
            return true;
        }
        self.inputDirection.X = dx > 0f ? 1f : -1f;
        return false;
    }

    /// <summary>On the ground, a step past the ledge's end is allowed only where a lower ledge catches the fighter (unless careless).</summary>
    private void GuardEdges(Character self)
    {
        if (careless || sight.Standing < 0 || self.inputDirection.X == 0f)
            return;
        ref readonly var own = ref sight.LedgeAt(sight.Standing);
        var x = sight.Feet.X;
        var goingRight = self.inputDirection.X > 0f;
        var nearEnd = goingRight ? x > own.Right - 0.3f : x < own.Left + 0.3f;
        if (!nearEnd)
            return;
        var below = sight.WayDown(self.moveSpeed, 0.5f, x + (goingRight ? 3f : -3f), out var spot, out var straight);
        var offThisEnd = below >= 0 && !straight && (spot > x) == goingRight;
        if (!offThisEnd)
            self.inputDirection.X = 0f;
        else
            jumpLedge = below;
    }

    private bool JumpIsSafe() => sight.Feet.Y + ComputerSight.JumpClearance < sight.Top - 0.3f;

    private static bool CanAct(Character self) => self.animPlayer is null || self.animPlayer.canTransition;

    // ---- reacting ----

    /// <summary>Notices an attack coming (a foe swinging in reach and facing this way, or a shot on course) and, after the reaction time, may parry it.</summary>
    private void WatchThreats(Character self, double now)
    {
        var threat = ThreatNow(self);
        if (threat == Threat.None)
        {
            threatSince = double.NaN;
            threatDecided = false;
            if (self.currentPlayerState == PlayerState.parry && double.IsNaN(calmSince))
                calmSince = now;
            return;
        }
        calmSince = double.NaN;
        if (double.IsNaN(threatSince))
            threatSince = now;
        if (threatDecided || now - threatSince < Level.ReactionSeconds)
            return;
        threatDecided = true;
        if (self.currentPlayerState == PlayerState.parry || !CanAct(self))
            return;
        if (self.Runtime.Random.Range(0f, 1f) >= ParryChance(self.currentCharacterName, threat))
            return;
        pending = Pending.None;
        self.inputDirection.X = 0f;
        self.Parry();
        parryUntil = now + LongestParry;
    }

    private void HoldParry(Character self, double now)
    {
        self.inputDirection.X = 0f;
        var calm = !double.IsNaN(calmSince) && now - calmSince > 0.12;
        var topClose = sight.Top - sight.Feet.Y < Level.TopMargin;
        if (calm || now >= parryUntil || topClose)
        {
            self.ParryCanceled();
            calmSince = double.NaN;
        }
    }

    /// <summary>
    /// Chance of parrying a threat seen in time. Zelto fights up close and has to walk in through the others' shots: it
    /// walks in behind its parry, taking a shot it has seen coming halfway from its level's chance to certain.
    /// Without that, a level-5 Zelto lost nine one-on-ones in ten to Pimsy and seven in ten to Vorla, who keep their
    /// distance and shoot.
    /// </summary>
    private float ParryChance(CharacterName character, Threat threat) =>
        character == CharacterName.zelto && threat == Threat.Shot ? (1f + Level.ParryChance) * 0.5f : Level.ParryChance;

    private Threat ThreatNow(Character self)
    {
        var fighters = sight.Fighters;
        for (var i = 0; i < fighters.Count; i++)
        {
            var other = fighters[i];
            if (ReferenceEquals(other, self) || !other.IsAlive() || other.currentPlayerState != PlayerState.meleeAtk)
                continue;
            var d = other.Owner.Position - self.Owner.Position;
            var facingMe = d.X < 0f ? other.Owner.LocalScale.X > 0f : other.Owner.LocalScale.X < 0f;
            if (facingMe && MathF.Abs(d.X) < meleeReach + 0.7f && MathF.Abs(d.Y) < 1.2f)
                return Threat.Swing;
        }
        return sight.ProjectileComing(self, 0.45f) ? Threat.Shot : Threat.None;
    }

    // ---- what the computer knows of the characters ----

    private Character? Nearest(Character self)
    {
        var fighters = sight.Fighters;
        Character? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < fighters.Count; i++)
        {
            var other = fighters[i];
            if (ReferenceEquals(other, self) || !other.IsAlive() || other.LifeTime <= 0 || other.InNewcomerGrace)
                continue;
            var d = other.Owner.Position - self.Owner.Position;
            // Height counts double: a foe on another row takes a jump or a drop to reach.
            var distance = MathF.Abs(d.X) + 2f * MathF.Abs(d.Y);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = other;
            }
        }
        return best;
    }

    /// <summary>How far ahead the fighter's own hit area reaches, read once from the area itself.</summary>
    private void LearnReach(Character self)
    {
        reachKnown = true;
        var attack = self.Owner.GetComponentInChildren<Attack>(includeInactive: true);
        if (attack?.Owner.GetComponent<Runtime.Physics.BoxArea>() is not { } area)
            return;
        var box = area.WorldBox;
        var reach = MathF.Abs(box.Center.X - self.Owner.Position.X) + box.Extents.X;
        if (reach is > 0.2f and < 4f)
            meleeReach = reach * 0.9f;
    }

    /// <summary>The distances at which the character's ranged skill meets a foe on the same height.</summary>
    private static (float Near, float Far) ShotRange(CharacterName name) => name switch
    {
        CharacterName.vorla => (1.5f, 6f),
        CharacterName.pimsy => (1.5f, 8f),
        CharacterName.drokk => (3f, 6.5f),
        CharacterName.zelto => (1.7f, 3.0f),
        _ => (1.5f, 5f),
    };

    /// <summary>
    /// Whether the character's shot is worth standing off for: Vorla's fan and Pimsy's bolt fly straight and far; Drokk's
    /// lob is for foes below and Zelto's column strikes close, so those two close in and shoot on the way.
    /// </summary>
    private static bool FightsFromRange(CharacterName name) => name is CharacterName.vorla or CharacterName.pimsy;

    private static bool ShotHeightFits(CharacterName name, float dy) => name switch
    {
        CharacterName.drokk => dy is > -4f and < 0.8f,
        CharacterName.pimsy => MathF.Abs(dy) < 0.6f,
        _ => MathF.Abs(dy) < 1.3f,
    };

    /// <summary>Where each finisher lands: the cat drops just ahead, the shell flies far ahead, the burst rings the fighter, Drokk's leap hits close by.</summary>
    private static bool InFinisherZone(Character self, float dx, float dy) => self.currentCharacterName switch
    {
        CharacterName.vorla => MathF.Abs(dx) is > 0.6f and < 3f && dy is < 1f and > -6f,
        CharacterName.pimsy => MathF.Abs(dx) < 10f && MathF.Abs(dy) < 0.8f,
        CharacterName.zelto => (dx * dx) + (dy * dy) < 12f,
        _ => MathF.Abs(dx) < 1.5f && MathF.Abs(dy) < 1f,
    };

    private enum Threat
    {
        None,
        Swing,
        Shot,
    }

    private enum Pending
    {
        None,
        Attack,
        Skill,
        Parry,
    }
}
