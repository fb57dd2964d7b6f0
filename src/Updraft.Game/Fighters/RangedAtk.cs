using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>
/// A projectile: placed in front of its owner, given the motion its name and volley index call for, multiplied into a
/// volley, timed out after <see cref="duration"/>, and reporting hits like the melee hit area. Its object's name (the
/// template's) selects the motion.
/// </summary>
public class RangedAtk : Component, ITriggerHandler
{
    /// <summary>Where projectile templates are stored: this prefix and the projectile's name.</summary>
    public const string PathPrefix = "SkillBullet/";

    internal PhysicsBody? rb;

    /// <summary>The owner, set at launch.</summary>
    internal Character? character;

    /// <summary>The record of the last hit.</summary>
    internal AttackInfo atkInfo = new(AttackType.ranged, PlayerIndex.P1, 0, 0);

    internal float rangedForce = 6.0f;
    internal float delayTime;
    internal Vector3 spawnOffset;
    internal float speed;
    internal int dir;
    internal float duration;
    internal float destroyTimer;

    // The owner's tag and position as last seen, for hits after the owner has left play.
    private string? ownerTag;
    private float ownerX;
    private bool hitOnce;

    /// <summary>The fighter that fired this projectile.</summary>
    public Character? Master => character;

    /// <summary>Runs once when the projectile is placed, before its activation: finds its body.</summary>
    protected override void OnCreate()
    {
        rb = GetComponent<PhysicsBody>();
        atkInfo.atkType = AttackType.ranged;
    }

    /// <summary>Launches this projectile as index 0 of a volley of <paramref name="shootNum"/>, after <see cref="delayTime"/> if it has one.</summary>
    public void InitFirstBullet(Character masterCharacter, int shootNum)
    {
        InitBulletMaster(masterCharacter);
        if (delayTime > 0)
        {
            StartRoutine(DelayShoot(masterCharacter, delayTime, shootNum));
            return;
        }
        InitBulletMaster(masterCharacter);
        ShootBullet(0);
        GenerateMultiple(shootNum);
    }

    /// <summary>Takes the owner (unless it has one), its facing, and the launch point in front of it.</summary>
    private void InitBulletMaster(Character masterCharacter)
    {
        character ??= masterCharacter;
        if (!character.IsAlive())
            return;
        dir = character!.FaceDir;
        ownerTag = character.Tag;
        var origin = character.Owner.Position;
        ownerX = origin.X;
        Owner.Position = origin + new Vector3(spawnOffset.X * dir, spawnOffset.Y, spawnOffset.Z);
    }

    private IEnumerator<Wait> DelayShoot(Character masterCharacter, float delayDuration, int shootNum)
    {
        yield return Wait.Seconds(delayDuration);
        InitBulletMaster(masterCharacter);
        ShootBullet(0);
        GenerateMultiple(shootNum);
    }

    /// <summary>Applies the motion of this projectile's name and <paramref name="bulletIndex"/>; names and indices outside the table get none.</summary>
    private void ShootBullet(int bulletIndex)
    {
        if (rb is null)
            return;
        var s = speed;
        float d = dir;
        switch (Owner.Name)
        {
            case "basketBall":
                rb.AddImpulse(new Vector2(s * d, s));
                break;
            case "cat":
                rb.Velocity = new Vector2(0f, -s);
                break;
            case "shell":
            case "bullet":
                rb.Velocity = new Vector2(s * d, 0f);
                break;
            case "vorlaBullet":
                switch (bulletIndex)
                {
                    case 0: rb.AddImpulse(new Vector2(3 * s * d, 0f)); break;
                    case 1: rb.AddImpulse(new Vector2(2 * s * d, s)); break;
                    case 2: rb.AddImpulse(new Vector2(2 * s * d, -s)); break;
                }
                break;
            case "basketBall2":
                switch (bulletIndex)
                {
                    case 0: rb.AddImpulse(new Vector2(s * d, s)); break;
                    case 1: rb.AddImpulse(new Vector2(1.4f * s * d, 0f)); break;
                    case 2: rb.AddImpulse(new Vector2(s * d, -s)); break;
                    case 3: rb.AddImpulse(new Vector2(0f, -1.4f * s)); break;
                    case 4: rb.AddImpulse(new Vector2(-s * d, -s)); break;
                    case 5: rb.AddImpulse(new Vector2(-1.4f * s * d, 0f)); break;
                    case 6: rb.AddImpulse(new Vector2(-s * d, s)); break;
                    case 7: rb.AddImpulse(new Vector2(0f, 1.4f * s)); break;
                }
                // The finisher's eight fly in straight lines, whatever the template's gravity.
                rb.GravityScale = 0f;
                break;
        }
    }

    /// <summary>Makes the copies 1 … <paramref name="shootNum"/> − 1 of a volley, launched in this frame with their own index.</summary>
    private void GenerateMultiple(int shootNum)
    {
        if (shootNum < 2)
            return;
        var name = Owner.Name;
        for (var k = 1; k < shootNum; k++)
        {
            var copy = ResManager.Instance.Load<SceneObject>(PathPrefix + name);
            if (copy is null)
                continue;
            copy.Name = name;
            var ranged = copy.GetComponent<RangedAtk>();
            if (ranged is null)
                continue;
            if (character is not null)
                ranged.InitBulletMaster(character);
            ranged.ShootBullet(k);
        }
    }

    /// <summary>Runs every frame: the projectile is destroyed once it has lived <see cref="duration"/> seconds.</summary>
    protected override void OnFrame()
    {
        destroyTimer += Time.DeltaTime;
        if (destroyTimer >= duration)
        {
            destroyTimer = 0f;
            Runtime.Scenes.Destroy(Owner);
        }
    }

    /// <summary>
    /// Runs after the physics step in which another area started to overlap this projectile: a fighter other than the
    /// owner that is not invulnerable is hurt, with the side taken from the owner's position; the owner earns energy.
    /// </summary>
    public void OnTriggerBegin(PhysicsArea own, PhysicsArea other)
    {
        var target = other.Owner;
        var otherTag = target.Tag;
        if (otherTag == SceneObject.Untagged)
            return;
        if (target.GetComponent<Character>() is { IsInvulnerable: true })
            return;
        var owner = character.IsAlive() ? character : null;
        if (owner is not null)
        {
            ownerX = owner.Owner.Position.X;
            ownerTag = owner.Tag;
        }
        atkInfo.hitedDir = target.Position.X < ownerX ? 1 : -1;
        atkInfo.attackForce = (int)rangedForce;
        if (otherTag == ownerTag)
            return;
        // Only fighters are hit: anything else tagged (a platform, the arena) must not resend the last victim's record.
        if (!FighterLayers.TryGetPlayerIndex(otherTag, out var victim))
            return;
        atkInfo.hitedPlayerIndex = victim;
        EventCenter.Instance.EventTrigger(EventNames.CharacterHurt, atkInfo);
        // An owner that has left play earns nothing; the hit itself still counts.
        owner?.AddUpEnergy(atkInfo);
        if (Owner.Name != "light" && !hitOnce)
        {
            hitOnce = true;
            Runtime.Scenes.Destroy(Owner, 0.2f);
        }
    }

    /// <summary>Leaving an area means nothing to a projectile.</summary>
    public void OnTriggerEnd(PhysicsArea own, PhysicsArea other)
    {
    }
}
