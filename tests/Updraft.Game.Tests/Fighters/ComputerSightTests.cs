/*
 * Checks that ComputerSight.Look measures platforms as they stand in the current frame, even when
 * two sights look within the same one. Two computers share a platform and each gets its own sight;
 * the platform then moves, a frame passes and they look in reverse order. A measurement kept from
 * the earlier frame, or a result that depends on who looks first, would show up as wrong edges.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Stage;
using Updraft.Game.Tests.Content.Templates;
using Updraft.Runtime.Physics;

namespace Updraft.Game.Tests.Fighters;

public class ComputerSightTests
{
    [Fact]
    public void Computers_looking_in_the_same_frame_see_each_platform_where_it_is_and_follow_it_the_next_frame()
    {
        using var stage = new TemplateStage();
        PlatformManager.Instance.arenaBound = new AreaBox(Vector3.Zero, new Vector3(12f, 6f, 0f));
        var platform = stage.AddPlatform("white_2", new Vector2(1f, -1f));
        stage.Host.RunFrames(1);
        var first = stage.Spawn(CharacterName.vorla, PlayerIndex.P1, new Vector2(0f, platform.platformHeight + 1f), computerLevel: 9);
        var second = stage.Spawn(CharacterName.zelto, PlayerIndex.P2, new Vector2(2f, platform.platformHeight + 1f), computerLevel: 9);
        stage.Settle(first, second);
        var firstSight = new ComputerSight();
        var secondSight = new ComputerSight();

        firstSight.Look(first, withProjectiles: false);
        secondSight.Look(second, withProjectiles: false);
        // The box holds a centre and half sizes, so the platform's edges are the centre minus and
        // plus the X extent.
        var box = platform.coll!.WorldBox;
        AssertSees(firstSight, box.Center.X - box.Extents.X, box.Center.X + box.Extents.X);
        AssertSees(secondSight, box.Center.X - box.Extents.X, box.Center.X + box.Extents.X);

        // Moved aside between two frames: the next looks measure it again, whoever looks first.
        platform.Owner.Position += new Vector3(2f, 0f, 0f);
        stage.Host.RunFrames(1);
        secondSight.Look(second, withProjectiles: false);
        firstSight.Look(first, withProjectiles: false);
        // Read again for the new expected edges, which now lie 2 units further right.
        box = platform.coll.WorldBox;
        AssertSees(secondSight, box.Center.X - box.Extents.X, box.Center.X + box.Extents.X);
        AssertSees(firstSight, box.Center.X - box.Extents.X, box.Center.X + box.Extents.X);
    }

    private static void AssertSees(ComputerSight sight, float left, float right)
    {
        // Exactly one ledge also rules out the platform being listed twice, for instance at its
        // old and new places, and makes index 0 valid below.
        Assert.Equal(1, sight.LedgeCount);
        Assert.Equal(left, sight.LedgeAt(0).Left, precision: 4);
        Assert.Equal(right, sight.LedgeAt(0).Right, precision: 4);
    }
}
