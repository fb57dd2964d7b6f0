/*
 * Drives PlatformManager through a TestStage and checks how platforms are spawned, listed,
 * labelled with layers, held, sped up and chosen for a fighter's landing. Time passes only when
 * the host is stepped, and templates must be preloaded before anything is spawned. The first class
 * starts the bare spawn chain with CreateNewPlatform or puts platforms in the list by hand. The
 * second leaves templates out to test their loading. The third goes the way of a match,
 * InitializePlatformList and then ReleaseStage, and also covers the pace and the landing choice.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Game.Tests.Battle;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Stage;

public sealed class PlatformManagerTests : IDisposable
{
    /// <summary>
    /// Spawns and events are noticed only once a step is over, so a time may be off by up to one
    /// frame; the small extra absorbs rounding.
    /// </summary>
    private const double OneFrame = 1.0 / 60.0 + 1e-6;

    private readonly TestStage stage = new();

    /// <summary>
    /// Without the preload the chain would have no templates to spawn from.
    /// </summary>
    public PlatformManagerTests() => Platforms.PreLoadAllPlatformTemplates();

    public void Dispose() => stage.Dispose();

    private PlatformManager Platforms => stage.Platforms;

    /// <summary>
    /// Time is the stage clock at the step in which the platform was first seen in the list.
    /// </summary>
    private readonly record struct Spawn(string Kind, double Time, SceneObject Platform);

    /// <summary>Runs the spawn chain for <paramref name="seconds"/> and notes every platform as it enters the list.</summary>
    private List<Spawn> RunChain(double seconds)
    {
        var spawns = new List<Spawn>();
        // Index of the first platform not yet noted. It relies on the list only growing during the
        // run, because a removal would shift later platforms below it.
        var seen = 0;
        void Note()
        {
            for (; seen < Platforms.currentPlatforms.Count; seen++)
            {
                var platform = Platforms.currentPlatforms[seen];
                spawns.Add(new Spawn(platform.Name, stage.Runtime.Time.Time, platform));
            }
        }
        // The bare chain, as it runs once the fight has begun; the opening stage has tests of its own.
        Platforms.CreateNewPlatform();
        // Noted before the first step, so the platform that CreateNewPlatform adds at once gets
        // the starting time.
        Note();
        var frames = (int)Math.Ceiling(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            stage.Host.Step();
            Note();
        }
        return spawns;
    }

    /// <summary>
    /// Creates the platform straight from its template, past the manager, so it is not listed until
    /// a test calls AddPlatformToList.
    /// </summary>
    private SceneObject Place(string kind) =>
        stage.Store.Load<Updraft.Runtime.Resources.ObjectTemplate>("Platforms/" + kind)!.Instantiate(stage.Host.Scenes.ActiveScene);

    private string LayerName(SceneObject obj) => stage.Physics.Layers.NameOf(obj.Layer)!;

    [Fact]
    public void Each_spawn_comes_after_the_interval_of_the_kind_spawned_before_it()
    {
        var spawns = RunChain(40);

        Assert.True(spawns.Count >= 10, $"only {spawns.Count} platforms in 40 s");
        var gaps = new HashSet<float>();
        for (var i = 1; i < spawns.Count; i++)
        {
            // The gap belongs to the earlier of the two spawns: 3.2 s after a kind whose name ends
            // in 2, otherwise 4.0 s. After a white_2 at 10.0 s the next one is due at 13.2 s,
            // whatever its kind.
            var expected = spawns[i - 1].Kind.EndsWith('2') ? 3.2 : 4.0;
            Assert.Equal(expected, spawns[i].Time - spawns[i - 1].Time, OneFrame);
            gaps.Add((float)expected);
        }
        // Both intervals must have come up, or one of them would have gone untested.
        Assert.Equal(2, gaps.Count);
    }

    [Fact]
    public void Blue_platforms_are_mirrored_white_ones_are_not_and_each_starts_on_its_row()
    {
        var spawns = RunChain(40);

        var rows = new Dictionary<string, Vector2>
        {
            ["white_2"] = new(4.0f, -7.5f),
            ["white_3"] = new(1.8f, -7.88f),
            ["blue_2"] = new(-4.5f, -7.5f),
            ["blue_3"] = new(-2.5f, -7.88f),
        };
        // All four kinds have to turn up in the run, so no row is left unchecked.
        Assert.Equal(4, spawns.Select(s => s.Kind).Distinct().Count());
        foreach (var spawn in spawns)
        {
            var scaleX = spawn.Platform.LocalScale.X;
            Assert.Equal(spawn.Kind.StartsWith("blue", StringComparison.Ordinal) ? -1f : 1f, scaleX);
            // The platforms have risen by now, so their present positions say nothing of the
            // start. The recorded box still does, because it is taken when the platform is added.
            // Both lists share one order, so the index of one fits the other.
            var box = Platforms.platformBounds[Platforms.currentPlatforms.IndexOf(spawn.Platform)];
            Assert.Equal(rows[spawn.Kind].X, box.Center.X, 3);
            Assert.Equal(rows[spawn.Kind].Y, box.Center.Y, 3);
        }
    }

    /// <summary>
    /// The recorded values are the times at which the event was raised. At 4.0 s at most between
    /// spawns, 12 s hold at least three of them, so a single event shows that later spawns raise
    /// none.
    /// </summary>
    [Fact]
    public void The_first_platform_raises_create_fighters_exactly_2_s_later_and_later_spawns_do_not()
    {
        var created = stage.Record(EventNames.GeneratePlayer);

        var spawns = RunChain(12);

        Assert.True(spawns.Count >= 3);
        var only = Assert.Single(created);
        Assert.Equal(2.0, only - spawns[0].Time, OneFrame);
    }

    /// <summary>
    /// Two different refusals must have the same result: being in the menu scene, and spawning
    /// switched off through CreatePlatformOrNot.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spawn_in_the_menu_or_with_spawning_refused_creates_nothing_and_raises_nothing(bool inMenu)
    {
        if (inMenu)
        {
            stage.Host.Scenes.Register("MenuScene", _ => { });
            stage.Host.Scenes.Load("MenuScene");
            stage.Host.RunFrames(1);
        }
        else
        {
            Platforms.CreatePlatformOrNot(false);
        }
        // Recording starts after the setup, so nothing the scene change raises is counted.
        var updates = stage.Record(EventNames.UpdatePlatformArray);
        var created = stage.Record(EventNames.GeneratePlayer);

        Platforms.CreateNewPlatform();
        // Five seconds outlast both the 2 s delay of the fighters' event and the longest interval
        // of 4.0 s, so a late event or a second spawn would be caught.
        stage.Host.RunFor(5);

        Assert.Empty(Platforms.currentPlatforms);
        Assert.Null(stage.Host.Scenes.FindWithTag(PlatformManager.PlatformTag));
        Assert.Empty(updates);
        Assert.Empty(created);
    }

    /// <summary>
    /// The chain has one step pending when spawning is switched off. That step still comes,
    /// relabels the list and raises the update event once, but adds no platform and plans no
    /// further step.
    /// </summary>
    [Fact]
    public void A_refused_chain_step_still_relabels_and_announces_then_the_chain_ends()
    {
        var spawns = RunChain(0.1);
        var first = Assert.Single(spawns);
        var updates = stage.Record(EventNames.UpdatePlatformArray);
        Platforms.canCreatePlatform = false;

        // Twelve seconds leave room for at least one more step after the refused one, so a chain
        // that went on would raise a second update.
        stage.Host.RunFor(12);

        Assert.Single(Platforms.currentPlatforms);
        Assert.Single(updates);
        Assert.Equal("Platform1", LayerName(first.Platform));
    }

    /// <summary>
    /// Listeners of DestroyPlatform can still find the platform in the list, while listeners of
    /// UpdatePlatformArray see list and boxes already shortened. Code that looks a platform up
    /// while handling its removal depends on this order.
    /// </summary>
    [Fact]
    public void Removing_the_oldest_of_three_relabels_the_others_announcing_the_removal_before_and_the_new_list_after()
    {
        var a = Place("white_2");
        var b = Place("blue_3");
        var c = Place("white_3");
        Platforms.AddPlatformToList(a);
        Platforms.AddPlatformToList(b);
        Platforms.AddPlatformToList(c);
        Assert.Equal(["Platform1", "Platform2", "Platform3"], new[] { LayerName(a), LayerName(b), LayerName(c) });
        var order = new List<string>();
        EventCenter.Instance.AddEventListener<SceneObject>(EventNames.DestroyPlatform, obj =>
            order.Add($"destroy {obj.Name} listed={Platforms.currentPlatforms.Contains(obj)}"));
        EventCenter.Instance.AddEventListener(EventNames.UpdatePlatformArray, () =>
            order.Add($"update listed={Platforms.currentPlatforms.Contains(a)} count={Platforms.platformBounds.Count}"));

        Platforms.RemovePlatformFromList(a);

        Assert.Equal(["destroy white_2 listed=True", "update listed=False count=2"], order);
        Assert.Equal("Platform1", LayerName(b));
        Assert.Equal("Platform2", LayerName(c));
        stage.Host.RunFrames(1);
        // The object is checked a frame after its removal from the list, and only the removed one
        // may be gone.
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void Removing_an_unlisted_object_changes_nothing_and_raises_nothing()
    {
        var listed = Place("white_2");
        Platforms.AddPlatformToList(listed);
        // Created but never listed, which is what the removal has to notice.
        var stranger = Place("blue_2");
        var updates = stage.Record(EventNames.UpdatePlatformArray);

        Platforms.RemovePlatformFromList(stranger);
        stage.Host.RunFrames(1);

        Assert.Empty(updates);
        Assert.False(stranger.IsDestroyed);
        Assert.Single(Platforms.currentPlatforms);
    }

    /// <summary>
    /// The box is a snapshot. Two seconds later the platform has risen more than 1.5 units above
    /// the recorded middle, yet the box is unchanged, so it cannot serve as the present position.
    /// </summary>
    [Fact]
    public void The_boxes_are_those_of_the_moment_each_platform_was_added()
    {
        var platform = Place("white_3");
        Platforms.AddPlatformToList(platform);
        var recorded = Platforms.platformBounds[0];

        stage.Host.RunFor(2);

        Assert.Equal(recorded, Platforms.platformBounds[0]);
        Assert.True(platform.Position.Y > recorded.Center.Y + 1.5f);
        Assert.Equal(TestStage.PlatformSize.X / 2, recorded.Extents.X, 4);
    }

    [Fact]
    public void The_collision_reset_makes_all_40_fighter_platform_pairs_meet_again()
    {
        var rules = stage.Physics.Collisions;
        // All 4 × 10 pairs are switched off first, so the reset has to restore each one rather
        // than find it already in order.
        foreach (var player in GameLayers.PlayerLayers)
        {
            foreach (var platform in GameLayers.PlatformLayers)
                rules.Ignore(stage.Layer(player), stage.Layer(platform));
        }

        Platforms.SetUpAllPlatformsColl();

        foreach (var player in GameLayers.PlayerLayers)
        {
            foreach (var platform in GameLayers.PlatformLayers)
                Assert.True(rules.Collides(stage.Layer(player), stage.Layer(platform)), $"{player} / {platform}");
        }
    }

    /// <summary>
    /// There are ten platform layers, so only the first ten in the list get a layer of their own
    /// and are sensed. The rest share the overflow layer, which fighters pass through, until a
    /// removal moves them up.
    /// </summary>
    [Fact]
    public void Platforms_from_the_eleventh_on_are_left_out_of_sensing_and_meet_no_fighter_until_older_ones_leave()
    {
        var all = new List<SceneObject>();
        for (var i = 0; i < 12; i++)
        {
            // The remainder runs through the four kinds in turn, so the twelve platforms are a
            // mix.
            all.Add(Place(PlatformManager.PlatformNames[i % 4]));
            Platforms.AddPlatformToList(all[i]);
        }

        Platforms.UpdatePlatformList(out var sensed);
        Assert.Equal(10, sensed.Count);
        Assert.Equal("Platform10", LayerName(all[9]));
        Assert.Equal(GameLayers.PlatformOverflow, LayerName(all[10]));
        Assert.Equal(GameLayers.PlatformOverflow, LayerName(all[11]));
        foreach (var player in GameLayers.PlayerLayers)
            Assert.False(stage.Physics.Collisions.Collides(stage.Layer(player), all[10].Layer));
        Assert.Equal(10, Platforms.SensedPlatformCount);

        // Taking out the oldest moves each of the others up by one: the eleventh becomes tenth and
        // is sensed, while the twelfth still waits.
        Platforms.RemovePlatformFromList(all[0]);

        Platforms.UpdatePlatformList(out sensed);
        Assert.Equal(10, sensed.Count);
        Assert.Same(all[10].GetComponent<Platform>(), sensed[9]);
        Assert.Equal("Platform10", LayerName(all[10]));
        Assert.Equal("Platform1", LayerName(all[1]));
    }

    [Fact]
    public void The_sensing_list_skips_platforms_whose_objects_are_gone()
    {
        var a = Place("white_2");
        var b = Place("blue_2");
        Platforms.AddPlatformToList(a);
        Platforms.AddPlatformToList(b);
        // Destroying the object directly bypasses RemovePlatformFromList, so its entry stays
        // behind. Sensing skips that entry, but it still counts as a place, which is why b keeps
        // Platform2.
        stage.Host.Scenes.DestroyNow(a);

        Platforms.UpdatePlatformList(out var sensed);
        Platforms.UpdatePlatformLayer();

        Assert.Same(b.GetComponent<Platform>(), Assert.Single(sensed));
        Assert.Equal("Platform2", LayerName(b));
    }

    /// <summary>
    /// The same call is made twice, first without an arena and then with one. The first logs an
    /// error and leaves the box at its default; the second reads the box from the arena object, at
    /// its moved position.
    /// </summary>
    [Fact]
    public void The_arena_box_is_taken_when_the_stage_starts_and_its_absence_is_logged()
    {
        Platforms.InitializePlatformList();
        Assert.Contains(stage.Host.Capture.TextsAt(LogLevel.Error), t => t.Contains("\"arena\"", StringComparison.Ordinal));
        Assert.Equal(default, Platforms.arenaBound);

        stage.AddArena().Position = new Vector3(0, 1, 0);
        Platforms.InitializePlatformList();

        Assert.Equal(new Vector3(0, 1, 0), Platforms.arenaBound.Center);
        Assert.Equal(TestStage.ArenaSize.Y / 2, Platforms.arenaBound.Extents.Y, 4);
    }

    [Fact]
    public void Stopping_the_platforms_holds_each_where_it_stands()
    {
        RunChain(5);
        // Switched off first, so a chain step that is still pending adds no platform and the two
        // height arrays stay of equal length.
        Platforms.canCreatePlatform = false;
        Platforms.StopPlatformMovement();
        // Two frames let the stop take effect before the heights are read.
        stage.Host.RunFrames(2);
        var heights = Platforms.currentPlatforms.Select(p => p.Position.Y).ToArray();

        stage.Host.RunFor(3);

        Assert.Equal(heights, Platforms.currentPlatforms.Select(p => p.Position.Y).ToArray());
        Assert.All(Platforms.currentPlatforms, p => Assert.False(p.GetComponent<Platform>()!.canMoveUp));
    }
}

public sealed class PlatformTemplateLoadTests : IDisposable
{
    /// <summary>
    /// Starts with no platform templates at all; the test registers white_2 alone, so the other
    /// three kinds are missing.
    /// </summary>
    private readonly TestStage stage = new(registerPlatforms: false);

    public void Dispose() => stage.Dispose();

    [Fact]
    public void A_missing_template_is_logged_with_its_path_once_and_its_spawns_are_skipped_without_ending_the_chain()
    {
        stage.Store.AddTemplate("Platforms/white_2", () => TestStage.PlatformTemplate("white_2"));
        var platforms = stage.Platforms;

        platforms.PreLoadAllPlatformTemplates();
        // The second call must not log the same missing path again, which the single match below
        // checks.
        platforms.PreLoadAllPlatformTemplates();

        var errors = stage.Host.Capture.TextsAt(LogLevel.Error).ToList();
        Assert.Single(errors, e => e.Contains("Platforms/blue_3", StringComparison.Ordinal));
        Assert.Equal(4, platforms.platformTemplatesDict.Count);
        // A missing template keeps an entry with null. Its presence marks the kind as already
        // tried, and a spawn has to check for the null.
        Assert.Null(platforms.platformTemplatesDict["blue_3"]);

        stage.Host.FailOnCallbackErrors = true;
        platforms.InitializePlatformList();
        stage.Host.RunFor(60);

        Assert.NotEmpty(platforms.currentPlatforms);
        Assert.All(platforms.currentPlatforms, p => Assert.Equal("white_2", p.Name));
    }
}

/// <summary>The opening stage, held still while the fighters arrive, and the choice of the platform a fighter is dropped over.</summary>
public sealed class OpeningStageTests : IDisposable
{
    private readonly TestStage stage = new();

    public OpeningStageTests()
    {
        Platforms.PreLoadAllPlatformTemplates();
        // InitializePlatformList looks for the arena and logs an error without one, so it has to
        // stand here before a test calls it.
        stage.AddArena();
    }

    public void Dispose() => stage.Dispose();

    private PlatformManager Platforms => stage.Platforms;

    /// <summary>
    /// Returns a copy of the heights, so a later call can be compared with an earlier one.
    /// </summary>
    private float[] Heights() => Platforms.currentPlatforms.Select(p => p.Position.Y).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_stage_opens_as_seven_seconds_of_the_chain_would_leave_it_and_holds_still_until_released(long seed)
    {
        // Different seeds give different rows of kinds. The expectations are worked out from the
        // kinds actually listed, so they hold for each seed.
        stage.Runtime.Random.Reseed(seed);
        var created = stage.Record(EventNames.GeneratePlayer);

        Platforms.InitializePlatformList();

        // Oldest first, each risen by the time left after the spawns before it, as if the chain had run.
        var listed = Platforms.currentPlatforms.ToList();
        Assert.True(listed.Count >= 2, $"{listed.Count} platforms in the opening stage");
        // Time still to run when the next platform spawns. With seven seconds, a white_2 first has
        // risen 7 units and leaves 7 - 3.2 = 3.8; a blue_3 after it has risen 3.8 and leaves 3.8 -
        // 4.0 = -0.2. The loop then ends, and the 0.2 s below zero are the wait until the next
        // spawn.
        var left = PlatformManager.OpeningSeconds;
        foreach (var platform in listed)
        {
            var row = Platforms.platformInfoDict[platform.Name];
            Assert.Equal(row.spawnPos.Y + (left * Platform.RiseSpeed), platform.Position.Y, 3);
            left -= row.spawnInterval;
        }
        // Zero or less means that no further spawn fitted into the opening; anything above would
        // mean a platform is missing.
        Assert.True(left <= 0f);
        Assert.True(Platforms.IsStageHeld);
        var opening = Heights();

        stage.Host.RunFor(6);
        Assert.Equal(opening, Heights());
        Assert.Equal(listed, Platforms.currentPlatforms);
        // The fighters' event still comes 2 s after the start although the stage is held, so the
        // hold stops the platforms but not this timer.
        Assert.Equal(2.0, Assert.Single(created), 1.0 / 60 + 1e-6);

        // Released: the platforms rise, and the chain's next spawn comes when the wait it had left is over.
        var released = stage.Runtime.Time.Time;
        Platforms.ReleaseStage();
        Assert.False(Platforms.IsStageHeld);
        stage.Host.RunUntil(() => Platforms.currentPlatforms.Count > listed.Count, 5, "the first spawn after the release");
        // The wait left over from the opening counts from the release, not from the start of the
        // held stage. The tolerance is two frames.
        Assert.Equal(-left, stage.Runtime.Time.Time - released, 1.0 / 30);
        Assert.True(Platforms.currentPlatforms[0].Position.Y > opening[0] + (-left * Platform.RiseSpeed) - 0.1f);
    }

    /// <summary>
    /// From 240 s on, each begun 20 s adds 0.25. At 300 s three full steps have passed and the
    /// fourth has begun, so the pace is 1 + 4 × 0.25 = 2. At 380 s the eighth brings it to 3, where
    /// it stays.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1f)]
    [InlineData(239.9, 1f)] // four minutes at the usual pace
    [InlineData(240.0, 1.25f)] // then a quarter faster every 20 s
    [InlineData(259.9, 1.25f)]
    [InlineData(260.0, 1.5f)]
    [InlineData(300.0, 2f)]
    [InlineData(379.9, 2.75f)]
    [InlineData(380.0, 3f)] // the fastest
    [InlineData(3600.0, 3f)]
    public void The_stage_rises_at_its_usual_pace_for_four_minutes_of_fighting_then_faster_step_by_step(double fightSeconds, float rise) =>
        Assert.Equal(rise, PlatformManager.RiseAfter(fightSeconds), 4);

    [Fact]
    public void Late_in_a_long_fight_the_platforms_rise_faster_and_come_as_much_sooner_so_the_rows_keep_their_spacing()
    {
        Platforms.InitializePlatformList();
        Platforms.ReleaseStage();
        var released = stage.Runtime.Time.Time;
        var spawns = new List<(double Time, string Kind)>();
        // Starts behind the opening platforms, since those were placed all at once and have no
        // spawn time to measure.
        var seen = Platforms.currentPlatforms.Count;
        void RunTo(double fightSeconds)
        {
            for (var frames = 0; Platforms.FightSeconds < fightSeconds; frames++)
            {
                // A frame limit for each call, 500 seconds' worth, so a fight clock that stands
                // still fails the test instead of hanging it.
                Assert.True(frames < 60 * 500, $"the fight clock stands at {Platforms.FightSeconds} s");
                stage.Host.Step();
                for (; seen < Platforms.currentPlatforms.Count; seen++)
                    spawns.Add((stage.Runtime.Time.Time - released, Platforms.currentPlatforms[seen].Name));
            }
        }
        // How far the newest platform rises in the second before the fight's clock reaches the moment.
        float RiseInSecondBefore(double fightSeconds)
        {
            RunTo(fightSeconds - 1);
            // The newest platform has risen for the shortest time, and holding on to the object
            // keeps the measurement on it even if another spawns meanwhile.
            var newest = Platforms.currentPlatforms[^1];
            var from = newest.Position.Y;
            RunTo(fightSeconds);
            return newest.Position.Y - from;
        }

        // Each measured second lies inside one step of the pace: 238 to 239 s at 1, 258 to 259 s
        // at 1.25, 309 to 310 s at 2 and 419 to 420 s at the fastest.
        Assert.Equal(1.0, RiseInSecondBefore(PlatformManager.SpeedUpAfter - 1), 0.02);
        Assert.Equal(1.25, RiseInSecondBefore(PlatformManager.SpeedUpAfter + 19), 0.02);
        Assert.Equal(2.0, RiseInSecondBefore(310), 0.02);
        Assert.Equal(PlatformManager.FastestRise, RiseInSecondBefore(420), 0.02);

        // Every gap between spawns is its kind's interval at the pace of the moment: the same height of rise apart.
        var quick = 0;
        for (var i = 1; i < spawns.Count; i++)
        {
            var interval = spawns[i - 1].Kind.EndsWith('2') ? 3.2 : 4.0;
            // The wait is settled by the pace at the earlier spawn. A kind with 4.0 s is followed
            // after 2 s at pace 2 and after about 1.33 s at pace 3.
            var pace = PlatformManager.RiseAfter(spawns[i - 1].Time);
            Assert.Equal(interval / pace, spawns[i].Time - spawns[i - 1].Time, 2.0 / 60);
            if (pace >= PlatformManager.FastestRise)
                quick++;
        }
        // Makes sure the loop really covered gaps at the top pace.
        Assert.True(quick >= 5, $"{quick} spawns at the fastest pace");

        // At game over the stage stops whatever its pace.
        Platforms.StopPlatformMovement();
        stage.Host.RunFrames(2);
        Assert.All(Platforms.currentPlatforms, p => Assert.Equal(0f, p.GetComponent<Platform>()!.Rise));
    }

    /// <summary>Records each quickening the stage announces: the fight second it came at, its pace, and the pace the platforms were given in that frame.</summary>
    private List<(double FightSeconds, float Pace, float StageRise)> RecordQuickenings()
    {
        var heard = new List<(double, float, float)>();
        // Clock and platform pace are read inside the listener, so they are the values at the
        // moment of the event rather than at the end of the frame. Call this before the stage
        // runs, or early events are missed.
        EventCenter.Instance.AddEventListener<float>(EventNames.StageQuickens, pace => heard.Add((Platforms.FightSeconds, pace, Platforms.RiseSpeed)));
        return heard;
    }

    /// <summary>
    /// Stops at the first frame in which the fight clock reaches the given second, so it may end up
    /// to a frame beyond it.
    /// </summary>
    private void RunToFightSecond(double fightSeconds)
    {
        for (var frames = 0; Platforms.FightSeconds < fightSeconds; frames++)
        {
            Assert.True(frames < 60 * 500, $"the fight clock stands at {Platforms.FightSeconds} s");
            stage.Host.Step();
        }
    }

    [Fact]
    public void Each_quickening_is_announced_once_in_the_frame_the_platforms_speed_up_and_the_fastest_is_the_last()
    {
        var heard = RecordQuickenings();
        Platforms.InitializePlatformList();
        Platforms.ReleaseStage();

        RunToFightSecond(PlatformManager.SpeedUpAfter - (1.0 / 60));
        Assert.Empty(heard);
        // The last step is due at 240 + 7 × 20 = 380 s. The minute after it would reveal a further
        // announcement at the top pace.
        RunToFightSecond(440);

        Assert.Equal(PlatformManager.QuickeningCount, heard.Count);
        Assert.Equal(8, heard.Count); // 1 → 3 units per second a quarter at a time
        for (var i = 0; i < heard.Count; i++)
        {
            var (at, pace, rise) = heard[i];
            var due = PlatformManager.SpeedUpAfter + (i * PlatformManager.SpeedUpEvery);
            Assert.InRange(at, due, due + (1.0 / 60) + 1e-6);
            // The event's value must be the pace that holds from the due second on, starting with
            // 1.25 for the first.
            Assert.Equal(PlatformManager.RiseAfter(due), pace, 4);
            // The platforms got the new pace in the same frame the event came, not a frame before it.
            Assert.Equal(pace, rise);
            // One frame earlier the pace must still have been lower, which proves the event came
            // in the first frame it could.
            Assert.True(PlatformManager.RiseAfter(at - (1.0 / 60)) < pace, $"step {i} at {at} s came a frame late");
        }
        Assert.Equal(PlatformManager.FastestRise, heard[^1].Pace);
    }

    /// <summary>
    /// What happens to the fight half a second before its first quickening is due.
    /// </summary>
    public enum Interruption
    {
        Paused,
        GameOver,
        NewStage,
    }

    [Theory]
    [InlineData(Interruption.Paused)]
    [InlineData(Interruption.GameOver)]
    [InlineData(Interruption.NewStage)]
    public void The_first_quickening_follows_the_fights_own_clock(Interruption interruption)
    {
        var heard = RecordQuickenings();
        Platforms.InitializePlatformList();
        Platforms.ReleaseStage();
        RunToFightSecond(PlatformManager.SpeedUpAfter - 0.5);
        // The stage time at which this fight's clock stood at zero, kept to show how far the old
        // clock would have got when the next stage starts.
        var fightBegan = stage.Runtime.Time.Time - Platforms.FightSeconds;

        switch (interruption)
        {
            case Interruption.Paused:
                // Ten seconds of frames in a paused match: its clock, and with it the stage, stands still.
                stage.Runtime.Time.TimeScale = 0f;
                stage.Host.RunFrames(600);
                Assert.Empty(heard);
                stage.Runtime.Time.TimeScale = 1f;
                // The clock stood at about 239.5 s before the pause. One more second carries it
                // past 240, so exactly one event is due, and its fight time must show nothing of
                // the pause.
                stage.Host.RunFor(1);
                var (at, pace, _) = Assert.Single(heard);
                Assert.InRange(at, PlatformManager.SpeedUpAfter, PlatformManager.SpeedUpAfter + (1.0 / 60) + 1e-6);
                Assert.Equal(1.25f, pace);
                break;
            case Interruption.GameOver:
                Platforms.canCreatePlatform = false;
                Platforms.StopPlatformMovement();
                // Two whole steps' worth of time pass, so a fight clock that went on after game
                // over would have been heard.
                stage.Host.RunFor(PlatformManager.SpeedUpEvery * 2);
                Assert.Empty(heard);
                break;
            case Interruption.NewStage:
                // The next match's stage: the old fight's clock no longer counts, the new one starts from naught.
                Platforms.InitializePlatformList();
                Platforms.ReleaseStage();
                var restarted = stage.Runtime.Time.Time;
                // Confirms that the case tests something: counted from the old fight, more than
                // 239 s have gone by here, so a clock that was not reset would announce a
                // quickening within about a second.
                Assert.True(restarted - fightBegan > PlatformManager.SpeedUpAfter - 1);
                // At 239.9 s of the new fight nothing may have been heard, although the old
                // fight's 240 s have long passed.
                RunToFightSecond(PlatformManager.SpeedUpAfter - 0.1);
                Assert.Empty(heard);
                RunToFightSecond(PlatformManager.SpeedUpAfter + 1);
                var first = Assert.Single(heard);
                Assert.InRange(first.FightSeconds, PlatformManager.SpeedUpAfter, PlatformManager.SpeedUpAfter + (1.0 / 60) + 1e-6);
                break;
        }
    }

    /// <summary>
    /// A release refused because spawning is off uses the hold up. Turning spawning on again and
    /// releasing once more must not bring the stage back to life.
    /// </summary>
    [Fact]
    public void A_release_after_game_over_or_a_second_release_starts_nothing()
    {
        Platforms.InitializePlatformList();
        var count = Platforms.currentPlatforms.Count;
        Platforms.canCreatePlatform = false;
        Platforms.ReleaseStage();
        Platforms.canCreatePlatform = true;
        Platforms.ReleaseStage();

        // Eight seconds are longer than any wait the opening can leave, so a chain that had
        // started would have added a platform.
        stage.Host.RunFor(8);

        Assert.Equal(count, Platforms.currentPlatforms.Count);
        Assert.All(Platforms.currentPlatforms, p => Assert.False(p.GetComponent<Platform>()!.canMoveUp));
    }

    // The test arena reaches from −9 to 9: a surface must stay at −8 or above, and a drop point 4 above it at 8 or below.
    [Theory]
    [InlineData(new[] { 6f, 2f, -3f, -8.5f }, 0f, -3f)] // the lowest that fits
    [InlineData(new[] { 6f, 2f, -3f, -8.5f }, 1f, -8.5f)] // it rises into the arena during a one-second fall
    [InlineData(new[] { 2f, -3f, -8.5f }, 0.2f, -3f)] // a short fall is not enough
    [InlineData(new[] { 7f, 5f }, 0f, 5f)] // none fits: the one that misses by least
    [InlineData(new[] { -10f, -12f }, 0f, -10f)]
    [InlineData(new[] { -3f, 4f }, 0f, -3f)] // list order does not matter
    public void The_landing_platform_is_the_lowest_whose_surface_is_inside_the_arena_when_the_fighter_gets_there(float[] surfaces, float fallSeconds, float expected)
    {
        foreach (var surface in surfaces)
        {
            // The object's position is its middle, so half the platform's height is taken off to
            // put the surface exactly at the wanted value.
            var platform = stage.Store.Load<Updraft.Runtime.Resources.ObjectTemplate>("Platforms/white_2")!
                .Instantiate(stage.Host.Scenes.ActiveScene, new Vector3(0f, surface - (TestStage.PlatformSize.Y / 2f), 0f));
            Platforms.AddPlatformToList(platform);
        }
        // Set directly, since these tests place their platforms by hand and never start the stage.
        // The box takes the middle and half the size.
        Platforms.arenaBound = new AreaBox(Vector3.Zero, new Vector3(TestStage.ArenaSize / 2f, 0f));

        // A platform is judged by where it will be after the fall. At -8.5 with a fall of 1 s it
        // has risen to -7.5 and fits above -8; after 0.2 s it is only at -8.3, so -3 is picked. Of
        // 7 and 5, with drop points at 11 and 9, the one at 5 exceeds the limit of 8 by less.
        var picked = Platforms.PickLandingPlatform(fallSeconds);

        Assert.NotNull(picked);
        Assert.Equal(expected, picked.StandingSurface, 3);
    }

    // The landing platform is 3 wide with its surface at −4 and its middle at 0: drops within 0.9 of the middle.
    [Theory]
    [InlineData(1.5f, -1f, 0.9f, -0.5f)] // another platform over the spot asked for: just past its left end
    [InlineData(-1.5f, -1f, -0.5f, 0.5f)] // ... or its right end, whichever is nearer
    [InlineData(1.5f, -1f, -0.8f, -0.8f)] // the spot asked for is clear already
    [InlineData(1.5f, 0.5f, 0.9f, 0.9f)] // above the drop point: not in the way
    [InlineData(1.5f, -6f, 0.9f, 0.9f)] // below the landing platform: not in the way
    [InlineData(0f, -1f, 0.3f, 0.3f, true)] // covered across the whole reach: the spot asked for, under the platform in the way
    [InlineData(0f, -2.2f, 0.3f, 0.3f, true)] // ... but never nearer the surface than a body's height
    public void A_drop_point_is_moved_clear_of_a_platform_in_the_way_down(float otherX, float otherSurface, float sideways, float expectedX, bool under = false)
    {
        // Puts a platform's surface at the given height and lists it, since the manager looks for
        // obstacles among the listed platforms.
        Platform Add(float x, float surface)
        {
            var obj = stage.Store.Load<Updraft.Runtime.Resources.ObjectTemplate>("Platforms/white_2")!
                .Instantiate(stage.Host.Scenes.ActiveScene, new Vector3(x, surface - (TestStage.PlatformSize.Y / 2f), 0f));
            Platforms.AddPlatformToList(obj);
            return obj.GetComponent<Platform>()!;
        }
        var other = Add(otherX, otherSurface);
        var landing = Add(0f, -4f);
        Platforms.arenaBound = new AreaBox(Vector3.Zero, new Vector3(TestStage.ArenaSize / 2f, 0f));
        Assert.NotSame(other, landing);

        // An obstacle at 1.5 covers x from 0 to 3. A drop asked for at 0.9 lies under it and goes
        // to -0.5, half a unit past its left end, while -0.8 is clear already and stays. An
        // obstacle at 0 covers the whole reach of 0.9 either way, so x is kept and the drop starts
        // lower.
        var drop = Platforms.DropPointOver(landing, sideways);

        Assert.Equal(expectedX, drop.X, 3);
        var expectedY = landing.StandingSurface + PlatformManager.DropHeight;
        if (under)
        {
            // Under the platform in the way, with room for a body between it and the drop.
            var underside = other.coll!.WorldBox.Min.Y;
            // The drop goes below the obstacle by the clearance and a body's height, but not so
            // low that a body would start inside the landing platform. The larger of the two
            // heights wins.
            expectedY = Math.Max(underside - PlatformManager.DropClearance - PlatformManager.BodyHeight, landing.StandingSurface + PlatformManager.BodyHeight);
            Assert.True(expectedY < landing.StandingSurface + PlatformManager.DropHeight);
        }
        Assert.Equal(expectedY, drop.Y, 3);
    }

    /// <summary>
    /// An empty list gives null, so callers must be ready for having no landing platform.
    /// </summary>
    [Fact]
    public void No_platform_means_no_landing_and_a_drop_point_stays_within_the_platform_and_the_arena()
    {
        Assert.Null(Platforms.PickLandingPlatform(1f));

        var obj = stage.Store.Load<Updraft.Runtime.Resources.ObjectTemplate>("Platforms/white_2")!
            .Instantiate(stage.Host.Scenes.ActiveScene, new Vector3(8.5f, 0f, 0f));
        Platforms.AddPlatformToList(obj);
        Platforms.arenaBound = new AreaBox(Vector3.Zero, new Vector3(TestStage.ArenaSize / 2f, 0f));
        var platform = obj.GetComponent<Platform>()!;
        // Half the platform's width less the edge margin, 0.9 for a width of 3. Sideways wishes
        // are cut to it: asking for -5 from a middle of 8.5 gives 8.5 - 0.9 = 7.6.
        var reach = PlatformManager.StandingReach(platform);

        Assert.Equal((TestStage.PlatformSize.X / 2f) - PlatformManager.EdgeMargin, reach, 4);
        Assert.Equal(8.5f - reach, Platforms.DropPointOver(platform, -5f).X, 4);
        Assert.Equal(platform.StandingSurface + PlatformManager.DropHeight, Platforms.DropPointOver(platform, 0f).Y, 4);
        // The platform's right end pokes out of the arena; the drop point does not.
        Assert.Equal(10f - PlatformManager.EdgeMargin, Platforms.DropPointOver(platform, 5f).X, 4);
    }
}
