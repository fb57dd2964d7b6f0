using System.Numerics;
using Updraft.Game.Core;

namespace Updraft.Game.Content;

/// <summary>What makes one character play as it does: movement, body, melee and skill. Lengths are world units.</summary>
public sealed record FighterTuning
{
    public required CharacterName Character { get; init; }

    /// <summary>Horizontal speed at full input, units per second.</summary>
    public required float MoveSpeed { get; init; }

    /// <summary>Upward jump impulse; with mass and gravity scale it sets the jump height.</summary>
    public required float JumpForce { get; init; }

    /// <summary>
    /// What a hit's impulse is divided by: a lighter body flies farther from every hit. All four sit between 0.76 and 1;
    /// some 15 % heavier, four computers at the default level took over four minutes a match, trading hits that moved no one.
    /// </summary>
    public required float Mass { get; init; }

    public required float GravityScale { get; init; }

    /// <summary>Width and height of the body box: the target others have to hit.</summary>
    public required Vector2 BodySize { get; init; }

    /// <summary>The ranged skill's projectile under "SkillBullet/", and how many make one volley.</summary>
    public required string SkillBulletName { get; init; }

    public required int ShootNum { get; init; }

    /// <summary>How fast the attack clip plays: above 1 swings sooner and recovers sooner.</summary>
    public required float AttackSpeed { get; init; }

    /// <summary>Centre of the melee hit area from the fighter's pivot, facing right.</summary>
    public required Vector2 HitCentre { get; init; }

    public required Vector2 HitSize { get; init; }

    /// <summary>Melee knockback: <c>MeleeForce × energy ÷ PerMeleeForce</c>, or <c>MeleeForce</c> flat when <see cref="DontPlusEnergy"/>.</summary>
    public required float MeleeForce { get; init; }

    public required float PerMeleeForce { get; init; }

    public required bool DontPlusEnergy { get; init; }

    /// <summary>Melee hits and ranged hits that fill the energy.</summary>
    public required float PerEnergyInMeleeAtk { get; init; }

    public required float PerEnergyInRangedAtk { get; init; }

    /// <summary>Seconds the parry circle takes to shrink away.</summary>
    public required float ParryDuration { get; init; }
}

/// <summary>One projectile kind: launch, flight, life and punch. Lengths are world units.</summary>
public sealed record ProjectileTuning
{
    /// <summary>The template name under "SkillBullet/"; it also selects the motion.</summary>
    public required string Name { get; init; }

    /// <summary>Launch speed (a velocity or an impulse, as the motion of the name has it).</summary>
    public required float Speed { get; init; }

    public required float Mass { get; init; }

    public required float GravityScale { get; init; }

    /// <summary>Launch point from the owner's pivot, facing right.</summary>
    public required Vector3 SpawnOffset { get; init; }

    /// <summary>Seconds from the skill to the launch.</summary>
    public required float DelayTime { get; init; }

    /// <summary>Seconds the projectile lives unless it hits first.</summary>
    public required float Duration { get; init; }

    /// <summary>Knockback of a hit.</summary>
    public required float RangedForce { get; init; }

    /// <summary>How large the art is drawn, per axis.</summary>
    public required Vector2 Scale { get; init; }

    /// <summary>Size of the trigger that hits; a round projectile gets a circle of this width.</summary>
    public required Vector2 HitSize { get; init; }

    public required bool Round { get; init; }
}

/// <summary>
/// Every number that makes the four characters and their projectiles play differently, in one place. The platforms
/// are 6 and 7 units wide, rise one unit per second and spawn 3.2 to 4 units above one another, so a jump of 4.5 to 5.5
/// units reaches the next one even though it rises on during the jump; the camera shows 12 units of height. Every projectile has mass 1, so its impulses read as
/// velocities.
/// </summary>
public static class Tuning
{
    /// <summary>
    /// Width of the "_2" platforms. A fighter appears up to 3 units either side of the newest platform's centre and is
    /// reborn from 3 units left to 2 right of it, still falling as fast as it fell out; a slab narrower than 6 units lets
    /// some of them fall straight through the stage again, and one that leaves within the half second in which its
    /// death is not counted is never counted at all. Six units catch every arrival and every rebirth.
    /// </summary>
    public const int NarrowPlatformWidth = 6;

