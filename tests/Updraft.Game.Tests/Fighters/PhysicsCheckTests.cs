/*
 * Checks how a fighter senses platforms: which list position counts as its own, which platform
 * layers its own layer ignores, and when it counts as grounded. Each test builds a FighterArena,
 * spawns a fighter, steps the host and then reads physicsCheck, the collision table or IsGround.
 * The first class mostly uses three stacked platforms, where a higher list position means a lower
 * platform. The second puts a fighter at the end of a single platform and counts the frames in
 * which it is grounded.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Runtime.Physics;

namespace Updraft.Game.Tests.Fighters;

public class PhysicsCheckTests
{
    /// <summary>Three platforms stacked 3 units apart, highest (oldest) first, as the platform manager lists them.</summary>
    private static (FighterArena Arena, Platform[] Platforms) Stack()
    {
        var arena = new FighterArena();
        // The order of these calls fixes the list positions the tests expect: 0 is the platform at
        // height 6, 1 the one at 3 and 2 the one at 0.
        Platform[] platforms = [arena.AddPlatform(0, 6), arena.AddPlatform(0, 3), arena.AddPlatform(0, 0)];
        return (arena, platforms);
    }

    /// <summary>
    /// The table is asked about layers, not objects: the fighter's own layer against the platform
    /// layer at this list position. That is why one fighter can pass a platform while another, on a
    /// different player layer, stands on it.
    /// </summary>
    private static bool Ignored(FighterArena arena, Character fighter, int position) =>
        arena.Physics.Collisions.IsIgnored(fighter.Owner.Layer, arena.LayerOf(GameLayers.PlatformLayers[position]));

    [Fact]
    public void A_fighter_on_the_third_platform_passes_the_two_above_and_stands_on_its_own()
    {
        var (arena, _) = Stack();
        using var _ = arena;
        // A settled pivot rests about 0.6 above the surface, so 0.7 starts the fighter just over
        // the lowest platform and below the other two.
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f));
        arena.Settle(fighter);
        var sensing = fighter.physicsCheck!;

        Assert.Equal(2, sensing.currentPlatformIndex);
        Assert.True(Ignored(arena, fighter, 0));
        Assert.True(Ignored(arena, fighter, 1));
        Assert.False(Ignored(arena, fighter, 2));
        // The mask must hold this one layer and no other. List positions count from 0 and layer
        // names from 1, so position 2 goes with Platform3.
        Assert.Equal(LayerRegistry.MaskOf(arena.LayerOf("Platform3")), sensing.targetLayer);
        Assert.Equal("platform", sensing.GroundCollider!.Owner.Tag);
    }

    [Fact]
    public void Jumping_up_past_a_platform_keeps_it_ignored_until_the_pivot_is_above_its_surface()
    {
        var (arena, platforms) = Stack();
        using var _ = arena;
        // The jump has to carry the pivot from about 0.6 to above the surface at 3; with a weaker
        // one the landing awaited below would not come.
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0.7f), tune: f => f.jumpForce = 9f);
        arena.Settle(fighter);

        fighter.Jump();
        var turnedOnAbove = float.NaN;
        var ignoredWhileBelow = true;
        // The condition doubles as a probe: each evaluation samples height and ignore flag before
        // it reports whether the fighter has landed. One wrong sample makes ignoredWhileBelow
        // false for good, since &= cannot restore it. NaN means that no switch was seen yet, so
        // only the first height is kept.
        arena.Host.RunUntil(() =>
        {
            var y = fighter.Owner.Position.Y;
            if (y <= platforms[1].platformHeight)
                ignoredWhileBelow &= Ignored(arena, fighter, 1);
            else if (float.IsNaN(turnedOnAbove) && !Ignored(arena, fighter, 1))
                turnedOnAbove = y;
            // Grounded alone would not do: a frame at take-off that still counts as grounded must
            // not end the run, so upward speed has to be gone too.
            return fighter.IsGround && fighter.Body!.Velocity.Y <= 0;
        }, 3, "the fighter to land on the middle platform");

        Assert.True(ignoredWhileBelow);
        // Comparing NaN gives false, so this also fails when the platform never became solid.
        Assert.True(turnedOnAbove > platforms[1].platformHeight);
        arena.Settle(fighter);
        Assert.Equal(1, fighter.physicsCheck!.currentPlatformIndex);
        Assert.InRange(fighter.Owner.Position.Y, 3.55f, 3.65f);
    }

    [Fact]
    public void A_drop_lets_only_the_dropping_fighter_through()
    {
        var (arena, platforms) = Stack();
        using var _ = arena;
        var dropper = arena.Spawn(PlayerIndex.P1, new Vector2(-1, 3.7f));
        var stayer = arena.Spawn(PlayerIndex.P2, new Vector2(1, 3.7f));
        arena.Settle(dropper, stayer);

        // Both fighters stand on the middle platform, on the layers of P1 and P2. After one second
        // the dropper must be standing on position 2 and the other must not have moved down.
        dropper.Fall();
        arena.Host.RunFor(1);

        Assert.True(dropper.Owner.Position.Y < platforms[1].platformHeight);
        Assert.Equal(2, dropper.physicsCheck!.currentPlatformIndex);
        Assert.True(dropper.IsGround);
        Assert.Equal(1, stayer.physicsCheck!.currentPlatformIndex);
        Assert.True(stayer.IsGround);
        Assert.InRange(stayer.Owner.Position.Y, 3.55f, 3.65f);
    }

    [Fact]
    public void When_the_highest_platform_leaves_the_fighter_follows_its_platform_to_the_front_of_the_list()
    {
        var (arena, platforms) = Stack();
        using var _ = arena;
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 3.7f));
        arena.Settle(fighter);
        Assert.Equal(1, fighter.physicsCheck!.currentPlatformIndex);

        // Taking out the first entry shifts the rest: the platform at height 3 goes from position
        // 1 to 0. The fighter's index and the ignored layers have to follow without it losing its
        // footing.
        PlatformManager.Instance.RemovePlatformFromList(platforms[0].Owner);
        arena.Host.RunFrames(2);

        Assert.Equal(0, fighter.physicsCheck.currentPlatformIndex);
        Assert.False(Ignored(arena, fighter, 0));
        Assert.True(fighter.IsGround);
        Assert.InRange(fighter.Owner.Position.Y, 3.55f, 3.65f);
    }

    [Fact]
    public void A_pivot_exactly_at_a_surface_does_not_count_as_above_it()
    {
        var (arena, platforms) = Stack();
        using var _ = arena;
        // At x 10 the fighter is clear of the stack, and without gravity it stays at the heights
        // set below.
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(10, 0.5f));
        fighter.Body!.GravityScale = 0;
        arena.Host.RunFrames(1);
        var sensing = fighter.physicsCheck!;

        // The comparison is strict. With the pivot at exactly 3 the platform below, position 2, is
        // still the target; at 3.01 it becomes position 1. DetectTargetPlatform is called directly
        // so that no physics step moves the pivot in between.
        fighter.Owner.Position = new Vector3(10, platforms[1].platformHeight, 0);
        sensing.DetectTargetPlatform();
        Assert.Equal(2, sensing.currentPlatformIndex);

        fighter.Owner.Position = new Vector3(10, platforms[1].platformHeight + 0.01f, 0);
        sensing.DetectTargetPlatform();
        Assert.Equal(1, sensing.currentPlatformIndex);
    }

    [Fact]
    public void With_no_platform_list_the_position_stays_and_nothing_is_switched_on()
    {
        using var arena = new FighterArena();
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(0, 0));
        fighter.Body!.GravityScale = 0;
        arena.Host.RunFrames(1);
        var sensing = fighter.physicsCheck!;
        // Current and last index start out equal, so no change of position is pending. With
        // nothing to sense, DetectTarget must return false and leave the 2 alone.
        sensing.currentPlatformIndex = sensing.lastPlatformIndex = 2;

        Assert.False(sensing.DetectTarget());

        Assert.Equal(2, sensing.currentPlatformIndex);
        Assert.True(Ignored(arena, fighter, 0));
        Assert.True(Ignored(arena, fighter, 1));
        Assert.False(Ignored(arena, fighter, 2));
    }

    [Fact]
    public void Platforms_past_the_tenth_are_not_sensed()
    {
        using var arena = new FighterArena();
        for (var i = 0; i < 12; i++)
            arena.AddPlatform(i * 10, 0, width: 4);
        // The platforms are centred at 0, 10, up to 110, so the fighter starts above the twelfth,
        // which is beyond the ten that are sensed.
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(110, 1));
        arena.Host.RunFrames(30);

        Assert.Equal(10, fighter.physicsCheck!.platforms!.Count);
        Assert.InRange(fighter.physicsCheck.currentPlatformIndex, 0, 9);
        // The layer table has ten entries, so an index past 9 would throw in a callback; the
        // runtime counts such errors, and the count must stay 0.
        Assert.Equal(0, arena.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void The_layer_table_holds_the_ten_platform_layers_in_order()
    {
        using var arena = new FighterArena();
        var fighter = arena.Spawn(PlayerIndex.P4, new Vector2(0, 0));
        arena.Host.RunFrames(1);
        var sensing = fighter.physicsCheck!;

        // Arrays are compared element by element, so a swapped pair of layers fails as well as a
        // missing one.
        Assert.Equal(Array.ConvertAll(GameLayers.PlatformLayers, arena.LayerOf), sensing.platform_layerIndex);
        Assert.Equal(arena.LayerOf("Player4"), sensing.playerLayerIndex);
    }
}

/// <summary>The ground test covers the body's footprint: a body held up by a platform stands on it.</summary>
public class EdgeStandingTests
{
    // The test fighter's body is 0.9 wide; the platform reaches from −4 to 4 with its surface at 0.
    [Theory]
    [InlineData(0.2f, false, true)]
    [InlineData(0.2f, true, true)]
    [InlineData(0.4f, true, true)] // only 0.05 of the body is over the platform
    [InlineData(0.5f, false, false)] // the body is clear of the end: it falls
    public void A_fighter_whose_centre_is_past_the_edge_stands_while_its_body_is_held_up(float pastEdge, bool rising, bool stands)
    {
        using var arena = new FighterArena();
        var platform = arena.AddPlatform(0, 0);
        platform.canMoveUp = rising;
        // Half the body is 0.45 wide. With 0.2 past the edge its left side is at 3.75, over the
        // platform; with 0.5 it is at 4.05, past the end at 4. The feet start 0.02 above the
        // surface.
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(4f + pastEdge, FighterArena.HalfHeight + 0.02f), isPlayer: true);

        var groundedFrames = 0;
        // Counting frame by frame catches a ground test that flickers, which a single look at the
        // end could miss. A standing fighter may lack ground in two of the 30 frames, a falling
        // one must not have it in any.
        for (var i = 0; i < 30; i++)
        {
            arena.Host.RunFrames(1);
            groundedFrames += fighter.IsGround ? 1 : 0;
        }

        if (!stands)
        {
            Assert.True(groundedFrames == 0, $"grounded for {groundedFrames} frames");
            Assert.True(fighter.Owner.Position.Y < 0f);
            return;
        }
        // Held up, it counts as standing from the first frame after it settles, and can jump away.
        Assert.True(groundedFrames >= 28, $"grounded for only {groundedFrames} of 30 frames");
        Assert.Equal(PlayerState.idle, fighter.currentPlayerState);
        Assert.Same(platform.coll, fighter.physicsCheck!.GroundCollider);
        fighter.Jump();
        arena.Host.RunFor(0.2);
        // The height is measured from platformHeight, not from 0, so the check also holds if a
        // platform that can move up has done so.
        Assert.True(fighter.Owner.Position.Y > platform.platformHeight + FighterArena.HalfHeight + 1f);
    }

    [Fact]
    public void A_platform_the_body_brushes_below_its_surface_is_no_ground()
    {
        using var arena = new FighterArena();
        arena.AddPlatform(0, 0);
        // Feet 0.3 below the surface, the body's left side against the platform's right end.
        var fighter = arena.Spawn(PlayerIndex.P1, new Vector2(4.45f, FighterArena.HalfHeight - 0.3f), isPlayer: true);

        var groundedFrames = 0;
        for (var i = 0; i < 20; i++)
        {
            arena.Host.RunFrames(1);
            groundedFrames += fighter.IsGround ? 1 : 0;
        }

        // Touching the platform's end sideways must not count as ground even for one frame, or the
        // fighter could jump off a wall of air beside it.
        Assert.Equal(0, groundedFrames);
        Assert.Equal(PlayerState.fall, fighter.currentPlayerState);
    }
}
