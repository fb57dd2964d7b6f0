/*
 * Runs platforms, the platform exit and the battle arena inside a simulated TestStage and checks
 * the positions, lists and events that result. Each test places objects, advances the stage by
 * frames or seconds, then asserts, so nothing moves between two run calls. PlatformTests covers
 * rising, stopping, removal by event and removal at the exit. BattlePlaceTests records death and
 * entry events while objects leave the arena through the bottom or the top. Both use the static
 * EventCenter.Instance, which is why listener counts are compared as differences.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Game.Tests.Battle;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Stage;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// stage and Dispose ends it.
    /// </summary>
    private readonly TestStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The kind must complete the path of an existing template; the null-forgiving operator only
    /// silences the compiler and checks nothing at run time.
    /// </summary>
    private SceneObject Place(string kind, Vector3 position) =>
        stage.Store.Load<ObjectTemplate>("Platforms/" + kind)!.Instantiate(stage.Host.Scenes.ActiveScene, position);

    [Fact]
    public void A_platform_rises_one_unit_per_second_stands_exactly_still_when_stopped_and_rises_again_when_allowed()
    {
        var platform = Place("white_2", new Vector3(0, -5, 0)).GetComponent<Platform>()!;
        Assert.True(platform.rb!.IsKinematic);

        stage.Host.RunFor(2);
        // Starting at -5 and rising one unit per second for 2 seconds gives -3, compared to one
        // decimal because movement advances in frames.
        Assert.Equal(-3f, platform.Owner.Position.Y, 1);

        platform.canMoveUp = false;
        // Two frames let the stop take effect before the height is sampled. The later comparison
        // has no tolerance, so sampling while the platform still moved would fail it.
        stage.Host.RunFrames(2);
        var held = platform.Owner.Position.Y;
        stage.Host.RunFor(2);
        Assert.Equal(held, platform.Owner.Position.Y);
        Assert.Equal(held + platform.offSet.Y, platform.platformHeight);

        platform.canMoveUp = true;
        stage.Host.RunFor(1);
        Assert.Equal(held + 1f, platform.Owner.Position.Y, 1);
    }

    [Fact]
    public void The_surface_height_follows_the_platform_every_frame()
    {
        var platform = Place("blue_3", new Vector3(1, 0, 0)).GetComponent<Platform>()!;
        for (var frame = 0; frame < 30; frame++)
        {
            stage.Host.RunFrames(1);
            Assert.Equal(platform.Owner.Position.Y + platform.offSet.Y, platform.platformHeight, 2);
        }
    }

    [Fact]
    public void Of_two_platforms_hearing_one_removal_only_the_named_one_disappears()
    {
        var named = Place("white_2", Vector3.Zero);
        var other = Place("white_3", new Vector3(3, 0, 0));

        EventCenter.Instance.EventTrigger(EventNames.DestroyPlatform, named);
        stage.Host.RunFrames(1);

        Assert.True(named.IsDestroyed);
        Assert.False(other.IsDestroyed);
        // An object no platform matches must leave the survivor alone, which shows that the
        // payload decides and not the mere arrival of the event.
        EventCenter.Instance.EventTrigger(EventNames.DestroyPlatform, new SceneObject("nobody"));
        stage.Host.RunFrames(1);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_platform_stops_listening_for_removals()
    {
        var platform = Place("white_2", Vector3.Zero);
        // Counted after placement, so the platform's own subscription is included and destroying
        // it must lower the total by exactly one.
        var before = EventCenter.Instance.ListenerCount;

        stage.Host.Scenes.DestroyNow(platform);

        Assert.Equal(before - 1, EventCenter.Instance.ListenerCount);
    }

    [Fact]
    public void A_platform_rising_into_the_exit_leaves_the_list_and_the_scene()
    {
        stage.AddPlatformExit(bottom: 0f);
        var platforms = stage.Platforms;
        // The exit's lower edge is at 0, so a platform starting at -2 reaches it within about two
        // seconds, inside the limit of 4. The other starts four units lower and is still well
        // short of the exit by then.
        var rising = Place("blue_2", new Vector3(0, -2, 0));
        var below = Place("white_2", new Vector3(0, -6, 0));
        platforms.AddPlatformToList(rising);
        platforms.AddPlatformToList(below);

        stage.Host.RunUntil(() => rising.IsDestroyed, 4, "the platform to reach the exit");

        Assert.Same(below, Assert.Single(platforms.currentPlatforms));
        Assert.Single(platforms.platformBounds);
        Assert.Equal("Platform1", stage.Physics.Layers.NameOf(below.Layer));
        // The platform's top edge, its centre plus half its height, must have reached the exit's
        // lower edge; 0.05 allows for a slight shortfall.
        Assert.True(rising.Position.Y + TestStage.PlatformSize.Y / 2 >= -0.05f);
    }

    [Fact]
    public void Something_other_than_a_platform_entering_the_exit_is_ignored()
    {
        stage.AddPlatformExit(bottom: 0f);
        var crate = stage.Host.Scenes.ActiveScene.CreateObject("crate");
        crate.Tag = "player1";
        crate.Layer = stage.Layer("Player1");
        crate.Position = new Vector3(0, -1, 0);
        // Negative gravity scale makes the crate fall upwards from -1 into the exit at 0, so it
        // arrives there without being a platform.
        crate.AddComponent<PhysicsBody>().GravityScale = -1f;
        crate.AddComponent<BoxArea>();
        var updates = stage.Record(EventNames.UpdatePlatformArray);

        stage.Host.RunFor(2);

        Assert.Empty(updates);
        Assert.False(crate.IsDestroyed);
    }
}

public sealed class BattlePlaceTests : IDisposable
{
    private readonly TestStage stage = new();
    private readonly List<string> deaths = [];
    private readonly List<string> entries = [];

    public BattlePlaceTests()
    {
        stage.AddArena();
        // The fallers carry no Character component, so the event arrives with null and is written
        // down as "none"; a list entry therefore still proves that a death was announced.
        EventCenter.Instance.AddEventListener<Updraft.Game.Fighters.Character?>(EventNames.CharacterDead, c => deaths.Add(c?.ToString() ?? "none"));
        EventCenter.Instance.AddEventListener<BoxArea>(EventNames.CharacterInArena, _ => entries.Add("in"));
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Builds a body that gravity pulls down from -7. Tag and layer are separate parameters because
    /// the tests vary them independently to see which objects the arena reacts to.
    /// </summary>
    private SceneObject Faller(string tag, string layer)
    {
        var obj = stage.Host.Scenes.ActiveScene.CreateObject(tag + " faller");
        obj.Tag = tag;
        obj.Layer = stage.Layer(layer);
        obj.Position = new Vector3(0, -7, 0);
        obj.AddComponent<PhysicsBody>();
        obj.AddComponent<BoxArea>();
        return obj;
    }

    [Fact]
    public void A_tagged_object_falling_out_of_the_arena_is_announced_dead_once()
    {
        Faller("player2", "Player2");

        stage.Host.RunFor(3);

        Assert.Single(entries);
        Assert.Equal(["none"], deaths);
    }

    [Theory]
    [InlineData(SceneObject.Untagged)]
    [InlineData(PlatformManager.PlatformTag)]
    public void An_untagged_object_or_a_platform_leaving_the_arena_raises_nothing(string tag)
    {
        Faller(tag, "Player1");

        stage.Host.RunFor(3);

        Assert.Empty(entries);
        Assert.Empty(deaths);
    }

    [Fact]
    public void A_hit_area_leaving_the_arena_is_no_death_because_the_arena_hears_fighters_only()
    {
        // The tag is a player's, so only the layer differs in kind from the faller that is
        // announced dead.
        Faller("player3", GameLayers.HitArea);

        stage.Host.RunFor(3);

        Assert.Empty(deaths);
    }

    [Fact]
    public void A_fighter_carried_over_the_top_by_a_platform_dies_when_it_leaves_the_box()
    {
        var platform = stage.Store.Load<ObjectTemplate>("Platforms/white_2")!.Instantiate(stage.Host.Scenes.ActiveScene, new Vector3(0, 6, 0));
        platform.Layer = stage.Layer("Platform1");
        var rider = Faller("player1", "Player1");
        // Replaces the faller's default height of -7 before any frame runs, so the rider starts
        // one unit above the platform's centre.
        rider.Position = new Vector3(0, 7, 0);

        stage.Host.RunFor(5);

        Assert.Equal(["none"], deaths);
        // Being above the arena's upper half-height proves the death came from leaving over the
        // top, not from dropping through the bottom.
        Assert.True(rider.Position.Y > TestStage.ArenaSize.Y / 2);
    }
}