    /// <summary>Width of the "_3" platforms: a little wider, as they rise from the lower row nearer the middle.</summary>
    public const int WidePlatformWidth = 7;

    /// <summary>World units per unit of art: the fighters' 64-pixels-per-unit frames drawn three quarters size, about 1.2 units tall.</summary>
    public const float ArtScale = 0.75f;

    /// <summary>Vorla, the caped mage: the all-rounder the others are measured against.</summary>
    public static readonly FighterTuning Vorla = new()
    {
        Character = CharacterName.vorla,
        MoveSpeed = 5.5f,                         // the middle pace
        JumpForce = 12.9f,                        // 15 u/s up; under gravity 2.5 a 4.6-unit jump: one platform row
        Mass = 0.86f,                             // at 0.82, once Zelto could reach farther, she won a sixth of four-way matches
        GravityScale = 2.5f,                      // snappy arcs, about 1.2 s in the air
        BodySize = new(0.55f, 1.1f),              // the caped figure without hat tip and staff
        SkillBulletName = "vorlaBullet",
        ShootNum = 3,                             // the fan: forward, forward-up and forward-down
        AttackSpeed = 1f,                         // a 0.32 s staff swing
        HitCentre = new(0.6f, 0.35f),             // the staff's head, just past the body at chest height
        HitSize = new(0.7f, 0.8f),
        MeleeForce = 5.5f,                        // 0 … 17 with energy (whole units): four hits charge a launcher
        PerMeleeForce = 32f,                      // at 40 for everyone good players traded hits for five minutes a match
        DontPlusEnergy = false,
        PerEnergyInMeleeAtk = 4f,                 // 25 energy a hit
        PerEnergyInRangedAtk = 20f,               // 5 energy a projectile hit
        ParryDuration = 3f,                       // everyone's parry lasts as long: a shared safety valve
    };

    /// <summary>Pimsy, the winged cat sprite: fast, light and fragile.</summary>
    public static readonly FighterTuning Pimsy = new()
    {
        Character = CharacterName.pimsy,
        MoveSpeed = 6.5f,                         // still the fastest runner; at 7.5 it won less, not more
        JumpForce = 11.52f,                       // 15.05 u/s on the light body: 4.8 units; at 5.4 she won the fewest matches
        Mass = 0.765f,                            // the lightest: flies 7 % farther than Vorla from every hit
        GravityScale = 2.4f,
        BodySize = new(0.5f, 0.85f),              // the smallest target
        SkillBulletName = "bullet",
        ShootNum = 1,                             // one quick straight shot
        AttackSpeed = 1.5f,                       // a 0.21 s swipe, the quickest
        HitCentre = new(0.5f, 0.3f),              // claws reach a little past the body
        HitSize = new(0.6f, 0.65f),
        MeleeForce = 6f,                          // 0 … 18: feeble at first; at 8 her quick, quickly charged swipe out-threw everyone
        PerMeleeForce = 32f,
        DontPlusEnergy = false,
        PerEnergyInMeleeAtk = 3f,                 // 33 energy a hit: the quickest to charge
        PerEnergyInRangedAtk = 20f,               // 5 energy a shot: at 8.3 her shots from afar charged the shell too soon
        ParryDuration = 3f,
    };

    /// <summary>Drokk, the armoured brute: slow and heavy, the longest reach and the hardest to move.</summary>
    public static readonly FighterTuning Drokk = new()
    {
        Character = CharacterName.drokk,
        MoveSpeed = 4.5f,                         // the slowest
        JumpForce = 15.84f,                       // 16 u/s on the heavy body: 4.8 units, just one platform row
        Mass = 0.99f,                             // the heaviest, knocked back least; at 1.4 (the others about 1) it shrugged off every launcher
        GravityScale = 2.7f,                      // drops like a stone
        BodySize = new(0.8f, 1.1f),               // the broadest target
        SkillBulletName = "basketBall",
        ShootNum = 1,                             // one heavy lob that arcs onto fighters at a distance
        AttackSpeed = 0.75f,                      // a 0.43 s wind-up punch, the slowest
        HitCentre = new(0.7f, 0.35f),             // huge gauntlets: the longest, tallest reach
        HitSize = new(0.9f, 0.9f),
        MeleeForce = 7f,                          // 0 … 21: a harder launcher than Vorla's 17, for the punch that lands least
        PerMeleeForce = 32f,
        DontPlusEnergy = false,
        PerEnergyInMeleeAtk = 4f,
        PerEnergyInRangedAtk = 20f,
        ParryDuration = 3f,
    };

