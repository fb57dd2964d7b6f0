using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Fighters;

/// <summary>
/// A projectile: placed in front of its owner, given the motion its name and volley index call for, multiplied into a
/// volley, timed out after <see cref="duration"/>, and reporting hits like the melee hit area. Its object's name (the
/// template's) selects the motion. A finished projectile is not destroyed: it leaves play deactivated and waits in the
/// pool under its name until <see cref="Take"/> hands it to the next launch of that name, reset to how its template made it.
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

    // When a hit sends the projectile out of play: a fifth of a second after the first one, in scaled time.
    private double leaveDueTime;
    private bool parked;

    // How the template made the projectile, for a reused one to start from exactly that again.
    private SpriteView? view;
    private Vector3 startPosition;
    private Vector3 startScale;
    private int startLayer;
    private string startTag = SceneObject.Untagged;
    private float startGravityScale = 1f;
    private bool startFlipX;
    private Rgba startColor = Rgba.White;

    /// <summary>The fighter that fired this projectile.</summary>
    public Character? Master => character;

    /// <summary>True while the projectile is out of play, deactivated and waiting in the pool for its next launch.</summary>
    public bool IsParked => parked;

    /// <summary>Runs once when the projectile is placed, before its activation: finds its body and notes how its template made it.</summary>
    protected override void OnCreate()
    {
        rb = GetComponent<PhysicsBody>();
        view = GetComponent<SpriteView>();
        atkInfo.atkType = AttackType.ranged;
        startPosition = Owner.LocalPosition;
        startScale = Owner.LocalScale;
        startLayer = Owner.Layer;
        startTag = Owner.Tag;
        if (rb is not null)
            startGravityScale = rb.GravityScale;
        if (view is not null)
        {
            startFlipX = view.FlipX;
            startColor = view.Color;
        }
    }

    /// <summary>Runs on each activation (a launch, or a parked projectile taken again): the computers see it from now on.</summary>
    protected override void OnActivate() => FightView.Of(Runtime).Join(this);

    /// <summary>Runs on each deactivation (parked, or destroyed): out of the computers' sight.</summary>
    protected override void OnDeactivate() => FightView.Of(Runtime).Leave(this);

    /// <summary>
    /// A projectile named <paramref name="name"/> ready for launch in the active scene: one parked under that name, back
    /// in play as its template made it, or else a new instance of the template under <see cref="PathPrefix"/> + name,
    /// given that name. Absent (with the loader's error line) when there is no such template.
    /// </summary>
    public static SceneObject? Take(string name)
    {
        if (PoolManager.Instance.stackPoolDict.TryGetValue(name, out var stack))
        {
            while (stack.Count > 0)
            {
                var reused = stack.Pop();
                // A scene change destroys what was parked in it, and something else may have put the object back
                // in play meanwhile: such an entry is dropped, never handed out.
                if (!reused.IsAlive() || reused.IsDestroyPending || reused.ActiveSelf
                    || reused.Scene != reused.Runtime?.Scenes.ActiveScene
                    || reused.GetComponent<RangedAtk>() is not { parked: true } ranged)
                    continue;
                ranged.ResetForReuse();
                reused.SetActive(true);
                return reused;
            }
        }
        var made = ResManager.Instance.Load<SceneObject>(PathPrefix + name);
        if (made is not null)
            made.Name = name;
        return made;
    }

    // Everything a launch, a flight or a hit changed goes back to how a fresh instance starts; the object is still
    // inactive here, so its body rejoins the world at the template's position with no velocity of its old flight.
    private void ResetForReuse()
    {
        parked = false;
        character = null;
        ownerTag = null;
        ownerX = 0f;
        dir = 0;
        destroyTimer = 0f;
        hitOnce = false;
        leaveDueTime = 0;
        atkInfo = new AttackInfo(AttackType.ranged, PlayerIndex.P1, 0, 0);
        var obj = Owner;
        if (obj.Parent is not null)
            obj.SetParent(null);
        obj.LocalPosition = startPosition;
        obj.LocalScale = startScale;
        obj.Layer = startLayer;
        obj.Tag = startTag;
        if (rb is not null)
        {
            rb.Velocity = Vector2.Zero;
            rb.GravityScale = startGravityScale;
        }
        if (view is not null)
        {
            view.FlipX = startFlipX;
            view.Color = startColor;
        }
    }

    // The projectile leaves play: deactivated (its body leaves the simulation and its overlaps end, its delayed launch
    // stops with its routines) and parked under its name for the next launch.
    private void Park()
    {
        if (parked)
            return;
        parked = true;
        StopAllRoutines();
        PoolManager.Instance.PushObjToStack(Owner);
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
            var copy = Take(name);
            if (copy is null)
                continue;
            var ranged = copy.GetComponent<RangedAtk>();
            if (ranged is null)
                continue;
            if (character is not null)
                ranged.InitBulletMaster(character);
            ranged.ShootBullet(k);
        }
    }

    /// <summary>
    /// Runs every frame, after the first-frame calls: the projectile leaves play once it has lived <see cref="duration"/>
    /// seconds, or in the first frame at least 0.2 s of scaled time after its first hit.
    /// </summary>
    protected override void OnFrame()
    {
        destroyTimer += Time.DeltaTime;
        if (destroyTimer >= duration)
        {
            destroyTimer = 0f;
            Park();
            return;
        }
        // The same tolerance as the scene's delayed destruction, so the fifth of a second ends in the same frame it did.
        if (hitOnce && Time.Time + 1e-9 >= leaveDueTime)
            Park();
    }

    /// <summary>
    /// Runs after the physics step in which another area started to overlap this projectile: a fighter other than the
    /// owner that is not invulnerable is hurt, with the side taken from the owner's position; the owner earns energy.
    /// </summary>
    public void OnTriggerBegin(PhysicsArea own, PhysicsArea other)
    {
        var target = other.Owner;
        if (HitDelivery.Stopped(target, character.IsAlive() ? character!.Tag : ownerTag, AttackType.ranged))
            return;
        var owner = character.IsAlive() ? character : null;
        if (owner is not null)
        {
            ownerX = owner.Owner.Position.X;
            ownerTag = owner.Tag;
        }
        atkInfo.hitedDir = target.Position.X < ownerX ? 1 : -1;
        atkInfo.attackForce = (int)rangedForce;
        // An owner that has left play earns nothing; the hit itself still counts.
        if (!HitDelivery.Deliver(ref atkInfo, target.Tag, ownerTag, owner))
            return;
        if (Owner.Name != "light" && !hitOnce)
        {
            hitOnce = true;
            leaveDueTime = Time.Time + 0.2f;
        }
    }

    /// <summary>Leaving an area means nothing to a projectile.</summary>
    public void OnTriggerEnd(PhysicsArea own, PhysicsArea other)
    {
    }
}
