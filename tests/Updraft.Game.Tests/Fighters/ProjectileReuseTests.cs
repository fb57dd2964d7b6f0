/*
 * Checks that a projectile taken from the pool acts like a newly made one in its flight, its
 * owner, its hits and its overlaps. Fire launches a shot and records each frame of it along with
 * the objects that took part. AssertSameFlight compares two such recordings, and Mirrored turns a
 * shot to the right into the one expected to the left. Further tests cover the pool itself: how
 * far it grows, what a scene change leaves in it, and entries that may no longer be handed out.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Tests.Content.Templates;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Fighters;

public sealed class ProjectileReuseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so no stage is
    /// carried from one case to the next.
    /// </summary>
    private readonly TemplateStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>One projectile in one frame, seen from the fighter that fired it.</summary>
    private readonly record struct Seen(Vector2 Offset, Vector2 Velocity, float Gravity, bool Flipped, int Layer, Vector3 Scale);

    /// <summary>A shot from launch until every projectile of it has left play: what each frame showed, and which objects took part.</summary>
    private sealed record Flight(List<List<Seen>> Frames, HashSet<SceneObject> Objects);

    /// <summary>
    /// Null means that nothing was ever parked under the name since the pool was last emptied; an
    /// empty stack means that all parked objects are taken.
    /// </summary>
    private static Stack<SceneObject>? Parked(string name) =>
        PoolManager.Instance.stackPoolDict.TryGetValue(name, out var stack) ? stack : null;

    private Character Shooter(CharacterName character)
    {
        stage.AddFloor(0f);
        var fighter = stage.Spawn(character, PlayerIndex.P1, new Vector2(0f, 1f));
        stage.Settle(fighter);
        // Standing is not yet resting: the first shot must leave from where the later ones do.
        stage.Host.RunFor(1);
        return fighter;
    }

    /// <summary>Fires the skill (or the finisher) facing <paramref name="facing"/> and watches it until all of it is out of play.</summary>
    private Flight Fire(Character fighter, string projectile, int facing, bool finisher)
    {
        // A shot can leave play while the fighter is still busy with its skill, so the next one
        // waits for idle.
        stage.Host.RunUntil(() => fighter.currentPlayerState == PlayerState.idle, 2, "the fighter to be ready to fire");
        fighter.faceDir = facing;
        // Energy decides between the two attacks in Skill: at FinisherEnergy the finisher goes
        // off, at 0 the plain skill. It is set both ways so that nothing left from an earlier shot
        // has a say.
        fighter.energyProgress = finisher ? Character.FinisherEnergy : 0f;
        stage.Host.RunFrames(1);
        // The origin is taken before the launch. Offsets from it can be compared between shots
        // even if the fighter stands elsewhere later.
        var origin = fighter.Owner.Position;
        fighter.Skill();

        var frames = new List<List<Seen>>();
        var objects = new HashSet<SceneObject>();
        // The limit turns a shot that is never parked into a failed test instead of an endless
        // loop.
        for (var frame = 0; frame < 600; frame++)
        {
            stage.Host.RunFrames(1);
            var live = stage.Projectiles(projectile);
            // An empty frame ends the flight only once something has flown. Empty frames before
            // that are recorded too, so a late launch would show up in the comparison.
            if (live.Count == 0 && objects.Count > 0)
                return new Flight(frames, objects);
            var seen = new List<Seen>();
            foreach (var p in live)
            {
                objects.Add(p.Owner);
                seen.Add(new Seen(
                    new Vector2(p.Owner.Position.X - origin.X, p.Owner.Position.Y - origin.Y),
                    p.rb!.Velocity,
                    p.rb.GravityScale,
                    p.Owner.GetComponent<SpriteView>()!.FlipX,
                    p.Owner.Layer,
                    p.Owner.LocalScale));
            }
            // Scene order differs between new and reused objects; the comparison is about what flies, not in which slot.
            seen.Sort((a, b) => (a.Velocity.X, a.Velocity.Y, a.Offset.X, a.Offset.Y).CompareTo((b.Velocity.X, b.Velocity.Y, b.Offset.X, b.Offset.Y)));
            frames.Add(seen);
        }
        throw new Xunit.Sdk.XunitException($"the {projectile} shot never left play");
    }

    /// <summary>
    /// Mirroring negates X of offset and velocity and turns the flip over; Y, gravity, layer and
    /// scale must be the same on both sides.
    /// </summary>
    private static List<Seen> Mirrored(List<Seen> frame)
    {
        var mirrored = frame.ConvertAll(s => s with
        {
            Offset = new Vector2(-s.Offset.X, s.Offset.Y),
            Velocity = new Vector2(-s.Velocity.X, s.Velocity.Y),
            Flipped = !s.Flipped,
        });
        // Negating X reverses the order: velocities -6 and 2 become 6 and -2. Without sorting
        // again, AssertSameFlight would pair the wrong projectiles of a volley.
        mirrored.Sort((a, b) => (a.Velocity.X, a.Velocity.Y, a.Offset.X, a.Offset.Y).CompareTo((b.Velocity.X, b.Velocity.Y, b.Offset.X, b.Offset.Y)));
        return mirrored;
    }

    private static void AssertSameFlight(Flight expected, Flight actual)
    {
        // Equal frame counts mean an equal lifetime, and they keep the indexing below within both
        // lists.
        Assert.Equal(expected.Frames.Count, actual.Frames.Count);
        for (var f = 0; f < expected.Frames.Count; f++)
        {
            var want = expected.Frames[f];
            var got = actual.Frames[f];
            Assert.Equal(want.Count, got.Count);
            for (var i = 0; i < want.Count; i++)
            {
                // Position and velocity get a small tolerance, as float sums from different
                // origins need not agree to the last bit.
                Assert.True(Vector2.Distance(want[i].Offset, got[i].Offset) < 1e-4f, $"frame {f}: at {got[i].Offset}, a fresh one was at {want[i].Offset}");
                Assert.True(Vector2.Distance(want[i].Velocity, got[i].Velocity) < 1e-4f, $"frame {f}: velocity {got[i].Velocity}, a fresh one had {want[i].Velocity}");
                // With offset and velocity blanked on both sides, record equality compares what is
                // left, gravity, flip, layer and scale, without tolerance.
                Assert.Equal(want[i] with { Offset = default, Velocity = default }, got[i] with { Offset = default, Velocity = default });
            }
        }
    }

    [Theory]
    [InlineData(CharacterName.vorla, false, "vorlaBullet", 3)]
    [InlineData(CharacterName.pimsy, false, "bullet", 1)]
    [InlineData(CharacterName.drokk, false, "basketBall", 1)]
    [InlineData(CharacterName.zelto, false, "light", 1)]
    [InlineData(CharacterName.vorla, true, "cat", 1)]
    [InlineData(CharacterName.pimsy, true, "shell", 1)]
    [InlineData(CharacterName.zelto, true, "basketBall2", 8)]
    public void A_reused_shot_flies_exactly_like_a_fresh_one_whichever_way_its_last_flight_went(
        CharacterName character, bool finisher, string projectile, int volley)
    {
        var fighter = Shooter(character);

        // The shot to the left in the middle leaves its direction on the objects. Whatever a
        // launch fails to set anew, such as the flip or the sign of a speed, would then show in
        // the third flight.
        var fresh = Fire(fighter, projectile, facing: 1, finisher);
        var backwards = Fire(fighter, projectile, facing: -1, finisher);
        var again = Fire(fighter, projectile, facing: 1, finisher);

        Assert.Equal(volley, fresh.Objects.Count);
        // The volley must be complete in its first recorded frame, so no projectile of it starts
        // late.
        Assert.Equal(volley, fresh.Frames[0].Count);
        Assert.True(fresh.Objects.SetEquals(backwards.Objects), "the second shot reuses the first one's objects");
        Assert.True(fresh.Objects.SetEquals(again.Objects), "the third shot reuses them again");
        AssertSameFlight(fresh, again);
        // The expected flight to the left is built from the fresh one to the right, so this shot
        // needs no fresh counterpart of its own.
        AssertSameFlight(fresh with { Frames = fresh.Frames.ConvertAll(Mirrored) }, backwards);
        // Three volleys leave just one volley's worth of objects parked: none was lost and none
        // was added.
        Assert.Equal(volley, Parked(projectile)!.Count);
        Assert.Empty(stage.Complaints());
    }

    [Fact]
    public void A_basketBall2_from_a_finisher_reused_as_a_single_shot_and_back_flies_as_a_fresh_one_would()
    {
        var fighter = Shooter(CharacterName.zelto);
        // Skill and finisher now draw on the same pool name, so one object serves both as a lone
        // shot and as part of a burst.
        fighter.skillBulletName = "basketBall2";

        var single = Fire(fighter, "basketBall2", facing: 1, finisher: false);
        // The pool holds one object here, so the burst of eight takes that one and needs seven new
        // ones.
        var burst = Fire(fighter, "basketBall2", facing: 1, finisher: true);
        var singleAgain = Fire(fighter, "basketBall2", facing: 1, finisher: false);
        var burstAgain = Fire(fighter, "basketBall2", facing: 1, finisher: true);

        Assert.Single(single.Objects);
        Assert.True(burst.Objects.IsSupersetOf(single.Objects), "the burst takes the parked single shot as one of its eight");
        // Last parked, first taken: the single shot now is one that flew in some other direction of the burst.
        Assert.True(burst.Objects.IsSupersetOf(singleAgain.Objects));
        Assert.True(burst.Objects.SetEquals(burstAgain.Objects));
        AssertSameFlight(single, singleAgain);
        AssertSameFlight(burst, burstAgain);
        // The comparisons above only show that the flights agree with each other; this pins the
        // lone shot's gravity at 0 after its object has flown in a burst. Assert.Single also
        // demands exactly one projectile in each frame.
        Assert.All(singleAgain.Frames, f => Assert.Equal(0f, Assert.Single(f).Gravity));
    }

    [Fact]
    public void A_reused_bullet_fired_by_another_fighter_belongs_to_it_hits_from_its_side_and_credits_it()
    {
        stage.AddFloor(0f);
        var left = stage.Spawn(CharacterName.pimsy, PlayerIndex.P1, new Vector2(-3f, 1f));
        var victim = stage.Spawn(CharacterName.drokk, PlayerIndex.P2, new Vector2(0f, 1f));
        // Far enough away that the first bullet, lingering after its hit, cannot reach the second shooter.
        var right = stage.Spawn(CharacterName.pimsy, PlayerIndex.P3, new Vector2(6f, 1f));
        stage.Settle(left, victim, right);
        var hits = TemplateStage.Record<AttackInfo>(EventNames.CharacterHurt);

        left.faceDir = 1;
        left.Skill();
        var bullet = Assert.Single(stage.Projectiles("bullet")).Owner;
        stage.Host.RunUntil(() => hits.Count == 1, 1, "the first bullet to hit");
        // The knock is read as soon as the hit is recorded, before further steps change the
        // victim's speed.
        var firstKnock = victim.Body!.Velocity;
        var leftEnergy = left.EnergyProcess;
        // The bullet must be parked before the second shooter fires; while it is still in play, a
        // launch would have to make another one.
        stage.Host.RunUntil(() => !bullet.ActiveInHierarchy, 1, "the first bullet to leave play");

        // The victim goes back to x 0 with no speed left, so that the second hit meets it as the
        // first one did and the two can be compared.
        victim.Owner.Position = new Vector3(0f, 1f, 0f);
        victim.Body.Velocity = Vector2.Zero;
        stage.Settle(victim);
        stage.Host.RunUntil(() => victim.currentPlayerState == PlayerState.idle, 2, "the victim to recover");
        right.faceDir = -1;
        stage.Host.RunFrames(1);
        right.Skill();

        var reused = Assert.Single(stage.Projectiles("bullet"));
        Assert.Same(bullet, reused.Owner);
        Assert.Same(right, reused.Master);
        stage.Host.RunUntil(() => hits.Count == 2, 1, "the reused bullet to hit");
        Assert.Equal(PlayerIndex.P1, hits[0].attackerPlayerIndex);
        // The expected report is the first one with only the side and the attacker changed, so
        // every other value must carry over as it was.
        Assert.Equal(hits[0] with { hitedDir = -hits[0].hitedDir, attackerPlayerIndex = PlayerIndex.P3 }, hits[1]);
        Assert.Equal(new Vector2(-firstKnock.X, firstKnock.Y), victim.Body.Velocity);
        // Both hits must pay the same energy, and the second must add nothing to the fighter that
        // fired the bullet before.
        Assert.Equal(leftEnergy, right.EnergyProcess);
        Assert.Equal(leftEnergy, left.EnergyProcess);
        // The two runs put 0.15 and 0.25 seconds behind the hit, one on each side of the fifth of
        // a second a bullet lingers.
        stage.Host.RunFor(0.15);
        Assert.True(bullet.ActiveInHierarchy, "a reused bullet still lingers a fifth of a second after its hit");
        stage.Host.RunFor(0.1);
        Assert.False(bullet.ActiveInHierarchy);
        Assert.Same(bullet, Assert.Single(Parked("bullet")!));
    }

    [Fact]
    public void A_reused_light_meets_a_fighter_still_standing_where_the_parked_one_left_it_as_a_new_overlap()
    {
        stage.AddFloor(0f);
        var zelto = stage.Spawn(CharacterName.zelto, PlayerIndex.P1, new Vector2(0f, 1f));
        var victim = stage.Spawn(CharacterName.drokk, PlayerIndex.P2, new Vector2(1.5f, 1f));
        stage.Settle(zelto, victim);
        var hits = TemplateStage.Record<AttackInfo>(EventNames.CharacterHurt);
        // The first light starts its overlap while the victim cannot be hurt, and goes out of play around it.
        victim.StartInvulnerable(1.2f);
        zelto.faceDir = 1;
        zelto.Skill();
        var light = Assert.Single(stage.Projectiles("light")).Owner;
        stage.Host.RunUntil(() => !light.ActiveInHierarchy, 2, "the first light to go out");
        Assert.Empty(hits);

        // The victim has not been moved. Firing has to wait until it can be hurt again and the
        // shooter is idle.
        stage.Host.RunUntil(() => !victim.IsInvulnerable && zelto.currentPlayerState == PlayerState.idle, 2, "the victim to be vulnerable again");
        zelto.Skill();

        Assert.Same(light, Assert.Single(stage.Projectiles("light")).Owner);
        // If the overlap from the first flight were still remembered, the light would start around
        // the victim without a new entry, and no hit would come.
        stage.Host.RunUntil(() => hits.Count > 0, 1, "the reused light to strike the fighter inside it");
        Assert.Equal(PlayerIndex.P2, hits[0].hitedPlayerIndex);
    }

    [Fact]
    public void However_often_a_fighter_fires_it_never_holds_more_bullets_than_were_in_the_air_at_once()
    {
        var fighter = Shooter(CharacterName.pimsy);
        fighter.faceDir = 1;
        var seen = new HashSet<RangedAtk>();
        var mostAtOnce = 0;
        var shots = 0;

        for (var frame = 0; frame < 300; frame++)
        {
            // Firing again as soon as the fighter is idle launches shots while earlier ones are
            // still flying.
            if (fighter.currentPlayerState == PlayerState.idle)
            {
                fighter.Skill();
                shots++;
            }
            stage.Host.RunFrames(1);
            var live = stage.Projectiles("bullet");
            seen.UnionWith(live);
            mostAtOnce = Math.Max(mostAtOnce, live.Count);
        }

        // Guards the scenario itself: with at most 2 bullets at once it asks for 7 shots or more,
        // so the test cannot pass without plenty of reuse.
        Assert.True(shots > 3 * mostAtOnce, $"the scenario overlaps shots: {shots} shots, at most {mostAtOnce} at once");
        // The number of different bullets equals the peak, so a new one is made only when none is
        // parked.
        Assert.Equal(mostAtOnce, seen.Count);
        Assert.True(Parked("bullet")!.Count <= mostAtOnce);
    }

    [Fact]
    public void A_scene_change_empties_the_pool_and_the_next_launch_makes_a_new_projectile_in_the_new_scene()
    {
        // The scene is registered with an empty builder, so nothing in it can put projectiles into
        // the pool.
        stage.Runtime.Scenes.Register("NextScene", _ => { });
        var fighter = Shooter(CharacterName.vorla);
        var first = Fire(fighter, "vorlaBullet", facing: 1, finisher: false);
        Assert.Equal(3, Parked("vorlaBullet")!.Count);

        stage.Runtime.Scenes.LoadAsync("NextScene");
        stage.Host.RunUntil(() => stage.Runtime.Scenes.ActiveScene.Name == "NextScene", 1, "the next scene to come in");

        // The names must be gone as well, not just the objects: the dictionary itself is empty.
        Assert.Empty(PoolManager.Instance.stackPoolDict);
        Assert.All(first.Objects, o => Assert.True(o.IsDestroyed));
        // Take is called directly because no fighter is spawned in the new scene. It has to hand
        // out an object that is active and belongs to the scene now playing.
        var next = RangedAtk.Take("vorlaBullet");
        Assert.NotNull(next);
        Assert.DoesNotContain(next, first.Objects);
        Assert.True(next.ActiveInHierarchy);
        Assert.Same(stage.Runtime.Scenes.ActiveScene, next.Scene);
        Assert.Equal("vorlaBullet", next.Name);
    }

    /// <summary>
    /// Three ways in which an object can become unfit for a launch after it was parked in the pool.
    /// </summary>
    public enum Spoiled
    {
        DestroyedWhileParked,
        PutBackInPlayBySomethingElse,
        ParkedInAnotherScene,
    }

    [Theory]
    [InlineData(Spoiled.DestroyedWhileParked)]
    [InlineData(Spoiled.PutBackInPlayBySomethingElse)]
    [InlineData(Spoiled.ParkedInAnotherScene)]
    public void A_pool_entry_that_is_no_longer_a_parked_projectile_of_this_scene_is_never_handed_out(Spoiled how)
    {
        var fighter = Shooter(CharacterName.pimsy);
        var parked = Assert.Single(Fire(fighter, "bullet", facing: 1, finisher: false).Objects);
        switch (how)
        {
            case Spoiled.DestroyedWhileParked:
                stage.Runtime.Scenes.DestroyNow(parked);
                break;
            case Spoiled.PutBackInPlayBySomethingElse:
                // The object is made active without going through the pool, as a stray caller
                // might do it.
                parked.SetActive(true);
                break;
            case Spoiled.ParkedInAnotherScene:
                // Still parked and alive, but no longer in the scene being played.
                stage.Runtime.Scenes.KeepAcrossLoads(parked);
                break;
        }

        fighter.Skill();

        // The spoiled object is filtered out because one put back in play would be listed beside
        // the bullet just launched.
        var launched = Assert.Single(stage.Projectiles("bullet").FindAll(p => !ReferenceEquals(p.Owner, parked)));
        Assert.Same(fighter, launched.Master);
        Assert.Same(stage.Runtime.Scenes.ActiveScene, launched.Owner.Scene);
        // The stack is still there but empty: the unfit entry was taken off and dropped, so a
        // later launch does not meet it again.
        Assert.Empty(Parked("bullet")!);
    }
}