    /// <summary>Zelto, the lanky electric robot: keeps others away and charges its burst from afar.</summary>
    public static readonly FighterTuning Zelto = new()
    {
        Character = CharacterName.zelto,
        MoveSpeed = 6f,
        JumpForce = 15.34f,                       // 15.95 u/s: a 4.9-unit jump, the highest
        Mass = 0.962f,                            // the tall body takes many hits; at 1.12 four-way matches lasted over four minutes
        GravityScale = 2.6f,                      // at 2.3, this light, every hit that caught it falling floated it back: mirror matches never ended
        BodySize = new(0.45f, 1.2f),              // tall and thin
        SkillBulletName = "light",
        ShootNum = 1,                             // one lightning column a step ahead that hits everyone in it
        AttackSpeed = 1f,
        HitCentre = new(0.75f, 0.55f),            // a long, thin jab at shoulder height
        HitSize = new(0.8f, 0.45f),
        MeleeForce = 7f,                          // always a shove of 7, even uncharged, but never a launcher
        PerMeleeForce = 40f,
        DontPlusEnergy = true,
        PerEnergyInMeleeAtk = 4f,
        PerEnergyInRangedAtk = 8f,                // 12.5 energy a zap: keeping others away charges its finisher
        ParryDuration = 3f,
    };

    /// <summary>Vorla's skill: three bolts fanning out, forward at 3 × speed and the diagonals at (2, ±1) × speed.</summary>
    public static readonly ProjectileTuning VorlaBullet = new()
    {
        Name = "vorlaBullet",
        Speed = 2.5f,                             // 7.5 u/s ahead, (5, ±2.5) u/s on the diagonals
        Mass = 1f,
        GravityScale = 0f,                        // bolts fly straight
        SpawnOffset = new(0.45f, 0.5f, 0f),       // out of the staff's orb
        DelayTime = 0f,
        Duration = 0.95f,                         // about 7 units of reach
        RangedForce = 3f,                         // a nudge; the fan is for chip damage and energy, and at 4 it won Vorla too much
        Scale = new(0.8f, 0.8f),
        HitSize = new(0.4f, 0.25f),
        Round = false,
    };

    /// <summary>Pimsy's skill: a fast straight shot.</summary>
    public static readonly ProjectileTuning Bullet = new()
    {
        Name = "bullet",
        Speed = 9f,                               // the fastest straight shot; at 12 no one could parry it in time
        Mass = 1f,
        GravityScale = 0f,
        SpawnOffset = new(0.4f, 0.4f, 0f),
        DelayTime = 0f,
        Duration = 1f,                            // 9 units: across most of the stage
        RangedForce = 4f,                         // a sting that interrupts; at 7, fired from afar, it decided nine matches in ten
        Scale = new(0.8f, 0.8f),
        HitSize = new(0.35f, 0.2f),
        Round = false,
    };

    /// <summary>Drokk's skill: a heavy ball lobbed forward and up.</summary>
    public static readonly ProjectileTuning BasketBall = new()
    {
        Name = "basketBall",
        Speed = 6f,                               // impulse (6, 6): peaks 1.4 units up, lands about 6 units ahead
        Mass = 1f,
        GravityScale = 1.3f,                      // a slow, readable arc
        SpawnOffset = new(0.5f, 0.6f, 0f),
        DelayTime = 0f,
        Duration = 1.6f,                          // falls on to lower platforms too
        RangedForce = 7f,                         // as hard as Pimsy's shot, but it drops on to fighters below
        Scale = new(1f, 1f),
        HitSize = new(0.5f, 0.5f),
        Round = true,
    };

    /// <summary>Zelto's finisher: eight balls bursting out in every direction at once.</summary>
    public static readonly ProjectileTuning BasketBall2 = new()
    {
        Name = "basketBall2",
        Speed = 6f,                               // about 8.5 u/s along every spoke
        Mass = 1f,
        GravityScale = 1f,                        // replaced by 0 at launch, so the spokes stay straight
        SpawnOffset = new(0f, 0.5f, 0f),          // from Zelto's own chest, so the burst surrounds it
        DelayTime = 0f,
        Duration = 0.9f,                          // a ring about 7.5 units across
        RangedForce = 6f,                         // it hits everyone around at once: at 8 it won a crowd too easily
        Scale = new(0.9f, 0.9f),
        HitSize = new(0.45f, 0.45f),
        Round = true,
    };

    /// <summary>Vorla's finisher: a giant cat dropping from above, in front.</summary>
    public static readonly ProjectileTuning Cat = new()
    {
        Name = "cat",
        Speed = 7f,                               // falls at 7 u/s
        Mass = 1f,
        GravityScale = 0f,                        // a steady fall the victim can see coming
        SpawnOffset = new(1.8f, 4.5f, 0f),        // above the spot just ahead, out of sight at first
        DelayTime = 0f,
        Duration = 1.6f,                          // 11 units: through the platform rows below as well
        RangedForce = 11f,                        // a finisher: launches most of a platform's width
        Scale = new(2f, 2f),
        HitSize = new(1.3f, 1.3f),
        Round = true,
    };

    /// <summary>Pimsy's finisher: a big shell shot straight ahead.</summary>
    public static readonly ProjectileTuning Shell = new()
    {
        Name = "shell",
        Speed = 9f,
        Mass = 1f,
        GravityScale = 0f,
        SpawnOffset = new(0.6f, 0.4f, 0f),
        DelayTime = 0f,
        Duration = 1.4f,                          // 12 units: the whole stage
        RangedForce = 11f,                        // as hard as the cat; at 14 it crossed the whole stage as the hardest hit
        Scale = new(1.6f, 1.6f),
        HitSize = new(1.1f, 0.9f),
        Round = false,
    };

    /// <summary>Zelto's skill: a lightning column that stands a step ahead for half a second.</summary>
    public static readonly ProjectileTuning Light = new()
    {
        Name = "light",
        Speed = 0f,                               // "light" has no motion: it stays where it strikes
        Mass = 1f,
        GravityScale = 0f,                        // and does not fall
        SpawnOffset = new(2.3f, 0.95f, 0f),       // a long step ahead; 2.5 units tall, from the feet up. At 1.5 foes
                                                  // that keep their distance and shoot were out of its reach
        DelayTime = 0.15f,                        // the antenna charges first, then the bolt lands where Zelto faces then
        Duration = 0.5f,
        RangedForce = 9f,                         // the hardest regular hit: it is how Zelto keeps others away
        Scale = new(1.4f, 1f),
        HitSize = new(0.9f, 2.3f),
        Round = false,
    };

    /// <summary>The four characters' rows.</summary>
    public static IReadOnlyList<FighterTuning> Fighters { get; } = [Vorla, Pimsy, Drokk, Zelto];

    /// <summary>The seven projectiles' rows.</summary>
    public static IReadOnlyList<ProjectileTuning> Projectiles { get; } = [VorlaBullet, Bullet, BasketBall, BasketBall2, Cat, Shell, Light];

    /// <summary>The row of <paramref name="character"/>, or absent for <see cref="CharacterName.non"/>.</summary>
    public static FighterTuning? For(CharacterName character)
    {
        foreach (var row in Fighters)
        {
            if (row.Character == character)
                return row;
        }
        return null;
    }

    /// <summary>The row of projectile <paramref name="name"/>, or absent.</summary>
    public static ProjectileTuning? ForProjectile(string name)
    {
        foreach (var row in Projectiles)
        {
            if (string.Equals(row.Name, name, StringComparison.Ordinal))
                return row;
        }
        return null;
    }
}
